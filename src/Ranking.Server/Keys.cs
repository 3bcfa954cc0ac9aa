using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// Where things live in Redis. A board is one or more parts; everything of one part shares that
/// part's hash tag (named in the board's layout, see <see cref="BoardLayout"/>), so a cluster
/// keeps a part on one shard and the part's scripts touch a single slot. Each player is a key of
/// its own and spreads over the cluster.
/// </summary>
public static class Keys
{
    /// <summary>Sorted set of a part: member "inverted-time:player-id:name", score = the best score.</summary>
    public static RedisKey Scores(string tag) => "{" + tag + "}:scores";

    /// <summary>Hash of a part: player id -> that player's current member in <see cref="Scores"/>.</summary>
    public static RedisKey Entries(string tag) => "{" + tag + "}:entries";

    /// <summary>String of a board: its layout, "GENERATION TAG0 TAG1 …" (see <see cref="BoardLayout"/>).</summary>
    public static RedisKey Layout(string board) => "lb-layout:" + board;

    /// <summary>The layout a board is being re-split into, while a re-split runs.</summary>
    public static RedisKey NextLayout(string board) => "lb-layout:" + board + ":next";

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

    /// <summary>The part of a member that orders it: the stamp and the player id (unique per player).</summary>
    public const int OrderLength = MemberPrefixLength - 1;

    /// <summary>The player id and name of a board member.</summary>
    public static (string Id, string Name) Parse(string member) => member.Length >= MemberPrefixLength
        ? (member.Substring(13, 32), member[MemberPrefixLength..])
        : (member, "");

    /// <summary>Order of two members among equal scores, as Redis orders them (byte-wise): by stamp, then id.</summary>
    public static int CompareOrder(string a, string b) =>
        string.CompareOrdinal(a, 0, b, 0, OrderLength);
}
