using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace Ranking.Server;

/// <summary>The HTTP routes of the service.</summary>
public static class Endpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", Register);
        app.MapPut("/v1/players/{id}/name", Rename);
        app.MapPost("/v1/boards/{board}/scores", Submit);
        app.MapGet("/v1/boards/{board}/ranking", Ranking);
        app.MapGet("/v1/boards/{board}/top", Top);
        app.MapGet("/health", Health);
        ReplayEndpoints.Map(app);
    }

    static IResult Error(int status, string text) => Results.Json(new ErrorReply(text), WireJson.Default.ErrorReply, statusCode: status);

    static IResult Json<T>(T value, JsonTypeInfo<T> info, int status = 200) => Results.Json(value, info, statusCode: status);

    /// <summary>The request body as <typeparamref name="T"/>, or the error reply that refuses it.</summary>
    static async Task<(T? Value, IResult? Refusal)> ReadBody<T>(HttpContext http, JsonTypeInfo<T> info, RankingOptions options) where T : class
    {
        if (http.Request.ContentLength > options.MaxBodyBytes) return (null, Error(413, "request body too large"));
        try
        {
            var value = await JsonSerializer.DeserializeAsync(http.Request.Body, info, http.RequestAborted);
            return value == null ? (null, Error(400, "malformed request body")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Error(400, "malformed request body"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return (null, Error(413, "request body too large"));
        }
    }

    static async Task<IResult> Register(HttpContext http, RankingStore store, RankingOptions options, ILogger<RankingService> log)
    {
        var (body, refusal) = await ReadBody(http, WireJson.Default.NameRequest, options);
        if (refusal != null) return refusal;
        var name = Names.Clean(body!.Name);
        if (name == null) return Error(400, "name must be 3 to 16 visible characters");
        var id = Tokens.NewId();
        var token = Tokens.NewToken();
        await store.RegisterAsync(id, name, Tokens.Hash(token));
        log.LogInformation("registered player {PlayerId}", id);
        return Json(new Registered(id, token, name), WireJson.Default.Registered, 201);
    }

    static async Task<IResult> Rename(string id, HttpContext http, RankingStore store, RankingOptions options, ILogger<RankingService> log)
    {
        var (refusal, _) = await Authorize(http, id, store);
        if (refusal != null) return refusal;
        var (body, bad) = await ReadBody(http, WireJson.Default.NameRequest, options);
        if (bad != null) return bad;
        var name = Names.Clean(body!.Name);
        if (name == null) return Error(400, "name must be 3 to 16 visible characters");
        await store.RenameAsync(id, name);
        log.LogInformation("renamed player {PlayerId}", id);
        return Json(new Renamed(id, name), WireJson.Default.Renamed);
    }

    static async Task<IResult> Submit(string board, HttpContext http, RankingStore store, RankingOptions options, ILogger<RankingService> log)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        // Only games that re-play rank; a bare score is taken only under the test flag.
        if (!options.BareScores) return Error(410, "scores are submitted as games: POST /v1/boards/{board}/games with the game's replay");
        var (body, bad) = await ReadBody(http, WireJson.Default.ScoreRequest, options);
        if (bad != null) return bad;
        var (refusal, name) = await Authorize(http, body!.PlayerId, store);
        if (refusal != null) return refusal;
        if (body.Score is not { } score || score is < 0 or > int.MaxValue)
            return Error(400, "score must be a whole number from 0 to 2147483647");
        var (best, rank) = await store.SubmitAsync(board, body.PlayerId!, name!, score);
        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("score {Score} from {PlayerId} on {Board}: best {Best}, rank {Rank}", score, body.PlayerId, board, best, rank);
        return Json(new Submitted(best, rank), WireJson.Default.Submitted);
    }

    /// <summary>A whole-number query value within bounds (the default when absent), or null.</summary>
    static int? Count(string? text, int fallback, int min, int max) =>
        text == null ? fallback
        : int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n
        : null;

    static async Task<IResult> Ranking(string board, string? player, string? above, string? around, RankingStore store)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        if (Count(above, 5, 0, 100) is not { } up || Count(around, 5, 0, 100) is not { } near)
            return Error(400, "above and around must be 0 to 100");
        var data = Tokens.IsId(player) ? await store.RankingAsync(board, player!, up, near) : null;
        return data == null ? Error(404, "unknown player") : Json(data, WireJson.Default.LeaderBoardData);
    }

    static async Task<IResult> Top(string board, string? count, RankingStore store)
    {
        if (!Boards.IsKnown(board)) return Error(404, "unknown board");
        if (Count(count, 10, 1, 100) is not { } n) return Error(400, "count must be 1 to 100");
        return Json(await store.TopAsync(board, n), WireJson.Default.TopReply);
    }

    static async Task<IResult> Health(RankingStore store) => await store.PingAsync()
        ? Json(new Dictionary<string, string> { ["status"] = "ok" }, WireJson.Default.DictionaryStringString)
        : Json(new Dictionary<string, string> { ["status"] = "unavailable" }, WireJson.Default.DictionaryStringString, 503);

    /// <summary>
    /// No refusal (and the player's name) when the request carries the token of player
    /// <paramref name="id"/>; else the 401 reply.
    /// </summary>
    static async Task<(IResult? Refusal, string? Name)> Authorize(HttpContext http, string? id, RankingStore store)
    {
        var token = Tokens.Bearer(http.Request);
        if (token == null) return (Error(401, "missing token"), null);
        // Unknown ids still cost a hash and a compare, so a caller learns nothing from the timing.
        var (stored, name) = Tokens.IsId(id) ? await store.CredentialsAsync(id!) : (null, null);
        bool match = Tokens.Matches(token, stored ?? new byte[32]);
        return match && stored != null ? (null, name ?? "") : (Error(401, "token does not belong to this player"), null);
    }
}
