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
    /// <summary>Live buttons and text fields in the order they came into the world (what keys can focus).</summary>
    public static readonly List<UIButton> buttons = new(64);
    public static readonly List<UIInputField> inputFields = new(8);

    static bool anyLeaving;

    /// <summary>
    /// Taken out of the sprite or mask list when the destroys of the frame are done (<see cref="RemoveLeaving"/>):
    /// one pass over the list in place of a search per renderer.
    /// </summary>
    internal static void RemoveLater(Component c)
    {
        c.leavingRegistry = true;
        anyLeaving = true;
    }

    /// <summary>Listed at the end; one still waiting to leave (taken out and dealt again at once) leaves first.</summary>
    internal static void Add<T>(List<T> list, T c) where T : Component
    {
        if (c.leavingRegistry)
        {
            c.leavingRegistry = false;
            list.Remove(c);
        }
        list.Add(c);
    }

    /// <summary>Drop the renderers and masks destroyed since the last call, keeping the order of the rest.</summary>
    internal static void RemoveLeaving()
    {
        if (!anyLeaving) return;
        anyLeaving = false;
        Compact(sprites);
        Compact(masks);
    }

    static void Compact<T>(List<T> list) where T : Component
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.leavingRegistry) c.leavingRegistry = false;
            else if (w++ != i) list[w - 1] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static void ReserveDouble()
    {
        sprites.EnsureCapacity(2 * sprites.Count);
        labels.EnsureCapacity(2 * labels.Count);
        masks.EnsureCapacity(2 * masks.Count);
        colliders.EnsureCapacity(2 * colliders.Count);
        audioSources.EnsureCapacity(2 * audioSources.Count);
        buttons.EnsureCapacity(2 * buttons.Count);
        inputFields.EnsureCapacity(2 * inputFields.Count);
    }

    internal static void Clear()
    {
        anyLeaving = false;
        foreach (var c in sprites) c.leavingRegistry = false;
        foreach (var c in masks) c.leavingRegistry = false;
        sprites.Clear();
        labels.Clear();
        masks.Clear();
        colliders.Clear();
        canvases.Clear();
        UI.canvasesChanged = true;
        audioSources.Clear();
        buttons.Clear();
        inputFields.Clear();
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

    void IRegistered.Register() => Registry.Add(Registry.sprites, this);
    void IRegistered.Unregister() => Registry.RemoveLater(this);

    (Sprite? sprite, Color32 color, SpriteDrawMode drawMode, Vector2 size, int sortingOrder, MaskInteraction mask, bool flipX) made;
    internal override void SaveTemplateState() => made = (sprite, color, drawMode, size, sortingOrder, maskInteraction, flipX);
    internal override void RestoreTemplateState() => (sprite, color, drawMode, size, sortingOrder, maskInteraction, flipX) = made;

    public bool Visible => enabled && sprite != null && color.a > 0 && gameObject.ActiveInHierarchy;
}

/// <summary>Lets renderers marked VisibleInsideMask show through its sprite's area.</summary>
public sealed class SpriteMask : Component, IRegistered
{
    public Sprite? sprite;

    void IRegistered.Register() => Registry.Add(Registry.masks, this);
    void IRegistered.Unregister() => Registry.RemoveLater(this);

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
