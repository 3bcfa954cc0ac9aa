using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Buttons without a pointer: one button of the screen or dialog in front has the focus, drawn as a
/// frame around it. Arrows, Tab / Shift+Tab and the D-pad move it; Enter, Space or the gamepad's A
/// press it through the button's own click, the one a pointer's release makes. A button counts
/// only where a pointer could press it (the top dialog's shade hides the ones below). Moving the
/// mouse hides the frame; the next key brings it back. Until a key is used the frame is hidden. While a game is being played with no dialog
/// open the keys belong to the board and the frame is not shown.
/// </summary>
public sealed class FocusNavigator : Component
{
    public static FocusNavigator instance = null!;

    /// <summary>The focused button or text field, or null when the screen offers none.</summary>
    public Component? focused;
    /// <summary>
    /// The frame is drawn (a key was used since the mouse last moved). A player who has not touched
    /// the keys yet sees no frame: the first key shows it.
    /// </summary>
    public bool markShown = KeyboardPlay.keyboardUsed;
    public UIRect mark = null!;
    readonly UIImage[] bars = new UIImage[4];

    const float Pad = 12, Thickness = 10, RowTolerance = 40;
    static readonly Color32 MarkColor = new(255, 214, 40, 255);

    readonly List<Component> targets = new(64);
    Vector3 lastMouse;
    bool mouseKnown;
    float startedFor;

    /// <summary>The focus has somewhere to be: the keys act on buttons, not on the board.</summary>
    public static bool HasTargets
    {
        get
        {
            var nav = instance;
            if (nav == null || !nav.IsAlive) return false;
            // Asked between two looks round the screen: look now.
            if (nav.focused == null && nav.lastScan != Time.frameCount) nav.Scan();
            return nav.focused != null;
        }
    }

    /// <summary>The scene's navigator on a canvas of its own above every other.</summary>
    public static FocusNavigator Create()
    {
        var root = new SceneObject("FocusCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 200;
        var nav = root.AddComponent<FocusNavigator>();
        var m = new SceneObject("FocusMark", root.transform).AddComponent<UIRect>();
        m.anchorMin = m.anchorMax = Vector2.Zero;
        m.pivot = Vector2.Zero;
        // Four bars: left, right, bottom, top.
        for (int k = 0; k < 4; k++)
        {
            var r = new SceneObject("Bar" + k, m.transform).AddComponent<UIRect>();
            bool vertical = k < 2;
            r.anchorMin = vertical ? new Vector2(k, 0) : new Vector2(0, k - 2);
            r.anchorMax = vertical ? new Vector2(k, 1) : new Vector2(1, k - 2);
            r.pivot = r.anchorMin;
            r.sizeDelta = vertical ? new Vector2(Thickness, 0) : new Vector2(0, Thickness);
            var img = r.gameObject.AddComponent<UIImage>();
            img.sprite = null;
            img.color = MarkColor;
            img.raycastTarget = false;
            nav.bars[k] = img;
        }
        nav.mark = m;
        m.gameObject.SetActive(false);
        return nav;
    }

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    // With nothing to focus the screen is looked at again every few frames, so that a dialog that
    // opens gets its frame; a key looks at once.
    const int ScanInterval = 8;
    int lastScan = -1, scanIn;

    void Scan()
    {
        lastScan = Time.frameCount;
        scanIn = ScanInterval;
        Focus(Opener() ?? First());
    }

    // Buttons pressed by key, newest last: when what one of them opened closes, the focus goes
    // back to it rather than to the top of the screen.
    readonly List<Component> openers = new(OpenersKept);
    const int OpenersKept = 8;

    void RememberOpener(Component c)
    {
        openers.Remove(c);
        if (openers.Count == OpenersKept) openers.RemoveAt(0);
        openers.Add(c);
    }

    /// <summary>The newest opener a pointer could press again (it and those after it are let go).</summary>
    Component? Opener()
    {
        for (int i = openers.Count - 1; i >= 0; i--)
        {
            var c = openers[i];
            if (!c.IsAlive) { openers.RemoveAt(i); continue; }
            if (!Reachable(c)) continue;
            openers.RemoveRange(i, openers.Count - i);
            return c;
        }
        return null;
    }

    static bool AnyKey() =>
        Input.RawKeyDown(Key.Up) || Input.RawKeyDown(Key.Down) || Input.RawKeyDown(Key.Left) || Input.RawKeyDown(Key.Right) ||
        Input.RawKeyDown(Key.Tab) || Input.RawKeyDown(Key.Enter) || Input.RawKeyDown(Key.Space) ||
        Input.RawPadButtonDown(PadButton.DpadUp) || Input.RawPadButtonDown(PadButton.DpadDown) ||
        Input.RawPadButtonDown(PadButton.DpadLeft) || Input.RawPadButtonDown(PadButton.DpadRight) ||
        Input.RawPadButtonDown(PadButton.A) || Input.RawPadButtonDown(PadButton.Start) ||
        Input.RawPadButtonDown(PadButton.LeftShoulder) || Input.RawPadButtonDown(PadButton.RightShoulder);

    public override void Update()
    {
        var mouse = Input.mousePosition;
        if (mouseKnown && mouse != lastMouse) markShown = false;
        lastMouse = mouse;
        // A window learns where the pointer is only from its first events: a jump then is no move.
        startedFor += Time.unscaledDeltaTime;
        mouseKnown = startedFor > 0.5f;

        // The focused button gone (its dialog closed, another opened over it): look again at once.
        if (focused != null && !Reachable(focused)) { Unfocus(); Scan(); }
        else if (focused == null && (--scanIn <= 0 || AnyKey())) Scan();
        if (focused != null) HandleKeys();
        UpdateMark();
    }

    void HandleKeys()
    {
        int dx = 0, dy = 0;
        if (Pressed(Key.Up, PadButton.DpadUp)) dy = 1;
        else if (Pressed(Key.Down, PadButton.DpadDown)) dy = -1;
        else if (Pressed(Key.Left, PadButton.DpadLeft)) dx = -1;
        else if (Pressed(Key.Right, PadButton.DpadRight)) dx = 1;
        int cycle = 0;
        if (Input.RawKeyDown(Key.Tab)) { Input.ConsumeKey(Key.Tab); cycle = Input.RawShift ? -1 : 1; }
        else if (PadPressed(PadButton.RightShoulder)) cycle = 1;
        else if (PadPressed(PadButton.LeftShoulder)) cycle = -1;
        bool field = focused is UIInputField;
        bool press = Input.RawKeyDown(Key.Enter) || (!field && Input.RawKeyDown(Key.Space)) || PadPressed(PadButton.A);
        bool start = PadPressed(PadButton.Start);
        if (dx == 0 && dy == 0 && cycle == 0 && !press && !start) return;
        KeyboardPlay.keyboardUsed = true;
        if (press) { Input.ConsumeKey(Key.Enter); if (!field) Input.ConsumeKey(Key.Space); }

        if (start)
        {
            // Start on the menu opens the settings, as it does in a game.
            var menu = Menu.instance;
            var settings = menu != null && menu.IsAlive ? menu.buttonSetting.GetComponent<UIButton>() : null;
            // Only when no dialog covers the menu.
            if (settings != null && Reachable(settings)) settings.Click();
            return;
        }
        if (!markShown)
        {
            // The first key after the mouse only shows where the focus is.
            markShown = true;
            return;
        }
        if (press)
        {
            if (focused is UIButton b) { RememberOpener(b); b.Click(); }
            // Enter ends the typing: on to the next button.
            else Focus(Next(1));
            return;
        }
        Focus(cycle != 0 ? Next(cycle) : Toward(new Vector2(dx, dy)));
    }

    static bool Pressed(Key k, PadButton b)
    {
        if (Input.RawKeyDown(k)) { Input.ConsumeKey(k); return true; }
        return PadPressed(b);
    }

    static bool PadPressed(PadButton b)
    {
        if (!Input.RawPadButtonDown(b)) return false;
        Input.ConsumePadButton(b);
        return true;
    }

    void Focus(Component? c)
    {
        if (c == null || c == focused) return;
        Unfocus();
        focused = c;
        // A text field under the focus takes the typing.
        if (c is UIInputField f) f.focused = true;
    }

    void Unfocus()
    {
        if (focused is UIInputField f && f.IsAlive) f.focused = false;
        focused = null;
    }

    /// <summary>Can a pointer press it: alive, shown, interactable and on top at its centre.</summary>
    static bool Reachable(Component c)
    {
        if (!c.IsAlive || !c.isActiveAndEnabled) return false;
        if (c is UIButton b && !b.interactable) return false;
        var rect = c.GetComponent<UIRect>();
        if (rect == null) return false;
        var (_, size) = rect.CanvasRect;
        if (MathF.Abs(size.X) < 1 || MathF.Abs(size.Y) < 1) return false;
        return UI.HitTest(UI.ScreenCenterOf(rect)) == c;
    }

    /// <summary>Every reachable button and field, in reading order (top to bottom, then left to right).</summary>
    List<Component> Collect()
    {
        targets.Clear();
        // The engine keeps the live buttons and fields as they come and go: no search of the world.
        var buttons = Registry.buttons;
        for (int i = 0; i < buttons.Count; i++) if (Reachable(buttons[i])) targets.Add(buttons[i]);
        var fields = Registry.inputFields;
        for (int i = 0; i < fields.Count; i++) if (Reachable(fields[i])) targets.Add(fields[i]);
        targets.Sort(static (a, b) =>
        {
            var pa = Centre(a);
            var pb = Centre(b);
            if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return targets;
    }

    static Vector2 Centre(Component c)
    {
        var (min, size) = c.GetComponent<UIRect>()!.CanvasRect;
        return min + size / 2;
    }

    /// <summary>Where a screen's focus starts: the first button in reading order that leads somewhere (not a locked mode).</summary>
    Component? First()
    {
        var list = Collect();
        foreach (var c in list)
            if (c.GetComponent<ModeButton>() is not { Locked: true }) return c;
        return list.Count > 0 ? list[0] : null;
    }

    Component? Next(int step)
    {
        var list = Collect();
        if (list.Count == 0) return null;
        int at = focused != null ? list.IndexOf(focused) : -1;
        if (at < 0) return list[0];
        return list[((at + step) % list.Count + list.Count) % list.Count];
    }

    /// <summary>The nearest button in a direction, those straight ahead first.</summary>
    Component? Toward(Vector2 dir)
    {
        if (focused == null) return First();
        var from = Centre(focused);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in Collect())
        {
            if (c == focused) continue;
            var v = Centre(c) - from;
            float along = Vector2.Dot(v, dir);
            if (along < 10) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best ?? focused;
    }

    void UpdateMark()
    {
        bool show = markShown && focused != null;
        if (mark.gameObject.ActiveSelf != show) mark.gameObject.SetActive(show);
        if (!show) return;
        var (min, size) = focused!.GetComponent<UIRect>()!.CanvasRect;
        var lo = Vector2.Min(min, min + size);
        var ext = Vector2.Abs(size);
        mark.anchoredPosition = lo - new Vector2(Pad);
        mark.sizeDelta = ext + new Vector2(2 * Pad);
        // A slow pulse so the frame reads against any picture.
        byte a = (byte)(170 + 85 * (0.5f + 0.5f * MathF.Sin(Time.realtimeSinceStartup * 6f)));
        for (int k = 0; k < bars.Length; k++) bars[k].color = new Color32(MarkColor.r, MarkColor.g, MarkColor.b, a);
    }
}
