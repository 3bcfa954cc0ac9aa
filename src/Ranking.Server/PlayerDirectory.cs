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

    /// <summary>A new player: kept for <paramref name="unscoredFor"/> unless a score comes; listed under the name.</summary>
    public Task RegisteredAsync(string id, string name, TimeSpan unscoredFor) => Task.WhenAll(
        db.KeyExpireAsync(Keys.Player(id), unscoredFor),
        db.SetAddAsync(Named(name), id));

    /// <summary>A player with a score is kept for good (sent without waiting: the score is already safe).</summary>
    public void KeepForGood(string id) => db.KeyPersist(Keys.Player(id), CommandFlags.FireAndForget);

    public Task MoveNameAsync(string id, string? oldName, string name)
    {
        var add = db.SetAddAsync(Named(name), id);
        return oldName == null || Named(oldName) == Named(name) ? add : Task.WhenAll(add, db.SetRemoveAsync(Named(oldName), id));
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
