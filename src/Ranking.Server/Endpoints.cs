/*
 * Maps the service's HTTP routes and answers them: registering and renaming players, submitting
 * scores, reading rankings and checking health. Handlers with a body pass it through ReadBody, and
 * those acting for a player have the bearer token checked by Authorize; both hand back a ready
 * refusal, which is null when the request may go on, so the refusal must be looked at before the
 * value beside it. Store calls run inside metrics.Redis under an operation name, and replies leave
 * through Json or Error, which serialize with the type information in WireJson. The class holds no
 * state: what a handler needs comes in as parameters.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Net.Http.Headers;

namespace Ranking.Server;

/// <summary>The HTTP routes of the service.</summary>
public static class Endpoints
{
    /// <summary>The rate-limiter policy of registrations, per address.</summary>
    public const string RegistrationPolicy = "registration";

    public static void Map(WebApplication app)
    {
        // The framework's limiter looks the policy up by this name, so the host must register one
        // under the same constant.
        app.MapPost("/v1/players", Register).RequireRateLimiting(RegistrationPolicy)
            .Accepts<NameRequest>("application/json").Produces<Registered>(201).Produces<ErrorReply>(400).Produces<ErrorReply>(415).Produces<ErrorReply>(429)
            .WithSummary("Register a player: the reply carries the player's id and secret token, once.");
        app.MapPut("/v1/players/{id}/name", Rename).WithMetadata(new TokenRequired(ApiDocument.PlayerToken))
            .Accepts<NameRequest>("application/json").Produces<Renamed>().Produces<ErrorReply>(400).Produces<ErrorReply>(401).Produces<ErrorReply>(403).Produces<ErrorReply>(415)
            .WithSummary("Rename a player (Authorization: Bearer <the player's token>).");
        // The route is mapped whatever the options say; with BareScores off, Submit answers a
        // known board with 410 before it reads the body or the token.
        app.MapPost("/v1/boards/{board}/scores", Submit).WithMetadata(new TokenRequired(ApiDocument.PlayerToken))
            .Accepts<ScoreRequest>("application/json").Produces<Submitted>().Produces<ErrorReply>(400).Produces<ErrorReply>(401).Produces<ErrorReply>(403).Produces<ErrorReply>(404).Produces<ErrorReply>(415)
            .WithSummary("Submit a score (Authorization: Bearer <the player's token>); the best is kept, never lowered. A score of 0 puts nobody on a board.");
        app.MapGet("/v1/boards/{board}/ranking", Ranking)
            .Produces<LeaderBoardData>().Produces<ErrorReply>(400).Produces<ErrorReply>(404)
            .WithSummary("A player's best and rank with the best players above and the ones around.");
        app.MapGet("/v1/boards/{board}/top", Top)
            .Produces<TopReply>().Produces<ErrorReply>(400).Produces<ErrorReply>(404)
            .WithSummary("The best players of a board.");
        app.MapGet("/health", Ready).Produces<Dictionary<string, string>>().Produces<Dictionary<string, string>>(503)
            .WithSummary("Same as /health/ready.");
        app.MapGet("/health/ready", Ready).Produces<Dictionary<string, string>>().Produces<Dictionary<string, string>>(503)
            .WithSummary("200 when the store answers, else 503.");
        app.MapGet("/health/live", Live).Produces<Dictionary<string, string>>()
            .WithSummary("200 while the process serves requests, whatever the store does.");
        ReplayEndpoints.Map(app);
    }

    internal static IResult Error(int status, string text) => Results.Json(new ErrorReply(text), WireJson.Default.ErrorReply, statusCode: status);

    internal static IResult Json<T>(T value, JsonTypeInfo<T> info, int status = 200) => Results.Json(value, info, statusCode: status);

    /// <summary>Whether the body is declared as JSON in UTF-8 (an absent charset means UTF-8).</summary>
    static bool IsJson(HttpRequest request) =>
        MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (!type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>The request body as <typeparamref name="T"/>, or the error reply that refuses it.</summary>
    static async Task<(T? Value, IResult? Refusal, string? Why)> ReadBody<T>(HttpContext http, JsonTypeInfo<T> info, RankingOptions options) where T : class
    {
        // An absent Content-Length is null and compares as not greater, so a body sent in chunks
        // passes here and can only be refused for its size while it is being read, by the 413
        // catch below.
        if (http.Request.ContentLength > options.MaxBodyBytes) return (null, Error(413, "request body too large"), "body too large");
        // Only a JSON body: a form or plain text could be sent by any web page without a preflight.
        if (!IsJson(http.Request)) return (null, Error(415, "the body must be application/json"), "not JSON");
        try
        {
            var value = await JsonSerializer.DeserializeAsync(http.Request.Body, info, http.RequestAborted);
            // The JSON literal null deserializes without an exception but gives no object, so it
            // is refused here. On success both refusal fields are null, which is what lets callers
            // use the value with a null-forgiving mark.
            return value == null ? (null, Error(400, "malformed request body"), "malformed body") : (value, null, null);
        }
        catch (JsonException)
        {
            // Reached for text that is not JSON and for JSON that does not fit T; both get the
            // same 400 as a literal null.
            return (null, Error(400, "malformed request body"), "malformed body");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // The filter lets only a 413 raised during reading become this reply; other
            // bad-request exceptions, and the cancellation when the client goes away, leave the
            // method.
            return (null, Error(413, "request body too large"), "body too large");
        }
    }

    static async Task<IResult> Register(HttpContext http, RankingStore store, RankingOptions options, RankingMetrics metrics, PlayerDirectory players, ILogger<RankingService> log)
    {
        var (body, refusal, _) = await ReadBody(http, WireJson.Default.NameRequest, options);
        if (refusal != null) return refusal;
        var name = Names.Clean(body!.Name);
        if (name == null) return Error(400, Names.Refusal);
        var id = Tokens.NewId();
        var token = Tokens.NewToken();
        // The store is given only the hash, while the plain token goes out in the reply below and
        // is neither stored nor logged by this method.
        await metrics.Redis("register", () => store.RegisterAsync(id, name, Tokens.Hash(token)));
        // Kept only for a while unless a score comes; found by name on the public page.
        await metrics.Redis("register", () => players.RegisteredAsync(id, name, TimeSpan.FromSeconds(options.UnscoredPlayerSeconds)));
        log.LogInformation("registered player {PlayerId}", id);
        return Json(new Registered(id, token, name), WireJson.Default.Registered, 201);
    }

    static async Task<IResult> Rename(string id, HttpContext http, RankingStore store, RankingOptions options, RankingMetrics metrics, PlayerDirectory players,
        Moderation moderation, ILogger<RankingService> log)
    {
        // The token is checked before the body is read, so a caller without the right one gets 401
        // or 403 even when the body is malformed too. The name that comes back is the one held
        // before the change, and MoveNameAsync needs it below, so this must run before
        // RenameAsync.
        var (refusal, oldName) = await Authorize(http, id, store, metrics, moderation);
        if (refusal != null) return refusal;
        var (body, bad, _) = await ReadBody(http, WireJson.Default.NameRequest, options);
        if (bad != null) return bad;
        var name = Names.Clean(body!.Name);
        if (name == null) return Error(400, Names.Refusal);
        await metrics.Redis("rename", () => store.RenameAsync(id, name));
        await metrics.Redis("rename", () => players.MoveNameAsync(id, oldName, name));
        log.LogInformation("renamed player {PlayerId}", id);
        return Json(new Renamed(id, name), WireJson.Default.Renamed);
    }

    static async Task<IResult> Submit(string board, HttpContext http, RankingStore store, RankingOptions options, RankingMetrics metrics, PlayerDirectory players,
        Moderation moderation, ILogger<RankingService> log)
    {
        // The board is passed to moderation as null because the path text matched no known board;
        // later refusals pass the checked name.
        if (!Boards.IsKnown(board)) return moderation.Refused(http, null, null, null, 404, "unknown board", Error(404, "unknown board"));
        // Only games that re-play rank; a bare score is taken only under the test flag.
        if (!options.BareScores) return Error(410, "scores are submitted as games: POST /v1/boards/{board}/games with the game's replay");
        var (body, bad, why) = await ReadBody(http, WireJson.Default.ScoreRequest, options);
        if (bad != null) return moderation.Refused(http, board, null, null, StatusOf(bad), why!, bad);
        // Where the store can check the token in the same call, a good submission is that one call;
        // anything it does not take (a wrong token, a banned or unknown player) goes the long way
        // below for its refusal.
        if (body!.Score is > 0 and <= int.MaxValue && Tokens.IsId(body.PlayerId) && Tokens.Bearer(http.Request) is { } presented && store.ChecksTokens
            && await metrics.Redis("submit", () => store.SubmitSignedAsync(board, body.PlayerId!, Tokens.Hash(presented), body.Score.Value)) is { } done)
        {
            // The reply's best equals the submitted score when that score is the one that stands.
            // With a best of 900, a submission of 700 returns 900 and skips this, while 950
            // returns 950 and keeps the name; a repeated 900 passes as well, being equal.
            if (done.Best == body.Score) players.KeepNameForGood(body.PlayerId!, done.Name);
            return Json(new Submitted(done.Best, done.Rank), WireJson.Default.Submitted);
        }
        // The long way also takes scores of 0, missing or out of range, and stores that cannot
        // check tokens. Authorizing comes before the range check, so a bad score with a wrong
        // token is answered 401, not 400.
        var (refusal, name) = await Authorize(http, body!.PlayerId, store, metrics, moderation);
        // A malformed id is reported to moderation as null. Past the refusal check the value
        // cannot be null, since Authorize succeeds only for an id that passes Tokens.IsId and has
        // a stored hash.
        var playerId = Tokens.IsId(body.PlayerId) ? body.PlayerId : null;
        // Authorize gives 403 only for a banned player's own token, so the status alone is enough
        // to pick the reason recorded.
        if (refusal != null) return moderation.Refused(http, board, playerId, body.Score, StatusOf(refusal), StatusOf(refusal) == 403 ? "banned player" : "token refused", refusal);
        // A missing score fails the pattern and gets the same 400 as one out of range; after this
        // line score is a plain number from 0 to 2147483647.
        if (body.Score is not { } score || score is < 0 or > int.MaxValue)
            return moderation.Refused(http, board, playerId, body.Score, 400, "score out of range",
                Error(400, "score must be a whole number from 0 to 2147483647"));
        if (score == 0)
        {
            // Nothing played: no entry is made, the reply says where the player stands (rank 0: nowhere).
            var now = await metrics.Redis("ranking", () => store.RankingAsync(board, playerId!, 0, 0));
            // A null result, for a player the store gives no ranking for, becomes best 0 and rank
            // 0. The two zeros in the call above ask for no neighbours, as only the player's own
            // entry is used.
            return Json(new Submitted(now?.Score ?? 0, now?.CurrentPosition ?? 0), WireJson.Default.Submitted);
        }
        var (best, rank) = await metrics.Redis("submit", () => store.SubmitAsync(board, playerId!, name!, score));
        // A first score is always a new best; later ones that are not have nothing to add.
        if (best == score) players.KeepNameForGood(playerId!, name!);
        // The level is tested first so that the arguments are not boxed into an array on each
        // submission when debug logging is off.
        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("score {Score} from {PlayerId} on {Board}: best {Best}, rank {Rank}", score, playerId, board, best, rank);
        return Json(new Submitted(best, rank), WireJson.Default.Submitted);
    }

    /// <summary>
    /// Reads the status back out of a built reply, so that moderation records the same number the
    /// client receives: Error(415, ...) gives 415. A result that carries no status counts as 400.
    /// </summary>
    static int StatusOf(IResult result) => result is IStatusCodeHttpResult { StatusCode: { } s } ? s : 400;

    /// <summary>A whole-number query value within bounds (the default when absent), or null.</summary>
    internal static int? Count(string? text, int fallback, int min, int max) =>
        text == null ? fallback
        : int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n
        : null;

    static async Task<IResult> Ranking(string board, string? player, string? above, string? around, RankingStore store, RankingMetrics metrics)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        // An absent value takes the default of 5, but a present one must be bare digits: "-1",
        // "+5", " 5", an empty value and "101" each make Count return null and lead to the 400.
        if (Count(above, 5, 0, 100) is not { } up || Count(around, 5, 0, 100) is not { } near)
            return Error(400, "above and around must be 0 to 100");
        // A malformed id is not sent to the store and ends in the same 404 as an id the store does
        // not know.
        var data = Tokens.IsId(player) ? await metrics.Redis("ranking", () => store.RankingAsync(board, player!, up, near)) : null;
        return data == null ? Error(404, "unknown player") : Json(data, WireJson.Default.LeaderBoardData);
    }

    static async Task<IResult> Top(string board, string? count, RankingStore store, RankingMetrics metrics)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        // Unlike the neighbour counts of Ranking, 0 is refused here, as the lower bound is 1.
        if (Count(count, 10, 1, 100) is not { } n) return Error(400, "count must be 1 to 100");
        return Json(await metrics.Redis("top", () => store.TopAsync(board, n)), WireJson.Default.TopReply);
    }

    static async Task<IResult> Ready(RankingStore store, RankingMetrics metrics) => await metrics.Redis("ping", store.PingAsync)
        ? Json(new Dictionary<string, string> { ["status"] = "ok" }, WireJson.Default.DictionaryStringString)
        : Json(new Dictionary<string, string> { ["status"] = "unavailable" }, WireJson.Default.DictionaryStringString, 503);

    /// <summary>
    /// Takes no store on purpose of its contract: a store call here would make an outage fail the
    /// liveness check along with readiness.
    /// </summary>
    static IResult Live() => Json(new Dictionary<string, string> { ["status"] = "live" }, WireJson.Default.DictionaryStringString);

    /// <summary>
    /// No refusal (and the player's name) when the request carries the token of player
    /// <paramref name="id"/>; else the 401 reply, or 403 for a banned player's own token.
    /// </summary>
    internal static async Task<(IResult? Refusal, string? Name)> Authorize(HttpContext http, string? id, RankingStore store, RankingMetrics metrics, Moderation moderation)
    {
        var token = Tokens.Bearer(http.Request);
        // Without a bearer token the answer is given before any store call.
        if (token == null) return (Error(401, "missing token"), null);
        // Unknown ids still cost a hash and a compare, so a caller learns nothing from the timing.
        var (stored, name) = Tokens.IsId(id) ? await metrics.Redis("credentials", () => store.CredentialsAsync(id!)) : (null, null);
        bool match = Tokens.Matches(token, stored ?? new byte[32]);
        // Both conditions are needed: when no hash was found the compare above ran against filler
        // bytes, so a match counts only beside a stored hash. The name is never null on success,
        // which callers rely on.
        if (match && stored != null) return (null, name ?? "");
        // Asked only once the ordinary check has failed, so an accepted token costs no second
        // lookup. The token itself is passed along with the id, so naming a banned player's id
        // with some other token gets the 401 below.
        if (Tokens.IsId(id) && await metrics.Redis("credentials", () => moderation.IsBannedTokenAsync(id!, token)))
            return (Error(403, "this player is banned"), null);
        // A wrong token, an unknown id and a malformed id share this one reply, so it does not
        // tell the caller which of them it was.
        return (Error(401, "token does not belong to this player"), null);
    }
}
