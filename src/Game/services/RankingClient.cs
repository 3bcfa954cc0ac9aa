using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Services;

/// <summary>
/// What came back from the ranking service: the HTTP status (0 when it could not be reached, with
/// the reason in <paramref name="error"/>) and the body.
/// </summary>
public readonly record struct RankingReply(int status, string body, string? error = null)
{
    public bool Ok => status is >= 200 and < 300;
    /// <summary>No answer at all, a server fault or a rate limit: worth trying again later.</summary>
    public bool Transient => status == 0 || status >= 500 || status == 429;
}

/// <summary>
/// The online ranking service over HTTP. Every call runs on the thread pool and never throws: a
/// service that is down, slow or answering nonsense gives a reply with status 0 or its error status.
/// The token goes only into the Authorization header, never into a log line.
/// </summary>
public sealed class RankingClient : IDisposable
{
    readonly HttpClient http;

    public Uri Address { get; }

    public RankingClient(Uri address, TimeSpan timeout)
    {
        Address = address;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
        };
        http = new HttpClient(handler) { BaseAddress = address, Timeout = timeout };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public sealed class Registered
    {
        [JsonPropertyName("id")] public string id { get; set; } = "";
        [JsonPropertyName("token")] public string token { get; set; } = "";
        [JsonPropertyName("name")] public string name { get; set; } = "";
    }

    public sealed class TopEntry
    {
        [JsonPropertyName("rank")] public int rank { get; set; }
        [JsonPropertyName("name")] public string name { get; set; } = "";
        [JsonPropertyName("score")] public long score { get; set; }
    }

    sealed class TopReply
    {
        [JsonPropertyName("entries")] public List<TopEntry>? entries { get; set; }
    }

    public Task<RankingReply> Register(string name) =>
        Send(HttpMethod.Post, "v1/players", Body(w => w.WriteString("name", name)), null);

    public Task<RankingReply> Rename(string id, string token, string name) =>
        Send(HttpMethod.Put, "v1/players/" + Uri.EscapeDataString(id) + "/name", Body(w => w.WriteString("name", name)), token);

    public Task<RankingReply> Submit(string board, string id, string token, long score) =>
        Send(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/scores",
            Body(w => { w.WriteString("playerId", id); w.WriteNumber("score", Math.Clamp(score, 0, int.MaxValue)); }), token);

    public Task<RankingReply> Ticket(string board, string id, string token) =>
        Send(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/tickets", Body(w => w.WriteString("playerId", id)), token);

    /// <summary>A game as its replay; answered 202 with the submission's id while it is verified.</summary>
    public Task<RankingReply> SubmitGame(string board, string id, string token, string? gameId, long score, string replay) =>
        Send(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/games", Body(w =>
        {
            w.WriteString("playerId", id);
            if (gameId != null) w.WriteString("gameId", gameId); else w.WriteNull("gameId");
            w.WriteNumber("score", Math.Clamp(score, 0, int.MaxValue));
            w.WriteString("replay", replay);
        }), token);

    public Task<RankingReply> Outcome(string submission) =>
        Send(HttpMethod.Get, "v1/submissions/" + Uri.EscapeDataString(submission), null, null);

    public sealed class GameOutcome
    {
        [JsonPropertyName("status")] public string status { get; set; } = "";
        [JsonPropertyName("reason")] public string? reason { get; set; }
        [JsonPropertyName("best")] public long? best { get; set; }
        [JsonPropertyName("rank")] public long? rank { get; set; }
    }

    public static (string gameId, long seed)? ReadTicket(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var r = doc.RootElement;
            var id = r.GetProperty("gameId").GetString();
            return IsId(id) && r.GetProperty("seed").TryGetInt64(out long seed) && seed >= 0 ? (id!, seed) : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    public static string? ReadSubmission(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var id = doc.RootElement.GetProperty("submission").GetString();
            return IsId(id) ? id : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    public static GameOutcome? ReadOutcome(string body)
    {
        try { return JsonSerializer.Deserialize<GameOutcome>(body); }
        catch (JsonException) { return null; }
    }

    public Task<RankingReply> Ranking(string board, string id) =>
        Send(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "/ranking?player=" + Uri.EscapeDataString(id) + "&above=5&around=5", null, null);

    public Task<RankingReply> Top(string board, int count) =>
        Send(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "/top?count=" + count.ToString(CultureInfo.InvariantCulture), null, null);

    /// <summary>A registration reply, or null when it is not one.</summary>
    public static Registered? ReadRegistered(string body)
    {
        try
        {
            var r = JsonSerializer.Deserialize<Registered>(body);
            return r != null && IsId(r.id) && !string.IsNullOrEmpty(r.token) && r.token.Length <= 512 ? r : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The entries of a top reply (best first), or null when it does not read.</summary>
    public static List<TopEntry>? ReadTop(string body)
    {
        try
        {
            var r = JsonSerializer.Deserialize<TopReply>(body);
            if (r?.entries == null) return null;
            r.entries.RemoveAll(static e => e == null);
            foreach (var e in r.entries) e.name ??= "";
            return r.entries;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Player ids are short hexadecimal or similar plain strings; anything else is not trusted into a path.</summary>
    public static bool IsId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    static byte[] Body(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    async Task<RankingReply> Send(HttpMethod method, string path, byte[]? body, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // A reply of the ranking is a few kilobytes; anything huge is not one.
            if (text.Length > 256 * 1024) text = "";
            return new RankingReply((int)response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // Logged by the kit on the main thread, with what it was for.
            return new RankingReply(0, "", Describe(e));
        }
    }

    static string Describe(Exception e) => e is TaskCanceledException ? "timed out" : e.Message;

    public void Dispose() => http.Dispose();

    internal static string StatusText(RankingReply r) =>
        r.status == 0 ? "unreachable: " + (r.error ?? "no answer") : ((HttpStatusCode)r.status).ToString() + " " + r.status.ToString(CultureInfo.InvariantCulture);

}
