using System.Numerics;

namespace Engine;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Space, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F11, F12,
    Up, Down, Alpha1, Alpha2, Alpha3, LeftShift, RightShift,
}

/// <summary>Buttons of a gamepad in the usual layout: A below, B right, shoulders on top.</summary>
public enum PadButton { DpadUp, DpadDown, DpadLeft, DpadRight, A, B, X, Y, LeftShoulder, RightShoulder, Start, Select }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public TouchPhase phase;
    public Vector2 position;
}

/// <summary>
/// One touch (the left mouse button on a desktop), the back key and other keys.
/// The backend (or a test) sets the state before each frame; "down"/"up" flags last one frame.
/// </summary>
public static class Input
{
    static bool mouseHeld, mouseDown, mouseUp;
    static Vector2 mousePos, lastTouchPos;
    const int KeyCount = (int)Key.RightShift + 1;
    const int PadCount = (int)PadButton.Select + 1;
    static readonly bool[] held = new bool[KeyCount];
    static readonly bool[] down = new bool[KeyCount];
    static readonly bool[] padHeld = new bool[PadCount];
    static readonly bool[] padButtons = new bool[PadCount];
    static readonly bool[] padDown = new bool[PadCount];
    static Vector2 padStick;
    static readonly float[] padHeldFor = new float[4];

    /// <summary>A D-pad direction held down presses again after this long, then at the repeat interval.</summary>
    public const float PadRepeatDelay = 0.4f, PadRepeatInterval = 0.1f;
    static readonly char[] typed = new char[32];
    static int typedCount;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition => new(mousePos, 0);

    /// <summary>
    /// While set, an overlay (an ad card) owns the pointer and keys: the game's own reads see nothing,
    /// and only UI canvases at or above this sorting order get the touch.
    /// </summary>
    public static int? captureOrder;

    static bool Free => captureOrder == null;

    public static bool GetMouseButtonDown(int button) => Free && button == 0 && mouseDown;
    public static bool GetMouseButton(int button) => Free && button == 0 && mouseHeld;
    public static bool GetMouseButtonUp(int button) => Free && button == 0 && mouseUp;

    public static bool GetKeyDown(Key k) => Free && down[(int)k];
    public static bool GetKey(Key k) => Free && held[(int)k];

    // What the UI reads: the raw pointer, whoever owns it.
    internal static bool RawDown => mouseDown;
    internal static bool RawUp => mouseUp;

    /// <summary>A key pressed this frame, read by the overlay that owns the input.</summary>
    public static bool RawKeyDown(Key k) => down[(int)k];

    /// <summary>
    /// Either shift key is held, or was down at some moment since the last frame (whoever owns the
    /// input): a quick Shift+Tab can press and release both keys between two frames.
    /// </summary>
    public static bool RawShift =>
        held[(int)Key.LeftShift] || held[(int)Key.RightShift] || down[(int)Key.LeftShift] || down[(int)Key.RightShift] || shiftLetGo;

    static bool shiftLetGo;

    /// <summary>A key press handled by one reader, so that no later reader of this frame acts on it too.</summary>
    public static void ConsumeKey(Key k) => down[(int)k] = false;

    /// <summary>A gamepad button (the D-pad also answers to the left stick) pressed this frame.</summary>
    public static bool GetPadButtonDown(PadButton b) => Free && padDown[(int)b];
    public static bool GetPadButton(PadButton b) => Free && padHeld[(int)b];
    public static bool RawPadButtonDown(PadButton b) => padDown[(int)b];
    public static bool RawPadButton(PadButton b) => padHeld[(int)b];
    public static void ConsumePadButton(PadButton b) => padDown[(int)b] = false;

    /// <summary>The left stick, x right and y up, each -1 .. 1.</summary>
    public static Vector2 padStickPosition => padStick;

    /// <summary>The touch of this frame from the left mouse button: began, moved/stationary, ended; or none.</summary>
    public static bool TryGetTouch(out Touch touch)
    {
        touch = default;
        if (!Free) return false;
        if (mouseDown) touch.phase = TouchPhase.Began;
        else if (mouseUp) touch.phase = TouchPhase.Ended;
        else if (mouseHeld) touch.phase = mousePos == lastTouchPos ? TouchPhase.Stationary : TouchPhase.Moved;
        else return false;
        touch.position = mousePos;
        return true;
    }

    public static int touchCount => mouseDown || mouseHeld || mouseUp ? 1 : 0;

    /// <summary>Characters typed this frame (for text input fields).</summary>
    public static ReadOnlySpan<char> TypedChars => typed.AsSpan(0, typedCount);

    // ---- fed by the backend or by tests ----

    /// <summary>
    /// The pointer at a moment: where it is and whether the button is down. Call it once per frame,
    /// or once for every press and release the backend saw since the last frame, in order. A frame
    /// shows at most one press or release: a second one waits for the next frame, so a press and
    /// release that came between two frames is still one whole click, and a release that follows
    /// a move waits one frame so the move is seen before the drop.
    /// </summary>
    public static void SetMouse(Vector2 screenPos, bool isDown)
    {
        if (pendingCount > 0 || !TryApply(screenPos, isDown))
        {
            if (pendingCount == pending.Length)
            {
                // Far behind: let the oldest event take effect at once rather than losing the newest.
                Apply(pending[pendingHead].pos, pending[pendingHead].down);
                pendingHead = (pendingHead + 1) % pending.Length;
                pendingCount--;
            }
            pending[(pendingHead + pendingCount) % pending.Length] = (screenPos, isDown);
            pendingCount++;
        }
    }

    static readonly (Vector2 pos, bool down)[] pending = new (Vector2, bool)[32];
    static int pendingHead, pendingCount;
    static bool edgeThisFrame, movedThisFrame;

    static bool TryApply(Vector2 pos, bool isDown)
    {
        bool edge = isDown != mouseHeld;
        if (edgeThisFrame) return false;
        if (edge && !isDown && movedThisFrame) return false;
        Apply(pos, isDown);
        return true;
    }

    static void Apply(Vector2 pos, bool isDown)
    {
        bool edge = isDown != mouseHeld;
        if (!edge && mouseHeld && pos != mousePos) movedThisFrame = true;
        mousePos = pos;
        if (isDown && !mouseHeld) mouseDown = true;
        if (!isDown && mouseHeld) mouseUp = true;
        if (edge) edgeThisFrame = true;
        mouseHeld = isDown;
    }

    static void ApplyPending()
    {
        while (pendingCount > 0 && TryApply(pending[pendingHead].pos, pending[pendingHead].down))
        {
            pendingHead = (pendingHead + 1) % pending.Length;
            pendingCount--;
        }
    }

    public static void SetKey(Key k, bool isDown)
    {
        if (isDown && !held[(int)k]) down[(int)k] = true;
        if (!isDown && held[(int)k] && k is Key.LeftShift or Key.RightShift) shiftLetGo = true;
        held[(int)k] = isDown;
    }

    /// <summary>
    /// A gamepad button held or not. B is also the back key, as it is on a phone with a gamepad.
    /// </summary>
    public static void SetPadButton(PadButton b, bool isDown)
    {
        padButtons[(int)b] = isDown;
        UpdatePad(b);
        if (b == PadButton.B && padDown[(int)b]) down[(int)Key.Escape] = true;
    }

    /// <summary>The left stick; pushed well over, it holds the D-pad direction it points to.</summary>
    public static void SetPadStick(Vector2 stick)
    {
        padStick = stick;
        for (var b = PadButton.DpadUp; b <= PadButton.DpadRight; b++) UpdatePad(b);
    }

    static void UpdatePad(PadButton b)
    {
        bool now = padButtons[(int)b] || StickHolds(b);
        if (now && !padHeld[(int)b]) padDown[(int)b] = true;
        padHeld[(int)b] = now;
    }

    static bool StickHolds(PadButton b)
    {
        // A little hysteresis: pushed past 0.5 it holds, and lets go under 0.3.
        float limit = padHeld[(int)b] ? 0.3f : 0.5f;
        return b switch
        {
            PadButton.DpadUp => padStick.Y > limit,
            PadButton.DpadDown => padStick.Y < -limit,
            PadButton.DpadLeft => padStick.X < -limit,
            PadButton.DpadRight => padStick.X > limit,
            _ => false,
        };
    }

    /// <summary>Press a gamepad button for exactly one frame.</summary>
    public static void PressPadButton(PadButton b)
    {
        padDown[(int)b] = true;
        if (b == PadButton.B) down[(int)Key.Escape] = true;
    }

    /// <summary>Press a key for exactly one frame.</summary>
    public static void PressKey(Key k) { down[(int)k] = true; }

    public static void TypeChar(char c)
    {
        if (typedCount < typed.Length) typed[typedCount++] = c;
    }

    /// <summary>The D-pad repeats like a held key: called once a frame with the frame's real time.</summary>
    internal static void StepRepeat(float dt)
    {
        for (int b = 0; b < padHeldFor.Length; b++)
        {
            if (!padHeld[b]) { padHeldFor[b] = 0; continue; }
            float before = padHeldFor[b];
            padHeldFor[b] += dt;
            if (before < PadRepeatDelay) { if (padHeldFor[b] >= PadRepeatDelay) padDown[b] = true; continue; }
            if ((int)((padHeldFor[b] - PadRepeatDelay) / PadRepeatInterval) > (int)((before - PadRepeatDelay) / PadRepeatInterval)) padDown[b] = true;
        }
    }

    internal static void EndFrame()
    {
        mouseDown = mouseUp = false;
        edgeThisFrame = movedThisFrame = false;
        lastTouchPos = mousePos;
        Array.Clear(down);
        Array.Clear(padDown);
        shiftLetGo = false;
        typedCount = 0;
        // What waited for this frame comes first, before the backend adds the newest events.
        ApplyPending();
    }

    internal static void Reset()
    {
        pendingCount = pendingHead = 0;
        EndFrame();
        mouseHeld = false;
        mousePos = default;
        Array.Clear(held);
        Array.Clear(padHeld);
        Array.Clear(padButtons);
        Array.Clear(padHeldFor);
        padStick = default;
        captureOrder = null;
    }
}
