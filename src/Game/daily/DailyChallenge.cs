using System.Globalization;
using Engine;
using Utilities;

namespace Game;

/// <summary>
/// The day's challenge: a classic 8 × 8 game whose random source is seeded from the UTC date alone,
/// so every player gets the same trays and specials on the same day, online or not. Its saved game
/// and its best are kept under keys of their own (the classic game and best are never touched), and
/// its best is never sent to the classic leaderboard.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The calendar for the day's date; tests set it.</summary>
    public static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>A challenge game is being played (set from the menu, cleared when the menu opens).</summary>
    public static bool Active { get; private set; }
    /// <summary>The day of the challenge being played: the day it was started on.</summary>
    public static DateOnly Day { get; private set; }

    public static DateOnly Today => DateOnly.FromDateTime(UtcNow().ToUniversalTime());

    /// <summary>The date as the files and the ranking service name it: "2026-12-26".</summary>
    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's seed: the date's number (20261226) mixed so that neighbouring days differ everywhere.</summary>
    public static int SeedFor(DateOnly day) => JewelLattice.Daily.DailySeed.For(day);

    /// <summary>Set up the next play scene as today's challenge.</summary>
    public static void Begin(DateOnly day)
    {
        Active = true;
        Day = day;
        Data.idTypeGame = Data.MODE_CLASSIC_8;
        Data.Init();
        string stamp = day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        Data.KEY_GAME_DATA = "MapDataDaily" + stamp;
        Data.KEY_BEST_SCORE = "BESTDAILY" + stamp;
    }

    /// <summary>Back to the ordinary modes.</summary>
    public static void End() => Active = false;

    /// <summary>The random source a challenge game is played on; tests wrap it to watch its draws.</summary>
    public static Func<int, IRandomSource> SourceFor = static seed => new DeterministicRandom((ulong)seed);

    /// <summary>A challenge game is dealt from its first tray: the day's random sequence from its start.</summary>
    public static void Reseed()
    {
        if (Active) Rng.Source = new DayRandom(SourceFor(SeedFor(Day)));
    }

    /// <summary>Key beside the challenge's saved game: how far into the day's sequence the game had drawn.</summary>
    static string DrawsKey => Data.KEY_GAME_DATA + "Draws";

    static readonly TextBuffer drawsText = new(16);

    /// <summary>
    /// The challenge's saved game is being stored: how many draws it has taken goes beside it, in the
    /// same write, so that a restored game draws on from the same place of the day's sequence.
    /// </summary>
    public static void StoreDraws()
    {
        if (!Active || Rng.Source is not DayRandom day) return;
        PlayerPrefs.SetString(DrawsKey, drawsText.Clear().Append(day.Draws).Span);
    }

    /// <summary>
    /// A challenge's saved game is restored: the day's sequence is taken up where the save left it.
    /// A count that is missing or does not read leaves the game on the sequence from its start
    /// (the board and tray are the saved ones either way).
    /// </summary>
    public static void ResumeDraws()
    {
        if (!Active) return;
        var source = new DayRandom(SourceFor(SeedFor(Day)));
        var text = PlayerPrefs.GetString(DrawsKey, "");
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long draws) || draws > MaxDraws)
        {
            if (text.Length > 0) Log.Warning($"daily: the saved game's draw count \"{text}\" does not read; its draws start over");
            draws = 0;
        }
        source.Skip(draws);
        Rng.Source = source;
    }

    /// <summary>Far more draws than any game takes: a count beyond it is damage, not play.</summary>
    const long MaxDraws = 10_000_000;

    /// <summary>
    /// The generator under the day's counting source, so that the game's record keeps its state as it
    /// does any game's: the day's sequence is the one a record begun on the day's seed plays on.
    /// </summary>
    public static IRandomSource? InnerOf(IRandomSource? source) => source is DayRandom d ? d.Inner : null;

    /// <summary>The challenge's saved game is gone (the game ended or was thrown away).</summary>
    public static void ForgetDraws()
    {
        if (Active) PlayerPrefs.DeleteKey(DrawsKey);
    }

    /// <summary>The day's source, counting its draws so that a saved game can say where it stood.</summary>
    sealed class DayRandom(IRandomSource inner) : IRandomSource
    {
        public long Draws;

        public IRandomSource Inner => inner;

        public int Range(int min, int max)
        {
            if (max > min) Draws++;
            return inner.Range(min, max);
        }

        public float Range(float min, float max)
        {
            Draws++;
            return inner.Range(min, max);
        }

        /// <summary>Past <paramref name="count"/> draws; each draw of the seeded source takes one step of its sequence, whatever its range.</summary>
        public void Skip(long count)
        {
            for (long k = 0; k < count; k++) inner.Range(0f, 1f);
            Draws = count;
        }
    }

    /// <summary>Process-start state, for a fresh host.</summary>
    public static void Reset()
    {
        Active = false;
        Day = default;
        UtcNow = static () => DateTime.UtcNow;
        SourceFor = static seed => new DeterministicRandom((ulong)seed);
    }
}
