using System.Numerics;
using Engine;

namespace Game;

/// <summary>Small helpers that make UI objects: rectangles, pictures, text and buttons.</summary>
public static class Ui
{
    public static Sprite? Sprite(string name) => Resources.LoadSprite("Sprites/" + name);

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent (0..1 each axis).</summary>
    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>A rectangle over the whole parent.</summary>
    public static UIRect Full(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<UIRect>().Stretch();
    }

    /// <summary>A picture at its own size (or <paramref name="size"/> when given).</summary>
    public static UIImage Image(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var spr = Sprite(sprite);
        var r = Rect(parent, name, anchor, position, size ?? (spr != null ? new Vector2(spr.width, spr.height) : new Vector2(100, 100)));
        var img = r.gameObject.AddComponent<UIImage>();
        img.sprite = spr;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A full-screen shade (blocks touches to what lies below).</summary>
    public static UIImage Shade(Transform parent, string name, byte alpha = 170)
    {
        var r = Full(parent, name);
        var img = r.gameObject.AddComponent<UIImage>();
        img.sprite = Sprite("shade");
        img.color = new Color32(0, 0, 0, alpha);
        img.raycastTarget = true;
        return img;
    }

    public static UIText Text(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var r = Rect(parent, name, anchor, position, size);
        var t = r.gameObject.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.outline = new Color32(20, 16, 50, 200);
        return t;
    }

    /// <summary>A picture button with the click feedback; <paramref name="onClick"/> runs on each accepted click.</summary>
    public static UIButton Button(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Action onClick, Vector2? size = null, bool oneClick = false, bool isDeniAds = false)
    {
        var img = Image(parent, name, sprite, anchor, position, size);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<UIButton>();
        var fx = img.gameObject.AddComponent<ButtonClickEffect>();
        fx.oneClick = oneClick;
        fx.isDeniAds = isDeniAds;
        b.onClick += fx.ClickEffect;
        b.onClick += onClick;
        return b;
    }
}
