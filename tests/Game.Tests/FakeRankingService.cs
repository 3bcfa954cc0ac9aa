/*
 * Serves player registration, renames, score boards, game submissions and ranking queries as JSON
 * over loopback HTTP. The constructor picks a port and calls Up, which starts Serve; Serve hands
 * each request to Handle, which logs it, waits out the delay and sends whatever status and body
 * Answer decides. Requests run concurrently on pool tasks, so Answer and the test-side helpers
 * share the dictionaries under one lock. Down and Up replace only the listener, so players and
 * bests outlive an outage, while Wipe forgets them without touching the connection.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Tests;

/// <summary>
/// A small ranking service on loopback that speaks the service's HTTP contract from memory. It can
/// be taken down (connections refused) and brought back on the same port, and made slow.
/// </summary>
public sealed class FakeRankingService : IDisposable
{
    /// <summary>
    /// Boards refer to a player by id and look the name up here, so a rename shows in rankings at
    /// once.
    /// </summary>
    sealed class Player { public string id = "", token = "", name = ""; }

    /// <summary>
    /// Guards players, boards, games and order. NewPlayer, Authorised and Entry take no lock
    /// themselves and rely on the caller holding it.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, Player> players = new();
    // board -> player id -> (best, order reached)
    readonly Dictionary<string, Dictionary<string, (long best, long order)>> boards = new();
    /// <summary>
    /// Grows with each new or improved best and breaks ties: of two players at 100, the one stored
    /// with order 1 ranks above the one with order 2.
    /// </summary>
    long order;
    /// <summary>
    /// Null means down; IsUp, Up and Down all go by this.
    /// </summary>
    HttpListener? listener;
    Task? loop;

    public readonly int Port;
    public string Url => "http://127.0.0.1:" + Port;
    /// <summary>Every request as "METHOD /path" in arrival order.</summary>
    public readonly ConcurrentQueue<string> Requests = new();
    /// <summary>Authorization headers seen (tests check where the token goes).</summary>
    public readonly ConcurrentQueue<string> AuthHeaders = new();
    /// <summary>Each answer waits this long first.</summary>
    public volatile int DelayMs;
    /// <summary>Writes answer 503 while set (the store is down).</summary>
    public volatile bool StoreDown;
    /// <summary>Submitted games stay pending while set (the verifiers are busy); else each is ranked as submitted.</summary>
    public volatile bool HoldVerdicts;
    // submission -> (board, player, score)
    readonly Dictionary<string, (string board, string player, long score)> games = new();

    public static readonly string[] Boards =
        { "leaderboard_classic_10x10_mode", "leaderboard_classic_8x8_mode", "leaderboard_time_mode", "leaderboard_bomb_mode" };

    public FakeRankingService()
    {
        // Port 0 lets the system choose a free port, which the listener's prefix then needs as a
        // concrete number. The probe must be stopped before Up can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Boards are created only here, and a missing key is how Answer recognises an unknown
        // board.
        foreach (var b in Boards) boards[b] = new();
        Up();
    }

    public bool IsUp => listener != null;

    public void Up()
    {
        if (listener != null) return;
        var l = new HttpListener();
        l.Prefixes.Add(Url + "/");
        l.Start();
        // Set only after Start succeeds, so a failed start leaves IsUp false. Serve gets the
        // local, which ties each loop to its own listener.
        listener = l;
        loop = Task.Run(() => Serve(l));
    }

    /// <summary>Stop listening: connections are refused until <see cref="Up"/>.</summary>
    public void Down()
    {
        var l = listener;
        // Cleared first, so a second Down, such as Dispose after a test took the service down,
        // returns early.
        listener = null;
        if (l == null) return;
        try { l.Stop(); l.Close(); } catch (ObjectDisposedException) { }
        // Stopping the listener fails the pending accept, which ends Serve. Handlers already
        // running are not waited for.
        try { loop?.Wait(2000); } catch (AggregateException) { }
    }

    public void Dispose() => Down();

    /// <summary>Another player registered directly with a best on a board (as if from another computer).</summary>
    public string AddPlayer(string name, string board, long score)
    {
        lock (gate)
        {
            // The new player's token is not handed out, so the caller gets only the id. The board
            // must be one of Boards.
            var p = NewPlayer(name);
            boards[board][p.id] = (score, ++order);
            return p.id;
        }
    }

    public long? BestOf(string board, string id)
    {
        // Null means no score on this board, which differs from a stored best of 0.
        lock (gate) return boards[board].TryGetValue(id, out var e) ? e.best : null;
    }

    public string? NameOf(string id)
    {
        lock (gate) return players.TryGetValue(id, out var p) ? p.name : null;
    }

    /// <summary>Lose every player and score, as a service whose store was reset.</summary>
    public void Wipe()
    {
        lock (gate)
        {
            players.Clear();
            // The inner tables are emptied rather than removed, so the boards stay known. Old
            // tokens no longer match a player and get 401.
            foreach (var b in boards.Values) b.Clear();
        }
    }

    public int PlayerCount { get { lock (gate) return players.Count; } }

    /// <summary>
    /// Entries hold the method and path without the query, so "POST /v1/players" counts
    /// registrations but not renames, which are PUT.
    /// </summary>
    public int Count(string prefix) => Requests.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));

    Player NewPlayer(string name)
    {
        var p = new Player { id = Guid.NewGuid().ToString("N"), token = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"), name = name };
        players[p.id] = p;
        return p;
    }

    async Task Serve(HttpListener l)
    {
        while (l.IsListening)
        {
            HttpListenerContext ctx;
            // Down closes the listener under this wait; these exceptions are the normal way out of
            // the loop.
            try { ctx = await l.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so an answer held back by DelayMs does not stop other requests from
            // being accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var path = req.Url!.AbsolutePath;
        // Logged before the delay and the answer, so a test sees the request even if the client
        // gives up waiting.
        Requests.Enqueue(req.HttpMethod + " " + path);
        var auth = req.Headers["Authorization"];
        if (auth != null) AuthHeaders.Enqueue(auth);
        string body;
        using (var r = new StreamReader(req.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
        int delay = DelayMs;
        if (delay > 0) await Task.Delay(delay);
        // Worked out after the delay, so the reply reflects the state and switches at that moment,
        // not at arrival.
        var (status, reply) = Answer(req.HttpMethod, path, req.QueryString, auth, body);
        // The client may have gone, or Down may have closed the listener, while the answer was
        // waiting; the reply is then dropped.
        try
        {
            var bytes = Encoding.UTF8.GetBytes(reply);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    static string Error(string text) => JsonSerializer.Serialize(new { error = text });

    (int, string) Answer(string method, string path, System.Collections.Specialized.NameValueCollection query, string? auth, string body)
    {
        // "/v1/boards/leaderboard_time_mode/scores" gives four parts, with the board at index 2
        // and the action at index 3.
        var parts = path.Trim('/').Split('/');
        lock (gate)
        {
            if (method == "POST" && path == "/v1/players")
            {
                var name = Name(body);
                if (name == null) return (400, Error("bad name"));
                var p = NewPlayer(name);
                return (201, JsonSerializer.Serialize(new { p.id, p.token, p.name }));
            }
            if (method == "PUT" && parts.Length == 4 && parts[0] == "v1" && parts[1] == "players" && parts[3] == "name")
            {
                if (StoreDown) return (503, Error("store unavailable"));
                var p = Authorised(auth);
                if (p == null) return (401, Error("unauthorised"));
                // 401 means the token matches nobody; 403 means it belongs to a player other than
                // the one in the path.
                if (p.id != parts[2]) return (403, Error("forbidden"));
                var name = Name(body);
                if (name == null) return (400, Error("bad name"));
                p.name = name;
                return (200, JsonSerializer.Serialize(new { p.id, p.name }));
            }
            if (parts.Length == 4 && parts[0] == "v1" && parts[1] == "boards")
            {
                if (!boards.TryGetValue(parts[2], out var board)) return (404, Error("unknown board"));
                // Checked before the action, so ranking and top reads fail too, and a bad token
                // also sees 503. Registration, submission polls and health still answer.
                if (StoreDown) return (503, Error("store unavailable"));
                if (method == "POST" && parts[3] == "scores")
                {
                    var p = Authorised(auth);
                    if (p == null) return (401, Error("unauthorised"));
                    var o = JsonNode.Parse(body)!.AsObject();
                    if ((string?)o["playerId"] != p.id) return (403, Error("forbidden"));
                    long score = (long)o["score"]!;
                    if (score < 0 || score > int.MaxValue) return (400, Error("bad score"));
                    // Only a strictly higher score replaces the best. Repeating 500 keeps the old
                    // order and so the place among ties.
                    if (!board.TryGetValue(p.id, out var e) || e.best < score) board[p.id] = (score, ++order);
                    // Reports the stored best, not the submitted score: sending 300 after 500
                    // answers 500.
                    return (200, JsonSerializer.Serialize(new { best = board[p.id].best, rank = Rank(board, p.id) }));
                }
                if (method == "POST" && parts[3] == "games")
                {
                    var p = Authorised(auth);
                    if (p == null) return (401, Error("unauthorised"));
                    var o = JsonNode.Parse(body)!.AsObject();
                    if ((string?)o["playerId"] != p.id) return (403, Error("forbidden"));
                    var sub = Guid.NewGuid().ToString("N");
                    // Only remembered here; the board changes when the outcome is asked for.
                    games[sub] = (parts[2], p.id, (long)o["score"]!);
                    return (202, JsonSerializer.Serialize(new { submission = sub, status = "pending", outcome = "/v1/submissions/" + sub }));
                }
                if (method == "GET" && parts[3] == "ranking")
                {
                    var id = query["player"] ?? "";
                    if (!players.ContainsKey(id)) return (404, Error("unknown player"));
                    var sorted = Sorted(board);
                    // Is -1 for a known player without a score here; both lists then stay empty,
                    // and score and position are 0.
                    int pos = sorted.FindIndex(x => x.Key == id);
                    var above = new JsonArray();
                    // Up to five better entries, best first. At pos 7 this takes indices 2 to 6,
                    // and the around list takes 2 to 12, the player included, if the board is that
                    // long.
                    for (int i = Math.Max(0, pos - 5); i < pos; i++) above.Add(Entry(sorted, i));
                    var around = new JsonArray();
                    if (pos >= 0)
                        for (int i = Math.Max(0, pos - 5); i < Math.Min(sorted.Count, pos + 6); i++) around.Add(Entry(sorted, i));
                    var reply = new JsonObject
                    {
                        ["score"] = pos >= 0 ? sorted[pos].Value.best : 0,
                        ["current_position"] = pos >= 0 ? pos + 1 : 0,
                        ["avt"] = 3,
                        ["pre_player"] = above,
                        ["around_player"] = around,
                    };
                    return (200, reply.ToJsonString());
                }
                if (method == "GET" && parts[3] == "top")
                {
                    // A missing or unreadable count gives 10; 0 becomes 1 and 500 becomes 100.
                    int count = int.TryParse(query["count"], out var c) ? Math.Clamp(c, 1, 100) : 10;
                    var sorted = Sorted(board);
                    var entries = new JsonArray();
                    for (int i = 0; i < Math.Min(count, sorted.Count); i++)
                        entries.Add(new JsonObject { ["rank"] = i + 1, ["name"] = players[sorted[i].Key].name, ["score"] = sorted[i].Value.best });
                    return (200, new JsonObject { ["board"] = parts[2], ["entries"] = entries }.ToJsonString());
                }
            }
            if (method == "GET" && parts.Length == 3 && parts[0] == "v1" && parts[1] == "submissions")
            {
                if (!games.TryGetValue(parts[2], out var g)) return (404, Error("unknown submission"));
                if (HoldVerdicts) return (200, JsonSerializer.Serialize(new { submission = parts[2], status = "pending" }));
                var board = boards[g.board];
                // The first poll with verdicts released ranks the game, so ties go by poll time.
                // Polling again changes nothing, as the best is no longer below the score.
                if (!board.TryGetValue(g.player, out var e) || e.best < g.score) board[g.player] = (g.score, ++order);
                return (200, JsonSerializer.Serialize(new { submission = parts[2], status = "verified", best = board[g.player].best, rank = Rank(board, g.player) }));
            }
            if (method == "GET" && path == "/health") return (200, "{\"status\":\"ok\"}");
            return (404, Error("not found"));
        }
    }

    /// <summary>
    /// Takes a zero-based index into the sorted board and reports it as a one-based rank.
    /// </summary>
    JsonObject Entry(List<KeyValuePair<string, (long best, long order)>> sorted, int i) => new()
    {
        ["player_name"] = players[sorted[i].Key].name,
        ["score"] = sorted[i].Value.best,
        ["avt"] = 1,
        ["rank"] = i + 1,
        ["current_position"] = i + 1,
    };

    static List<KeyValuePair<string, (long best, long order)>> Sorted(Dictionary<string, (long best, long order)> board) =>
        board.OrderByDescending(e => e.Value.best).ThenBy(e => e.Value.order).ToList();

    /// <summary>
    /// An id that is not on the board gives 0, because FindIndex returns -1.
    /// </summary>
    static int Rank(Dictionary<string, (long best, long order)> board, string id) => Sorted(board).FindIndex(e => e.Key == id) + 1;

    Player? Authorised(string? auth)
    {
        // The scheme must match exactly, including case and the one space; anything else counts as
        // no token.
        if (auth == null || !auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var token = auth["Bearer ".Length..];
        return players.Values.FirstOrDefault(p => p.token == token);
    }

    static string? Name(string body)
    {
        try
        {
            // Length is checked after trimming, so " Al " fails with 2 characters. A missing name
            // also gives null, which callers answer with 400, as they do for malformed JSON.
            var name = ((string?)JsonNode.Parse(body)?["name"])?.Trim();
            return name != null && name.Length is >= 3 and <= 16 && !name.Any(char.IsControl) ? name : null;
        }
        catch (JsonException) { return null; }
    }
}
