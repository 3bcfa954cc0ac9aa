using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>The service's Redis commands: players, best scores and ranks.</summary>
public sealed class RankingStore
{
    // Keeps the better of the stored and the new score. A new best moves the player to a member
    // stamped with the moment it was reached, so equal scores rank whoever got there first.
    // KEYS: scores, entries. ARGV: player id, score, new member. Reply: {best, 0-based rank}.
    const string SubmitScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local s = tonumber(ARGV[2])
        if old then
          local cur = tonumber(redis.call('ZSCORE', KEYS[1], old))
          if cur and cur >= s then
            return {tostring(cur), redis.call('ZREVRANK', KEYS[1], old)}
          end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], s, ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        return {ARGV[2], redis.call('ZREVRANK', KEYS[1], ARGV[3])}
        """;

    // The player's best and 0-based rank (-1 when not on the board), the best players above it and
    // the ones around it, each range as member/score pairs.
    // KEYS: scores, entries. ARGV: player id, how many above, how many around.
    const string RankingScript = """
        local above = tonumber(ARGV[2])
        local around = tonumber(ARGV[3])
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        local rank = false
        local best = '0'
        if member then
          rank = redis.call('ZREVRANK', KEYS[1], member)
          if rank then best = redis.call('ZSCORE', KEYS[1], member) end
        end
        local pre = {}
        local near = {}
        local first = 0
        if rank then
          local n = math.min(above, rank)
          if n > 0 then pre = redis.call('ZREVRANGE', KEYS[1], 0, n - 1, 'WITHSCORES') end
          first = math.max(0, rank - around)
          near = redis.call('ZREVRANGE', KEYS[1], first, rank + around, 'WITHSCORES')
        else
          rank = -1
          if above > 0 then pre = redis.call('ZREVRANGE', KEYS[1], 0, above - 1, 'WITHSCORES') end
        end
        return {best, rank, pre, first, near}
        """;

    readonly IDatabase db;
    readonly TimeProvider clock;

    public RankingStore(IConnectionMultiplexer redis, TimeProvider clock)
    {
        Redis = redis;
        db = redis.GetDatabase();
        this.clock = clock;
    }

    public IConnectionMultiplexer Redis { get; }

    public async Task<bool> PingAsync()
    {
        try
        {
            await db.PingAsync();
            return true;
        }
        catch (Exception e) when (StoreErrors.IsUnavailable(e))
        {
            return false;
        }
    }

    public Task RegisterAsync(string id, string name, byte[] tokenHash) => db.HashSetAsync(Keys.Player(id),
    [
        new HashEntry(Keys.NameField, name),
        new HashEntry(Keys.TokenHashField, tokenHash),
        new HashEntry(Keys.CreatedField, clock.GetUtcNow().ToUnixTimeMilliseconds()),
    ]);

    /// <summary>The stored token hash of a player, or null for an unknown player.</summary>
    public async Task<byte[]?> TokenHashAsync(string id) => (byte[]?)await db.HashGetAsync(Keys.Player(id), Keys.TokenHashField);

    public Task<bool> ExistsAsync(string id) => db.KeyExistsAsync(Keys.Player(id));

    public Task RenameAsync(string id, string name) => db.HashSetAsync(Keys.Player(id), Keys.NameField, name);

    /// <summary>Keep the best of the stored and the new score; the best and its 1-based rank.</summary>
    public async Task<(long Best, long Rank)> SubmitAsync(string board, string id, long score)
    {
        var member = Keys.Member(id, clock.GetUtcNow().ToUnixTimeMilliseconds());
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
            [Keys.Scores(board), Keys.Entries(board)], [id, score, member]))!;
        return ((long)(double)reply[0], (long)reply[1] + 1);
    }

    public async Task<LeaderBoardData> RankingAsync(string board, string id, int above, int around)
    {
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(RankingScript,
            [Keys.Scores(board), Keys.Entries(board)], [id, above, around]))!;
        long best = (long)(double)reply[0];
        long rank = (long)reply[1];
        var pre = Pairs((RedisResult[])reply[2]!);
        long first = (long)reply[3];
        var near = Pairs((RedisResult[])reply[4]!);
        var names = await NamesAsync(pre.Concat(near).Select(p => p.Id).Distinct().ToArray());
        return new LeaderBoardData(
            rank >= 0 ? best : 0,
            rank + 1,
            Tokens.Avatar(id),
            Entries(pre, 0, names),
            Entries(near, first, names));
    }

    public async Task<TopReply> TopAsync(string board, int count)
    {
        var top = await db.SortedSetRangeByRankWithScoresAsync(Keys.Scores(board), 0, count - 1, Order.Descending);
        var pairs = top.Select(e => (Id: Keys.PlayerOf(e.Element!), Score: (long)e.Score)).ToArray();
        var names = await NamesAsync(pairs.Select(p => p.Id).ToArray());
        return new TopReply(board, pairs.Select((p, i) => new TopEntry(i + 1, names.GetValueOrDefault(p.Id, ""), p.Score)).ToArray());
    }

    static (string Id, long Score)[] Pairs(RedisResult[] flat)
    {
        var pairs = new (string, long)[flat.Length / 2];
        for (int i = 0; i < pairs.Length; i++)
            pairs[i] = (Keys.PlayerOf((string)flat[2 * i]!), (long)(double)flat[2 * i + 1]);
        return pairs;
    }

    static RankingEntry[] Entries((string Id, long Score)[] pairs, long firstRank, Dictionary<string, string> names)
    {
        var entries = new RankingEntry[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            long rank = firstRank + i + 1;
            entries[i] = new RankingEntry(names.GetValueOrDefault(pairs[i].Id, ""), pairs[i].Score, Tokens.Avatar(pairs[i].Id), rank, rank);
        }
        return entries;
    }

    // Player keys live on their own shards, so names come one key at a time, all in one pipeline.
    async Task<Dictionary<string, string>> NamesAsync(string[] ids)
    {
        var lookups = ids.Select(id => db.HashGetAsync(Keys.Player(id), Keys.NameField)).ToArray();
        var values = await Task.WhenAll(lookups);
        var names = new Dictionary<string, string>(ids.Length, StringComparer.Ordinal);
        for (int i = 0; i < ids.Length; i++) names[ids[i]] = values[i].HasValue ? values[i].ToString() : "";
        return names;
    }
}

public static class StoreErrors
{
    /// <summary>Whether an exception means Redis could not be reached or could not answer in time.</summary>
    public static bool IsUnavailable(Exception e) => e is RedisConnectionException or RedisTimeoutException
        || (e is RedisServerException s && (s.Message.StartsWith("LOADING", StringComparison.Ordinal)
            || s.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)))
        || e is ObjectDisposedException { ObjectName: not null } && e.Message.Contains("Multiplexer", StringComparison.OrdinalIgnoreCase);
}
