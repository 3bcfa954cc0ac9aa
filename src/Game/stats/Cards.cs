using System.Numerics;
using Engine;

namespace Game;

/// <summary>Plain drawn pieces for the statistics and daily screens: cards, bars and labels made of quads.</summary>
public static class Cards
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Color32 Body = new(30, 24, 78, 255);
    public static readonly Color32 Rim = new(255, 200, 80, 255);
    public static readonly Color32 BarInk = new(120, 160, 255, 255);
    public static readonly Color32 Dim = new(190, 180, 230, 255);

    /// <summary>A solid quad (no picture).</summary>
    public static UIImage Quad(Transform parent, string name, Vector2 position, Vector2 size, Color32 color, Vector2? pivot = null)
    {
        var r = Ui.Rect(parent, name, Center, position, size);
        if (pivot is { } p) r.pivot = p;
        var img = r.gameObject.AddComponent<UIImage>();
        img.sprite = null;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A card: a dark body with a gold rim; it takes the touches that land on it.</summary>
    public static UIRect Card(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var body = Quad(parent, name, position, size, Body);
        body.raycastTarget = true;
        var t = body.transform;
        const float w = 8;
        Quad(t, "RimTop", new Vector2(0, size.Y / 2 - w / 2), new Vector2(size.X, w), Rim);
        Quad(t, "RimBottom", new Vector2(0, -size.Y / 2 + w / 2), new Vector2(size.X, w), Rim);
        Quad(t, "RimLeft", new Vector2(-size.X / 2 + w / 2, 0), new Vector2(w, size.Y), Rim);
        Quad(t, "RimRight", new Vector2(size.X / 2 - w / 2, 0), new Vector2(w, size.Y), Rim);
        return body.GetComponent<UIRect>()!;
    }

    /// <summary>A text button drawn as a quad: for tabs, where a picture per label would be many.</summary>
    public static UIButton TextButton(Transform parent, string name, string label, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Quad(parent, name, position, size, new Color32(70, 56, 150, 255));
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<UIButton>();
        var fx = img.gameObject.AddComponent<ButtonClickEffect>();
        b.onClick += fx.ClickEffect;
        b.onClick += onClick;
        var text = Ui.Text(img.transform, "Label", label, 36, Center, Vector2.Zero, size);
        text.shrinkToFit = true;
        return b;
    }

    /// <summary>A piece of the tray as small jewels centred on <paramref name="at"/>.</summary>
    public static void Piece(Transform parent, int shape, int jewel, Vector2 at, float cell, byte alpha = 255)
    {
        var squares = PieceTemplates.Shapes[shape];
        int rows = 0, cols = 0;
        foreach (var (dr, dc) in squares) { rows = Math.Max(rows, dr + 1); cols = Math.Max(cols, dc + 1); }
        foreach (var (dr, dc) in squares)
        {
            var pos = at + new Vector2((dc - (cols - 1) / 2f) * cell, (dr - (rows - 1) / 2f) * cell);
            var img = Ui.Image(parent, "Square", "jewel_" + jewel, Center, pos, new Vector2(cell, cell));
            img.color = new Color32(255, 255, 255, alpha);
        }
    }
}
