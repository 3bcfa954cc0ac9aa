using System.Numerics;

namespace Engine;

/// <summary>Root of a screen-space UI: a reference resolution scaled to fit the screen.</summary>
public sealed class Canvas : Component, IRegistered
{
    public Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;

    void IRegistered.Register() { Registry.canvases.Add(this); UI.canvasesChanged = true; }
    void IRegistered.Unregister() { Registry.canvases.Remove(this); UI.canvasesChanged = true; }

    /// <summary>Canvas units per screen pixel are 1 / ScaleFactor; the whole reference area stays visible.</summary>
    public float ScaleFactor => MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>Canvas size in canvas units (at least the reference resolution on one axis).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return s <= 0 ? referenceResolution : new Vector2(Screen.width / s, Screen.height / s);
        }
    }
}

/// <summary>
/// A rectangle anchored in its parent's rectangle. Positions are canvas units; the transform's
/// local scale scales the rectangle about its pivot (and its children with it).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretch over the whole parent.</summary>
    public UIRect Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The size of this rectangle before scaling.</summary>
    public Vector2 Size => Resolve().size;

    /// <summary>Pivot position in canvas units, accumulated scale, unscaled size.</summary>
    public (Vector2 pivotPos, Vector2 scale, Vector2 size) Resolve() => ResolveIn(UIFrame.Around(transform));

    /// <summary><see cref="Resolve"/> inside the frame its parent makes, known already.</summary>
    internal (Vector2 pivotPos, Vector2 scale, Vector2 size) ResolveIn(in UIFrame parent)
    {
        var size = parent.size * (anchorMax - anchorMin) + sizeDelta;
        var parentLocalMin = -parent.pivotNorm * parent.size;
        // Rectangle corner from the anchors, then the pivot inside it (point anchors: the pivot sits at the anchor).
        var rectMin = parentLocalMin + anchorMin * parent.size + anchoredPosition - sizeDelta * pivot;
        var pos = rectMin + size * pivot;
        var pivotPos = parent.pivot + parent.scale * pos;
        var scale = parent.scale * new Vector2(transform.localScale.X, transform.localScale.Y);
        return (pivotPos, scale, size);
    }

    /// <summary>Drawn rectangle in canvas units: bottom-left corner and size (scale applied).</summary>
    public (Vector2 min, Vector2 size) CanvasRect => RectOf(Resolve());

    (Vector2 min, Vector2 size) RectOf((Vector2 pivotPos, Vector2 scale, Vector2 size) resolved)
    {
        var scaled = resolved.size * resolved.scale;
        return (resolved.pivotPos - pivot * scaled, scaled);
    }

    public bool Contains(Vector2 canvasPoint) => Contains(canvasPoint, Resolve());

    internal bool Contains(Vector2 canvasPoint, (Vector2 pivotPos, Vector2 scale, Vector2 size) resolved)
    {
        var (min, size) = RectOf(resolved);
        var max = min + size;
        float x0 = MathF.Min(min.X, max.X), x1 = MathF.Max(min.X, max.X), y0 = MathF.Min(min.Y, max.Y), y1 = MathF.Max(min.Y, max.Y);
        return canvasPoint.X >= x0 && canvasPoint.X <= x1 && canvasPoint.Y >= y0 && canvasPoint.Y <= y1;
    }
}

/// <summary>What a rectangle is placed in: its parent's pivot, scale, size and normalised pivot, in canvas units.</summary>
internal readonly struct UIFrame
{
    public readonly Vector2 pivot, scale, size, pivotNorm;

    UIFrame(Vector2 pivot, Vector2 scale, Vector2 size, Vector2 pivotNorm)
    {
        this.pivot = pivot;
        this.scale = scale;
        this.size = size;
        this.pivotNorm = pivotNorm;
    }

    /// <summary>Outside any rectangle or canvas: the reference screen, unscaled.</summary>
    public static UIFrame None => new(Vector2.Zero, Vector2.One, new Vector2(1080, 1920), Vector2.Zero);

    /// <summary>The frame the parent of <paramref name="t"/> makes.</summary>
    public static UIFrame Around(Transform t) => t.Parent is Transform p ? MadeBy(p.gameObject) : None;

    /// <summary>The frame <paramref name="o"/> makes for its children: its rectangle, else its canvas, else none.</summary>
    public static UIFrame MadeBy(SceneObject o)
    {
        if (o.GetComponent<UIRect>() is UIRect r) return Of(r, r.Resolve());
        if (o.GetComponent<Canvas>() is Canvas cv) return OfCanvas(o.transform, cv);
        return None;
    }

    public static UIFrame Of(UIRect r, (Vector2 pivotPos, Vector2 scale, Vector2 size) resolved) =>
        new(resolved.pivotPos, resolved.scale, resolved.size, r.pivot);

    public static UIFrame OfCanvas(Transform t, Canvas cv) =>
        new(Vector2.Zero, new Vector2(t.localScale.X, t.localScale.Y), cv.Size, Vector2.Zero);
}

public enum ImageType { Simple, Sliced }

/// <summary>A UI picture filling its rectangle.</summary>
public sealed class UIImage : Component
{
    public Sprite? sprite;
    public Color32 color = Color32.White;
    public bool raycastTarget = true;
    public ImageType type;

    /// <summary>Make the rectangle the picture's own size.</summary>
    public void SetNativeSize()
    {
        var r = GetComponent<UIRect>();
        if (r != null && sprite != null) r.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}

/// <summary>UI text inside its rectangle.</summary>
public sealed class UIText : Component
{
    public string text = "";
    public float fontSize = 48;
    public Color32 color = Color32.White;
    public TextAlign alignment = TextAlign.Center;
    public Color32 outline = new(0, 0, 0, 0);
    /// <summary>
    /// Drawn smaller, never larger, when the text is wider or taller than its rectangle (names,
    /// scores). Otherwise lines wrap at spaces and a word longer than the rectangle runs over.
    /// </summary>
    public bool shrinkToFit;
    /// <summary>
    /// With <see cref="shrinkToFit"/>: the smallest share of <see cref="fontSize"/> it shrinks to
    /// (0 = no limit). A line still too wide at that size is cut short and ends in "...".
    /// </summary>
    public float minFontScale;
}

/// <summary>A pressable rectangle: clicks when released over the rectangle it was pressed on.</summary>
public sealed class UIButton : Component, IRegistered
{
    public bool interactable = true;

    void IRegistered.Register() => Registry.buttons.Add(this);
    void IRegistered.Unregister() => Registry.buttons.Remove(this);
    public event Action? onClick;

    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick?.Invoke();
    }
}

/// <summary>Single-line text entry: focused by a click, typed characters and backspace edit it.</summary>
public sealed class UIInputField : Component, IRegistered
{
    void IRegistered.Register() => Registry.inputFields.Add(this);
    void IRegistered.Unregister() => Registry.inputFields.Remove(this);

    string value = "";
    public int characterLimit;
    public UIText? textComponent;
    public bool focused;
    public event Action<string>? onValueChanged;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0) v = FirstCharacters(v, characterLimit);
            if (v == this.value) { Sync(); return; }
            this.value = v;
            Sync();
            onValueChanged?.Invoke(v);
        }
    }

    void Sync()
    {
        if (textComponent != null) textComponent.text = value;
    }

    public override void Update()
    {
        if (!focused) return;
        var typed = Input.TypedChars;
        var t = value;
        bool changed = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            // The limit counts characters as a reader sees them: a joiner or accent that extends the
            // last one still fits, and half of a surrogate pair waits for its other half.
            if (characterLimit > 0 && !char.IsHighSurrogate(c) && System.Globalization.StringInfo.GetTextElementEnumerator(t + c) is var e
                && CountElements(e) > characterLimit) continue;
            t += c;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && t.Length > 0) { t = WithoutLastCharacter(t); changed = true; }
        if (changed) text = t;
        if (Input.GetKeyDown(Key.Enter)) focused = false;
    }

    static int CountElements(System.Globalization.TextElementEnumerator e)
    {
        int n = 0;
        while (e.MoveNext()) n++;
        return n;
    }

    /// <summary>The first <paramref name="limit"/> user-perceived characters (grapheme clusters) of <paramref name="s"/>.</summary>
    static string FirstCharacters(string s, int limit)
    {
        if (s.Length <= limit) return s;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        for (int n = 0; e.MoveNext(); n++)
            if (n == limit) return s[..e.ElementIndex];
        return s;
    }

    /// <summary>Backspace takes away a whole character as a reader sees it, never half of one.</summary>
    static string WithoutLastCharacter(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        int last = 0;
        while (e.MoveNext()) last = e.ElementIndex;
        return s[..last];
    }
}

/// <summary>Routes the touch to UI buttons and input fields: topmost raycast target wins.</summary>
public static class UI
{
    static Component? pressed;
    static readonly List<Canvas> sorted = new(4);

    /// <summary>The element the touch began on (tests may inspect it).</summary>
    public static Component? Pressed => pressed;

    /// <summary>Screen pixels (origin bottom-left) to canvas units of a canvas.</summary>
    public static Vector2 ScreenToCanvas(Canvas c, Vector2 screen)
    {
        float s = c.ScaleFactor;
        return s <= 0 ? screen : screen / s;
    }

    public static Vector2 CanvasToScreen(Canvas c, Vector2 canvas) => canvas * c.ScaleFactor;

    internal static void ProcessInput()
    {
        if (Input.RawDown)
        {
            pressed = HitTest(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            var field = pressed?.gameObject.GetComponent<UIInputField>();
            FocusOnly(field);
        }
        else if (Input.RawUp)
        {
            var release = HitTest(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            var was = pressed;
            pressed = null;
            if (was != null && release == was && was is UIButton b) b.Click();
        }
    }

    static void FocusOnly(UIInputField? f)
    {
        var fields = Registry.inputFields;
        for (int i = 0; i < fields.Count; i++)
            if (fields[i] != f) fields[i].focused = false;
        if (f != null && f.isActiveAndEnabled) f.focused = true;
    }

    /// <summary>The button or input field under a screen point, or a blocking picture (returned as null).</summary>
    public static Component? HitTest(Vector2 screen) => Hit(screen, out _);

    /// <summary>
    /// Is a UI element over this screen point that takes the touch (a button, an input field or a
    /// picture that blocks, such as a dialog's shade)? The world beneath it is then out of reach.
    /// </summary>
    public static bool IsPointerOverUI(Vector2 screen)
    {
        Hit(screen, out bool taken);
        return taken;
    }

    static Component? Hit(Vector2 screen, out bool taken)
    {
        taken = false;
        SortCanvases();
        foreach (var c in sorted)
        {
            if (!c.isActiveAndEnabled) continue;
            if (Input.captureOrder is int order && c.sortingOrder < order) continue;
            var p = ScreenToCanvas(c, screen);
            var t = c.transform;
            if (!t.gameObject.ActiveInHierarchy) continue;
            var hit = HitTree(t, UIFrame.Around(t), p, out bool blocked);
            if (hit != null || blocked)
            {
                taken = true;
                return hit;
            }
        }
        return null;
    }

    static readonly Comparison<Canvas> FrontFirst = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.gameObject.CreationId.CompareTo(a.gameObject.CreationId);

    internal static bool canvasesChanged = true;

    /// <summary>The canvases front first; sorted again only when one came, went or moved in the order.</summary>
    static void SortCanvases()
    {
        bool again = canvasesChanged;
        // A canvas changed its order: sorted again from the registry's order, as when one comes.
        for (int i = 1; i < sorted.Count && !again; i++) again = FrontFirst(sorted[i - 1], sorted[i]) > 0;
        if (!again) return;
        canvasesChanged = false;
        sorted.Clear();
        sorted.AddRange(Registry.canvases);
        sorted.Sort(FrontFirst);
    }

    // Children are drawn after their parent, so the last child hit is on top. Each rectangle is placed
    // once, inside the frame its parent made, on the way down; t is active in the hierarchy.
    static Component? HitTree(Transform t, in UIFrame frame, Vector2 p, out bool blocked)
    {
        blocked = false;
        var o = t.gameObject;
        UIRect? rect = null;
        UIButton? button = null;
        UIInputField? field = null;
        UIImage? img = null;
        Canvas? canvas = null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case UIRect r: rect ??= r; break;
                case UIButton b: button ??= b; break;
                case UIInputField f: field ??= f; break;
                case UIImage im: img ??= im; break;
                case Canvas cv: canvas ??= cv; break;
            }
        }
        (Vector2, Vector2, Vector2) placed = default;
        if (rect != null) placed = rect.ResolveIn(frame);
        if (t.childCount > 0)
        {
            var inner = rect != null ? UIFrame.Of(rect, placed) : canvas != null ? UIFrame.OfCanvas(t, canvas) : UIFrame.None;
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                var co = child.gameObject;
                if (!co.activeSelf || co.destroyed) continue;
                var hit = HitTree(child, inner, p, out bool childBlocked);
                if (hit != null || childBlocked) { blocked = childBlocked; return hit; }
            }
        }
        if (rect == null || !rect.Contains(p, placed)) return null;
        if (button != null && button.isActiveAndEnabled) return button;
        if (field != null && field.isActiveAndEnabled) return field;
        if (img != null && img.isActiveAndEnabled && img.raycastTarget) { blocked = true; return null; }
        return null;
    }

    /// <summary>Canvas-unit centre of a UI element on screen (tests click there).</summary>
    public static Vector2 ScreenCenterOf(UIRect r)
    {
        var canvas = CanvasOf(r.transform);
        var (min, size) = r.CanvasRect;
        var center = min + size / 2;
        return canvas == null ? center : CanvasToScreen(canvas, center);
    }

    public static Canvas? CanvasOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.gameObject.GetComponent<Canvas>() is Canvas c) return c;
        return null;
    }

    internal static void Reset() => pressed = null;
}
