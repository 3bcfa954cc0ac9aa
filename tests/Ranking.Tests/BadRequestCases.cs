/*
 * Builds HTTP requests that break one rule at a time and pairs each with the 4xx status expected
 * in reply; nothing is sent or checked here. The table maps a readable case name to a function,
 * and a caller passes in two registered players and gets back the status and the request. Most
 * entries go through two small builders, one for posting a score and one for renaming, while those
 * that need a broken body, a query string or a registration call the general request helper
 * directly. The code keeps no state between cases.
 */
using System.Net;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>Requests the service must refuse, by name; each is built for a victim and another player.</summary>
public static class BadRequestCases
{
    /// <summary>
    /// The score is pasted into the JSON as raw text rather than serialised from a number, so a
    /// case can send what no C# integer could hold: 1e30 and 800.5 go out as written, and a value
    /// that carries its own quotes arrives as a JSON string. The caller must therefore pass a valid
    /// JSON token if the score alone is to be at fault. The token is separate from the player so
    /// that the two can disagree.
    /// </summary>
    static HttpRequestMessage Score(Player p, string? token, string score, string board = Board) =>
        Request(HttpMethod.Post, $"/v1/boards/{board}/scores", $$"""{"playerId":"{{p.Id}}","score":{{score}}}""", token);

    /// <summary>
    /// Unlike the score, the name goes through the serialiser, so quotes, line breaks and control
    /// characters in it cannot break the JSON around it, and a refusal concerns the name and not
    /// the syntax.
    /// </summary>
    static HttpRequestMessage Rename(Player p, string? token, string name) =>
        Request(HttpMethod.Put, $"/v1/players/{p.Id}/name", Json(new { name }), token);

    /// <summary>
    /// Values are functions because an HttpRequestMessage can be sent only once, and because the
    /// daily cases need the UTC date of the moment they run. Called on 31 March 2026, the 30-day
    /// case asks for daily_2026-03-01 and the future one for daily_2026-04-02. Cases about a bad
    /// score or name carry the victim's own token, so authentication is not what fails. The made-up
    /// token changes just the first character, A to B or anything else to A, which keeps the length
    /// and guarantees a difference. Seventeen thumbs-up emoji are 17 code points but 34 UTF-16
    /// units.
    /// </summary>
    public static readonly Dictionary<string, Func<Player, Player, (HttpStatusCode, HttpRequestMessage)>> All = new()
    {
        ["score without a token"] = (v, _) => (HttpStatusCode.Unauthorized, Score(v, null, "9000")),
        ["score with another player's token"] = (v, o) => (HttpStatusCode.Unauthorized, Score(v, o.Token, "9000")),
        ["score with a made-up token"] = (v, _) => (HttpStatusCode.Unauthorized, Score(v, (v.Token[0] == 'A' ? "B" : "A") + v.Token[1..], "9000")),
        ["score for an unknown player"] = (v, _) => (HttpStatusCode.Unauthorized, Score(v with { Id = new string('0', 32) }, v.Token, "9000")),
        ["rename without a token"] = (v, _) => (HttpStatusCode.Unauthorized, Rename(v, null, "Mallory")),
        ["rename with another player's token"] = (v, o) => (HttpStatusCode.Unauthorized, Rename(v, o.Token, "Mallory")),
        ["negative score"] = (v, _) => (HttpStatusCode.BadRequest, Score(v, v.Token, "-1")),
        ["score of 2^31"] = (v, _) => (HttpStatusCode.BadRequest, Score(v, v.Token, "2147483648")),
        ["score beyond 64 bits"] = (v, _) => (HttpStatusCode.BadRequest, Score(v, v.Token, "1e30")),
        ["fractional score"] = (v, _) => (HttpStatusCode.BadRequest, Score(v, v.Token, "800.5")),
        ["score as text"] = (v, _) => (HttpStatusCode.BadRequest, Score(v, v.Token, "\"9000\"")),
        ["score missing"] = (v, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", $$"""{"playerId":"{{v.Id}}"}""", v.Token)),
        ["unknown board"] = (v, _) => (HttpStatusCode.NotFound, Score(v, v.Token, "9000", "leaderboard_other_mode")),
        ["daily board older than 30 days"] = (v, _) => (HttpStatusCode.NotFound, Score(v, v.Token, "9000", "daily_" + DateTime.UtcNow.AddDays(-30).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))),
        ["daily board of the day after tomorrow"] = (v, _) => (HttpStatusCode.NotFound, Score(v, v.Token, "9000", "daily_" + DateTime.UtcNow.AddDays(2).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))),
        ["daily board that is no date"] = (v, _) => (HttpStatusCode.NotFound, Score(v, v.Token, "9000", "daily_2026-13-40")),
        ["huge body"] = (v, _) => (HttpStatusCode.RequestEntityTooLarge, Rename(v, v.Token, new string('a', 5000))),
        ["huge body without a length"] = (v, _) => (HttpStatusCode.RequestEntityTooLarge, Chunked(Rename(v, v.Token, new string('a', 5000)))),
        ["malformed JSON"] = (v, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", $$"""{"playerId":"{{v.Id}}","score":9000""", v.Token)),
        ["JSON that is not an object"] = (v, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Put, $"/v1/players/{v.Id}/name", "[\"Mallory\"]", v.Token)),
        ["empty body"] = (v, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Put, $"/v1/players/{v.Id}/name", "", v.Token)),
        ["2-character name"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "ab")),
        ["2 characters once trimmed"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "  ab   ")),
        ["17-character name"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, new string('n', 17))),
        ["name with a control character"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\u0007lory")),
        ["name with a line break"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\nlory")),
        ["name with a zero-width space"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\u200Blory")),
        ["name with a right-to-left override"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "\u202EMallory")),
        ["name with a byte order mark"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mallory\uFEFF")),
        ["name with a lone surrogate"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\uD800ory")),
        ["name of invisible filler letters"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "\u3164\u3164\u3164")),
        ["name of combining marks only"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "\u0301\u0308\u0301")),
        ["name of a mark that draws nothing"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "\u17B4\u17B4\u17B4")),
        ["name starting with a lone combining mark"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "\u0301Mallory")),
        ["name with a bidi isolate"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\u2067lory")),
        ["name with a private-use character"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\uE000lory")),
        ["name with an unassigned code point"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\u0378lory")),
        ["name with a joiner outside an emoji"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, "Mal\u200Dlory")),
        ["17 emoji"] = (v, _) => (HttpStatusCode.BadRequest, Rename(v, v.Token, string.Concat(Enumerable.Repeat("\U0001F44D", 17)))),
        ["registration with a 2-character name"] = (_, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Post, "/v1/players", Json(new { name = "ab" }))),
        ["registration with a zero-width joiner name"] = (_, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Post, "/v1/players", Json(new { name = "a\u200Db\u200Dc\u200D" }))),
        ["ranking with a negative count above"] = (v, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Get, $"/v1/boards/{Board}/ranking?player={v.Id}&above=-1")),
        ["ranking with a count that is not a number"] = (v, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Get, $"/v1/boards/{Board}/ranking?player={v.Id}&around=lots")),
        ["ranking of an unknown player"] = (_, _) => (HttpStatusCode.NotFound, Request(HttpMethod.Get, $"/v1/boards/{Board}/ranking?player={new string('0', 32)}")),
        ["ranking on an unknown board"] = (v, _) => (HttpStatusCode.NotFound, Request(HttpMethod.Get, $"/v1/boards/nope/ranking?player={v.Id}")),
        ["top of 101"] = (_, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Get, $"/v1/boards/{Board}/top?count=101")),
        ["registration with malformed JSON"] = (_, _) => (HttpStatusCode.BadRequest, Request(HttpMethod.Post, "/v1/players", "{name:Ann}")),
    };

    /// <summary>
    /// Swaps the body of the given request for a stream with the same text and returns that same
    /// object, so method, address and request headers, the token among them, stay as they were. The
    /// request must already have a body.
    /// </summary>
    static HttpRequestMessage Chunked(HttpRequestMessage request)
    {
        // The text has to be taken before the content is replaced below. Blocking on the result
        // keeps this synchronous, as the table's functions return a plain tuple and not a task.
        var text = request.Content!.ReadAsStringAsync().Result;
        request.Content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)));
        // StreamContent sets no content type of its own, so JSON is declared again here; otherwise
        // the request would also differ in its media type, and a refusal might not be about size.
        request.Content.Headers.ContentType = new("application/json");
        return request;
    }
}
