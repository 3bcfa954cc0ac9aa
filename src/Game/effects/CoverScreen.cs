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
/// Keeps a decoration strip on an edge of the view (the top or the bottom). The design puts the
/// decorations at the edges of a 1920-high screen; on a taller window the view reaches further, and
/// a strip left at the design's edge would end in mid-air beside a band of bare background.
/// </summary>
public sealed class HugViewEdge : Component
{
    /// <summary>Hug the top edge (else the bottom one).</summary>
    public bool top;
    /// <summary>Distance of the object's centre from that edge.</summary>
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
        transform.localPosition = new Vector3(p.X, top ? fittedSize - offset : -fittedSize + offset, p.Z);
    }
}

/// <summary>
/// Runs a decoration strip on to the sides of a view wider than the strip: copies of its picture,
/// every other one mirrored, to its left and right. Mirrored, each copy meets its neighbour with
/// the same column of pixels, so the strip never ends in a hard vertical edge. Works on a world
/// sprite (against the camera's view) and on a UI picture (against its canvas); copies follow the
/// strip's tint, which some strips animate.
/// </summary>
public sealed class MirrorTiles : Component
{
    readonly List<SpriteRenderer> worldCopies = new(8);
    readonly List<UIImage> uiCopies = new(8);
    SpriteRenderer? sprite;
    UIImage? image;
    Canvas? canvas;
    float fittedView = -1;

    public override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        image = GetComponent<UIImage>();
        Fit();
    }

    public override void Update()
    {
        if (ViewWidth() != fittedView) Fit();
        if (sprite != null)
            for (int i = 0; i < worldCopies.Count; i++) worldCopies[i].color = sprite.color;
        else if (image != null)
            for (int i = 0; i < uiCopies.Count; i++) uiCopies[i].color = image.color;
    }

    float ViewWidth()
    {
        if (sprite != null) return Camera.main != null ? Camera.main.HalfWidth * 2 : 0;
        // Looked up once: asked every frame, the walk up the parents would be the same each time.
        canvas ??= UI.CanvasOf(transform);
        return canvas?.Size.X ?? 0;
    }

    /// <summary>Copies each side needed to cover a view <paramref name="view"/> wide with a strip <paramref name="strip"/> wide, centred.</summary>
    public static int CopiesPerSide(float view, float strip) =>
        strip <= 0 ? 0 : Math.Max(0, (int)MathF.Ceiling((view / 2 - strip / 2) / strip));

    void Fit()
    {
        fittedView = ViewWidth();
        if (sprite?.sprite != null)
        {
            float w = sprite.sprite.WorldSize.X;
            int n = CopiesPerSide(fittedView, w * MathF.Abs(transform.lossyScale.X));
            while (worldCopies.Count < 2 * n) worldCopies.Add(WorldCopy(worldCopies.Count, w));
            for (int i = 0; i < worldCopies.Count; i++) worldCopies[i].gameObject.SetActive(i < 2 * n);
        }
        else if (image?.sprite != null && GetComponent<UIRect>() is UIRect rect)
        {
            float w = rect.Size.X;
            int n = CopiesPerSide(fittedView, w);
            while (uiCopies.Count < 2 * n) uiCopies.Add(UiCopy(uiCopies.Count, rect));
            for (int i = 0; i < uiCopies.Count; i++) uiCopies[i].gameObject.SetActive(i < 2 * n);
        }
    }

    // Copy i sits k = i / 2 + 1 strips to the left (even i) or right (odd i); odd k are mirrored.
    static (float x, bool mirrored) Place(int i, float width)
    {
        int k = i / 2 + 1;
        return ((i % 2 == 0 ? -k : k) * width, k % 2 == 1);
    }

    SpriteRenderer WorldCopy(int i, float width)
    {
        var (x, mirrored) = Place(i, width);
        var o = new SceneObject(gameObject.name + "Copy", transform);
        o.transform.localPosition = new Vector3(x, 0, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite!.sprite;
        r.sortingOrder = sprite.sortingOrder;
        r.color = sprite.color;
        r.flipX = mirrored;
        return r;
    }

    UIImage UiCopy(int i, UIRect of)
    {
        var (x, mirrored) = Place(i, of.Size.X);
        var o = new SceneObject(gameObject.name + "Copy", transform);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = new Vector2(x, 0);
        r.sizeDelta = of.Size;
        if (mirrored) o.transform.localScale = new Vector3(-1, 1, 1);
        var img = o.AddComponent<UIImage>();
        img.sprite = image!.sprite;
        img.color = image.color;
        img.raycastTarget = false;
        return img;
    }
}
