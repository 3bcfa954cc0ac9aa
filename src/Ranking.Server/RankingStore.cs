using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>The service's Redis commands: players, best scores and ranks.</summary>
public sealed class RankingStore
{
    // Keeps the better of the stored and the new score. A new best moves the player to a member
    // stamped with the moment it was reached, so equal scores rank whoever got there first. The
    // name already on the board wins over the one read with the token: only renames change it.
    // KEYS: scores, entries. ARGV: player id, score, new member's stamp and id part, name.
    // Reply: {best, 0-based rank}.
    const string SubmitScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local s = tonumber(ARGV[2])
        local name = ARGV[4]
        if old then
          local cur = tonumber(redis.call('ZSCORE', KEYS[1], old))
          if cur and cur >= s then
            return {tostring(cur), redis.call('ZREVRANK', KEYS[1], old)}
          end
          name = string.sub(old, 47)
          redis.call('ZREM', KEYS[1], old)
        end
        local member = ARGV[3] .. name
        redis.call('ZADD', KEYS[1], s, member)
        redis.call('HSET', KEYS[2], ARGV[1], member)
        return {ARGV[2], redis.call('ZREVRANK', KEYS[1], member)}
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

    // A rename rewrites the player's member on a board, keeping its time stamp and score.
    // KEYS: scores, entries. ARGV: player id, name.
    const string RenameScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if not old then return 0 end
        local score = redis.call('ZSCORE', KEYS[1], old)
        local member = string.sub(old, 1, 46) .. ARGV[2]
        if score then
          redis.call('ZREM', KEYS[1], old)
          redis.call('ZADD', KEYS[1], score, member)
        end
        redis.call('HSET', KEYS[2], ARGV[1], member)
        return 1
        """;

    // Takes a player's entry off a board. KEYS: scores, entries. ARGV: player id. Reply: 1 when there was one.
    const string RemoveScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if not old then return 0 end
        redis.call('ZREM', KEYS[1], old)
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    readonly IDatabase db;
    readonly TimeProvider clock;

    public RankingStore(IConnectionMultiplexer redis, TimeProvider clock)
    {
        db = redis.GetDatabase();
        this.clock = clock;
    }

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

    static readonly RedisValue[] AuthFields = [Keys.TokenHashField, Keys.NameField];

    /// <summary>The stored token hash and name of a player; nulls for an unknown player.</summary>
    public async Task<(byte[]? TokenHash, string? Name)> CredentialsAsync(string id)
    {
        var values = await db.HashGetAsync(Keys.Player(id), AuthFields);
        return ((byte[]?)values[0], values[1].HasValue ? values[1].ToString() : null);
    }

    public Task<bool> ExistsAsync(string id) => db.KeyExistsAsync(Keys.Player(id));

    /// <summary>The player's own name first, then each board's copy.</summary>
    public async Task RenameAsync(string id, string name)
    {
        await db.HashSetAsync(Keys.Player(id), Keys.NameField, name);
        await Task.WhenAll(Boards.All.Select(board =>
            db.ScriptEvaluateAsync(RenameScript, [Keys.Scores(board), Keys.Entries(board)], [id, name])));
    }

    /// <summary>Keep the best of the stored and the new score; the best and its 1-based rank.</summary>
    public async Task<(long Best, long Rank)> SubmitAsync(string board, string id, string name, long score)
    {
        var stamp = Keys.Member(id, clock.GetUtcNow().ToUnixTimeMilliseconds(), "");
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
            [Keys.Scores(board), Keys.Entries(board)], [id, score, stamp, name]))!;
        // A daily board goes by itself once its 30 days are over.
        if (Boards.DailyExpiry(board) is { } until)
            await Task.WhenAll(db.KeyExpireAsync(Keys.Scores(board), until.UtcDateTime), db.KeyExpireAsync(Keys.Entries(board), until.UtcDateTime));
        long best = (long)(double)reply[0];
        // A player with a score is kept for good (a first score is always a new best); sent without waiting.
        if (best == score) db.KeyPersist(Keys.Player(id), CommandFlags.FireAndForget);
        return (best, (long)reply[1] + 1);
    }

    /// <summary>The ranking reply of a player; null for an unknown player.</summary>
    public async Task<LeaderBoardData?> RankingAsync(string board, string id, int above, int around)
    {
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(RankingScript,
            [Keys.Scores(board), Keys.Entries(board)], [id, above, around]))!;
        long rank = (long)reply[1];
        // A player on the board surely exists; only an unranked one needs the look-up.
        if (rank < 0 && !await ExistsAsync(id)) return null;
        return new LeaderBoardData(
            rank >= 0 ? (long)(double)reply[0] : 0,
            rank + 1,
            Tokens.Avatar(id),
            Entries((RedisResult[])reply[2]!, 0),
            Entries((RedisResult[])reply[4]!, (long)reply[3]));
    }

    /// <summary>Take the player's entry off the board; whether there was one.</summary>
    public async Task<bool> RemoveAsync(string board, string id) =>
        (long)await db.ScriptEvaluateAsync(RemoveScript, [Keys.Scores(board), Keys.Entries(board)], [id]) == 1;

    public async Task<TopReply> TopAsync(string board, int count)
    {
        var top = await db.SortedSetRangeByRankWithScoresAsync(Keys.Scores(board), 0, count - 1, Order.Descending);
        var entries = new TopEntry[top.Length];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new TopEntry(i + 1, Keys.Parse(top[i].Element!).Name, (long)top[i].Score);
        return new TopReply(board, entries);
    }

    static RankingEntry[] Entries(RedisResult[] flat, long firstRank)
    {
        var entries = new RankingEntry[flat.Length / 2];
        for (int i = 0; i < entries.Length; i++)
        {
            long rank = firstRank + i + 1;
            var (id, name) = Keys.Parse((string)flat[2 * i]!);
            entries[i] = new RankingEntry(name, (long)(double)flat[2 * i + 1], Tokens.Avatar(id), rank, rank);
        }
        return entries;
    }
}

public static class StoreErrors
{
    /// <summary>Whether an exception means Redis could not be reached or could not answer in time.</summary>
    public static bool IsUnavailable(Exception e) => e is RedisConnectionException or RedisTimeoutException
        || (e is RedisServerException s && (s.Message.StartsWith("LOADING", StringComparison.Ordinal)
            || s.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)));
}
