/*
 * Drives games through the service's HTTP API and a verifier worker run inside the test, then
 * checks the stored outcome and the board. The usual path is register, ticket, autoplay, submit,
 * let the worker step, read the outcome; nothing is verified until the test steps the worker, so
 * checks for "pending" must come before that. VerifiedGameTests holds the cases that its two
 * sealed subclasses run, each on a backend shared by that class's tests, so boards and queue carry
 * over from one test to the next and each test registers players of its own. The ban and replica
 * tests start services of their own and share the submit and worker helpers of
 * BannedPlayerGameTests.
 */
using System.Net;
using System.Text.Json;
using Game;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>
/// Games reach a board only through their replay: tickets, the 202 and its outcome, a verifier
/// worker on the board's stream, and the refusals. On a real redis-server (streams) and on the
/// embedded store (its list form of the same queue).
/// </summary>
[Collection("Game state")]
public abstract class VerifiedGameTests(Backend backend)
{
    protected HttpClient Http => backend.Http;

    protected Task<Api.Ticket> TicketAsync(Api.Player p, string board = Api.Board) => Http.TicketAsync(p, board);

    /// <summary>One autoplayed game of classic 8 × 8 on the ticket's seed (or on a local one when there is none).</summary>
    protected static FinishedReplay Play(Api.Ticket? t, int seed = 3) =>
        RecordedAutoplay.Play(8, 1, seed, nextGame: () => t != null ? (t.Seed, t.GameId) : (seed * 77L, null))[0].Replay;

    /// <summary>
    /// What is left null is taken from the replay itself, so a test can falsify one field and keep
    /// the rest honest. A null gameId therefore means the replay's own id, which is itself null for
    /// a game played without a ticket.
    /// </summary>
    protected Task<(HttpStatusCode Status, string Submission)> SubmitAsync(Api.Player p, FinishedReplay r, long? score = null, string? gameId = null, string? replay = null, string board = Api.Board) =>
        Http.SubmitGameAsync(p, gameId ?? r.GameId, score ?? r.Score, replay ?? r.Text, board);

    /// <summary>
    /// Expects 200 whatever became of the game: pending, refused and unranked are values of
    /// "status", not HTTP errors. The clone lets the element be used apart from the document it was
    /// parsed from.
    /// </summary>
    protected async Task<JsonElement> OutcomeAsync(string sub)
    {
        using var reply = await Http.GetAsync("/v1/submissions/" + sub);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Runs an in-process verifier worker until no game waits.</summary>
    protected async Task<int> VerifyAllAsync()
    {
        // The worker uses the service's own connection and board layouts, so what it ranks lands
        // on the very boards the HTTP calls read.
        var redis = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>();
        var queue = await ReplayQueue.OpenAsync(redis.GetDatabase());
        var services = backend.Service.App.Services;
        // Null when the service has registered no committer. The store and the worker must be
        // given the same one.
        var committer = services.GetService<LogCommitter>();
        var store = new RankingStore(redis, TimeProvider.System, services.GetRequiredService<BoardLayouts>(), committer: committer);
        var worker = new Ranking.Verifier.Verifier(redis.GetDatabase(), queue, store, "test", TimeSpan.FromSeconds(30), NullLogger.Instance) { Committer = committer };
        // A step returns true when it dealt with a game, refused ones included, and the first
        // false ends the loop. The count can include games left queued by earlier tests on the
        // same backend.
        int n = 0;
        while (await worker.StepAsync()) n++;
        return n;
    }

    /// <summary>
    /// A player with nothing ranked on the board reads as 0, which is how the refusal tests show
    /// that no score got through.
    /// </summary>
    protected async Task<long> BestOnBoardAsync(Api.Player p, string board = Api.Board)
    {
        var text = await Http.RankingTextAsync(p.Id, board);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("score").GetInt64();
    }

    [SkippableFact]
    public async Task A_valid_game_is_ranked_after_its_verification_and_a_pending_one_is_not()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        var t = await TicketAsync(ann);
        var game = Play(t);
        var (status, sub) = await SubmitAsync(ann, game);
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("pending", (await OutcomeAsync(sub)).GetProperty("status").GetString());
        Assert.Equal(0, await BestOnBoardAsync(ann));

        // At least one rather than exactly one, because the queue is shared with the other tests
        // of the class.
        Assert.True(await VerifyAllAsync() >= 1);
        var o = await OutcomeAsync(sub);
        Assert.Equal("verified", o.GetProperty("status").GetString());
        Assert.Equal(game.Score, o.GetProperty("best").GetInt64());
        Assert.Equal(game.Score, await BestOnBoardAsync(ann));
        using var ranking = JsonDocument.Parse(await Http.RankingTextAsync(ann.Id));
        // The rank is compared with the ranking's own answer, not with a fixed number, since
        // players of other tests may stand on this board.
        Assert.Equal(ranking.RootElement.GetProperty("current_position").GetInt64(), o.GetProperty("rank").GetInt64());
    }

    // Opening the queue asks the store whether it has streams, which the embedded store does not
    // know: asked on the connection everything else shares, an answer given twice (the store can
    // answer a command it does not know once per read it arrives in) faulted that connection.
    [SkippableFact]
    public async Task Opening_the_queue_again_and_again_leaves_the_shared_connection_sound()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var redis = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>();
        var db = redis.GetDatabase();
        // 40 writers of 400 values each keep the shared connection full while the queue is opened
        // 1,000 times beside them. Lengths run from 1 to 3000, so commands fall at varied places
        // in the stream: for w = 2 and i = 100, 3722 % 3000 + 1 gives 723 characters.
        var busy = Enumerable.Range(0, 40).Select(async w =>
        {
            for (int i = 0; i < 400; i++) await db.StringSetAsync($"probe-load:{w}", new string('x', 1 + (i * 37 + w * 11) % 3000));
        }).ToList();
        var opening = Enumerable.Range(0, 40).Select(async _ =>
        {
            for (int i = 0; i < 25; i++) await ReplayQueue.OpenAsync(db);
        }).ToList();
        await Task.WhenAll(busy.Concat(opening));
        // The ping shows that the connection still answers in order after the load; the ranking
        // request then shows the same for the service, which uses that connection too.
        await db.PingAsync();
        var ann = await Http.RegisterAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync($"/v1/boards/{Api.Board}/ranking?player={ann.Id}")).StatusCode);
    }

    /// <summary>
    /// Each row pairs a case of the switch in the test below with a fragment its refusal reason
    /// must contain. The names must match exactly: a row without a case leaves sub null and fails
    /// at Assert.NotNull.
    /// </summary>
    public static TheoryData<string, string> ServiceForgeries => new()
    {
        { "another player's replay", "the ticket was issued to another player" },
        { "the same gameId twice", "the game was submitted before" },
        { "an unknown ticket", "unknown or expired ticket" },
        { "an expired ticket", "unknown or expired ticket" },
        { "a score edited in the submission", "not the" },
        { "a replay of another board's game", "submitted to" },
        { "a replay edited on disk", "re-plays to" },
    };

    [SkippableTheory]
    [MemberData(nameof(ServiceForgeries))]
    public async Task A_forged_submission_is_refused_with_its_reason_kept_and_nothing_ranked(string what, string reason)
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        var bob = await Http.RegisterAsync("Bob");
        var t = await TicketAsync(ann);
        var game = Play(t);
        var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
        Api.Player who = ann;
        string? sub = null;
        switch (what)
        {
            // The board is checked for whoever submitted, so who moves to Bob here; Ann's score
            // would say nothing about this case.
            case "another player's replay": who = bob; sub = (await SubmitAsync(bob, game)).Submission; break;
            case "the same gameId twice":
                // The first submission is honest and gets verified, so it does rank. That is why
                // this case is left out of the check for a score of 0 further down.
                await SubmitAsync(ann, game);
                await VerifyAllAsync();
                sub = (await SubmitAsync(ann, game)).Submission;
                break;
            case "an unknown ticket":
                // A well-formed id that was never issued, put into both the request and the replay
                // text so that the two agree and only the ticket lookup can fail.
                var unknown = Tokens.NewId();
                sub = (await SubmitAsync(ann, game, gameId: unknown, replay: game.Text.Replace(t.GameId, unknown))).Submission;
                break;
            case "an expired ticket":
                // The ticket's key is made to expire in the store itself, and the delay outlasts
                // that 1 ms, so the submission finds no ticket.
                await db.KeyExpireAsync(ReplayKeys.Ticket(t.GameId), TimeSpan.FromMilliseconds(1));
                await Task.Delay(50);
                sub = (await SubmitAsync(ann, game)).Submission;
                break;
            // Only the claim is raised; the replay keeps its own score, so the two disagree.
            case "a score edited in the submission": sub = (await SubmitAsync(ann, game, score: game.Score + 1000)).Submission; break;
            case "a replay of another board's game": sub = (await SubmitAsync(ann, game, board: "leaderboard_time_mode")).Submission; break;
            case "a replay edited on disk":
                // Claim and record are raised alike, so they agree and only playing the moves
                // again shows the difference. With a score of 120, "score":120} becomes
                // "score":130} and 130 is claimed. The closing brace in the pattern ties it to a
                // score that ends its object.
                sub = (await SubmitAsync(ann, game, score: game.Score + 10, replay: game.Text.Replace("\"score\":" + game.Score + "}", "\"score\":" + (game.Score + 10) + "}"))).Submission;
                break;
        }
        Assert.NotNull(sub);
        await VerifyAllAsync();
        var o = await OutcomeAsync(sub!);
        Assert.Equal("refused", o.GetProperty("status").GetString());
        Assert.Contains(reason, o.GetProperty("reason").GetString());
        if (what != "the same gameId twice") Assert.Equal(0, await BestOnBoardAsync(who));
        // Only the redis-server backend keeps refusals in a stream that can be read by range; on
        // the embedded store the outcome alone is checked.
        if (backend is RedisServerBackend)
        {
            var kept = await db.StreamRangeAsync(ReplayKeys.Refused(o.GetProperty("board").GetString()!));
            Assert.Contains(kept, e => e["sub"] == sub && ((string?)e["reason"] ?? "").Contains(reason));
        }
    }

    [SkippableFact]
    public async Task Every_forged_or_broken_record_the_game_refuses_is_refused_by_the_service_and_none_ranks()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        var board = "leaderboard_time_mode";
        var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
        // Each forgery on a ticket of its own for the honest game's seed, so that only the record can give it away.
        async Task<string> TicketAsync()
        {
            // Written straight into the store because a ticket asked for over HTTP comes with a
            // seed of the service's choosing, while these records need the fixed one. The field
            // names must be those the verifier reads from a real ticket.
            var id = Tokens.NewId();
            await db.HashSetAsync(ReplayKeys.Ticket(id), [new("player", ann.Id), new("board", board), new("seed", Game.Tests.Forgeries.Seed), new("issued", 0)]);
            await db.KeyExpireAsync(ReplayKeys.Ticket(id), TimeSpan.FromMinutes(10));
            return id;
        }
        // The honest game is recorded once under this id, and each forgery swaps in the id of its
        // own ticket. Without separate tickets, every submission after the first would be refused
        // as a repeat, whatever its record held.
        var placeholder = Tokens.NewId();
        var honest = Game.Tests.Forgeries.Honest(placeholder);
        var queued = new List<(string What, string Sub)>();
        var wrong = new List<string>();
        foreach (var row in Game.Tests.Forgeries.All)
        {
            // The forgery is applied while the text still holds the placeholder; the ticket's id
            // goes in afterwards.
            var (what, forge) = ((string)row[0], (Func<string, string>)row[1]);
            var id = await TicketAsync();
            var text = forge(honest.Text).Replace(placeholder, id);
            // The score claimed is the one the record claims, as a forger would send it.
            var claimed = System.Text.RegularExpressions.Regex.Match(text, "\"score\":(\\d+)}$");
            // Falls back to the honest score when the text doesn't end in a score, or the number
            // doesn't fit a long or exceeds int.MaxValue. A record ending in "score":99999999999}
            // parses as a long but is over 2147483647, so the honest score is claimed and the
            // request isn't turned away for its claim alone.
            long score = claimed.Success && long.TryParse(claimed.Groups[1].Value, out long s) && s <= int.MaxValue ? s : honest.Score;
            try
            {
                var (status, sub) = await SubmitAsync(ann, honest, score: score, gameId: id, replay: text, board: board);
                // Two endings are right: accepted and later refused by the verifier, or turned
                // away at once with 400 or 413. Any other status is collected as wrong, so that
                // one run reports all failing forgeries together.
                if (status == HttpStatusCode.Accepted) queued.Add((what, sub));
                else if (status is not (HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge)) wrong.Add($"{what}: answered {status}");
            }
            // A body far over the limit may be cut off before its reply.
            catch (HttpRequestException) when (text.Length > 1024 * 1024) { }
        }
        await VerifyAllAsync();
        foreach (var (what, sub) in queued)
        {
            var o = await OutcomeAsync(sub);
            if (o.GetProperty("status").GetString() != "refused" || string.IsNullOrEmpty(o.GetProperty("reason").GetString())) wrong.Add($"{what}: {o}");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
        // Guards the test itself: if the service turned nearly everything away at the door, the
        // loop above would pass while hardly trying the verifier.
        Assert.True(queued.Count >= 25, $"only {queued.Count} forgeries reached the verifier");
        // All the forgeries were sent for Ann on this board, so a single best of 0 covers them
        // all. It must be read before the honest record is ranked below.
        Assert.Equal(0, await BestOnBoardAsync(ann, board));

        // The honest record itself ranks: the refusals above were the forgeries'.
        var honestId = await TicketAsync();
        var (_, honestSub) = await SubmitAsync(ann, honest, gameId: honestId, replay: honest.Text.Replace(placeholder, honestId), board: board);
        await VerifyAllAsync();
        Assert.Equal("verified", (await OutcomeAsync(honestSub)).GetProperty("status").GetString());
        Assert.Equal(honest.Score, await BestOnBoardAsync(ann, board));
    }

    [SkippableFact]
    public async Task A_game_played_offline_is_replayed_but_not_ranked()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        // Without a ticket the game runs on the local seed 3 * 77 = 231 and carries no gameId, so
        // there is nothing to tie it to the service.
        var game = Play(null);
        var (_, sub) = await SubmitAsync(ann, game);
        await VerifyAllAsync();
        var o = await OutcomeAsync(sub);
        Assert.Equal("unranked", o.GetProperty("status").GetString());
        // The outcome still reports the score, which shows the game was taken through verification
        // and not merely dropped; the board stays at 0.
        Assert.Equal(game.Score, o.GetProperty("score").GetInt64());
        Assert.Equal(0, await BestOnBoardAsync(ann));
    }

    [SkippableFact]
    public async Task Bad_submissions_are_answered_at_once_and_bare_scores_are_gone()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        // The replay alone is 10,485,760 characters, so the size decides the answer before the
        // contents matter.
        var big = JsonSerializer.Serialize(new { playerId = ann.Id, score = 5, replay = new string('x', 10 * 1024 * 1024) });
        // Refused from its length alone: a 413, or the connection closed on the rest of the body.
        try
        {
            using var r = await Http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/games", big, ann.Token));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        }
        catch (HttpRequestException) { }
        foreach (var (body, expected) in new[]
                 {
                     ("{\"playerId\":", HttpStatusCode.BadRequest),
                     (JsonSerializer.Serialize(new { playerId = ann.Id, score = 5 }), HttpStatusCode.BadRequest),
                     (JsonSerializer.Serialize(new { playerId = ann.Id, score = -1, replay = "{}" }), HttpStatusCode.BadRequest),
                     (JsonSerializer.Serialize(new { playerId = ann.Id, gameId = "../x", score = 1, replay = "{}" }), HttpStatusCode.BadRequest),
                 })
        {
            using var r = await Http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/games", body, ann.Token));
            Assert.Equal(expected, r.StatusCode);
        }
        // The body is well formed here, so the token is what earns the 401.
        using (var r = await Http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/games", JsonSerializer.Serialize(new { playerId = ann.Id, score = 1, replay = "{}" }), "wrong")))
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // Needs a service of its own, because bare scores are switched off by an option set at
        // start and the shared backend must keep its settings.
        await using var strict = await Backend.StartServiceAsync(["--in-memory"], o => o.BareScores = false);
        using var http = Backend.Client(strict);
        var bob = await http.RegisterAsync("Bob");
        Assert.Equal(HttpStatusCode.Gone, (await http.SubmitAsync(bob, 2147483647)).Status);
    }

    /// <summary>
    /// Counts in days from today's UTC date, as the board's day does: 0 is today, -1 yesterday, 1
    /// tomorrow.
    /// </summary>
    static string Day(int offset = 0) => "daily_" + DailyChallenge.Name(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(offset));

    [SkippableFact]
    public async Task A_days_game_on_its_ticket_ranks_on_the_days_board_once()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        var board = Day();
        var t = await TicketAsync(ann, board);
        // The seed follows from the date alone, so all players of a day get the same game.
        Assert.Equal(DailyChallenge.SeedFor(DateOnly.FromDateTime(DateTime.UtcNow)), t.Seed);
        // Asking again gives the same ticket: one counted game per player and day.
        Assert.Equal(t, await TicketAsync(ann, board));
        var game = Play(t);
        var (status, sub) = await SubmitAsync(ann, game, board: board);
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("pending", (await OutcomeAsync(sub)).GetProperty("status").GetString());
        await VerifyAllAsync();
        var o = await OutcomeAsync(sub);
        Assert.Equal("verified", o.GetProperty("status").GetString());
        // Exactly 1 holds because no other test of this class gets a game ranked on the day's
        // board. A new test that does would have to loosen this check.
        Assert.Equal(1, o.GetProperty("rank").GetInt64());
        Assert.Equal(game.Score, await BestOnBoardAsync(ann, board));
        // The day's game counts on the day's board only; the player's classic best stays
        // untouched.
        Assert.Equal(0, await BestOnBoardAsync(ann));

        // A second game of the day, on the same ticket, does not rank again.
        var again = Play(t, seed: 9);
        // The second game has the ticket's seed and gameId like the first, as seed: 9 changes only
        // the autoplay. The refusal thus comes from the used ticket and not from a wrong seed.
        var second = (await SubmitAsync(ann, again, board: board)).Submission;
        await VerifyAllAsync();
        var o2 = await OutcomeAsync(second);
        Assert.Equal("refused", o2.GetProperty("status").GetString());
        Assert.Contains("submitted before", o2.GetProperty("reason").GetString());
        Assert.Equal(game.Score, await BestOnBoardAsync(ann, board));
    }

    /// <summary>
    /// Rows are matched by name in the switch below, whose default arm plays yesterday's game. A
    /// new row needs an arm of its own, or it would quietly test yesterday's game instead.
    /// </summary>
    public static TheoryData<string, string> DailyRefusals => new()
    {
        { "a game on another seed", "not played on the seed of" },
        { "a classic game on its classic ticket", "not played on the seed of" },
        { "a 10 × 10 game on the day's seed", "a day's game is classic 8 × 8" },
        { "the day's game without a ticket", "ticket of the day" },
        { "another player's ticket of the day", "issued to another player" },
        { "yesterday's game on today's board", "not played on the seed of" },
    };

    [SkippableTheory]
    [MemberData(nameof(DailyRefusals))]
    public async Task A_days_board_refuses_every_game_but_the_days_own(string what, string reason)
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        var bob = await Http.RegisterAsync("Bob");
        var board = Day();
        var t = await TicketAsync(ann, board);
        // Each arm breaks one condition and keeps the others as right as it can: the first keeps
        // the valid gameId and moves the seed by one, the 10 × 10 game keeps both seed and ticket,
        // and the game without a ticket keeps the seed but has a null gameId.
        FinishedReplay game = what switch
        {
            "a game on another seed" => Play(t with { Seed = t.Seed + 1 }),
            "a classic game on its classic ticket" => Play(await TicketAsync(ann)),
            "a 10 × 10 game on the day's seed" => RecordedAutoplay.Play(10, 1, 3, nextGame: () => (t.Seed, t.GameId))[0].Replay,
            "the day's game without a ticket" => RecordedAutoplay.Play(8, 1, 3, nextGame: () => (t.Seed, null))[0].Replay,
            "another player's ticket of the day" => Play(await TicketAsync(bob, board)),
            _ => Play(await TicketAsync(ann, Day(-1))),
        };
        var sub = (await SubmitAsync(ann, game, board: board)).Submission;
        await VerifyAllAsync();
        var o = await OutcomeAsync(sub);
        Assert.Equal("refused", o.GetProperty("status").GetString());
        Assert.Contains(reason, o.GetProperty("reason").GetString());
        Assert.Equal(0, await BestOnBoardAsync(ann, board));
    }

    [SkippableFact]
    public async Task Only_today_and_yesterday_give_tickets_of_the_day()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var ann = await Http.RegisterAsync("Ann");
        // Yesterday is still open, so a game begun around midnight UTC can get its ticket. Two
        // days back and tomorrow are known boards that give none (409), while 40 days back is
        // answered as no board at all (404).
        foreach (var (offset, wanted) in new[] { (0, HttpStatusCode.Created), (-1, HttpStatusCode.Created), (-2, HttpStatusCode.Conflict), (1, HttpStatusCode.Conflict), (-40, HttpStatusCode.NotFound) })
        {
            using var reply = await Http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Day(offset)}/tickets", Api.Json(new { playerId = ann.Id }), ann.Token));
            Assert.True(wanted == reply.StatusCode, $"day {offset}: {reply.StatusCode}");
        }
    }
}

/// <summary>
/// Inherits all the tests; the class fixture gives them one backend, apart from the one the
/// embedded store's class uses.
/// </summary>
public sealed class VerifiedGamesOnRedis(RedisServerBackend b) : VerifiedGameTests(b), IClassFixture<RedisServerBackend>;

public sealed class VerifiedGamesOnEmbeddedStore(EmbeddedBackend b) : VerifiedGameTests(b), IClassFixture<EmbeddedBackend>;

/// <summary>A ban meets games of the player still waiting for their verification.</summary>
[Collection("Game state")]
public sealed class BannedPlayerGameTests
{
    const string Operator = "operator-token-for-tests-0002";

    /// <summary>An autoplayed game of classic 8 × 8 on a new ticket of the player's, submitted; its submission's id.</summary>
    internal static async Task<string> SubmitGameAsync(HttpClient http, Api.Player p, int seed)
    {
        // The ticket is drawn here by a plain request, and its seed and id then go into both the
        // recording and the submission. The seed parameter only steers the autoplay, so two calls
        // for one player give two separate games.
        using var ticketReply = await http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/tickets", Api.Json(new { playerId = p.Id }), p.Token));
        var ticket = await Api.BodyAsync(ticketReply);
        var (gameSeed, gameId) = (ticket.GetProperty("seed").GetInt64(), ticket.GetProperty("gameId").GetString());
        var game = RecordedAutoplay.Play(8, 1, seed, nextGame: () => (gameSeed, gameId))[0].Replay;
        var body = JsonSerializer.Serialize(new { playerId = p.Id, gameId, score = game.Score, replay = game.Text });
        using var reply = await http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/games", body, p.Token));
        Assert.Equal(HttpStatusCode.Accepted, reply.StatusCode);
        return (await Api.BodyAsync(reply)).GetProperty("submission").GetString()!;
    }

    /// <summary>An in-process verifier worker on the service's store.</summary>
    internal static async Task<Ranking.Verifier.Verifier> WorkerAsync(RankingService service, RankingOptions? options, TimeSpan lease)
    {
        // The worker shares the service's connection, layouts and committer, while the options
        // passed in apply to the worker's store alone. A test can thus give the worker stricter
        // replica or timeout settings than the service has.
        var services = service.App.Services;
        var redis = services.GetRequiredService<IConnectionMultiplexer>();
        var committer = services.GetService<LogCommitter>();
        var store = new RankingStore(redis, TimeProvider.System, services.GetRequiredService<BoardLayouts>(), options, committer: committer);
        return new Ranking.Verifier.Verifier(redis.GetDatabase(), await ReplayQueue.OpenAsync(redis.GetDatabase()), store, "test",
            lease, NullLogger.Instance) { Committer = committer };
    }

    [Fact]
    public async Task A_game_queued_before_a_ban_stays_off_the_board_though_its_worker_ranked_the_player_just_before()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"], o =>
        {
            o.BareScores = false;
            o.OperatorToken = Operator;
        });
        using var http = Backend.Client(service);
        var cheat = await http.RegisterAsync("Cheat");
        // Both games are queued before the ban, and the first is submitted before the second, so
        // the worker's first step takes subs[0].
        var subs = new List<string> { await SubmitGameAsync(http, cheat, 3), await SubmitGameAsync(http, cheat, 4) };

        // One worker for both games: the first has it read the player just before the ban.
        var worker = await WorkerAsync(service, null, TimeSpan.FromSeconds(30));
        // Exactly one step: draining the queue here would verify the second game before the ban
        // and leave nothing to test.
        Assert.True(await worker.StepAsync());
        // Reading a verified outcome has the service take the worker's ranking in first.
        using (var outcome = await http.GetAsync("/v1/submissions/" + subs[0]))
            Assert.Equal("verified", (await Api.BodyAsync(outcome)).GetProperty("status").GetString());
        Assert.True((await http.RankingAsync(cheat.Id)).score > 0);

        using (var ban = await http.SendAsync(Api.Request(HttpMethod.Put, $"/v1/admin/players/{cheat.Id}/ban", token: Operator)))
            Assert.Equal(HttpStatusCode.OK, ban.StatusCode);
        // Their token is told why it is refused here too, as on every write.
        using (var ticket = await http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/tickets", Api.Json(new { playerId = cheat.Id }), cheat.Token)))
            Assert.Equal(HttpStatusCode.Forbidden, ticket.StatusCode);
        // The step returns true although the game is refused, as a refusal finishes a game too. It
        // must be the same worker as before, since what it learned of the player before the ban is
        // what the test is about.
        Assert.True(await worker.StepAsync());
        using (var outcome = await http.GetAsync("/v1/submissions/" + subs[1]))
            Assert.Equal("refused", (await Api.BodyAsync(outcome)).GetProperty("status").GetString());
        // The score was above 0 before the ban, so this shows that the first game's entry is gone
        // as well as the second game kept out.
        Assert.Equal(0, (await http.RankingAsync(cheat.Id)).score);
    }
}

/// <summary>A ranked game's write waits for a replica, as the service's own writes do.</summary>
[Collection("Game state")]
public sealed class ReplicatedGameTests
{
    [SkippableFact]
    public async Task A_game_whose_write_no_replica_took_in_time_is_tried_again_not_refused()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        using var master = await RedisServerProcess.StartAsync();
        // The debug command has to be enabled when the replica starts, or the stall below could
        // not be brought about.
        using var replica = await RedisServerProcess.StartAsync("--replicaof", "127.0.0.1", master.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--enable-debug-command", "yes");
        await using var service = await Backend.StartServiceAsync(["--redis", master.Endpoint]);
        using var http = Backend.Client(service);
        var db = service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
        // The third element of a master's ROLE reply lists its replicas. Waiting until it is no
        // longer empty makes sure that a replica is attached before any write is expected to reach
        // one.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (((RedisResult[])((RedisResult[])(await db.ExecuteAsync("ROLE")))![2]!).Length == 0 && DateTime.UtcNow < deadline) await Task.Delay(50);
        var ann = await http.RegisterAsync("Ann");
        var sub = await BannedPlayerGameTests.SubmitGameAsync(http, ann, 3);
        // Asks for one replica's acknowledgement within 300 ms, well under the 2-second stall
        // below. The lease of 200 ms is short so that the game can soon be taken again after the
        // failed try.
        var worker = await BannedPlayerGameTests.WorkerAsync(service, new RankingOptions { ReplicaAcks = 1, StoreTimeoutMs = 300 }, TimeSpan.FromMilliseconds(200));

        // The replica stalls: the score is written but not copied in time.
        using (var toReplica = await ConnectionMultiplexer.ConnectAsync(replica.Endpoint + ",allowAdmin=true"))
        {
            // Not awaited, as the reply comes only once the sleep is over. The short delay after
            // it gives the command time to reach the replica before the worker writes.
            _ = toReplica.GetDatabase().ExecuteAsync("DEBUG", "SLEEP", "2");
            await Task.Delay(100);
            await Assert.ThrowsAsync<StoreBusyException>(worker.StepAsync);
        }
        // The failed wait must leave the outcome open: a "refused" here would cost the player a
        // valid game because of a slow store.
        Assert.Equal("pending", (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status"));

        // Once the replica answers again, the game's next try ranks it.
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                // False means that no game could be taken yet, and StoreBusyException that the
                // replica is still behind. Both are tried again after 100 ms until the deadline;
                // if none succeeds, the status check below fails.
                if (await worker.StepAsync()) break;
            }
            catch (StoreBusyException) { }
            await Task.Delay(100);
        }
        Assert.Equal("verified", (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status"));
    }
}
