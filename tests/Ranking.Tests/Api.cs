/*
 * Wraps the ranking service's HTTP calls as extension methods on HttpClient, so that tests read as
 * a player's steps. RegisterAsync comes first: it returns the Player whose id and token the
 * submitting and ticket calls send. Calls that a test expects to succeed assert their status
 * themselves, while SubmitAsync and SubmitGameAsync return it so that refusals can be tested.
 * Requests with a body or a token are built by Request, and most replies are read through
 * BodyAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Ranking.Tests;

/// <summary>Plain HTTP calls as the game's kit makes them.</summary>
public static class Api
{
    public const string Board = "leaderboard_classic_8x8_mode";

    /// <summary>
    /// Name is the one the service answered with, which need not equal the one sent.
    /// </summary>
    public sealed record Player(string Id, string Token, string Name);

    public static HttpRequestMessage Request(HttpMethod method, string path, string? json = null, string? token = null)
    {
        var request = new HttpRequestMessage(method, path);
        // Without json the request has no content and so no Content-Type; without a token it has
        // no Authorization header.
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    public static async Task<Player> RegisterAsync(this HttpClient http, string name)
    {
        using var reply = await http.SendAsync(Request(HttpMethod.Post, "/v1/players", Json(new { name })));
        Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        // The strings are copied out before the document is disposed at the end of the method.
        return new Player(root.GetProperty("id").GetString()!, root.GetProperty("token").GetString()!, root.GetProperty("name").GetString()!);
    }

    public static async Task<(HttpStatusCode Status, JsonElement Body)> SubmitAsync(this HttpClient http, Player p, long score, string board = Board)
    {
        using var reply = await http.SendAsync(Request(HttpMethod.Post, $"/v1/boards/{board}/scores", Json(new { playerId = p.Id, score }), p.Token));
        // An empty reply gives a default element, on which GetProperty throws, so check the status
        // before reading the body.
        return (reply.StatusCode, await BodyAsync(reply));
    }

    public sealed record Ticket(string GameId, long Seed);

    /// <summary>A ticket for one counted game on the board.</summary>
    public static async Task<Ticket> TicketAsync(this HttpClient http, Player p, string board = Board)
    {
        using var reply = await http.SendAsync(Request(HttpMethod.Post, $"/v1/boards/{board}/tickets", Json(new { playerId = p.Id }), p.Token));
        Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
        var body = await BodyAsync(reply);
        return new Ticket(body.GetProperty("gameId").GetString()!, body.GetProperty("seed").GetInt64());
    }

    /// <summary>A game and its replay sent for verification; the submission's id when it was taken (202), else "".</summary>
    public static async Task<(HttpStatusCode Status, string Submission)> SubmitGameAsync(this HttpClient http, Player p, string? gameId, long score, string replay, string board = Board)
    {
        // A null gameId is still sent, as "gameId":null, which lets a test submit a game without a
        // ticket.
        using var reply = await http.SendAsync(Request(HttpMethod.Post, $"/v1/boards/{board}/games", Json(new { playerId = p.Id, gameId, score, replay }), p.Token));
        if (reply.StatusCode != HttpStatusCode.Accepted) return (reply.StatusCode, "");
        var sub = (await BodyAsync(reply)).GetProperty("submission").GetString()!;
        // The Location header must name the same submission as the body, as a relative path.
        Assert.Equal("/v1/submissions/" + sub, reply.Headers.Location?.ToString());
        return (reply.StatusCode, sub);
    }

    public static async Task<string> RankingTextAsync(this HttpClient http, string playerId, string board = Board, string query = "")
    {
        // The query text follows the player id directly, so it has to start with "&".
        using var reply = await http.GetAsync($"/v1/boards/{board}/ranking?player={playerId}{query}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>The reply read by the game's own reader.</summary>
    public static async Task<Game.LeaderBoardData> RankingAsync(this HttpClient http, string playerId, string board = Board, string query = "") =>
        Game.LeaderBoardData.Parse(await http.RankingTextAsync(playerId, board, query))!;

    public static async Task<List<(long Rank, string Name, long Score)>> TopAsync(this HttpClient http, string board = Board, int count = 10)
    {
        using var reply = await http.GetAsync($"/v1/boards/{board}/top?count={count}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = await BodyAsync(reply);
        Assert.Equal(board, body.GetProperty("board").GetString());
        // Entries stay in the order the service sent them, so a test can check the order as well
        // as the ranks.
        return body.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToList();
    }

    /// <summary>Ask <paramref name="done"/> every <paramref name="pollMs"/> until it holds or <paramref name="seconds"/> pass; whether it held.</summary>
    public static async Task<bool> EventuallyAsync(Func<Task<bool>> done, double seconds, int pollMs = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // The condition is asked before the clock, so it runs at least once even with 0
            // seconds, and once more after a delay that crosses the deadline. The total wait can
            // therefore run a little over.
            if (await done()) return true;
            if (DateTime.UtcNow >= deadline) return false;
            await Task.Delay(pollMs);
        }
    }

    /// <summary>
    /// Default options keep property names exactly as spelled, so the anonymous objects above must
    /// use the service's own spelling, such as playerId.
    /// </summary>
    public static string Json(object value) => JsonSerializer.Serialize(value);

    public static async Task<JsonElement> BodyAsync(HttpResponseMessage reply)
    {
        var text = await reply.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so callers can keep it without holding or
        // disposing the document. Text that is not JSON throws here.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }
}
