namespace Game;

/// <summary>The figures of a set of ended games, as the statistics screen shows them.</summary>
public sealed class StatsSummary
{
    /// <summary>How many of the latest scores the chart shows.</summary>
    public const int RecentCount = 50;
    /// <summary>Bars of the score histogram.</summary>
    public const int Buckets = 10;

    public int games;
    public int best;
    public double average;
    public double median;
    public long lines;
    public int biggestClear;
    public long rockets, bombsDefused, bombsSetOff, continues;
    public double seconds;
    /// <summary>The last scores, oldest first; <see cref="bestRecent"/> is the index of the highest (the first of equals), −1 when none.</summary>
    public readonly List<int> recent = new(RecentCount);
    public int bestRecent = -1;
    /// <summary>Games per score range: bucket k holds scores in [k, k + 1) × <see cref="bucketWidth"/>.</summary>
    public readonly int[] histogram = new int[Buckets];
    public int bucketWidth = 1;

    /// <summary>The summary of the games that <paramref name="take"/> accepts, in the order they ended.</summary>
    public static StatsSummary Of(IReadOnlyList<GameRecord> all, Func<GameRecord, bool> take)
    {
        var s = new StatsSummary();
        var scores = new List<int>();
        long total = 0;
        foreach (var g in all)
        {
            if (!take(g)) continue;
            s.games++;
            scores.Add(g.score);
            total += g.score;
            s.best = Math.Max(s.best, g.score);
            s.lines += g.lines;
            s.biggestClear = Math.Max(s.biggestClear, g.biggestClear);
            s.rockets += g.rockets;
            s.bombsDefused += g.bombsDefused;
            s.bombsSetOff += g.bombsSetOff;
            s.continues += g.continues;
            s.seconds += g.seconds;
        }
        if (s.games == 0) return s;
        s.average = total / (double)s.games;
        for (int k = Math.Max(0, scores.Count - RecentCount); k < scores.Count; k++) s.recent.Add(scores[k]);
        for (int k = 0; k < s.recent.Count; k++)
            if (s.bestRecent < 0 || s.recent[k] > s.recent[s.bestRecent]) s.bestRecent = k;
        var sorted = new List<int>(scores);
        sorted.Sort();
        int mid = sorted.Count / 2;
        s.median = sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + (double)sorted[mid]) / 2;
        // Round bucket widths (1, 2, 5 × a power of ten) so that the bars read as plain ranges.
        int width = 1;
        while ((long)width * Buckets <= s.best && width < int.MaxValue / Buckets)
        {
            long next = width.ToString(System.Globalization.CultureInfo.InvariantCulture)[0] switch { '1' => width * 2L, '2' => width * 5L / 2, _ => width * 2L };
            width = (int)Math.Min(next, int.MaxValue / Buckets);
        }
        s.bucketWidth = width;
        foreach (var v in scores) s.histogram[Math.Min(Buckets - 1, v / width)]++;
        return s;
    }
}
