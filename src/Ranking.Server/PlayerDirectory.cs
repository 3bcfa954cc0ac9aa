using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// How long players are kept, and who is called what: a set of player ids per name (compared
/// without case), for finding a player by name on the public page.
/// </summary>
public sealed class PlayerDirectory
{
    readonly IDatabase db;

    public PlayerDirectory(IConnectionMultiplexer redis) => db = redis.GetDatabase();

    /// <summary>Set of ids of the players called <paramref name="name"/> (in any case).</summary>
    public static RedisKey Named(string name) => "names:" + name.ToLowerInvariant();

    // Lists a player under a name for at least ARGV[2] seconds: a set that would expire sooner is
    // kept that long, one with no time limit (a player who scored is in it) stays so.
    // KEYS: the name's set. ARGV: player id, seconds.
    const string ListScript = """
        local existed = redis.call('EXISTS', KEYS[1])
        redis.call('SADD', KEYS[1], ARGV[1])
        local left = redis.call('TTL', KEYS[1])
        if existed == 0 or (left >= 0 and left < tonumber(ARGV[2])) then
          redis.call('EXPIRE', KEYS[1], ARGV[2])
        end
        return 1
        """;

    Task ListAsync(string id, string name, TimeSpan keptFor) =>
        db.ScriptEvaluateAsync(ListScript, [Named(name)], [id, Math.Max(1, (long)Math.Ceiling(keptFor.TotalSeconds))]);

    /// <summary>A new player: kept for <paramref name="unscoredFor"/> unless a score comes; listed under the name as long.</summary>
    public Task RegisteredAsync(string id, string name, TimeSpan unscoredFor) => Task.WhenAll(
        db.KeyExpireAsync(Keys.Player(id), unscoredFor),
        ListAsync(id, name, unscoredFor));

    /// <summary>
    /// A player with a score (kept for good by the store) keeps the list of their name for good
    /// too, and joins it if they registered before names were listed (sent without waiting).
    /// </summary>
    public void KeepNameForGood(string id, string name)
    {
        db.SetAdd(Named(name), id, CommandFlags.FireAndForget);
        db.KeyPersist(Named(name), CommandFlags.FireAndForget);
    }

    /// <summary>The player is now called <paramref name="name"/>: listed there for as long as the player is kept.</summary>
    public async Task MoveNameAsync(string id, string? oldName, string name)
    {
        var left = await db.KeyTimeToLiveAsync(Keys.Player(id));
        var listed = left is { } l ? ListAsync(id, name, l) : Task.WhenAll(db.SetAddAsync(Named(name), id), db.KeyPersistAsync(Named(name)));
        if (oldName != null && Named(oldName) != Named(name)) await Task.WhenAll(listed, db.SetRemoveAsync(Named(oldName), id));
        else await listed;
    }

    /// <summary>Ids of players called <paramref name="name"/>, at most <paramref name="most"/>.</summary>
    public async Task<string[]> FindAsync(string name, int most)
    {
        var ids = await db.SetRandomMembersAsync(Named(name), most);
        return ids.Select(v => v.ToString()).Where(Tokens.IsId).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>A name no longer leads to a player who has gone (expired without a score).</summary>
    public void Forget(string id, string name) => db.SetRemove(Named(name), id, CommandFlags.FireAndForget);
}
