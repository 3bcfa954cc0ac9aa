using System.Security.Cryptography;
using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// Where submitted games wait for their verification, and what is kept of them. A board's queue and
/// its refusals share the board's hash tag, so in a cluster they sit on the board's shard; tickets
/// and outcomes are keys of their own.
/// </summary>
public static class ReplayKeys
{
    /// <summary>Stream of games waiting to be re-played (entries: sub, player, game, score, replay).</summary>
    public static RedisKey Stream(string board) => "{lb:" + board + "}:replays";

    /// <summary>Stream of refused games with their reasons, for review (trimmed to about <see cref="RefusalsKept"/>).</summary>
    public static RedisKey Refused(string board) => "{lb:" + board + "}:refused";

    /// <summary>Hash of a ticket: player, board, seed, issued (unix ms), used (the submission that used it).</summary>
    public static RedisKey Ticket(string gameId) => "ticket:" + gameId;

    /// <summary>The id of a player's one ticket for a day's board (kept as long as the board).</summary>
    public static RedisKey DailyTicket(string board, string playerId) => "ticket:" + board + ":" + playerId;

    /// <summary>Hash of a submission's outcome: status, board, player, score, reason, best, rank.</summary>
    public static RedisKey Outcome(string submission) => "sub:" + submission;

    // The queue on stores without streams (the embedded one): waiting ids, leased ids by lease end, entries.
    public static RedisKey Waiting(string board) => "{lb:" + board + "}:replays:waiting";
    public static RedisKey Leased(string board) => "{lb:" + board + "}:replays:leased";
    public static RedisKey Sequence(string board) => "{lb:" + board + "}:replays:seq";
    public static RedisKey Entry(string board, string id) => "{lb:" + board + "}:replays:e:" + id;

    /// <summary>
    /// List of players a verifier ranked on the embedded store, for the service to take into its
    /// in-memory index of the board (see <see cref="RankedNotes"/>).
    /// </summary>
    public static RedisKey Ranked(string board) => "{lb:" + board + "}:ranked";

    public const string Group = "verifiers";
    public const int RefusalsKept = 10_000;
    public static readonly TimeSpan OutcomeKept = TimeSpan.FromDays(2);
}

/// <summary>A submitted game as it waits in a board's queue.</summary>
public sealed record QueuedGame(string Board, string EntryId, string Submission, string PlayerId, string GameId, long Score, string Replay, bool Redelivered);

/// <summary>
/// A board's queue of submitted games read by verifier workers through a consumer group: a worker
/// claims an entry, verifies it and acknowledges it; an entry a worker claimed and never
/// acknowledged (it died) goes to another worker once it has been idle for the lease. On Redis this
/// is a stream (XADD, XREADGROUP, XACK, XAUTOCLAIM). The embedded store has no streams: there the
/// same contract is kept with a list, a sorted set of leases and a hash per entry, each step one script.
/// </summary>
public sealed class ReplayQueue
{
    readonly IDatabase db;

    ReplayQueue(IDatabase db, bool streams)
    {
        this.db = db;
        Streams = streams;
    }

    /// <summary>The store has streams (a real Redis); otherwise the list form is used.</summary>
    public bool Streams { get; }

    public static async Task<ReplayQueue> OpenAsync(IDatabase db)
    {
        bool streams;
        // Asked on a connection of its own: the embedded store answers a command it does not know
        // twice when the command's arguments arrive in two reads, and the second answer, with no
        // request waiting for it, would fault a connection that others share.
        var config = ConfigurationOptions.Parse(db.Multiplexer.Configuration);
        config.AbortOnConnectFail = true;
        await using (var probe = await ConnectionMultiplexer.ConnectAsync(config))
        {
            try
            {
                await probe.GetDatabase().ExecuteAsync("XLEN", (RedisKey)"{lb:probe}:replays");
                streams = true;
            }
            catch (RedisServerException)
            {
                streams = false;
            }
        }
        var queue = new ReplayQueue(db, streams);
        if (streams)
        {
            foreach (var board in Boards.All) await queue.CreateGroupAsync(board);
        }
        return queue;
    }

    async Task CreateGroupAsync(string board)
    {
        try { await db.ExecuteAsync("XGROUP", "CREATE", ReplayKeys.Stream(board), ReplayKeys.Group, "0", "MKSTREAM"); }
        catch (RedisServerException e) when (e.Message.Contains("BUSYGROUP", StringComparison.Ordinal)) { }
    }

    public async Task<string> AddAsync(string board, string submission, string playerId, string gameId, long score, string replay)
    {
        if (Streams)
        {
            // A day's board gets its group with its first game.
            if (Boards.IsDaily(board)) await CreateGroupAsync(board);
            var id = await db.StreamAddAsync(ReplayKeys.Stream(board),
                [new("sub", submission), new("player", playerId), new("game", gameId), new("score", score), new("replay", replay)]);
            return id.ToString();
        }
        var r = await db.ScriptEvaluateAsync(ListAdd,
            [ReplayKeys.Sequence(board), ReplayKeys.Waiting(board), ReplayKeys.Entry(board, "")],
            [submission, playerId, gameId, score, replay]);
        return r.ToString();
    }

    // KEYS: sequence, waiting, entry prefix. ARGV: sub, player, game, score, replay. Reply: the entry id.
    const string ListAdd = """
        local id = tostring(redis.call('INCR', KEYS[1]))
        redis.call('HSET', KEYS[3] .. id, 'sub', ARGV[1], 'player', ARGV[2], 'game', ARGV[3], 'score', ARGV[4], 'replay', ARGV[5])
        redis.call('RPUSH', KEYS[2], id)
        return id
        """;

    // KEYS: waiting, leased. ARGV: now (ms), lease (ms). Reply: {id, 1 when taken over from a worker that let it lapse} or nil.
    const string ListClaim = """
        local now = tonumber(ARGV[1])
        local lapsed = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', now, 'LIMIT', 0, 1)
        if lapsed[1] then
          redis.call('ZADD', KEYS[2], now + tonumber(ARGV[2]), lapsed[1])
          return {lapsed[1], 1}
        end
        local id = redis.call('LPOP', KEYS[1])
        if not id then return nil end
        redis.call('ZADD', KEYS[2], now + tonumber(ARGV[2]), id)
        return {id, 0}
        """;

    /// <summary>
    /// The next game for <paramref name="consumer"/>: first one another worker claimed and left idle
    /// for <paramref name="lease"/> (it died), else a new one; null when the queue is empty.
    /// </summary>
    public async Task<QueuedGame?> ClaimAsync(string board, string consumer, TimeSpan lease)
    {
        if (Streams)
        {
            var key = ReplayKeys.Stream(board);
            // A day's board that has had no game has no stream yet.
            if (Boards.IsDaily(board) && !await db.KeyExistsAsync(key)) return null;
            var claimed = await db.StreamAutoClaimAsync(key, ReplayKeys.Group, consumer, (long)lease.TotalMilliseconds, "0-0", 1);
            if (claimed.ClaimedEntries.Length > 0) return Read(board, claimed.ClaimedEntries[0], true);
            var read = await db.StreamReadGroupAsync(key, ReplayKeys.Group, consumer, ">", 1);
            return read.Length > 0 ? Read(board, read[0], false) : null;
        }
        var reply = await db.ScriptEvaluateAsync(ListClaim, [ReplayKeys.Waiting(board), ReplayKeys.Leased(board)],
            [DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), (long)lease.TotalMilliseconds]);
        if (reply.IsNull) return null;
        var parts = (RedisResult[])reply!;
        string id = parts[0].ToString();
        var fields = await db.HashGetAllAsync(ReplayKeys.Entry(board, id));
        if (fields.Length == 0)
        {
            await db.SortedSetRemoveAsync(ReplayKeys.Leased(board), id);
            return null;
        }
        return Read(board, id, fields, (long)parts[1] == 1);
    }

    static QueuedGame Read(string board, StreamEntry e, bool again) => Read(board, e.Id.ToString(), e.Values.Select(v => new HashEntry(v.Name, v.Value)).ToArray(), again);

    static QueuedGame Read(string board, string id, HashEntry[] fields, bool again)
    {
        string Get(string name) => fields.FirstOrDefault(f => f.Name == name).Value.ToString() ?? "";
        long.TryParse(Get("score"), out long score);
        return new QueuedGame(board, id, Get("sub"), Get("player"), Get("game"), score, Get("replay"), again);
    }

    /// <summary>The game is done with (ranked or refused): it leaves the queue for good.</summary>
    public async Task AckAsync(string board, string entryId)
    {
        if (Streams)
        {
            await db.StreamAcknowledgeAsync(ReplayKeys.Stream(board), ReplayKeys.Group, entryId);
            await db.StreamDeleteAsync(ReplayKeys.Stream(board), [entryId]);
            return;
        }
        await db.SortedSetRemoveAsync(ReplayKeys.Leased(board), entryId);
        await db.KeyDeleteAsync(ReplayKeys.Entry(board, entryId));
    }

    /// <summary>Games waiting or being verified on a board.</summary>
    public async Task<long> BacklogAsync(string board) => Streams
        ? await db.StreamLengthAsync(ReplayKeys.Stream(board))
        : await db.ListLengthAsync(ReplayKeys.Waiting(board)) + await db.SortedSetLengthAsync(ReplayKeys.Leased(board));
}

/// <summary>Game tickets: a seed and an id handed out when an online game starts, kept for a while.</summary>
public static class Tickets
{
    /// <summary>A seed for a game's draws: 53 random bits (exact in any JSON reader).</summary>
    public static long NewSeed() => (long)(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 11);

    public static async Task<(string GameId, long Seed, long Issued)> IssueAsync(IDatabase db, string board, string playerId, TimeSpan keep)
    {
        var id = Tokens.NewId();
        long seed = NewSeed();
        long issued = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var key = ReplayKeys.Ticket(id);
        var batch = db.CreateBatch();
        var set = batch.HashSetAsync(key, [new("player", playerId), new("board", board), new("seed", seed), new("issued", issued)]);
        var expire = batch.KeyExpireAsync(key, keep);
        batch.Execute();
        await Task.WhenAll(set, expire);
        return (id, seed, issued);
    }

    /// <summary>
    /// A player's ticket for a day's board: the day's own seed (the one the game deals from offline
    /// too), one per player and day: asking again gives the same ticket, so only one game of the day
    /// can rank. Kept as long as the board. Null when the board takes no tickets today.
    /// </summary>
    public static async Task<(string GameId, long Seed, long Issued, DateTimeOffset Until)?> DailyAsync(IDatabase db, string board, string playerId)
    {
        if (!Boards.TakesDailyTickets(board) || Boards.DayOf(board) is not { } day || Boards.DailyExpiry(board) is not { } until) return null;
        long seed = JewelLattice.Daily.DailySeed.For(day);
        var id = Tokens.NewId();
        long issued = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The ticket is written before it is named the player's, so a ticket named is always whole.
        await db.HashSetAsync(ReplayKeys.Ticket(id), [new("player", playerId), new("board", board), new("seed", seed), new("issued", issued)]);
        await db.KeyExpireAsync(ReplayKeys.Ticket(id), until.UtcDateTime);
        var pointer = ReplayKeys.DailyTicket(board, playerId);
        if (!await db.StringSetAsync(pointer, id, when: When.NotExists))
        {
            await db.KeyDeleteAsync(ReplayKeys.Ticket(id));
            id = (string?)await db.StringGetAsync(pointer) ?? id;
            var had = await db.HashGetAsync(ReplayKeys.Ticket(id), "issued");
            if (had.TryParse(out long first)) issued = first;
        }
        else await db.KeyExpireAsync(pointer, until.UtcDateTime);
        return (id, seed, issued, until);
    }
}

/// <summary>
/// The embedded store's boards are indexed in the service's memory (<see cref="BoardIndexes"/>),
/// and verifier workers are processes of their own that rank on the store directly: each leaves
/// a note (the player's id on <see cref="ReplayKeys.Ranked"/>) and the service takes that player's
/// entry from the store into its index, every 50 ms and before it answers a verified outcome, so
/// the rank an outcome gives is on the board when it is read. A note taken and lost (the service
/// stopped) costs nothing: the index is filled from the store at every start.
/// </summary>
public sealed class RankedNotes(IConnectionMultiplexer redis, BoardLayouts layouts, BoardIndexes indexes)
{
    readonly SemaphoreSlim gate = new(1, 1);

    public async Task DrainAsync()
    {
        var db = redis.GetDatabase();
        await gate.WaitAsync();
        try
        {
            foreach (var board in Boards.Open())
                while (true)
                {
                    var ids = await db.ListLeftPopAsync(ReplayKeys.Ranked(board), 256);
                    if (ids == null || ids.Length == 0) break;
                    // A day's board ranked by a worker is made known here on its first note.
                    if (Boards.IsDaily(board) && await layouts.EnsureAsync(board, create: false)) await indexes.EnsureAsync(db, board, layouts);
                    foreach (var id in ids) await TakeAsync(db, board, id.ToString());
                    if (ids.Length < 256) break;
                }
        }
        finally { gate.Release(); }
    }

    async Task TakeAsync(IDatabase db, string board, string id)
    {
        var tag = layouts.Current(board).TagOf(id);
        var member = (string?)await db.HashGetAsync(Keys.Entries(tag), id);
        if (member == null) return;
        if (await db.SortedSetScoreAsync(Keys.Scores(tag), member) is double score) indexes[board].Apply(id, (long)score, member);
    }

    public async Task RunAsync(ILogger log, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try { await DrainAsync(); }
                catch (Exception e) when (StoreErrors.IsUnavailable(e)) { log.LogDebug("ranked notes not taken: {Reason}", e.GetType().Name); }
            }
        }
        catch (OperationCanceledException) { }
    }
}
