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

/// <summary>Random values: the game's one random source.</summary>
public static class Rng
{
    public static IRandomSource Source = new SeededRandom();

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => Source.Range(min, max);
}
