using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// Where things live in Redis. Everything of one board shares one hash tag, so a cluster keeps a
/// board on one shard and the board's scripts touch a single slot; each player is a key of its own
/// and spreads over the cluster.
/// </summary>
public static class Keys
{
    /// <summary>Sorted set of a board: member "inverted-time:player-id:name", score = the best score.</summary>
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
    /// far in the future. The name rides along, so that a board's ranges are read in one step from
    /// one shard; a rename rewrites the member (same prefix, same place among equals).
    /// </summary>
    public static string Member(string playerId, long unixMilliseconds, string name) =>
        (0xFFFF_FFFF_FFFFL - unixMilliseconds).ToString("x12") + ":" + playerId + ":" + name;

    /// <summary>Length of the member's fixed part: 12 hex digits, ':', 32 hex digits, ':'.</summary>
    public const int MemberPrefixLength = 46;

    /// <summary>The player id and name of a board member.</summary>
    public static (string Id, string Name) Parse(string member) => member.Length >= MemberPrefixLength
        ? (member.Substring(13, 32), member[MemberPrefixLength..])
        : (member, "");
}
