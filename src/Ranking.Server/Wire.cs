/*
 * Defines the JSON bodies as immutable records, with WireJson as the source-generated serializer
 * metadata for them. Web defaults write unattributed members in camelCase and match incoming names
 * without regard to case, while strict number handling refuses a quoted number. A type used as a
 * root body needs its own JsonSerializable line on WireJson; types nested in one, such as
 * RankingEntry, are reached through it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ranking.Server;

// Request and reply bodies. The ranking reply keeps the game's own field names.

public sealed record NameRequest(string? Name);

/// <summary>
/// Both members are nullable so that a missing field arrives as null: a body of {} gives a null
/// Score, distinct from a submitted 0, and the handler has to check for it.
/// </summary>
public sealed record ScoreRequest(string? PlayerId, long? Score);

/// <summary>
/// Carries the token in clear, unlike Renamed.
/// </summary>
public sealed record Registered(string Id, string Token, string Name);

public sealed record Renamed(string Id, string Name);

public sealed record Submitted(long Best, long Rank);

public sealed record ErrorReply(string Error);

/// <summary>
/// The explicit names override the camelCase policy, so renaming a C# member leaves the JSON
/// unchanged: CurrentPosition stays "current_position", not "currentPosition".
/// </summary>
public sealed record RankingEntry(
    [property: JsonPropertyName("player_name")] string PlayerName,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("avt")] int Avt,
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("current_position")] long CurrentPosition);

/// <summary>The ranking reply, field for field the game's leaderboard record.</summary>
public sealed record LeaderBoardData(
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("current_position")] long CurrentPosition,
    [property: JsonPropertyName("avt")] int Avt,
    [property: JsonPropertyName("pre_player")] IReadOnlyList<RankingEntry> PrePlayer,
    [property: JsonPropertyName("around_player")] IReadOnlyList<RankingEntry> AroundPlayer);

public sealed record TopEntry(long Rank, string Name, long Score);

public sealed record TopReply(string Board, IReadOnlyList<TopEntry> Entries);

public sealed record Removed(string PlayerId, int Entries);

/// <summary>
/// Without explicit names, the member names are the wire format: IsBanned goes out as "isBanned",
/// so renaming it changes the reply.
/// </summary>
public sealed record Banned(string PlayerId, bool IsBanned, int EntriesRemoved);

/// <summary>One refused submission as an operator sees it (never a token).</summary>
public sealed record Refusal(DateTimeOffset At, string? Board, string? PlayerId, long? Score, int Status, string Reason, string? Address);

/// <summary>
/// Wraps the list so that the reply's root is an object, {"refused":[...]}, which can gain fields
/// without breaking its shape.
/// </summary>
public sealed record RefusalList(IReadOnlyList<Refusal> Refused);

/// <summary>
/// A null Board, PlayerId or Address is written as an explicit null, as the options set no ignore
/// condition.
/// </summary>
public sealed record AuditEntry(DateTimeOffset At, string Action, string? Board, string? PlayerId, string Outcome, string? Address);

// Duplicate keys are refused: a body must not say two things at once.
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(Registered))]
[JsonSerializable(typeof(Renamed))]
[JsonSerializable(typeof(Submitted))]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(LeaderBoardData))]
[JsonSerializable(typeof(TopReply))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Removed))]
[JsonSerializable(typeof(Banned))]
[JsonSerializable(typeof(Refusal))]
[JsonSerializable(typeof(RefusalList))]
[JsonSerializable(typeof(AuditEntry))]
public sealed partial class WireJson : JsonSerializerContext;
