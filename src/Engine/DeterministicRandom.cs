namespace Engine;

/// <summary>
/// A small generator whose whole state is one number: the same seed gives the same draws on every
/// machine and runtime, and the state can be saved and taken up again (a game left and restored
/// goes on drawing where it stopped). SplitMix64.
/// </summary>
public sealed class DeterministicRandom : IRandomSource
{
    /// <summary>The generator's state; the next draw follows from it alone.</summary>
    public ulong State;

    public DeterministicRandom(ulong seed) => State = seed;

    ulong Next()
    {
        ulong z = State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        ulong high = Math.BigMul(Next(), span, out _);
        return (int)(min + (long)high);
    }

    public float Range(float min, float max) => min + (Next() >> 40) * (1f / 16777216f) * (max - min);
}
