using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// The service's Redis commands: players, best scores and ranks. A board of one part is read and
/// written in one script call; a board of several parts (see <see cref="BoardLayout"/>) writes
/// the player's own part, then counts the better entries of the other parts side by side. With the
/// embedded store, ranks and ranges come from a <see cref="BoardIndex"/> beside the sorted set.
/// </summary>
public sealed class RankingStore
{
    // Keeps the better of the stored and the new score. A new best moves the player to a member
    // stamped with the moment it was reached, so equal scores rank whoever got there first. The
    // name already on the board wins over the one read with the token: only renames change it.
    // KEYS: scores, entries. ARGV: player id, score, new member's stamp and id part, name, 1 = rank
    // wanted, 1 = the name may be out of date. Reply: {best, 0-based rank in this part (-1 when not
    // wanted), member}, or {'?'} when a first entry would need a name known to be current.
    const string KeepBestLua = """
        local function keep_best(name, want, needs_name)
          local old = redis.call('HGET', KEYS[2], ARGV[1])
          local s = tonumber(ARGV[2])
          if not old and needs_name then return {'?'} end
          if old then
            local cur = tonumber(redis.call('ZSCORE', KEYS[1], old))
            if cur and cur >= s then
              return {tostring(cur), want and redis.call('ZREVRANK', KEYS[1], old) or -1, old}
            end
            name = string.sub(old, 47)
            redis.call('ZREM', KEYS[1], old)
          end
          local member = ARGV[3] .. name
          redis.call('ZADD', KEYS[1], s, member)
          redis.call('HSET', KEYS[2], ARGV[1], member)
          return {ARGV[2], want and redis.call('ZREVRANK', KEYS[1], member) or -1, member}
        end
        """;

    const string SubmitScript = KeepBestLua + "\nreturn keep_best(ARGV[4], ARGV[5] == '1', ARGV[6] == '1')";

    /// <summary>The keep-the-best write a submission runs on its part (KEYS and ARGV as above), for benchmarks of the store alone.</summary>
    public static string SubmitWrite => SubmitScript;

    // The same in one call with the token's check, where the player's key and the board's part may
    // share a script (one server, not a cluster): a first entry takes the player's current name,
    // and the player, now on a board, is kept for good. The hashes compared are SHA-256 of the
    // tokens, so the compare's timing tells nothing about a token.
    // KEYS: scores, entries, player. ARGV: player id, score, stamp, 1 = rank wanted, token hash.
    // Reply: as above with the player's name added, or {'!'} when the token is not the player's.
    const string SignedSubmitScript = KeepBestLua + """

        local who = redis.call('HMGET', KEYS[3], 'tok', 'name')
        if who[1] ~= ARGV[5] then return {'!'} end
        redis.call('PERSIST', KEYS[3])
        local reply = keep_best(who[2] or '', ARGV[4] == '1', false)
        reply[4] = who[2] or ''
        return reply
        """;

    // How many entries of a part rank above a score and member (of this part or not): those with a
    // higher score, and among equal scores (held in member order) those with a greater member,
    // found by halving. KEYS: scores. ARGV: score, member.
    const string CountLua = """
        local function better(key, s, m)
          m = string.sub(m, 1, 45)
          local n = redis.call('ZCOUNT', key, '(' .. s, '+inf')
          local lo, hi = n, n + redis.call('ZCOUNT', key, s, s)
          while lo < hi do
            local mid = math.floor((lo + hi) / 2)
            local x = string.sub(redis.call('ZREVRANGE', key, mid, mid)[1], 1, 45)
            if x > m then lo = mid + 1 else hi = mid end
          end
          return lo
        end
        """;

    // The same for several (score, member) pairs at once, one count each in their order. Most
    // are a score whose equal entries all rank above the member (a best just reached has the
    // newest stamp): the count of scores at least as high, checked by the lowest equal member;
    // the others go to the halving search. KEYS: scores. ARGV: score, member, score, member, ...
    const string CountsScript = CountLua + """

        local counts = {}
        for i = 1, #ARGV, 2 do
          local s, m = ARGV[i], string.sub(ARGV[i + 1], 1, 45)
          local n = redis.call('ZCOUNT', KEYS[1], s, '+inf')
          local lowest = redis.call('ZRANGEBYSCORE', KEYS[1], s, s, 'LIMIT', 0, 1)[1]
          if lowest and string.sub(lowest, 1, 45) <= m then n = better(KEYS[1], s, m) end
          counts[#counts + 1] = n
        end
        return counts
        """;

    // The player's best and 0-based rank in its part (-1 when not on it), the best entries above it
    // (all ARGV[2] of them when ARGV[4] is 1: other parts may hold fewer above) and the entries
    // around it, each range as member/score pairs, and the player's member. The best entries are
    // left out for a player ranked ARGV[5] or lower (or not on the board) when ARGV[5] is not 0:
    // the service holds that many of the best itself (see FreshTop).
    // ARGV[6], when not empty, is the player's member as last seen: still on the board, it is the
    // current one (a member replaced or taken off leaves the sorted set), else it is looked up.
    // KEYS: scores, entries. ARGV: player id, how many above, how many around, 1 = whole top, held, member seen.
    const string RankingScript = """
        local above = tonumber(ARGV[2])
        local around = tonumber(ARGV[3])
        local held = tonumber(ARGV[5])
        local member = false
        local rank = false
        if ARGV[6] ~= '' then
          rank = redis.call('ZREVRANK', KEYS[1], ARGV[6])
          if rank then member = ARGV[6] end
        end
        if not rank then
          member = redis.call('HGET', KEYS[2], ARGV[1])
          if member then rank = redis.call('ZREVRANK', KEYS[1], member) end
        end
        local best = '0'
        local pre = {}
        local near = {}
        local first = 0
        if rank then
          local n = above
          if ARGV[4] ~= '1' then n = math.min(above, rank) end
          if held > 0 and rank >= held then n = 0 end
          if n > 0 then pre = redis.call('ZREVRANGE', KEYS[1], 0, n - 1, 'WITHSCORES') end
          first = math.max(0, rank - around)
          near = redis.call('ZREVRANGE', KEYS[1], first, rank + around, 'WITHSCORES')
          -- The player's own score is in the window, as the second of its pair.
          best = near[(rank - first) * 2 + 2]
        else
          rank = -1
          member = ''
          if above > 0 and held == 0 then pre = redis.call('ZREVRANGE', KEYS[1], 0, above - 1, 'WITHSCORES') end
        end
        return {best, rank, pre, first, near, member}
        """;

    // Another part's share of a ranking reply: how many rank above the player, its best entries
    // and the entries either side of the player's place in it.
    // KEYS: scores. ARGV: score, member, how many above, how many around.
    const string WindowScript = CountLua + "\n" + """
        local c = better(KEYS[1], ARGV[1], ARGV[2])
        local above = tonumber(ARGV[3])
        local around = tonumber(ARGV[4])
        local pre = {}
        if above > 0 then pre = redis.call('ZREVRANGE', KEYS[1], 0, above - 1, 'WITHSCORES') end
        local first = math.max(0, c - around)
        local near = {}
        if c + around > first then near = redis.call('ZREVRANGE', KEYS[1], first, c + around - 1, 'WITHSCORES') end
        return {c, pre, first, near}
        """;

    // A rename rewrites the player's member on a board, keeping its time stamp and score.
    // KEYS: scores, entries. ARGV: player id, name. Reply: {score, member}, or 0 when not on the board.
    const string RenameScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if not old then return 0 end
        local score = redis.call('ZSCORE', KEYS[1], old)
        local member = string.sub(old, 1, 46) .. ARGV[2]
        if not score then return 0 end
        redis.call('ZREM', KEYS[1], old)
        redis.call('ZADD', KEYS[1], score, member)
        redis.call('HSET', KEYS[2], ARGV[1], member)
        return {score, member}
        """;

    /// <summary>
    /// Writes an entry into a part unless the part already holds one as good for that player; used
    /// to fill a board's next layout, by a re-split and by every write while it runs. Repeating it
    /// changes nothing, and the order of two copies does not matter: the better entry stays.
    /// KEYS: scores, entries. ARGV: player id, score, member. Reply: 1 when written.
    /// </summary>
    public const string CopyScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local s = tonumber(ARGV[2])
        if old then
          local cur = tonumber(redis.call('ZSCORE', KEYS[1], old))
          if cur and (cur > s or (cur == s and string.sub(old, 1, 45) >= string.sub(ARGV[3], 1, 45))) then return 0 end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], s, ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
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

    readonly IConnectionMultiplexer[] connections;
    readonly IDatabase[] databases;
    int turn;
    readonly TimeProvider clock;
    readonly BoardLayouts layouts;
    readonly BoardIndexes? indexes;
    readonly LogCommitter? committer;
    readonly int replicaAcks;
    readonly int timeoutMs;

    public RankingStore(IConnectionMultiplexer redis, TimeProvider clock, BoardLayouts layouts, RankingOptions? options = null,
        BoardIndexes? indexes = null, StoreConnections? pool = null, LogCommitter? committer = null)
    {
        this.committer = committer;
        connections = [redis, .. pool?.More ?? []];
        databases = connections.Select(c => c.GetDatabase()).ToArray();
        readDb = pool?.Reads?.GetDatabase();
        this.clock = clock;
        this.layouts = layouts;
        this.indexes = indexes;
        replicaAcks = options?.ReplicaAcks ?? 0;
        timeoutMs = options?.StoreTimeoutMs ?? 2000;
    }

    /// <summary>
    /// With <see cref="RankingOptions.ReplicaAcks"/> set, wait until that many replicas (or as many
    /// as the shard has connected: after a failover the new master may have none) hold the writes
    /// made so far to the key's shard. WAIT holds up the connection it is sent on, so one WAIT
    /// serves every write acknowledged before it was sent (they share the connection).
    /// </summary>
    Task ReplicatedAsync(int connection, RedisKey key)
    {
        if (replicaAcks <= 0) return Task.CompletedTask;
        var server = connections[connection].GetServer(key);
        return waits.GetOrAdd((connection, server.EndPoint), _ => new GroupedCall(() => CopiedAsync(server))).JoinAsync();
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<(int, System.Net.EndPoint), GroupedCall> waits = new();

    async Task CopiedAsync(IServer server)
    {
        // WAIT counts the writes made on its own connection: the same one as the writes'.
        int wanted = Math.Min(replicaAcks, await ConnectedReplicasAsync(server, fresh: false));
        if (wanted == 0) return;
        var copies = (long)await server.ExecuteAsync("WAIT", wanted, timeoutMs);
        if (copies < wanted && copies < await ConnectedReplicasAsync(server, fresh: true))
            throw new StoreBusyException("write not copied to a replica in time");
    }

    readonly Dictionary<System.Net.EndPoint, (long At, int Count)> replicas = [];

    /// <summary>How many replicas a master has connected now (ROLE), read at most twice a second unless fresh.</summary>
    async Task<int> ConnectedReplicasAsync(IServer server, bool fresh)
    {
        long now = Environment.TickCount64;
        lock (replicas)
            if (!fresh && replicas.TryGetValue(server.EndPoint, out var known) && now - known.At < 500) return known.Count;
        var role = (RedisResult[])(await server.ExecuteAsync("ROLE"))!;
        int count = role.Length >= 3 && (string?)role[0] == "master" ? ((RedisResult[])role[2]!).Length : 0;
        lock (replicas) replicas[server.EndPoint] = (now, count);
        return count;
    }

    public BoardLayout Layout(string board) => layouts.Current(board);

    /// <summary>The next connection of the pool, in turn (the store may answer each connection's commands one at a time).</summary>
    int Pick() => connections.Length == 1 ? 0 : (int)((uint)Interlocked.Increment(ref turn) % (uint)connections.Length);

    IDatabase db => databases[Pick()];

    // Where writes wait for replicas, a WAIT holds up every command behind it on its connection
    // until the replica has answered: reads (tokens, counts, rankings, tops) go on a connection
    // of their own, which never carries a WAIT, so none of them waits out another's write.
    readonly IDatabase? readDb;

    IDatabase reads => readDb ?? db;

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

    public async Task RegisterAsync(string id, string name, byte[] tokenHash)
    {
        int c = Pick();
        await databases[c].HashSetAsync(Keys.Player(id),
        [
            new HashEntry(Keys.NameField, name),
            new HashEntry(Keys.TokenHashField, tokenHash),
            new HashEntry(Keys.CreatedField, clock.GetUtcNow().ToUnixTimeMilliseconds()),
        ]);
        await ReplicatedAsync(c, Keys.Player(id));
        await DurableAsync();
        Remember(id, tokenHash, name, Environment.TickCount64);
    }

    /// <summary>With the embedded store's log, wait for a commit holding the writes made so far.</summary>
    Task DurableAsync() => committer?.CommittedAsync() ?? Task.CompletedTask;

    static readonly RedisValue[] AuthFields = [Keys.TokenHashField, Keys.NameField];

    /// <summary>
    /// The stored token hash and name of a player; nulls for an unknown (or banned) player. Unless
    /// <paramref name="fresh"/>, a player read lately is answered from what this instance kept.
    /// </summary>
    public async Task<(byte[]? TokenHash, string? Name)> CredentialsAsync(string id, bool fresh = false)
    {
        long now = Environment.TickCount64;
        if (!fresh && known.TryGetValue(id, out var seen) && now - seen.At < KnownForMs) return (seen.TokenHash, seen.Name);
        var values = await reads.HashGetAsync(Keys.Player(id), AuthFields);
        var found = ((byte[]?)values[0], values[1].HasValue ? values[1].ToString() : null);
        if (found.Item1 != null) Remember(id, found.Item1, found.Item2, now);
        return found;
    }

    // Players seen lately: a submission needs no look-up of the token's hash while its player was
    // read less than KnownForMs ago, so a ban or a rename through another instance takes effect
    // here within that time (an entry taken off through this one forgets the player at once). The
    // name kept here only names a player's first entry on a board (the board's copy wins after).
    const long KnownForMs = 10_000;
    const int KnownAtMost = 200_000;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (byte[] TokenHash, string? Name, long At)> known = new(StringComparer.Ordinal);

    void Remember(string id, byte[] tokenHash, string? name, long now) => Keep(known, ref knownAdded, id, (tokenHash, name, now));

    int knownAdded, membersAdded;

    /// <summary>
    /// Put a value in one of the kept-for-a-while maps, which is emptied once it has taken
    /// <see cref="KnownAtMost"/> new keys (counted here: a map's own count takes every one of its locks).
    /// </summary>
    static void Keep<TKey, TValue>(System.Collections.Concurrent.ConcurrentDictionary<TKey, TValue> map, ref int added, TKey key, TValue value)
        where TKey : notnull
    {
        if (map.TryAdd(key, value))
        {
            if (Interlocked.Increment(ref added) < KnownAtMost) return;
            Interlocked.Exchange(ref added, 0);
            map.Clear();
        }
        else map[key] = value;
    }

    public Task<bool> ExistsAsync(string id) => reads.KeyExistsAsync(Keys.Player(id));

    /// <summary>The player's own name first, then each board's copy.</summary>
    public async Task RenameAsync(string id, string name)
    {
        await db.HashSetAsync(Keys.Player(id), Keys.NameField, name);
        if (known.TryGetValue(id, out var seen)) known[id] = (seen.TokenHash, name, Environment.TickCount64);
        await Task.WhenAll(Boards.Open().Select(async board =>
        {
            if (!await BoardAsync(board, create: false)) return;
            var tag = layouts.Current(board).TagOf(id);
            var reply = await db.ScriptEvaluateAsync(RenameScript, [Keys.Scores(tag), Keys.Entries(tag)], [id, name]);
            if (layouts.Next(board) is { } next)
                await db.ScriptEvaluateAsync(RenameScript, [Keys.Scores(next.TagOf(id)), Keys.Entries(next.TagOf(id))], [id, name]);
            if (indexes != null && reply.Resp2Type == ResultType.Array)
            {
                var pair = (RedisResult[])reply!;
                indexes[board].Apply(id, (long)(double)pair[0], (string)pair[1]!, rename: true);
            }
        }));
        // A name among the held best ones shows anew at once (through this instance).
        heldTops.Clear();
        await DurableAsync();
    }

    /// <summary>Keep the best of the stored and the new score; the best and its 1-based rank.</summary>
    public async Task<(long Best, long Rank)> SubmitAsync(string board, string id, string name, long score)
    {
        await BoardAsync(board, create: true);
        var layout = layouts.Current(board);
        var tag = layout.TagOf(id);
        var stamp = Keys.Member(id, clock.GetUtcNow().ToUnixTimeMilliseconds(), "");
        bool rankHere = indexes == null;
        int c = Pick();
        var db = databases[c];
        // A name remembered a while ago may have been changed through another instance: a board's
        // first entry then reads the current one (its other entries carry the board's own copy).
        bool nameOld = !known.TryGetValue(id, out var seen) || Environment.TickCount64 - seen.At >= KnownForMs;
        var elsewhere = CountElsewhere(board, id, layout, tag, score, stamp);
        var reply = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
            [Keys.Scores(tag), Keys.Entries(tag)], [id, score, stamp, name, rankHere ? "1" : "0", nameOld ? "1" : "0"]))!;
        if (reply.Length == 1)
        {
            name = (string?)await reads.HashGetAsync(Keys.Player(id), Keys.NameField) ?? name;
            reply = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript,
                [Keys.Scores(tag), Keys.Entries(tag)], [id, score, stamp, name, rankHere ? "1" : "0", "0"]))!;
        }
        // A player with a score is kept for good (a first score is always a new best); sent without waiting.
        if ((long)(double)reply[0] == score) db.KeyPersist(Keys.Player(id), CommandFlags.FireAndForget);
        return await SubmittedAsync(board, layout, tag, id, c, reply, score, stamp, elsewhere);
    }

    /// <summary>
    /// Whether a submission's token can be checked by the submit script itself (one store call):
    /// on one server, not on a cluster, where the player's key and the board's part lie apart.
    /// </summary>
    public bool ChecksTokens
    {
        get
        {
            if (checksTokens is { } known) return known;
            var servers = connections[0].GetServers();
            // Not known before the first connection: the two-call way is right on either.
            if (!servers.Any(s => s.IsConnected)) return false;
            checksTokens = servers.All(s => s.ServerType != ServerType.Cluster);
            return checksTokens.Value;
        }
    }

    bool? checksTokens;

    /// <summary>
    /// <see cref="SubmitAsync"/> with the token's check in the same store call (see
    /// <see cref="ChecksTokens"/>): the best, its rank and the player's name, or null when the
    /// token is not the player's (or the player is unknown or banned; nothing is written then).
    /// </summary>
    public async Task<(long Best, long Rank, string Name)?> SubmitSignedAsync(string board, string id, byte[] tokenHash, long score)
    {
        await BoardAsync(board, create: true);
        var layout = layouts.Current(board);
        var tag = layout.TagOf(id);
        var stamp = Keys.Member(id, clock.GetUtcNow().ToUnixTimeMilliseconds(), "");
        int c = Pick();
        var elsewhere = CountElsewhere(board, id, layout, tag, score, stamp);
        var reply = (RedisResult[])(await databases[c].ScriptEvaluateAsync(SignedSubmitScript,
            [Keys.Scores(tag), Keys.Entries(tag), Keys.Player(id)], [id, score, stamp, indexes == null ? "1" : "0", tokenHash]))!;
        if (reply.Length == 1)
        {
            // The store says no: what this instance remembers of the player (a token since banned) is no longer to be trusted.
            known.TryRemove(id, out _);
            if (elsewhere is { } counted) await Settled(counted.Count);
            return null;
        }
        var (best, rank) = await SubmittedAsync(board, layout, tag, id, c, reply, score, stamp, elsewhere);
        return (best, rank, (string)reply[3]!);
    }

    /// <summary>What follows a part's submit script: the next layout's copy, replicas, the log, the rank over all parts.</summary>
    /// <remarks>
    /// On a board of several parts, <paramref name="elsewhere"/> counted the other parts' better
    /// entries side by side with the write, for the entry the write was expected to leave (see
    /// <see cref="CountElsewhere"/>): when that is the entry it left, it is the count wanted; else
    /// the count for the entry left follows.
    /// </remarks>
    async Task<(long Best, long Rank)> SubmittedAsync(string board, BoardLayout layout, string tag, string id, int c, RedisResult[] reply,
        long score, string stamp, (Task<long> Count, long Score, string Member)? elsewhere)
    {
        long best = (long)(double)reply[0];
        long rank = (long)reply[1];
        string member = (string)reply[2]!;
        if (indexes == null) SeeMember(board, id, member, rank, best);
        var db = databases[c];
        if (layouts.Next(board) is { } next)
        {
            var to = next.TagOf(id);
            await db.ScriptEvaluateAsync(CopyScript, [Keys.Scores(to), Keys.Entries(to)], [id, best, member]);
            await ExpireDailyAsync(db, board, to);
            await ReplicatedAsync(c, Keys.Scores(to));
        }
        await ExpireDailyAsync(db, board, tag);
        await ReplicatedAsync(c, Keys.Scores(tag));
        await DurableAsync();
        if (indexes != null)
        {
            var index = indexes[board];
            index.Apply(id, best, member);
            rank = index.Better(best, member);
        }
        else if (elsewhere is { } counted)
        {
            bool newBest = best == score && member.StartsWith(stamp, StringComparison.Ordinal);
            if (newBest ? counted.Member == stamp && counted.Score == score : counted.Member == member && counted.Score == best)
                rank += await counted.Count;
            else
            {
                await Settled(counted.Count);
                rank += await BetterElsewhereAsync(layout, tag, best, member);
            }
        }
        return (best, rank + 1);
    }

    /// <summary>A day's board goes by itself once its 30 days are over: each part written is set to expire then.</summary>
    static Task ExpireDailyAsync(IDatabase db, string board, string tag) =>
        Boards.DailyExpiry(board) is { } until
            ? Task.WhenAll(db.KeyExpireAsync(Keys.Scores(tag), until.UtcDateTime), db.KeyExpireAsync(Keys.Entries(tag), until.UtcDateTime))
            : Task.CompletedTask;

    /// <summary>
    /// Have the board's layout (and, on the embedded store, its index) here: the four modes' are
    /// loaded at start, a day's board when first used. False for a day's board that has none and
    /// was not to be made (see <see cref="BoardLayouts.EnsureAsync"/>).
    /// </summary>
    async Task<bool> BoardAsync(string board, bool create)
    {
        if (!await layouts.EnsureAsync(board, create)) return false;
        if (indexes != null) await indexes.EnsureAsync(db, board, layouts);
        return true;
    }

    /// <summary>
    /// The other parts' count for a submission about to be written (see <see cref="SubmittedAsync"/>),
    /// for the entry it will most likely leave: the player's best as this instance last saw it
    /// when the score does not pass that (most submissions are not a new best), else the
    /// submitted score with the new stamp. Null on one part or with the index.
    /// </summary>
    (Task<long> Count, long Score, string Member)? CountElsewhere(string board, string id, BoardLayout layout, string tag, long score, string stamp)
    {
        if (layout.Parts == 1 || indexes != null) return null;
        var seen = MemberSeen(board, id);
        return seen.Member.Length > 0 && score <= seen.Best
            ? (BetterElsewhereAsync(layout, tag, seen.Best, seen.Member), seen.Best, seen.Member)
            : (BetterElsewhereAsync(layout, tag, score, stamp), score, stamp);
    }

    /// <summary>Wait out a count no longer wanted, whatever became of it.</summary>
    static async Task Settled(Task task)
    {
        try { await task; }
        catch (Exception e) when (StoreErrors.IsUnavailable(e) || e is RedisException) { }
    }

    async Task<long> BetterElsewhereAsync(BoardLayout layout, string ownTag, long score, string member)
    {
        var counts = new List<Task<long>>(layout.Parts);
        foreach (var tag in layout.Tags)
            if (tag != ownTag) counts.Add(BetterInPartAsync(Keys.Scores(tag), score, member));
        long sum = 0;
        foreach (var c in await Task.WhenAll(counts)) sum += c;
        return sum;
    }

    /// <summary>
    /// How many entries of a part rank above <paramref name="score"/> and <paramref name="member"/>.
    /// The counts wanted of a part meanwhile go to the store together, one script call for all of
    /// them (see <see cref="PartCounts"/>): a count costs the store a few look-ups instead of a call.
    /// </summary>
    Task<long> BetterInPartAsync(RedisKey scores, long score, string member) =>
        partCounts.GetOrAdd(scores, key => new PartCounts(pairs => reads.ScriptEvaluateAsync(CountsScript, [key], pairs))).CountAsync(score, member);

    readonly System.Collections.Concurrent.ConcurrentDictionary<RedisKey, PartCounts> partCounts = new();

    // Each player's member on a board as last seen here: a ranking reply tries it first and
    // spares the store the look-up of the player's entry (a member no longer on the board is
    // looked up as before). With it the 0-based rank in its part seen then, where the next reply
    // looks first, and the best, which a submission to a board in parts counts the other parts
    // for when it does not pass it. Cleared when full, like the players seen lately.
    readonly System.Collections.Concurrent.ConcurrentDictionary<(string Board, string Id), (string Member, long Rank, long Best)> membersSeen = new();

    (string Member, long Rank, long Best) MemberSeen(string board, string id) => membersSeen.TryGetValue((board, id), out var m) ? m : ("", -1, 0);

    void SeeMember(string board, string id, string member, long rank, long best) => Keep(membersSeen, ref membersAdded, (board, id), (member, rank, best));

    /// <summary>The ranking reply of a player; null for an unknown player.</summary>
    public async Task<LeaderBoardData?> RankingAsync(string board, string id, int above, int around)
    {
        await BoardAsync(board, create: true);
        if (indexes != null) return await IndexedRankingAsync(indexes[board], id, above, around);
        var layout = layouts.Current(board);
        var tag = layout.TagOf(id);
        bool split = layout.Parts > 1;
        var held = above > 0 ? FreshTop(board) : null;
        var seen = MemberSeen(board, id);
        if (!split && seen.Member.Length > 0 && await PlainRankingAsync(board, tag, id, seen, above, around, held) is { } plain) return plain;
        var reply = (RedisResult[])(await reads.ScriptEvaluateAsync(RankingScript,
            [Keys.Scores(tag), Keys.Entries(tag)], [id, above, around, split ? "1" : "0", held?.Count ?? 0, seen.Member]))!;
        long rank = (long)reply[1];
        if (rank >= 0) SeeMember(board, id, (string)reply[5]!, rank, (long)(double)reply[0]);
        // A player on the board surely exists; only an unranked one needs the look-up.
        if (rank < 0 && !await ExistsAsync(id)) return null;
        long best = rank >= 0 ? (long)(double)reply[0] : 0;
        // Far enough down (or not on the board), the best above come from the held ones.
        if (held != null && (rank < 0 || rank >= held.Count)) held = held.GetRange(0, above);
        else held = null;
        if (!split)
            return new LeaderBoardData(best, rank + 1, Tokens.Avatar(id),
                Entries(held ?? Pairs((RedisResult[])reply[2]!), 0),
                Entries(Pairs((RedisResult[])reply[4]!), (long)reply[3]));

        // Several parts: the player's place is the sum of the better entries of every part, the
        // best ones a merge of each part's best, the neighbours the nearest of each part's.
        string member = (string)reply[5]!;
        var tops = new List<(long, string)>(Pairs((RedisResult[])reply[2]!));
        var near = new List<(long, string)>(Pairs((RedisResult[])reply[4]!));
        var others = layout.Tags.Where(t => t != tag).ToArray();
        if (rank >= 0)
        {
            var windows = await Task.WhenAll(others.Select(t =>
                reads.ScriptEvaluateAsync(WindowScript, [Keys.Scores(t)], [best, member, held != null ? 0 : above, around])));
            foreach (var w in windows)
            {
                var parts = (RedisResult[])w!;
                rank += (long)parts[0];
                tops.AddRange(Pairs((RedisResult[])parts[1]!));
                near.AddRange(Pairs((RedisResult[])parts[3]!));
            }
        }
        else if (above > 0 && held == null)
        {
            var lists = await Task.WhenAll(others.Select(t => reads.SortedSetRangeByRankWithScoresAsync(Keys.Scores(t), 0, above - 1, Order.Descending)));
            foreach (var l in lists) tops.AddRange(l.Select(e => ((long)e.Score, (string)e.Element!)));
        }
        if (held != null) tops = held;
        else tops.Sort(RankOrder);
        var pre = tops.Take(rank >= 0 ? (int)Math.Min(above, rank) : above).ToList();
        if (rank < 0) return new LeaderBoardData(0, 0, Tokens.Avatar(id), Entries(pre, 0), []);
        near.Sort(RankOrder);
        int self = near.FindIndex(e => e.Item2 == member);
        int from = Math.Max(0, self - around);
        var window = near.GetRange(from, Math.Min(near.Count, self + around + 1) - from);
        return new LeaderBoardData(best, rank + 1, Tokens.Avatar(id), Entries(pre, 0), Entries(window, rank - (self - from)));
    }

    // How far either side of the rank last seen a ranking reply reads: a player who moved by no more
    // than this since is answered in one round trip.
    const int RankSlack = 4;

    /// <summary>
    /// The ranking reply of a player on a one-part board whose member this instance saw lately, from
    /// plain commands instead of the script: a few microseconds of Redis against the script's
    /// eighteen, and Redis's one core is what bounds these replies. The rank, a window around the
    /// rank last seen and (near the top) the best go out together; when the player has moved
    /// further than the window holds, the window is read again around the rank found. Null when
    /// the member is no longer on the board, or the board moved between the reads so that the
    /// window does not hold the player where the rank said: the script then answers from one moment.
    /// </summary>
    async Task<LeaderBoardData?> PlainRankingAsync(string board, string tag, string id, (string Member, long Rank, long Best) seen, int above, int around,
        List<(long Score, string Member)>? held)
    {
        var scores = Keys.Scores(tag);
        string member = seen.Member;
        long guess = Math.Max(0, seen.Rank);
        long from = Math.Max(0, guess - around - RankSlack);
        bool preWanted = above > 0 && (held == null || guess < held.Count + RankSlack);
        var rankRead = reads.SortedSetRankAsync(scores, member, Order.Descending);
        var nearRead = reads.SortedSetRangeByRankWithScoresAsync(scores, from, guess + around + RankSlack, Order.Descending);
        var preRead = preWanted ? reads.SortedSetRangeByRankWithScoresAsync(scores, 0, above - 1, Order.Descending) : null;
        var found = await rankRead;
        var near = await nearRead;
        var pre = preRead != null ? await preRead : null;
        if (found is not { } rank) return null;
        long first = Math.Max(0, rank - around);
        bool heldAbove = held != null && rank >= held.Count;
        // The window read is right when it holds every place wanted (or the board ends inside it).
        bool inside = first >= from && (rank + around <= guess + around + RankSlack || near.Length < guess + around + RankSlack - from + 1);
        if (!inside || (!heldAbove && above > 0 && pre == null))
        {
            from = first;
            nearRead = reads.SortedSetRangeByRankWithScoresAsync(scores, first, rank + around, Order.Descending);
            preRead = !heldAbove && above > 0 && pre == null ? reads.SortedSetRangeByRankWithScoresAsync(scores, 0, above - 1, Order.Descending) : null;
            near = await nearRead;
            if (preRead != null) pre = await preRead;
        }
        int self = (int)(rank - from);
        if (self >= near.Length || near[self].Element != member) return null;
        if (rank != seen.Rank || (long)near[self].Score != seen.Best) SeeMember(board, id, member, rank, (long)near[self].Score);
        int start = (int)(first - from);
        var window = Pairs(near, start, (int)Math.Min(near.Length, self + around + 1) - start);
        var best = heldAbove ? held!.GetRange(0, above) : Pairs(pre ?? [], 0, (int)Math.Min(pre?.Length ?? 0, rank));
        return new LeaderBoardData((long)near[self].Score, rank + 1, Tokens.Avatar(id), Entries(best, 0), Entries(window, first));
    }

    static List<(long Score, string Member)> Pairs(SortedSetEntry[] entries, int start, int count)
    {
        var list = new List<(long, string)>(Math.Max(0, count));
        for (int i = start; i < start + count; i++) list.Add(((long)entries[i].Score, (string)entries[i].Element!));
        return list;
    }

    Task<LeaderBoardData?> IndexedRankingAsync(BoardIndex index, string id, int above, int around)
    {
        if (index.Find(id) is not { } me) return UnrankedAsync(index, id, above);
        long rank = me.Rank;
        var pre = above > 0 && rank > 0 ? index.Range(0, Math.Min(above, rank) - 1) : [];
        long first = Math.Max(0, rank - around);
        return Task.FromResult<LeaderBoardData?>(new LeaderBoardData(me.Score, rank + 1, Tokens.Avatar(id),
            Entries(pre, 0), Entries(index.Range(first, rank + around), first)));
    }

    async Task<LeaderBoardData?> UnrankedAsync(BoardIndex index, string id, int above)
    {
        if (!await ExistsAsync(id)) return null;
        return new LeaderBoardData(0, 0, Tokens.Avatar(id), Entries(above > 0 ? index.Range(0, above - 1) : [], 0), []);
    }

    /// <summary>Take the player's entry off the board; whether there was one.</summary>
    public async Task<bool> RemoveAsync(string board, string id)
    {
        known.TryRemove(id, out _);
        // A day's board that nobody has played has nothing to take off.
        if (!await BoardAsync(board, create: false)) return false;
        var tag = layouts.Current(board).TagOf(id);
        bool removed = (long)await db.ScriptEvaluateAsync(RemoveScript, [Keys.Scores(tag), Keys.Entries(tag)], [id]) == 1;
        if (layouts.Next(board) is { } next)
            await db.ScriptEvaluateAsync(RemoveScript, [Keys.Scores(next.TagOf(id)), Keys.Entries(next.TagOf(id))], [id]);
        indexes?[board].Remove(id);
        heldTops.TryRemove(board, out _);
        await DurableAsync();
        return removed;
    }

    public async Task<TopReply> TopAsync(string board, int count)
    {
        await BoardAsync(board, create: true);
        var top = indexes != null ? indexes[board].Range(0, count - 1) : await ReadTopAsync(board, count);
        var entries = new TopEntry[Math.Min(count, top.Count)];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new TopEntry(i + 1, Keys.Parse(top[i].Member).Name, top[i].Score);
        return new TopReply(board, entries);
    }

    /// <summary>The best <paramref name="count"/> entries of a board: a merge of each part's best.</summary>
    async Task<List<(long Score, string Member)>> ReadTopAsync(string board, int count)
    {
        var lists = await Task.WhenAll(layouts.Current(board).Tags.Select(t =>
            reads.SortedSetRangeByRankWithScoresAsync(Keys.Scores(t), 0, count - 1, Order.Descending)));
        var top = lists.SelectMany(l => l.Select(e => ((long)e.Score, (string)e.Element!))).ToList();
        if (lists.Length > 1) top.Sort(RankOrder);
        return top.Count > count ? top.GetRange(0, count) : top;
    }

    // Each board's best entries, read at most TopFreshMs ago: a ranking reply of a player ranked
    // below them takes its "best above" from here and spares the store that range. Near the top
    // the store's own range is read, so a player never meets an older copy of themselves there.
    const int TopHeld = 100;
    const long TopFreshMs = 250;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (List<(long Score, string Member)> Top, long At)> heldTops = new(StringComparer.Ordinal);
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> readingTops = new(StringComparer.Ordinal);

    /// <summary>The board's best <see cref="TopHeld"/> when read lately (and as many exist); else null, and a read begins.</summary>
    List<(long Score, string Member)>? FreshTop(string board)
    {
        long now = Environment.TickCount64;
        bool known = heldTops.TryGetValue(board, out var held);
        // Read again halfway through, so a steady stream of replies always finds a fresh one.
        if (!known || now - held.At >= TopFreshMs / 2) _ = ReadHeldTopAsync(board);
        return known && now - held.At < TopFreshMs && held.Top.Count == TopHeld ? held.Top : null;
    }

    async Task ReadHeldTopAsync(string board)
    {
        if (!readingTops.TryAdd(board, true)) return;
        try
        {
            long at = Environment.TickCount64;
            heldTops[board] = (await ReadTopAsync(board, TopHeld), at);
        }
        catch (Exception e) when (StoreErrors.IsUnavailable(e) || e is RedisException) { }
        finally
        {
            readingTops.TryRemove(board, out _);
        }
    }

    /// <summary>Board order: higher score first, then the greater member (the earlier moment).</summary>
    public static int RankOrder((long Score, string Member) a, (long Score, string Member) b) =>
        a.Score != b.Score ? b.Score.CompareTo(a.Score) : Keys.CompareOrder(b.Member, a.Member);

    static List<(long Score, string Member)> Pairs(RedisResult[] flat)
    {
        var list = new List<(long, string)>(flat.Length / 2);
        for (int i = 0; i + 1 < flat.Length; i += 2) list.Add(((long)(double)flat[i + 1], (string)flat[i]!));
        return list;
    }

    static RankingEntry[] Entries(List<(long Score, string Member)> list, long firstRank)
    {
        var entries = new RankingEntry[list.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            long rank = firstRank + i + 1;
            var (id, name) = Keys.Parse(list[i].Member);
            entries[i] = new RankingEntry(name, list[i].Score, Tokens.Avatar(id), rank, rank);
        }
        return entries;
    }
}

/// <summary>
/// The store's connections beside the first: <paramref name="More"/> to take turns with it, and
/// <paramref name="Reads"/>, when writes wait for replicas, for every read (see <see cref="RankingStore"/>).
/// </summary>
public sealed record StoreConnections(IReadOnlyList<IConnectionMultiplexer> More, IConnectionMultiplexer? Reads = null);

/// <summary>
/// The embedded store's index of every board: the four modes' filled from the store at start, a
/// day's board when it is first used (and dropped once the day's board is gone).
/// </summary>
public sealed class BoardIndexes
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<BoardIndex>> boards = new(StringComparer.Ordinal);

    /// <summary>The board's index; the board was made known with <see cref="EnsureAsync"/> (or is one of the four).</summary>
    public BoardIndex this[string board] => boards[board].Result;

    public static async Task<BoardIndexes> LoadAsync(IDatabase db, BoardLayouts layouts)
    {
        var result = new BoardIndexes();
        foreach (var board in Boards.All) result.boards[board] = Task.FromResult(await ReadAsync(db, layouts.Current(board)));
        return result;
    }

    /// <summary>Have the index of a board whose layout is known, read from the store the first time.</summary>
    public async Task EnsureAsync(IDatabase db, string board, BoardLayouts layouts)
    {
        if (boards.TryGetValue(board, out var had) && had.IsCompletedSuccessfully) return;
        var load = boards.GetOrAdd(board, _ => ReadAsync(db, layouts.Current(board)));
        try
        {
            await load;
        }
        catch
        {
            // Read again next time rather than keep the failure.
            boards.TryRemove(new KeyValuePair<string, Task<BoardIndex>>(board, load));
            throw;
        }
        foreach (var old in boards.Keys)
            if (Boards.IsDaily(old) && Boards.DailyExpiry(old) == null) boards.TryRemove(old, out _);
    }

    static async Task<BoardIndex> ReadAsync(IDatabase db, BoardLayout layout)
    {
        var index = new BoardIndex();
        foreach (var tag in layout.Tags)
            await foreach (var e in db.SortedSetScanAsync(Keys.Scores(tag), pageSize: 10_000))
            {
                string member = e.Element!;
                index.Apply(Keys.Parse(member).Id, (long)e.Score, member);
            }
        return index;
    }
}

public static class StoreErrors
{
    /// <summary>Whether an exception means Redis could not be reached or could not answer in time.</summary>
    public static bool IsUnavailable(Exception e) => e is RedisConnectionException or RedisTimeoutException or StoreBusyException
        || (e is RedisServerException s && (s.Message.StartsWith("LOADING", StringComparison.Ordinal)
            || s.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)));
}

/// <summary>The store is too slow for the load: the request is refused at once instead of queued.</summary>
public sealed class StoreBusyException(string message) : Exception(message);

/// <summary>
/// Counts of one part's better entries, sent to the store together: a count asked while a call is
/// out waits for the next, which carries every count asked meanwhile (in calls of at most
/// <see cref="MaxBatch"/>, sent side by side). A call that fails fails each count it carried.
/// </summary>
public sealed class PartCounts(Func<RedisValue[], Task<RedisResult>> call)
{
    public const int MaxBatch = 128;

    readonly record struct Wanted(long Score, string Member, TaskCompletionSource<long> Done);

    readonly Lock sync = new();
    List<Wanted> pending = [];
    List<Wanted> spare = [];
    bool running;

    public Task<long> CountAsync(long score, string member)
    {
        var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (sync)
        {
            pending.Add(new(score, member, done));
            start = !running;
            running = true;
        }
        if (start) _ = RunAsync();
        return done.Task;
    }

    async Task RunAsync()
    {
        while (true)
        {
            List<Wanted> batch;
            lock (sync)
            {
                if (pending.Count == 0)
                {
                    running = false;
                    return;
                }
                batch = pending;
                pending = spare;
            }
            if (batch.Count <= MaxBatch) await SendAsync(batch, 0, batch.Count);
            else
            {
                var calls = new List<Task>();
                for (int from = 0; from < batch.Count; from += MaxBatch) calls.Add(SendAsync(batch, from, Math.Min(MaxBatch, batch.Count - from)));
                await Task.WhenAll(calls);
            }
            batch.Clear();
            lock (sync) spare = batch;
        }
    }

    async Task SendAsync(List<Wanted> batch, int from, int n)
    {
        var pairs = new RedisValue[2 * n];
        for (int i = 0; i < n; i++)
        {
            pairs[2 * i] = batch[from + i].Score;
            pairs[2 * i + 1] = batch[from + i].Member;
        }
        try
        {
            var counts = (RedisResult[])(await call(pairs))!;
            if (counts.Length != n) throw new RedisException($"the store answered {counts.Length} counts for {n}");
            for (int i = 0; i < n; i++) batch[from + i].Done.TrySetResult((long)counts[i]);
        }
        catch (Exception e)
        {
            for (int i = 0; i < n; i++) batch[from + i].Done.TrySetException(e);
        }
    }
}

