using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// Re-splits a board into another number of parts while the service runs:
/// 1. writes the new layout as the board's next one, then waits until every service instance has
///    seen it (they refresh layouts twice a second) and so writes every new best to both layouts;
/// 2. copies every entry of the current parts into the new ones, keeping the better entry where
///    the service already wrote one (copying twice or late changes nothing);
/// 3. makes the new layout the current one, waits for the instances to see that, and removes the
///    old parts.
/// A player's entry goes to exactly one new part, chosen by the id, so nothing is doubled; every
/// entry is either copied or written there by the service, so nothing is lost. Run again after an
/// interruption, it takes up the same next layout.
/// </summary>
public static class Resplit
{
    public sealed record Outcome(BoardLayout From, BoardLayout To, long Copied, long EntriesBefore, long EntriesAfter);

    public static async Task<Outcome> RunAsync(IConnectionMultiplexer redis, string board, int parts, TimeSpan settle, Action<string>? log = null)
    {
        if (!Boards.IsKnown(board)) throw new ArgumentException("unknown board " + board);
        if (parts is < 1 or > 64) throw new ArgumentException("parts must be 1 to 64");
        var db = redis.GetDatabase();
        var current = BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(board)))
            ?? throw new InvalidOperationException($"board {board} has no layout yet: start the service once first");
        var next = BoardLayout.Parse(await db.StringGetAsync(Keys.NextLayout(board)));
        if (next == null || next.Generation <= current.Generation || next.Parts != parts)
        {
            var taken = new List<string>();
            foreach (var b in Boards.All.Where(b => b != board))
                if (BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(b))) is { } other) taken.AddRange(other.Tags);
            next = BoardLayout.Plan(redis, board, current.Generation + 1, parts, taken);
            await db.StringSetAsync(Keys.NextLayout(board), next.ToString());
        }
        // A day's board goes by itself once its days are over: whatever the re-split leaves goes with it.
        var until = Boards.DailyExpiry(board)?.UtcDateTime;
        if (until != null) await db.KeyExpireAsync(Keys.NextLayout(board), until);
        log?.Invoke($"{board}: {current} -> {next}; waiting {settle.TotalSeconds:F1} s for the service to write to both");
        await Task.Delay(settle);

        long before = 0, copied = 0;
        foreach (var tag in current.Tags)
        {
            before += await db.SortedSetLengthAsync(Keys.Scores(tag));
            var batch = new List<Task<RedisResult>>(1000);
            await foreach (var e in db.SortedSetScanAsync(Keys.Scores(tag), pageSize: 1000))
            {
                string member = e.Element!;
                var id = Keys.Parse(member).Id;
                var to = next.TagOf(id);
                batch.Add(db.ScriptEvaluateAsync(RankingStore.CopyScript, [Keys.Scores(to), Keys.Entries(to)], [id, e.Score, member]));
                if (batch.Count == 1000) copied += await FlushAsync(batch);
            }
            copied += await FlushAsync(batch);
            log?.Invoke($"{board}: part {tag} copied ({copied:N0} entries written so far)");
        }

        await db.StringSetAsync(Keys.Layout(board), next.ToString());
        if (until != null)
        {
            // Setting the layout cleared its end; parts only the copy wrote have none yet.
            await db.KeyExpireAsync(Keys.Layout(board), until);
            foreach (var tag in next.Tags)
            {
                await db.KeyExpireAsync(Keys.Scores(tag), until);
                await db.KeyExpireAsync(Keys.Entries(tag), until);
            }
        }
        log?.Invoke($"{board}: switched to {next}; waiting {settle.TotalSeconds:F1} s before removing the old parts");
        await Task.Delay(settle);
        await db.KeyDeleteAsync(Keys.NextLayout(board));
        long after = 0;
        foreach (var tag in next.Tags) after += await db.SortedSetLengthAsync(Keys.Scores(tag));
        foreach (var tag in current.Tags.Except(next.Tags))
        {
            // Freed in the background: a large sorted set would hold the shard up.
            await db.ExecuteAsync("UNLINK", Keys.Scores(tag));
            await db.ExecuteAsync("UNLINK", Keys.Entries(tag));
        }
        log?.Invoke($"{board}: {before:N0} entries before, {after:N0} after");
        return new Outcome(current, next, copied, before, after);
    }

    static async Task<long> FlushAsync(List<Task<RedisResult>> batch)
    {
        long written = 0;
        foreach (var r in await Task.WhenAll(batch)) written += (long)r;
        batch.Clear();
        return written;
    }

    /// <summary>The command line: resplit --redis HOST:PORT[,…] --board NAME --parts K [--settle-seconds S].</summary>
    public static async Task<int> MainAsync(string[] args)
    {
        string? Arg(string name)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var endpoint = Arg("--redis");
        var board = Arg("--board");
        if (endpoint == null || board == null || !int.TryParse(Arg("--parts"), out int parts))
        {
            Console.Error.WriteLine("usage: resplit --redis HOST:PORT[,HOST:PORT…] --board NAME --parts K [--settle-seconds S]");
            return 2;
        }
        double settle = double.TryParse(Arg("--settle-seconds"), System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 4;
        var config = ConfigurationOptions.Parse(endpoint);
        config.AbortOnConnectFail = false;
        config.SyncTimeout = config.AsyncTimeout = 30_000;
        await using var redis = await ConnectionMultiplexer.ConnectAsync(config);
        try
        {
            var outcome = await RunAsync(redis, board, parts, TimeSpan.FromSeconds(settle), Console.WriteLine);
            return outcome.EntriesAfter >= outcome.EntriesBefore ? 0 : 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
