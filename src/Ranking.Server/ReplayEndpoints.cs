/*
 * Maps three routes under /v1 that hand out game tickets, take finished games in and report how
 * their verification went. Ticket and Submit go through the same steps: check the board, read the
 * body, authorize the player, write to Redis, then wait for CommittedAsync before answering.
 * Submit never judges a game; it writes a pending outcome hash under a new submission id and puts
 * the replay on the board's queue. Outcome reads that hash back by the id. ReplayQueueHolder
 * shares one opened queue between requests.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Features;
using StackExchange.Redis;

namespace Ranking.Server;

public sealed record TicketRequest(string? PlayerId);

public sealed record TicketIssued(string GameId, long Seed, long Issued, long ExpiresInSeconds);

/// <summary>
/// The nullable members let a body that leaves them out still deserialize, so Submit can answer
/// with its own error. A missing Replay arrives as a JsonElement of kind Undefined.
/// </summary>
public sealed record GameSubmission(string? PlayerId, string? GameId, long? Score, JsonElement Replay);

public sealed record SubmissionAccepted(string Submission, string Status, string Outcome);

/// <summary>
/// Reason, Best and Rank are left out of the JSON while null, so a pending reply carries none that
/// the hash lacks.
/// </summary>
public sealed record SubmissionOutcome(string Submission, string Status, string Board, long Score, string? Reason, long? Best, long? Rank);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(TicketIssued))]
[JsonSerializable(typeof(GameSubmission))]
[JsonSerializable(typeof(SubmissionAccepted))]
[JsonSerializable(typeof(SubmissionOutcome))]
public sealed partial class ReplayWireJson : JsonSerializerContext;

/// <summary>
/// Tickets, games submitted as their records and the outcome of their verification. A submission
/// is answered 202 at once: the game waits on its board's queue for a verifier, and its outcome is
/// asked for at the address the reply names.
/// </summary>
public static class ReplayEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/boards/{board}/tickets", Ticket);
        app.MapPost("/v1/boards/{board}/games", Submit);
        app.MapGet("/v1/submissions/{id}", Outcome);
    }

    static IResult Error(int status, string text) => Results.Json(new ErrorReply(text), WireJson.Default.ErrorReply, statusCode: status);

    static async Task<IResult> Ticket(string board, HttpContext http, RankingStore store, RankingOptions options, IConnectionMultiplexer redis,
        RankingMetrics metrics, Moderation moderation)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        TicketRequest? body;
        try { body = await JsonSerializer.DeserializeAsync(http.Request.Body, ReplayWireJson.Default.TicketRequest, http.RequestAborted); }
        catch (JsonException) { return Error(400, "malformed request body"); }
        // The JSON literal null parses without an exception and yields a null body.
        if (body == null) return Error(400, "malformed request body");
        var (refusal, _) = await Endpoints.Authorize(http, body.PlayerId, store, metrics, moderation);
        if (refusal != null) return refusal;
        if (Boards.IsDaily(board))
        {
            var daily = await Tickets.DailyAsync(redis.GetDatabase(), board, body.PlayerId!);
            // DailyAsync gives null when the board takes no tickets today. Otherwise a repeated
            // request returns the player's existing ticket, with its first issue time.
            if (daily is not { } d) return Error(409, "a day's board gives tickets on its own day only");
            await CommittedAsync(http);
            // Counted from now to the board's expiry, not from the issue time, as a daily ticket
            // may be asked for again. Fractions are cut: 90.7 seconds left is sent as 90, and a
            // moment already past as 0.
            long left = Math.Max(0, (long)(d.Until - DateTimeOffset.UtcNow).TotalSeconds);
            return Results.Json(new TicketIssued(d.GameId, d.Seed, d.Issued, left), ReplayWireJson.Default.TicketIssued, statusCode: 201);
        }
        var keep = TimeSpan.FromSeconds(options.TicketSeconds);
        // Unlike a day's board, each request here makes a new id and seed, which expire after
        // TicketSeconds.
        var (id, seed, issued) = await Tickets.IssueAsync(redis.GetDatabase(), board, body.PlayerId!, keep);
        await CommittedAsync(http);
        return Results.Json(new TicketIssued(id, seed, issued, (long)keep.TotalSeconds), ReplayWireJson.Default.TicketIssued, statusCode: 201);
    }

    static async Task<IResult> Submit(string board, HttpContext http, RankingStore store, RankingOptions options, IConnectionMultiplexer redis, ReplayQueueHolder queues,
        RankingMetrics metrics, Moderation moderation, ILogger<RankingService> log)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        // A game's record is larger than the service's other bodies: this route alone takes up to MaxReplayBytes.
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit != null && !limit.IsReadOnly) limit.MaxRequestBodySize = options.MaxReplayBytes;
        // A body sent without a Content-Length compares as false here and passes; the limit set
        // above then stops it during the read, which surfaces as the 413 caught below.
        if (http.Request.ContentLength > options.MaxReplayBytes) return Error(413, "request body too large");
        GameSubmission? body;
        try { body = await JsonSerializer.DeserializeAsync(http.Request.Body, ReplayWireJson.Default.GameSubmission, http.RequestAborted); }
        catch (JsonException) { return Error(400, "malformed request body"); }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return Error(413, "request body too large"); }
        if (body == null) return Error(400, "malformed request body");
        var (refusal, _) = await Endpoints.Authorize(http, body.PlayerId, store, metrics, moderation);
        if (refusal != null) return refusal;
        // A missing score is null and fails the pattern too. 0 and 2147483647 pass; -1 and
        // 2147483648 do not.
        if (body.Score is not { } score || score is < 0 or > int.MaxValue)
            return Error(400, "score must be a whole number from 0 to 2147483647");
        // A null or empty gameId passes and is stored as an empty string; only a non-empty one
        // must have the form of an id.
        if (body.GameId is { Length: > 0 } g && !Tokens.IsId(g)) return Error(400, "gameId must be a ticket's id");
        // The replay may come as a JSON string or as an object, and both end up as text: the
        // object {"a":1} and a string holding {"a":1} queue the same characters. Other kinds
        // become empty and are refused below.
        string replay = body.Replay.ValueKind switch
        {
            JsonValueKind.String => body.Replay.GetString() ?? "",
            JsonValueKind.Object => body.Replay.GetRawText(),
            _ => "",
        };
        if (replay.Length == 0) return Error(400, "a game is submitted with its replay");

        var db = redis.GetDatabase();
        var sub = Tokens.NewId();
        var outcome = ReplayKeys.Outcome(sub);
        // Written before the game is queued, so the id can be looked up as soon as a verifier may
        // claim the game, and "pending" can't overwrite a later result.
        await db.HashSetAsync(outcome, [new("status", "pending"), new("board", board), new("player", body.PlayerId), new("score", score), new("game", body.GameId ?? "")]);
        await db.KeyExpireAsync(outcome, ReplayKeys.OutcomeKept);
        var queue = await queues.GetAsync();
        await queue.AddAsync(board, sub, body.PlayerId!, body.GameId ?? "", score, replay);
        // Queued means kept: on the embedded store's log the game is on disk before the 202.
        await CommittedAsync(http);
        log.LogInformation("game from {PlayerId} on {Board} queued for verification as {Submission}", body.PlayerId, board, sub);
        var where = "/v1/submissions/" + sub;
        http.Response.Headers.Location = where;
        return Results.Json(new SubmissionAccepted(sub, "pending", where), ReplayWireJson.Default.SubmissionAccepted, statusCode: 202);
    }

    static async Task<IResult> Outcome(string id, IConnectionMultiplexer redis, HttpContext http)
    {
        if (!Tokens.IsId(id)) return Error(404, "unknown submission");
        var fields = await redis.GetDatabase().HashGetAllAsync(ReplayKeys.Outcome(id));
        // An outcome past OutcomeKept has expired, so it gets the same 404 as an id that never
        // existed.
        if (fields.Length == 0) return Error(404, "unknown submission");
        var o = fields.ToDictionary(f => f.Name.ToString(), f => f.Value.ToString());
        // The verified rank is on the board when the player reads it next.
        if (o.GetValueOrDefault("status") == "verified" && http.RequestServices.GetService<RankedNotes>() is { } notes) await notes.DrainAsync();
        // A field that is absent or not a number gives null, which drops best and rank from the
        // reply, while score falls back to 0.
        long? Num(string k) => o.TryGetValue(k, out var v) && long.TryParse(v, out long n) ? n : null;
        return Results.Json(new SubmissionOutcome(id, o.GetValueOrDefault("status", "pending"), o.GetValueOrDefault("board", ""), Num("score") ?? 0,
            o.GetValueOrDefault("reason"), Num("best"), Num("rank")), ReplayWireJson.Default.SubmissionOutcome);
    }

    /// <summary>
    /// Without a registered LogCommitter there is nothing to wait for, and the call completes at
    /// once.
    /// </summary>
    static Task CommittedAsync(HttpContext http) => http.RequestServices.GetService<LogCommitter>()?.CommittedAsync() ?? Task.CompletedTask;
}

/// <summary>The queue, opened once the store answers (it finds out then whether the store has streams).</summary>
public sealed class ReplayQueueHolder(IConnectionMultiplexer redis)
{
    Task<ReplayQueue>? opening;

    public Task<ReplayQueue> GetAsync()
    {
        var o = opening;
        // A running or finished opening is shared, while a failed or cancelled one is replaced on
        // the next call, so one failure to reach the store doesn't stick.
        if (o == null || o.IsFaulted || o.IsCanceled) opening = o = ReplayQueue.OpenAsync(redis.GetDatabase());
        return o;
    }
}
