using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>The service's Redis commands: players, best scores and ranks.</summary>
public sealed class RankingStore
{
    // Keeps the better of the stored and the new score. A new best moves the player to a member
    // stamped with the moment it was reached, so equal scores rank whoever got there first.
    // KEYS: scores, entries, names. ARGV: player id, score, new member, name. Reply: {best, 0-based rank}.
    const string SubmitScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local s = tonumber(ARGV[2])
        if old then
          local cur = tonumber(redis.call('ZSCORE', KEYS[1], old))
          if cur and cur >= s then
            return {tostring(cur), redis.call('ZREVRANK', KEYS[1], old)}
          end
          redis.call('ZREM', KEYS[1], old)
        else
          redis.call('HSETNX', KEYS[3], ARGV[1], ARGV[4])
        end
        redis.call('ZADD', KEYS[1], s, ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        return {ARGV[2], redis.call('ZREVRANK', KEYS[1], ARGV[3])}
        """;

    // The player's best and 0-based rank (-1 when not on the board), the best players above it and
    // the ones around it, each range as id/score/name triples.
    // KEYS: scores, entries, names. ARGV: player id, how many above, how many around.
    const string RankingScript = """
        local unpack = unpack or table.unpack
        local function named(flat)
          local out = {}
          if #flat == 0 then return out end
          local ids = {}
          for i = 1, #flat, 2 do ids[#ids + 1] = string.match(flat[i], ':(.*)$') or flat[i] end
          local names = redis.call('HMGET', KEYS[3], unpack(ids))
          for i = 1, #ids do
            out[#out + 1] = ids[i]
            out[#out + 1] = flat[2 * i]
            out[#out + 1] = names[i] or ''
          end
          return out
        end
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
        return {best, rank, named(pre), first, named(near)}
        """;

    // KEYS: scores, names. ARGV: count. Reply: id/score/name triples, best first.
    const string TopScript = """
        local unpack = unpack or table.unpack
        local flat = redis.call('ZREVRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1, 'WITHSCORES')
        local out = {}
        if #flat == 0 then return out end
        local ids = {}
        for i = 1, #flat, 2 do ids[#ids + 1] = string.match(flat[i], ':(.*)$') or flat[i] end
        local names = redis.call('HMGET', KEYS[2], unpack(ids))
        for i = 1, #ids do
          out[#out + 1] = ids[i]
          out[#out + 1] = flat[2 * i]
          out[#out + 1] = names[i] or ''
        end
        return out
        """;

    // A rename reaches the board's copy only where the player already has an entry.
    // KEYS: entries, names. ARGV: player id, name.
    const string RenameScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1 then redis.call('HSET', KEYS[2], ARGV[1], ARGV[2]) end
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
            db.ScriptEvaluateAsync(RenameScript, [Keys.Entries(board), Keys.Names(board)], [id, name])));
    }

    /// <summary>Keep the best of the stored and the new score; the best and its 1-based rank.</summary>
    public async Task<(long Best, long Rank)> SubmitAsync(string board, string id, string name, long score)
    {
        var member = Keys.Member(id, clock.GetUtcNow().ToUnixTimeMilliseconds());
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
            [Keys.Scores(board), Keys.Entries(board), Keys.Names(board)], [id, score, member, name]))!;
        return ((long)(double)reply[0], (long)reply[1] + 1);
    }

    /// <summary>The ranking reply of a player; null for an unknown player.</summary>
    public async Task<LeaderBoardData?> RankingAsync(string board, string id, int above, int around)
    {
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(RankingScript,
            [Keys.Scores(board), Keys.Entries(board), Keys.Names(board)], [id, above, around]))!;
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

    public async Task<TopReply> TopAsync(string board, int count)
    {
        var flat = (RedisResult[])(await db.ScriptEvaluateAsync(TopScript, [Keys.Scores(board), Keys.Names(board)], [count]))!;
        var entries = new TopEntry[flat.Length / 3];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new TopEntry(i + 1, (string?)flat[3 * i + 2] ?? "", (long)(double)flat[3 * i + 1]);
        return new TopReply(board, entries);
    }

    static RankingEntry[] Entries(RedisResult[] flat, long firstRank)
    {
        var entries = new RankingEntry[flat.Length / 3];
        for (int i = 0; i < entries.Length; i++)
        {
            long rank = firstRank + i + 1;
            var id = (string)flat[3 * i]!;
            entries[i] = new RankingEntry((string?)flat[3 * i + 2] ?? "", (long)(double)flat[3 * i + 1], Tokens.Avatar(id), rank, rank);
        }
        return entries;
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
