using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// Where things live in Redis. Everything of one board shares one hash tag, so a cluster keeps a
/// board on one shard and the board's scripts touch a single slot; each player is a key of its own
/// and spreads over the cluster.
/// </summary>
public static class Keys
{
    /// <summary>Sorted set of a board: member "inverted-time:player-id", score = the best score.</summary>
    public static RedisKey Scores(string board) => "{lb:" + board + "}:scores";

    /// <summary>Hash of a board: player id -> that player's current member in <see cref="Scores"/>.</summary>
    public static RedisKey Entries(string board) => "{lb:" + board + "}:entries";

    /// <summary>Hash of a player: name, tok (SHA-256 of the token), created.</summary>
    public static RedisKey Player(string id) => "player:" + id;

    public const string NameField = "name";
    public const string TokenHashField = "tok";
    public const string CreatedField = "created";

    /// <summary>
    /// The member of a board entry. Equal scores are ordered by member, highest first, so the
    /// earlier moment must give the larger prefix: a fixed-width count of milliseconds left until
    /// far in the future.
    /// </summary>
    public static string Member(string playerId, long unixMilliseconds) =>
        (0xFFFF_FFFF_FFFFL - unixMilliseconds).ToString("x12") + ":" + playerId;

    /// <summary>The player id at the end of a board member.</summary>
    public static string PlayerOf(string member)
    {
        int colon = member.IndexOf(':');
        return colon >= 0 ? member[(colon + 1)..] : member;
    }
}
