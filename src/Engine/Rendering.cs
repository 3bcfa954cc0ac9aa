using System.Numerics;

namespace Engine;

/// <summary>A picture: a PNG by resource path, its pixel size and 9-slice borders.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly string path;
    public readonly int width, height;
    public float pixelsPerUnit = 100f;
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    /// <summary>Backend's texture handle, assigned on first draw.</summary>
    public int backendId = -1;

    public Sprite(string name, string path, int width, int height)
    {
        this.name = name;
        this.path = path;
        this.width = width;
        this.height = height;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}

public enum SpriteDrawMode { Simple, Sliced }

public enum MaskInteraction { None, VisibleInsideMask }

/// <summary>Live renderers, colliders, cameras and canvases, in creation order.</summary>
public static class Registry
{
    public static readonly List<SpriteRenderer> sprites = new(512);
    public static readonly List<TextLabel> labels = new(64);
    public static readonly List<SpriteMask> masks = new(128);
    public static readonly List<BoxCollider2D> colliders = new(64);
    public static readonly List<Canvas> canvases = new(4);
    public static readonly List<AudioSource> audioSources = new(32);

    internal static void ReserveDouble()
    {
        sprites.EnsureCapacity(2 * sprites.Count);
        labels.EnsureCapacity(2 * labels.Count);
        masks.EnsureCapacity(2 * masks.Count);
        colliders.EnsureCapacity(2 * colliders.Count);
        audioSources.EnsureCapacity(2 * audioSources.Count);
    }

    internal static void Clear()
    {
        sprites.Clear();
        labels.Clear();
        masks.Clear();
        colliders.Clear();
        canvases.Clear();
        audioSources.Clear();
    }
}

/// <summary>Draws a sprite at the object's transform, tinted, optionally 9-sliced to a world size.</summary>
public sealed class SpriteRenderer : Component, IRegistered
{
    public Sprite? sprite;
    public Color32 color = Color32.White;
    public SpriteDrawMode drawMode;
    /// <summary>World size when sliced.</summary>
    public Vector2 size = Vector2.One;
    public int sortingOrder;
    public MaskInteraction maskInteraction;
    public bool flipX;

    void IRegistered.Register() => Registry.sprites.Add(this);
    void IRegistered.Unregister() => Registry.sprites.Remove(this);

    (Sprite? sprite, Color32 color, SpriteDrawMode drawMode, Vector2 size, int sortingOrder, MaskInteraction mask, bool flipX) made;
    internal override void SaveTemplateState() => made = (sprite, color, drawMode, size, sortingOrder, maskInteraction, flipX);
    internal override void RestoreTemplateState() => (sprite, color, drawMode, size, sortingOrder, maskInteraction, flipX) = made;

    public bool Visible => enabled && sprite != null && color.a > 0 && gameObject.ActiveInHierarchy;
}

/// <summary>Lets renderers marked VisibleInsideMask show through its sprite's area.</summary>
public sealed class SpriteMask : Component, IRegistered
{
    public Sprite? sprite;

    void IRegistered.Register() => Registry.masks.Add(this);
    void IRegistered.Unregister() => Registry.masks.Remove(this);

    Sprite? made;
    internal override void SaveTemplateState() => made = sprite;
    internal override void RestoreTemplateState() => sprite = made;

    public bool Visible => enabled && sprite != null && gameObject.ActiveInHierarchy;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in the world at the object's transform. Size in world units (cap height).</summary>
public sealed class TextLabel : Component, IRegistered
{
    public string text = "";
    public float fontSize = 0.4f;
    public Color32 color = Color32.White;
    public TextAlign alignment = TextAlign.Center;
    public int sortingOrder;
    public Color32 outline = new(0, 0, 0, 0);

    void IRegistered.Register() => Registry.labels.Add(this);
    void IRegistered.Unregister() => Registry.labels.Remove(this);

    (string text, float fontSize, Color32 color, TextAlign alignment, int sortingOrder, Color32 outline) made;
    internal override void SaveTemplateState() => made = (text, fontSize, color, alignment, sortingOrder, outline);
    internal override void RestoreTemplateState() => (text, fontSize, color, alignment, sortingOrder, outline) = made;

    public bool Visible => enabled && text.Length > 0 && color.a > 0 && gameObject.ActiveInHierarchy;
}

/// <summary>Orthographic camera: size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public static Camera? main;
    public float orthographicSize = 9.6f;
    public Color32 backgroundColor = new(10, 12, 30, 255);

    public override void Awake()
    {
        if (main == null || !main.IsAlive) main = this;
    }

    public override void OnDestroy()
    {
        if (main == this) main = null;
    }

    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>Screen pixels (origin bottom-left) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float unitsPerPixel = Screen.height == 0 ? 0 : orthographicSize * 2 / Screen.height;
        return new Vector3(
            c.X + (screen.X - Screen.width / 2f) * unitsPerPixel,
            c.Y + (screen.Y - Screen.height / 2f) * unitsPerPixel,
            c.Z + screen.Z);
    }

    /// <summary>World to screen pixels (origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float pixelsPerUnit = orthographicSize == 0 ? 0 : Screen.height / (orthographicSize * 2);
        return new Vector3(
            Screen.width / 2f + (world.X - c.X) * pixelsPerUnit,
            Screen.height / 2f + (world.Y - c.Y) * pixelsPerUnit,
            world.Z - c.Z);
    }

    /// <summary>A ray from the camera through a screen point: origin on the near plane, straight into the scene.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        return new Ray(new Vector3(p.X, p.Y, transform.position.Z), new Vector3(0, 0, 1));
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction);
