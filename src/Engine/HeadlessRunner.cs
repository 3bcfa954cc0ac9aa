using System.Numerics;

namespace Engine;

/// <summary>
/// Runs frames without a window: fixed 1/60 s steps, touches injected at screen or world points.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static void Frame() => EngineLoop.Step(FrameTime);

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Run frames for at least <paramref name="seconds"/> of game time.</summary>
    public static void Seconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frames(n);
    }

    public static Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("no camera");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Press, move in a few steps and release the mouse at world points, one frame per step.</summary>
    public static void DragWorld(Vector3 from, Vector3 to, int moveFrames = 8, int holdFrames = 8)
    {
        Input.SetMouse(WorldToScreen(from), true);
        Frame();
        // Let the pick-up animation finish before moving.
        for (int i = 0; i < holdFrames; i++) Frame();
        for (int i = 1; i <= moveFrames; i++)
        {
            Input.SetMouse(WorldToScreen(Vector3.Lerp(from, to, i / (float)moveFrames)), true);
            Frame();
        }
        Input.SetMouse(WorldToScreen(to), false);
        Frame();
    }

    /// <summary>Click (press and release) at a screen point.</summary>
    public static void ClickScreen(Vector2 screen)
    {
        Input.SetMouse(screen, true);
        Frame();
        Input.SetMouse(screen, false);
        Frame();
    }

    public static void ClickUI(UIRect rect) => ClickScreen(UI.ScreenCenterOf(rect));
}
