namespace Engine;

/// <summary>Uniform random numbers. Seedable; tests may replace it with a scripted source.</summary>
public interface IRandomSource
{
    /// <summary>Uniform integer in [min, max) (max excluded).</summary>
    int Range(int min, int max);

    /// <summary>Uniform float in [min, max] (both ends included).</summary>
    float Range(float min, float max);
}

/// <summary>Default generator: System.Random with an optional seed.</summary>
public sealed class SeededRandom : IRandomSource
{
    readonly Random random;

    public SeededRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}

/// <summary>
/// Random values. <see cref="Source"/> decides the game (deals, special cells, the continue square);
/// <see cref="Effects"/>, where set, draws what only looks different (fades, wobbles, interstitials),
/// so that a game's own draws follow from its seed alone, whatever the screen showed meanwhile.
/// </summary>
public static class Rng
{
    public static IRandomSource Source = new SeededRandom();

    /// <summary>The looks' own source; unset, the looks draw from <see cref="Source"/>.</summary>
    public static IRandomSource? Effects;

    /// <summary>Uniform integer in [min, max) for a look, never for a rule.</summary>
    public static int Effect(int min, int max) => (Effects ?? Source).Range(min, max);

    /// <summary>Uniform float in [min, max] for a look, never for a rule.</summary>
    public static float Effect(float min, float max) => (Effects ?? Source).Range(min, max);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => Source.Range(min, max);
}
