using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps a full-screen background picture over the whole window at every size, keeping its
/// proportions: a world sprite is scaled to cover the main camera's view, a UI picture is sized to cover
/// its parent rectangle or canvas. The picture is drawn for the tallest design screen, and
/// windows taller or wider than that would otherwise show bare bands at its edges.
/// </summary>
public sealed class CoverScreen : Component
{
    int fittedWidth, fittedHeight;
    float fittedSize;

    public override void Start() => Fit();

    public override void Update()
    {
        var cam = Camera.main;
        float size = cam != null ? cam.orthographicSize : 0;
        if (Screen.width != fittedWidth || Screen.height != fittedHeight || size != fittedSize) Fit();
    }

    void Fit()
    {
        fittedWidth = Screen.width;
        fittedHeight = Screen.height;
        var cam = Camera.main;
        fittedSize = cam != null ? cam.orthographicSize : 0;
        if (GetComponent<UIRect>() is UIRect rect)
        {
            var img = GetComponent<UIImage>();
            var parent = transform.Parent?.gameObject;
            Vector2? area = parent?.GetComponent<UIRect>()?.Size ?? parent?.GetComponent<Canvas>()?.Size;
            if (img?.sprite == null || area == null) return;
            rect.sizeDelta = Cover(new Vector2(img.sprite.width, img.sprite.height), area.Value);
        }
        else if (GetComponent<SpriteRenderer>() is SpriteRenderer sr && sr.sprite != null && cam != null)
        {
            var view = new Vector2(cam.HalfWidth * 2, cam.orthographicSize * 2);
            var cover = Cover(sr.sprite.WorldSize, view);
            float k = cover.X / sr.sprite.WorldSize.X;
            transform.localScale = new Vector3(k, k, 1);
        }
    }

    /// <summary>The size of a picture scaled up (never down) with its proportions until it covers the area.</summary>
    public static Vector2 Cover(Vector2 picture, Vector2 area)
    {
        if (picture.X <= 0 || picture.Y <= 0) return picture;
        float k = MathF.Max(1f, MathF.Max(area.X / picture.X, area.Y / picture.Y));
        return picture * k;
    }
}

/// <summary>
/// Keeps a decoration strip on the bottom edge of the view. The design puts the bottom decoration
/// at the edge of a 1920-high screen; on a taller window the view reaches further down, and the
/// strip's dark lower edge would end in mid-air above a band of bare background.
/// </summary>
public sealed class HugViewBottom : Component
{
    /// <summary>Height of the strip's centre above the bottom edge of the view.</summary>
    public float offset;
    float fittedSize = -1;

    public override void Start() => Fit();

    public override void Update()
    {
        if (Camera.main != null && Camera.main.orthographicSize != fittedSize) Fit();
    }

    void Fit()
    {
        var cam = Camera.main;
        if (cam == null) return;
        fittedSize = cam.orthographicSize;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, -fittedSize + offset, p.Z);
    }
}
