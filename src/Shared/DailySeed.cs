namespace JewelLattice.Daily;

/// <summary>
/// The seed of a day's challenge, from the date alone (this one file is compiled into the game and
/// the ranking service, so a day's ticket carries the very seed the game deals from offline).
/// </summary>
internal static class DailySeed
{
    /// <summary>The date's number (20261226) mixed so that neighbouring days differ everywhere.</summary>
    public static int For(DateOnly day)
    {
        ulong z = (ulong)(day.Year * 10000 + day.Month * 100 + day.Day) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}
