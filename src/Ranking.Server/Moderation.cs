/*
 * Guards and carries out the operator's actions under /v1/admin, and keeps the list of refused
 * submissions they read. A group filter runs Admits before each handler; the handlers then check
 * the id or board, change Redis through RankingStore or a script, write an audit entry and reply.
 * Elsewhere in the service, Refused and Record add to the list, and IsBannedTokenAsync recognises
 * a banned player's token. The operator token is read once, in the constructor, and only its hash
 * is kept in a field.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// What an operator can do: take a player's entry off one board or all, ban a player (their token
/// stops working for writes), and read the latest refused submissions. Every action, and every
/// refused try at one, goes to the audit log. Off unless an operator token is set.
/// </summary>
public sealed class Moderation
{
    /// <summary>List of the latest refused submissions, newest first, as JSON.</summary>
    static readonly RedisKey RefusedKey = "mod:refused";
    /// <summary>
    /// Both the length the list is trimmed to and the largest count ListRefused accepts. The error
    /// text and the route summary spell out 1000, so change them together.
    /// </summary>
    const int RefusedKept = 1000;

    /// <summary>Field of a banned player's hash that holds the token hash while the ban lasts.</summary>
    const string BannedTokenField = "tok-banned";
    const string BannedAtField = "banned";

    // A ban moves the token hash aside (so the usual token check fails without an extra read), and
    // an unban moves it back. KEYS: player. ARGV: now (ms). Reply: 1 when the player exists.
    const string BanScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        local t = redis.call('HGET', KEYS[1], 'tok')
        if t then
          redis.call('HSET', KEYS[1], 'tok-banned', t)
          redis.call('HDEL', KEYS[1], 'tok')
        end
        redis.call('HSET', KEYS[1], 'banned', ARGV[1])
        redis.call('PERSIST', KEYS[1])
        return 1
        """;

    /// <summary>
    /// Mirror of the ban. Both run as scripts, so no other command sees the hash with the token
    /// half moved. It replies 1 for a player who was not banned too, which makes a repeat harmless.
    /// The key stays without a time limit, as the ban left it. The field names are literals here
    /// and must match Keys.TokenHashField and BannedTokenField.
    /// </summary>
    const string UnbanScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        local t = redis.call('HGET', KEYS[1], 'tok-banned')
        if t then
          redis.call('HSET', KEYS[1], 'tok', t)
          redis.call('HDEL', KEYS[1], 'tok-banned')
        end
        redis.call('HDEL', KEYS[1], 'banned')
        return 1
        """;

    readonly IDatabase db;
    /// <summary>
    /// Null means moderation is off. Held as a hash so that a presented token, hashed the same way,
    /// has the same 32-byte length for comparison.
    /// </summary>
    readonly byte[]? operatorHash;
    readonly RankingOptions options;
    readonly TimeProvider clock;
    readonly ILogger audit;
    /// <summary>
    /// Serialises appends from concurrent requests; without it two could open the file at once, and
    /// the one that failed would lose its line.
    /// </summary>
    readonly object fileLock = new();

    public Moderation(IConnectionMultiplexer redis, RankingOptions options, TimeProvider clock, ILoggerFactory loggers)
    {
        db = redis.GetDatabase();
        this.options = options;
        this.clock = clock;
        // A category of its own, so that logging filters can route or keep audit entries apart
        // from the rest.
        audit = loggers.CreateLogger("Ranking.Server.Audit");
        var token = OperatorTokenOf(options, loggers.CreateLogger<Moderation>());
        operatorHash = token == null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    public bool Enabled => operatorHash != null;

    /// <summary>The operator's token from the setting or its file; null (moderation off) when neither gives one fit for use.</summary>
    static string? OperatorTokenOf(RankingOptions options, ILogger log)
    {
        string? token = options.OperatorToken;
        // The setting wins; the file is read only when the setting is null.
        if (token == null && options.OperatorTokenFile != null)
        {
            try
            {
                token = File.ReadAllText(options.OperatorTokenFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A missing or unreadable file turns moderation off but lets the service start.
                // Only the exception's type is logged.
                log.LogWarning("the operator token file {File} cannot be read ({Reason}); moderation is off", options.OperatorTokenFile, e.GetType().Name);
                return null;
            }
        }
        if (token == null) return null;
        token = token.Trim();
        // Counted after trimming: 15 characters and a newline in the file are 15, which is too
        // short.
        if (token.Length < 16)
        {
            log.LogWarning("the operator token is shorter than 16 characters; moderation is off");
            return null;
        }
        return token;
    }

    public static void Map(WebApplication app)
    {
        // The filter sits on the group, so a route must be mapped on admin, not on app, to be
        // guarded. Admits returns null to let the request through; any other result is sent as the
        // reply and the handler does not run.
        var admin = app.MapGroup("/v1/admin").WithMetadata(new TokenRequired(ApiDocument.OperatorToken)).AddEndpointFilter(async (context, next) =>
        {
            var moderation = context.HttpContext.RequestServices.GetRequiredService<Moderation>();
            return moderation.Admits(context.HttpContext) is { } refusal ? refusal : await next(context);
        });
        admin.MapDelete("/boards/{board}/entries/{id}", RemoveOne).Produces<Removed>().Produces<ErrorReply>(401).Produces<ErrorReply>(404)
            .WithSummary("Operator: take a player's entry off one board.");
        admin.MapDelete("/players/{id}/entries", RemoveAll).Produces<Removed>().Produces<ErrorReply>(401).Produces<ErrorReply>(404)
            .WithSummary("Operator: take a player's entries off every board.");
        admin.MapPut("/players/{id}/ban", Ban).Produces<Banned>().Produces<ErrorReply>(401).Produces<ErrorReply>(404)
            .WithSummary("Operator: ban a player (their writes are refused with 403) and take their entries off every board.");
        admin.MapDelete("/players/{id}/ban", Unban).Produces<Banned>().Produces<ErrorReply>(401).Produces<ErrorReply>(404)
            .WithSummary("Operator: lift a ban (entries taken off stay off).");
        admin.MapGet("/refused", ListRefused).Produces<RefusalList>().Produces<ErrorReply>(401)
            .WithSummary("Operator: the latest refused submissions, newest first (?count=1..1000, default 50).");
    }

    /// <summary>Null when the request carries the operator's token; else the refusal (404 while moderation is off).</summary>
    IResult? Admits(HttpContext http)
    {
        // With moderation off the routes answer as if they did not exist, whatever token is sent.
        if (operatorHash == null) return Endpoints.Error(404, "not found");
        var token = Tokens.Bearer(http.Request);
        // The comparison takes the same time wherever the bytes differ, but it returns at once on
        // unequal lengths; hashing makes both sides 32 bytes, so neither content nor length shows
        // in the timing.
        if (token != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(token)), operatorHash)) return null;
        // Records the method and path without the query string, and whether a token was sent, but
        // not the token itself.
        Audit(http, "denied " + http.Request.Method + " " + http.Request.Path.Value, null, null, token == null ? "no token" : "wrong token");
        return Endpoints.Error(401, "operator token required");
    }

    /// <summary>
    /// Having no entry is a success with a count of 0, so the request can be repeated; 404 is for
    /// an unknown board or an id of the wrong form.
    /// </summary>
    static async Task<IResult> RemoveOne(string board, string id, HttpContext http, RankingStore store, Moderation m, RankingMetrics metrics)
    {
        if (!Boards.IsKnown(board)) return Endpoints.Error(404, "unknown board");
        if (!Tokens.IsId(id)) return Endpoints.Error(404, "unknown player");
        bool removed = await metrics.Redis("remove", () => store.RemoveAsync(board, id));
        m.Audit(http, "remove entry", board, id, removed ? "removed" : "no entry");
        return Endpoints.Json(new Removed(id, removed ? 1 : 0), WireJson.Default.Removed);
    }

    static async Task<IResult> RemoveAll(string id, HttpContext http, RankingStore store, Moderation m, RankingMetrics metrics)
    {
        // Checks only the form of the id; a well-formed id that nobody has gives 0 removed, not
        // 404.
        if (!Tokens.IsId(id)) return Endpoints.Error(404, "unknown player");
        int removed = await RemoveEverywhere(id, store, metrics);
        m.Audit(http, "remove entries", null, id, removed + " removed");
        return Endpoints.Json(new Removed(id, removed), WireJson.Default.Removed);
    }

    /// <summary>
    /// Removes from all open boards at once and counts those that had an entry; the time is
    /// recorded as one operation. If one removal fails the call throws, but removals that succeeded
    /// on other boards stand.
    /// </summary>
    static async Task<int> RemoveEverywhere(string id, RankingStore store, RankingMetrics metrics)
    {
        var done = await metrics.Redis("remove", () => Task.WhenAll(Boards.Open().Select(b => store.RemoveAsync(b, id))));
        return done.Count(r => r);
    }

    /// <summary>
    /// The token is moved before the entries are removed; the other way round, the player could
    /// post a new score in between. If removal fails, the ban already holds and the request can be
    /// sent again: a second run finds no 'tok', leaves the saved hash alone and only renews the
    /// time.
    /// </summary>
    static async Task<IResult> Ban(string id, HttpContext http, RankingStore store, Moderation m, RankingMetrics metrics)
    {
        if (!Tokens.IsId(id)) return Endpoints.Error(404, "unknown player");
        long now = m.clock.GetUtcNow().ToUnixTimeMilliseconds();
        var found = (long)await metrics.Redis("ban", () => m.db.ScriptEvaluateAsync(BanScript, [Keys.Player(id)], [now]));
        if (found == 0)
        {
            m.Audit(http, "ban", null, id, "unknown player");
            return Endpoints.Error(404, "unknown player");
        }
        int removed = await RemoveEverywhere(id, store, metrics);
        m.Audit(http, "ban", null, id, "banned, " + removed + " entries removed");
        return Endpoints.Json(new Banned(id, true, removed), WireJson.Default.Banned);
    }

    /// <summary>
    /// Gives the token back but restores no entries, so the reply's count is 0. Its time is
    /// recorded under "ban", together with the bans.
    /// </summary>
    static async Task<IResult> Unban(string id, HttpContext http, Moderation m, RankingMetrics metrics)
    {
        if (!Tokens.IsId(id)) return Endpoints.Error(404, "unknown player");
        var found = (long)await metrics.Redis("ban", () => m.db.ScriptEvaluateAsync(UnbanScript, [Keys.Player(id)]));
        m.Audit(http, "unban", null, id, found == 0 ? "unknown player" : "ban lifted");
        return found == 0 ? Endpoints.Error(404, "unknown player") : Endpoints.Json(new Banned(id, false, 0), WireJson.Default.Banned);
    }

    static async Task<IResult> ListRefused(string? count, HttpContext http, Moderation m, RankingMetrics metrics)
    {
        if (Endpoints.Count(count, 50, 1, RefusedKept) is not { } n) return Endpoints.Error(400, "count must be 1 to 1000");
        // The end index of a Redis range is inclusive: a count of 50 reads 0 to 49. A shorter list
        // gives what it has.
        var items = await metrics.Redis("refused", () => m.db.ListRangeAsync(RefusedKey, 0, n - 1));
        var list = new List<Refusal>(items.Length);
        foreach (var item in items)
        {
            try
            {
                // The JSON text null deserialises to null and is left out by the pattern.
                if (JsonSerializer.Deserialize((string)item!, WireJson.Default.Refusal) is { } r) list.Add(r);
            }
            catch (JsonException)
            {
                // Something else wrote to the list; it is skipped, not shown half-read.
            }
        }
        m.Audit(http, "list refused", null, null, list.Count + " listed");
        return Endpoints.Json(new RefusalList(list), WireJson.Default.RefusalList);
    }

    /// <summary>Whether <paramref name="token"/> is the token of banned player <paramref name="id"/>.</summary>
    public async Task<bool> IsBannedTokenAsync(string id, string token)
    {
        // Null when the player is unknown or not banned, which gives false. Needed because the ban
        // makes the usual token check fail as for a wrong token; this tells the two apart.
        var stored = (byte[]?)await db.HashGetAsync(Keys.Player(id), BannedTokenField);
        return stored != null && Tokens.Matches(token, stored);
    }

    /// <summary>
    /// Keep a refused submission for the operator (sent without waiting; a store that is away loses
    /// the note, not the reply), and pass <paramref name="reply"/> on.
    /// </summary>
    public IResult Refused(HttpContext http, string? board, string? playerId, long? score, int status, string reason, IResult reply)
    {
        // Returns the reply untouched, so a caller can record and answer in one return statement.
        Record(new Refusal(clock.GetUtcNow(), board, playerId, score, status, reason, http.Connection.RemoteIpAddress?.ToString()));
        return reply;
    }

    /// <summary>Keep a refusal made elsewhere (a verifier's, for one).</summary>
    public void Record(Refusal refusal)
    {
        var json = JsonSerializer.Serialize(refusal, WireJson.Default.Refusal);
        // The push puts the newest at the head and the trim keeps indexes 0 to 999, so the 1001st
        // entry drops the oldest. Trimming with every push keeps the list bounded without a
        // separate clean-up; the batch sends the two together.
        var batch = db.CreateBatch();
        _ = batch.ListLeftPushAsync(RefusedKey, json, flags: CommandFlags.FireAndForget);
        _ = batch.ListTrimAsync(RefusedKey, 0, RefusedKept - 1, CommandFlags.FireAndForget);
        batch.Execute();
    }

    /// <summary>
    /// Called after the action, so its outcome can be recorded. The log is written first and the
    /// file, if one is set, second.
    /// </summary>
    void Audit(HttpContext http, string action, string? board, string? playerId, string outcome)
    {
        var entry = new AuditEntry(clock.GetUtcNow(), action, board, playerId, outcome, http.Connection.RemoteIpAddress?.ToString());
        audit.LogInformation("audit: {Action} board {Board} player {PlayerId}: {Outcome} (from {Address})",
            entry.Action, entry.Board ?? "-", entry.PlayerId ?? "-", entry.Outcome, entry.Address ?? "-");
        if (options.AuditFile == null) return;
        try
        {
            // One JSON object and a newline per entry; JSON escapes line breaks inside values, so
            // these cannot split an entry.
            var line = JsonSerializer.Serialize(entry, WireJson.Default.AuditEntry) + "\n";
            lock (fileLock) File.AppendAllText(options.AuditFile, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            audit.LogError("audit file {File} cannot be written ({Reason}); the action above is only in this log", options.AuditFile, e.GetType().Name);
        }
    }
}
