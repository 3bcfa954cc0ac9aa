using System.IO.Hashing;
using System.Text;
using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>The boards the service keeps: one per game mode, and one per day of the daily challenge.</summary>
public static class Boards
{
    public static readonly IReadOnlyList<string> All =
    [
        "leaderboard_classic_10x10_mode",
        "leaderboard_classic_8x8_mode",
        "leaderboard_time_mode",
        "leaderboard_bomb_mode",
    ];

    public static bool IsKnown(string? board) => board != null && (All.Contains(board, StringComparer.Ordinal) || DailyExpiry(board) != null);

    /// <summary>The family of the game's daily challenges: "daily_2026-12-26", one board per UTC day.</summary>
    public const string DailyPrefix = "daily_";

    /// <summary>How many days a daily board is kept, today's included.</summary>
    public const int DailyDays = 30;

    /// <summary>The clock that decides which daily boards are kept (the service's own).</summary>
    public static TimeProvider Clock = TimeProvider.System;

    /// <summary>
    /// For a daily board of the last 30 days (or of tomorrow, which has begun somewhere west of the
    /// date line's other side): when it is dropped, the end of its 30th day. Null for anything else.
    /// </summary>
    public static DateTimeOffset? DailyExpiry(string board)
    {
        if (DayOf(board) is not { } day) return null;
        var today = Today;
        if (day > today.AddDays(1) || day <= today.AddDays(-DailyDays)) return null;
        return new DateTimeOffset(day.AddDays(DailyDays).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    }

    /// <summary>The date of a daily board's name ("daily_2026-12-26"); null for any other name.</summary>
    public static DateOnly? DayOf(string board) =>
        board.StartsWith(DailyPrefix, StringComparison.Ordinal)
        && DateOnly.TryParseExact(board.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day)
            ? day : null;

    /// <summary>Today (UTC) by the service's clock.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// A day's board hands out tickets on its own day (UTC), and on the next one for a game begun
    /// before midnight; the other days kept are for reading only.
    /// </summary>
    public static bool TakesDailyTickets(string board) => DayOf(board) is { } day && (day == Today || day == Today.AddDays(-1));

    public static bool IsDaily(string board) => board.StartsWith(DailyPrefix, StringComparison.Ordinal);

    /// <summary>Every board that takes scores now: the four modes' and the daily boards still kept, tomorrow's first.</summary>
    public static IEnumerable<string> Open()
    {
        foreach (var board in All) yield return board;
        var today = Today;
        for (int d = 1; d > -DailyDays; d--)
            yield return DailyPrefix + today.AddDays(d).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// How a board is split: one hash tag per part, players shared out over the parts by a hash of
/// their id (so a player's entry lives in exactly one part). Stored in Redis as
/// "GENERATION TAG0 TAG1 …"; a re-split writes a new generation with new tags.
/// </summary>
public sealed record BoardLayout(int Generation, IReadOnlyList<string> Tags)
{
    public int Parts => Tags.Count;

    public int PartOf(string playerId)
    {
        if (Tags.Count == 1) return 0;
        Span<byte> bytes = stackalloc byte[64];
        int n = Encoding.UTF8.GetBytes(playerId.AsSpan(0, Math.Min(playerId.Length, 32)), bytes);
        return (int)(XxHash32.HashToUInt32(bytes[..n]) % (uint)Tags.Count);
    }

    public string TagOf(string playerId) => Tags[PartOf(playerId)];

    public override string ToString() => Generation + " " + string.Join(' ', Tags);

    public static BoardLayout? Parse(string? text)
    {
        var words = text?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words is not { Length: >= 2 } || !int.TryParse(words[0], out int generation) || generation < 0) return null;
        return new BoardLayout(generation, words[1..]);
    }

    /// <summary>
    /// Tags for a board of <paramref name="parts"/> parts, each part on the master that holds the
    /// fewest of this board's parts so far and, among those, the fewest of all parts
    /// (<paramref name="taken"/>: tags already in use, by all boards), so a board's parts use every
    /// master however the other boards lie, and the boards spread over the cluster. On a single
    /// server every tag is just unique.
    /// </summary>
    public static BoardLayout Plan(IConnectionMultiplexer redis, string board, int generation, int parts, IEnumerable<string> taken)
    {
        var masters = Masters(redis);
        var load = new int[masters.Count];
        var own = new int[masters.Count];
        foreach (var tag in taken)
            if (MasterOf(masters, redis.HashSlot(Keys.Scores(tag))) is int m and >= 0) load[m]++;
        var tags = new string[parts];
        for (int k = 0; k < parts; k++)
        {
            int target = 0;
            for (int m = 1; m < masters.Count; m++)
                if (own[m] < own[target] || (own[m] == own[target] && load[m] < load[target])) target = m;
            string stem = generation == 0 && k == 0 ? "lb:" + board : $"lb:{board}:{generation}.{k}";
            for (int salt = 0; ; salt++)
            {
                var tag = salt == 0 ? stem : stem + "." + salt;
                if (masters.Count <= 1 || MasterOf(masters, redis.HashSlot(Keys.Scores(tag))) == target || salt > 100_000)
                {
                    tags[k] = tag;
                    break;
                }
            }
            load[target]++;
            own[target]++;
        }
        return new BoardLayout(generation, tags);
    }

    /// <summary>The slot ranges of each master of a cluster, in a stable order; one entry (all slots) on a single server.</summary>
    public static List<SlotRange[]> Masters(IConnectionMultiplexer redis)
    {
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (server.ServerType != ServerType.Cluster || !server.IsConnected) continue;
            var nodes = server.ClusterConfiguration?.Nodes;
            if (nodes == null) continue;
            return nodes.Where(n => !n.IsReplica && n.Slots.Count > 0)
                .Select(n => n.Slots.ToArray())
                .OrderBy(s => s.Min(r => r.From))
                .ToList();
        }
        return [[new SlotRange(0, 16383)]];
    }

    public static int MasterOf(List<SlotRange[]> masters, int slot)
    {
        for (int m = 0; m < masters.Count; m++)
            foreach (var r in masters[m])
                if (slot >= r.From && slot <= r.To) return m;
        return -1;
    }
}

/// <summary>
/// Every board's layout, read from Redis (and written there on first start, from the Parts
/// setting). While a re-split runs, the layout it is filling is known too, and every write goes to
/// both; <see cref="RefreshAsync"/> runs every <see cref="RefreshEvery"/> so a re-split started
/// elsewhere is seen within that time.
/// </summary>
public sealed class BoardLayouts
{
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromMilliseconds(500);

    readonly IDatabase db;
    readonly IConnectionMultiplexer redis;
    readonly RankingOptions options;
    readonly Dictionary<string, (BoardLayout Current, BoardLayout? Next)> layouts = new(StringComparer.Ordinal);

    BoardLayouts(IConnectionMultiplexer redis, RankingOptions options)
    {
        this.redis = redis;
        this.options = options;
        db = redis.GetDatabase();
    }

    /// <summary>Whether the board's layout is known here.</summary>
    public bool Has(string board)
    {
        lock (layouts) return layouts.ContainsKey(board);
    }

    /// <summary>
    /// Make a daily board's layout known: read from Redis, or (with <paramref name="create"/>)
    /// planned like the other boards' from the Parts setting (under "daily" for them all) and
    /// written there to expire with the board. False when the board has none and none was made.
    /// </summary>
    public async Task<bool> EnsureAsync(string board, bool create)
    {
        if (Has(board)) return true;
        if (Boards.DailyExpiry(board) is not { } until) return false;
        var layout = BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(board)));
        if (layout == null)
        {
            if (!create) return false;
            List<string> taken;
            lock (layouts) taken = layouts.Values.SelectMany(v => v.Current.Tags).ToList();
            var plan = BoardLayout.Plan(redis, board, 0, options.PartsOf(board), taken);
            // Another instance may have written one first: keep that.
            await db.StringSetAsync(Keys.Layout(board), plan.ToString(), when: When.NotExists);
            await db.KeyExpireAsync(Keys.Layout(board), until.UtcDateTime);
            layout = BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(board))) ?? plan;
        }
        lock (layouts)
        {
            layouts.TryAdd(board, (layout, null));
            // The days that have gone are forgotten here as their keys go in Redis.
            foreach (var old in layouts.Keys.Where(b => Boards.IsDaily(b) && Boards.DailyExpiry(b) == null).ToList()) layouts.Remove(old);
        }
        return true;
    }

    public BoardLayout Current(string board)
    {
        lock (layouts) return layouts[board].Current;
    }

    public BoardLayout? Next(string board)
    {
        lock (layouts) return layouts[board].Next;
    }

    public static async Task<BoardLayouts> LoadAsync(IConnectionMultiplexer redis, RankingOptions options, ILogger log)
    {
        var result = new BoardLayouts(redis, options);
        var db = result.db;
        var taken = new List<string>();
        var stored = new Dictionary<string, BoardLayout?>();
        foreach (var board in Boards.All)
        {
            var layout = BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(board)));
            stored[board] = layout;
            if (layout != null) taken.AddRange(layout.Tags);
        }
        foreach (var board in Boards.All)
        {
            int wanted = options.PartsOf(board);
            var layout = stored[board];
            if (layout == null)
            {
                var plan = BoardLayout.Plan(redis, board, 0, wanted, taken);
                // Another instance starting at the same moment may have written one first: keep that.
                await db.StringSetAsync(Keys.Layout(board), plan.ToString(), when: When.NotExists);
                layout = BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(board))) ?? plan;
                taken.AddRange(layout.Tags);
            }
            else if (layout.Parts != wanted)
                log.LogWarning("board {Board} is stored in {Parts} parts, not the {Wanted} of the settings; re-split it to change that", board, layout.Parts, wanted);
            result.layouts[board] = (layout, null);
        }
        await result.RefreshAsync();
        return result;
    }

    /// <summary>Read every board's layout and the one a re-split is filling, if any.</summary>
    public async Task RefreshAsync()
    {
        string[] known;
        lock (layouts) known = layouts.Keys.ToArray();
        var reads = known.Select(async b => (b,
            BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(b))),
            BoardLayout.Parse(await db.StringGetAsync(Keys.NextLayout(b))))).ToArray();
        foreach (var (board, current, next) in await Task.WhenAll(reads))
            lock (layouts)
            {
                // A day's board that went meanwhile stays gone.
                if (!layouts.TryGetValue(board, out var had)) continue;
                var now = current ?? had.Current;
                layouts[board] = (now, next != null && next.Generation > now.Generation ? next : null);
            }
    }

    /// <summary>Keep refreshing until <paramref name="stop"/>; a failed read keeps what is known.</summary>
    public async Task WatchAsync(ILogger log, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(RefreshEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await RefreshAsync();
                }
                catch (Exception e) when (StoreErrors.IsUnavailable(e))
                {
                    log.LogDebug("board layouts not refreshed: {Reason}", e.GetType().Name);
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
