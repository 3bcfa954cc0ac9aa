/*
 * Describes the ranking service's HTTP behaviour once, in an abstract generic class, and runs it
 * against an embedded store, a Redis server and a cluster through the small classes at the end.
 * The type argument picks the Backend, which xUnit creates once per derived class and shares among
 * its tests, so players and scores pile up from test to test. Tests that assert exact ranks
 * therefore use a board of their own, and the bad-request cases compare a snapshot taken before
 * with one taken after. Each test first calls SkipWhenUnavailable.
 */
using System.Net;
using System.Text.Json;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>The service's behaviour through HTTP; run once per kind of store.</summary>
public abstract class RankingApiTests<TBackend> : IClassFixture<TBackend> where TBackend : Backend
{
    readonly TBackend backend;
    HttpClient Http => backend.Http;

    protected RankingApiTests(TBackend backend) => this.backend = backend;

    /// <summary>
    /// Must come before any use of Http. It skips by throwing, which only SkippableFact and
    /// SkippableTheory report as a skip; under a plain Fact it would count as a failure.
    /// </summary>
    void SkipWhenUnavailable() => Skip.If(backend.Unavailable != null, backend.Unavailable);

    [SkippableFact]
    public async Task Best_is_kept_never_lowered_and_ranks_follow_it()
    {
        SkipWhenUnavailable();
        // No other test here submits to this board, so the absolute ranks below hold.
        const string board = "leaderboard_bomb_mode";
        var a = await Http.RegisterAsync("Ann");
        var b = await Http.RegisterAsync("Ben");
        var c = await Http.RegisterAsync("Cy ✓");

        Assert.Equal((HttpStatusCode.OK, 300L, 1L), Pick(await Http.SubmitAsync(a, 300, board)));
        Assert.Equal((HttpStatusCode.OK, 500L, 1L), Pick(await Http.SubmitAsync(b, 500, board)));
        // A lower score leaves the best where it was.
        Assert.Equal((HttpStatusCode.OK, 500L, 1L), Pick(await Http.SubmitAsync(b, 20, board)));
        // Zero is a valid score: it is accepted, and the reply gives the kept best of 300 and its
        // rank behind Ben's 500.
        Assert.Equal((HttpStatusCode.OK, 300L, 2L), Pick(await Http.SubmitAsync(a, 0, board)));
        // Equal scores: whoever reached it first stays ahead, also after the other repeats it.
        await Task.Delay(5);
        // The pause before this gives Cy a later time than Ann for the same 300. The order is then
        // Ben, Ann, Cy, and Ann's repeat must not renew her time, or she would drop to third.
        Assert.Equal((HttpStatusCode.OK, 300L, 3L), Pick(await Http.SubmitAsync(c, 300, board)));
        Assert.Equal((HttpStatusCode.OK, 300L, 2L), Pick(await Http.SubmitAsync(a, 300, board)));
        // The largest score there is.
        Assert.Equal((HttpStatusCode.OK, (long)int.MaxValue, 1L), Pick(await Http.SubmitAsync(c, int.MaxValue, board)));

        Assert.Equal([(1L, "Cy ✓", (long)int.MaxValue), (2L, "Ben", 500L), (3L, "Ann", 300L)], await Http.TopAsync(board));
        Assert.Equal([(1L, "Cy ✓", (long)int.MaxValue)], await Http.TopAsync(board, 1));
        // Boards are separate.
        Assert.Equal(0, (await Http.RankingAsync(a.Id, "leaderboard_time_mode")).score);
    }

    [SkippableFact]
    public async Task A_daily_board_of_the_last_30_days_takes_scores_and_ranks_them_apart()
    {
        SkipWhenUnavailable();
        // Counting today as the first day, 29 days back is the thirtieth, the oldest one the
        // test's name allows. The invariant culture keeps the date Gregorian whatever the
        // machine's settings.
        var day = DateTime.UtcNow.AddDays(-29).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        string board = "daily_" + day, today = "daily_" + DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var a = await Http.RegisterAsync("Dee");
        var b = await Http.RegisterAsync("Eve");
        Assert.Equal((HttpStatusCode.OK, 700L, 1L), Pick(await Http.SubmitAsync(a, 700, board)));
        Assert.Equal((HttpStatusCode.OK, 900L, 1L), Pick(await Http.SubmitAsync(b, 900, board)));
        Assert.Equal([(1L, "Eve", 900L), (2L, "Dee", 700L)], await Http.TopAsync(board));
        Assert.Equal(0, (await Http.RankingAsync(a.Id, today)).score);
    }

    /// <summary>
    /// Reduces a submit reply to status, best and rank so that one tuple comparison checks all
    /// three. GetProperty throws when a field is absent, so a refused submission shows up as a
    /// missing key, not as a wrong status.
    /// </summary>
    static (HttpStatusCode, long, long) Pick((HttpStatusCode Status, JsonElement Body) r) =>
        (r.Status, r.Body.GetProperty("best").GetInt64(), r.Body.GetProperty("rank").GetInt64());

    [SkippableFact]
    public async Task Ranking_reply_is_the_games_record_with_the_players_above_and_around()
    {
        SkipWhenUnavailable();
        const string board = "leaderboard_classic_10x10_mode";
        var players = new List<Player>();
        for (int i = 0; i < 9; i++)
        {
            var p = await Http.RegisterAsync("Player" + i);
            // Player i gets 1000 - 100 * i and so rank i + 1; players[6] has 400 points and rank
            // 7.
            await Http.SubmitAsync(p, 1000 - i * 100, board); // Player0 best ... Player8 last
            players.Add(p);
        }
        var me = players[6]; // rank 7
        // The two numbers work differently: above=3 returns ranks 1 to 3 from the top of the
        // board, not the three just ahead, while around=2 returns two on each side plus the
        // player, ranks 5 to 9.
        var text = await Http.RankingTextAsync(me.Id, board, "&above=3&around=2");

        // Field names exactly as the game reads them.
        using (var doc = JsonDocument.Parse(text))
        {
            // Names are compared in document order, so moving a field in the reply fails here too.
            Assert.Equal(["score", "current_position", "avt", "pre_player", "around_player"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["player_name", "score", "avt", "rank", "current_position"], doc.RootElement.GetProperty("pre_player")[0].EnumerateObject().Select(p => p.Name));
        }
        var data = Game.LeaderBoardData.Parse(text)!;
        Assert.Equal(400, data.score);
        Assert.Equal(7, data.current_position);
        Assert.InRange(data.avt, 0, 7);
        Assert.Equal(["Player0", "Player1", "Player2"], data.pre_player.Select(p => p.player_name));
        Assert.Equal([1, 2, 3], data.pre_player.Select(p => p.rank));
        Assert.Equal([1000, 900, 800], data.pre_player.Select(p => p.score));
        Assert.Equal(["Player4", "Player5", "Player6", "Player7", "Player8"], data.around_player.Select(p => p.player_name));
        // Rows around the player carry the same number in both current_position and rank.
        Assert.Equal([5, 6, 7, 8, 9], data.around_player.Select(p => p.current_position));
        Assert.Equal([5, 6, 7, 8, 9], data.around_player.Select(p => p.rank));

        // The leader has nobody above; a registered player with no score yet is unranked.
        var leader = await Http.RankingAsync(players[0].Id, board);
        Assert.Equal((1000, 1, 0), (leader.score, leader.current_position, leader.pre_player.Count));
        var newcomer = await Http.RegisterAsync("Newcomer");
        var fresh = await Http.RankingAsync(newcomer.Id, board, "&above=2");
        // Position 0 means unranked, and with no place on the board there is nobody around. The
        // top of the board is still returned, as the next assertion shows.
        Assert.Equal((0, 0, 0), (fresh.score, fresh.current_position, fresh.around_player.Count));
        Assert.Equal(["Player0", "Player1"], fresh.pre_player.Select(p => p.player_name));
        // A rename shows on the board.
        using var renamed = await Http.SendAsync(Request(HttpMethod.Put, $"/v1/players/{players[0].Id}/name", Json(new { name = "  Top Dog  " }), players[0].Token));
        // The spaces around the new name are trimmed, the one inside is kept.
        Assert.Equal("Top Dog", (await BodyAsync(renamed)).GetProperty("name").GetString());
        Assert.Equal("Top Dog", (await Http.RankingAsync(me.Id, board)).pre_player[0].player_name);
        // ... and stays through a new best.
        await Http.SubmitAsync(players[0], 5000, board);
        // The submission carries no name, so the service must take the current one and not bring
        // back "Player0".
        Assert.Equal((1L, "Top Dog", 5000L), (await Http.TopAsync(board, 1))[0]);
    }

    /// <summary>
    /// Only the case names are handed to xUnit, so each case is listed and run by itself; the test
    /// looks up the request by name.
    /// </summary>
    public static TheoryData<string> BadRequests() => new(BadRequestCases.All.Keys);

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_request_is_refused_and_changes_nothing(string name)
    {
        SkipWhenUnavailable();
        // Both players are registered anew for each case, and their scores of 700 and 100 are the
        // values SnapshotAsync filters on.
        var victim = await Http.RegisterAsync("Victim");
        var other = await Http.RegisterAsync("Other");
        await Http.SubmitAsync(victim, 700);
        await Http.SubmitAsync(other, 100);
        var before = await SnapshotAsync(victim, other);

        // The case builds its request from these two players, so it can use real ids and tokens,
        // and returns the status it expects with it.
        var (expected, request) = BadRequestCases.All[name](victim, other);
        using var reply = await Http.SendAsync(request);

        Assert.Equal(expected, reply.StatusCode);
        var body = await BodyAsync(reply);
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        Assert.Equal(before, await SnapshotAsync(victim, other));
    }

    // Everything a bad request could have touched: both players' names and bests, and how many keys
    // exist (besides the operator's list of refusals, which a refusal is meant to add to).
    async Task<string> SnapshotAsync(Player a, Player b)
    {
        // The first refusal may create the list's key. If the count goes from 40 to 41 for that
        // reason, subtracting 1 gives 40 again and the snapshots match.
        var keys = await backend.KeyCountAsync() - (await backend.Redis.KeyExistsAsync("mod:refused") ? 1 : 0);
        var ra = await Http.RankingAsync(a.Id);
        var rb = await Http.RankingAsync(b.Id);
        var top = await Http.TopAsync(count: 100);
        // Names come from the top list, as the ranking replies add only the scores. Rows of
        // earlier cases with the same scores appear as well, equally in both snapshots.
        return $"{keys} {ra.score} {rb.score} {string.Join(",", top.Where(t => t.Score is 700 or 100).Select(t => t.Name + t.Score))}";
    }

    [SkippableFact]
    public async Task Health_answers_when_the_store_does()
    {
        SkipWhenUnavailable();
        using var reply = await Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("ok", (await BodyAsync(reply)).GetProperty("status").GetString());
    }
}

/// <summary>
/// The derived classes are empty on purpose: xUnit runs the inherited tests once for each of them,
/// with that class's own backend.
/// </summary>
public sealed class EmbeddedStoreTests(EmbeddedBackend backend) : RankingApiTests<EmbeddedBackend>(backend);

public sealed class RedisServerTests(RedisServerBackend backend) : RankingApiTests<RedisServerBackend>(backend);

/// <summary>The same behaviour on a real cluster, every board split over its three masters.</summary>
public sealed class ClusterTests(ClusterBackend backend) : RankingApiTests<ClusterBackend>(backend);
