using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>
/// The best of a board as the service holds them: a ranking reply far down the board takes its
/// best above from there, one near the top reads the store, so a climb shows there at once.
/// </summary>
public abstract class HeldTopTests<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    HttpClient Http => backend.Http;

    static List<string> Names(Game.LeaderBoardData reply) => reply.pre_player.Select(e => e.player_name).ToList();

    [SkippableFact]
    public async Task Best_above_are_right_far_down_and_fresh_near_the_top()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        const string board = "leaderboard_bomb_mode";
        var players = new List<Player>();
        for (int i = 0; i < 130; i++)
        {
            var p = await Http.RegisterAsync("Player" + i);
            await Http.SubmitAsync(p, 10_000 - i, board);
            players.Add(p);
        }
        // The first reply has the best read; the next, soon after, takes the held ones.
        await Http.RankingAsync(players[120].Id, board);
        await Task.Delay(50);
        var far = await Http.RankingAsync(players[120].Id, board);
        Assert.Equal(121, far.current_position);
        Assert.Equal(["Player0", "Player1", "Player2", "Player3", "Player4"], Names(far));

        // The last climbs to the top: near it every reply sees that, none an old copy of itself.
        await Http.SubmitAsync(players[129], 20_000, board);
        var climber = await Http.RankingAsync(players[129].Id, board);
        Assert.Equal(1, climber.current_position);
        Assert.Empty(climber.pre_player);
        var near = await Http.RankingAsync(players[2].Id, board);
        Assert.Equal(4, near.current_position);
        Assert.Equal(["Player129", "Player0", "Player1"], Names(near));

        // Far down, once the held ones are a quarter of a second old.
        await Task.Delay(400);
        var later = await Http.RankingAsync(players[120].Id, board);
        Assert.Equal(122, later.current_position);
        Assert.Equal(["Player129", "Player0", "Player1", "Player2", "Player3"], Names(later));
    }

    // A reply looks first around the place the player had at the last one: moved a little, a lot,
    // to the top and back down, it still finds every place, the best above and the ones around.
    [SkippableFact]
    public async Task Reply_follows_a_player_whose_place_moved_since_the_last()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        const string board = "leaderboard_classic_8x8_mode";
        var scores = new Dictionary<string, long>();
        var players = new List<Player>();
        for (int i = 0; i < 40; i++)
        {
            var p = await Http.RegisterAsync("Mover" + i);
            await Http.SubmitAsync(p, scores["Mover" + i] = 1_000 + 10 * (40 - i), board);
            players.Add(p);
        }
        var watched = players[20];
        async Task Check()
        {
            var order = scores.OrderByDescending(e => e.Value).Select(e => e.Key).ToList();
            int at = order.IndexOf("Mover20");
            var reply = await Http.RankingAsync(watched.Id, board);
            Assert.Equal(at + 1, reply.current_position);
            Assert.Equal(order.Take(Math.Min(5, at)), Names(reply));
            Assert.Equal(order.Skip(Math.Max(0, at - 5)).Take(at + 6 - Math.Max(0, at - 5)), reply.around_player.Select(e => e.player_name));
        }
        await Check();
        // Passed by two, then by twelve more, from below.
        foreach (var (from, to) in new[] { (21, 23), (23, 35) })
        {
            for (int i = from; i < to; i++) await Http.SubmitAsync(players[i], scores["Mover" + i] = 5_000 + i, board);
            await Check();
        }
        await Http.SubmitAsync(watched, scores["Mover20"] = 9_000, board);
        await Check();
        for (int i = 0; i < 8; i++) await Http.SubmitAsync(players[i], scores["Mover" + i] = 10_000 + i, board);
        await Check();
    }
}

public sealed class HeldTopRedisTests(RedisServerBackend backend) : HeldTopTests<RedisServerBackend>(backend);

/// <summary>The same with every board in three parts on a real cluster.</summary>
public sealed class HeldTopClusterTests(ClusterBackend backend) : HeldTopTests<ClusterBackend>(backend);
