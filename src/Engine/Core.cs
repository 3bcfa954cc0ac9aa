/*
 * Holds the small shared pieces that engine and game code build on: a byte colour, rounding and
 * clamping helpers, the frame clock and the screen size. The clock and screen are static state, so
 * all callers see the same values. Time.Advance moves the clock forward by one frame, and
 * Time.Reset puts it back to zero with normal speed.
 */
using System.Numerics;

namespace Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    /// <summary>
    /// White with zero alpha, so a fade from here to White changes alpha alone; starting from
    /// ClearBlack would pass through grey.
    /// </summary>
    public static readonly Color32 Clear = new(255, 255, 255, 0);
    public static readonly Color32 ClearBlack = new(0, 0, 0, 0);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        LerpByte(a.r, b.r, t), LerpByte(a.g, b.g, t), LerpByte(a.b, b.b, t), LerpByte(a.a, b.a, t));

    static byte LerpByte(byte x, byte y, float t)
    {
        // The clamp keeps a t outside 0..1 from wrapping in the byte cast: 200 to 250 at t = 2
        // gives 300, stored as 255. Exact halves round to even, so 0 to 255 at 0.5 gives 128.
        float v = x + (y - x) * t;
        if (v < 0) v = 0; else if (v > 255) v = 255;
        return (byte)MathF.Round(v);
    }

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>Small math helpers with the game's rounding rules.</summary>
public static class Mathx
{
    /// <summary>Nearest integer, exact halves to the even neighbour.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
}

/// <summary>Frame time. Game code never reads the wall clock.</summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float realtimeSinceStartup { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale = 1f;

    /// <summary>
    /// Scale applies to deltaTime and time but not to the unscaled pair: with timeScale 0, time
    /// stands still while realtimeSinceStartup and frameCount keep growing.
    /// </summary>
    internal static void Advance(float realDt)
    {
        unscaledDeltaTime = realDt;
        deltaTime = realDt * timeScale;
        time += deltaTime;
        realtimeSinceStartup += realDt;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = realtimeSinceStartup = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}

/// <summary>The window or screen size in pixels.</summary>
public static class Screen
{
    public static int width = 1080;
    public static int height = 1920;
    public static bool fullScreen;
}
