/*
 * Checks the game statistics from play to summary: three tests play real games in a GameHost, and
 * the last feeds plain records to StatsSummary. Play opens a host on a given folder, Clear makes a
 * known number of lines, and Lose drives the game to its end dialog and returns the final score.
 * The folder outlives the hosts, so a later host can restore a saved game and StatsStore.Load
 * shows what really reached the disk. Hosts on one folder run one after the other, each disposed
 * before the next starts.
 */
using Engine;
using Game.Services;
using Utilities;
using static Game.Tests.PlayTestKit;

namespace Game.Tests;

[Collection("Static state")]
public class StatsTests
{
    /// <summary>
    /// A fresh name per test keeps statistics and saved games of other runs out of the counts. The
    /// folder is not created here.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "jl-stats-" + Guid.NewGuid().ToString("N"));

    static GameHost Play(string folder, int mode, Action<GameHost>? prepare = null)
    {
        var game = GameHost.Start(mode: mode, dataDir: folder, prepare: h =>
        {
            // The tips are seen: nothing opens over the first move.
            PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
            PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
            // The flags are set in the static Data fields as well as in the stored preferences.
            // The caller's prepare runs last and can override them.
            Data.isTipTime = Data.isTipBoomb = true;
            prepare?.Invoke(h);
        });
        game.Seconds(2.6f);
        return game;
    }

    /// <summary>Fill row 0 but its last cell (and column <c>N-1</c> too with <paramref name="two"/>), then a single there clears one or two lines.</summary>
    static void Clear(GameHost game, bool two)
    {
        int n = Data.MATRIX_N;
        // Cells already filled are skipped, as a restored or continued board may hold some. Cell
        // (0, n-1) must be empty: the drop there completes row 0 and, with two, column n-1 in the
        // same move.
        for (int j = 0; j < n - 1; j++) if (!Cells.instance.IsActiveCell(0, j)) BoardTestKit.Fill(0, j);
        if (two) for (int i = 1; i < n; i++) if (!Cells.instance.IsActiveCell(i, n - 1)) BoardTestKit.Fill(i, n - 1);
        BoardTestKit.SetTray(game, 0, 0, 0);
        Assert.True(game.DragPiece(0, 0, n - 1));
        game.Seconds(1.5f);
    }

    /// <summary>Nothing fits; <paramref name="continues"/> rewarded ads are watched to the end, then the offer is refused.</summary>
    static int Lose(GameHost game, int continues)
    {
        // Ends in one of two ways: no offer appears, or one appears after the wanted number of ads
        // and is refused. With continues at 2, rounds 0 and 1 watch an ad and round 2 goes back.
        for (int k = 0; ; k++)
        {
            // Ten points are added per round, so the score rises with each continue and the final
            // one is read only after the loop.
            MakeStuck(game, score: Manager.instance.score + 10);
            Manager.instance.CheckAbilitiContinue();
            game.Seconds(0.5f);
            if (Data.idPopup != 7) break;
            if (k == continues) { game.Back(); break; }
            game.Click(Button(SaveMe.instance.Frame.transform, "ButtonWatch"));
            // The wait is capped at 900 frames, so an ad that stays open fails the check below
            // instead of hanging the test.
            for (int f = 0; f < 900 && AdManager.Instance.IsRewardedOpen; f++) game.Frame();
            game.Seconds(3f);
            Assert.False(Data.isGameOver);
            // Ads load again before the next offer.
            game.Seconds(2.5f);
        }
        int score = Manager.instance.score;
        game.Seconds(4f);
        Assert.Equal(2, Data.idPopup);
        return score;
    }

    [Fact]
    public void Games_count_when_they_end_with_their_lines_continues_and_time_and_a_game_left_and_restored_counts_once()
    {
        var folder = NewFolder();
        var scores = new List<int>();
        // An 8 x 8 game with a clear and no continue, then one with two continues.
        using (var game = Play(folder, 8))
        {
            Clear(game, two: false);
            scores.Add(Lose(game, continues: 0));
            game.Click(Button(GameOver.instance.frame.transform, "ButtonReplay"));
            game.Seconds(3f);
            Clear(game, two: true);
            scores.Add(Lose(game, continues: 2));
        }
        // A 10 x 10 game left after one clear (saved on the way out) ...
        using (var game = Play(folder, 10))
        {
            Clear(game, two: false);
            // Pausing saves the game but does not end it, so the store still holds just the two
            // finished games.
            Manager.instance.OnApplicationPause(true);
            Assert.Equal(2, StatsStore.Load(folder).games.Count);
        }
        // ... and finished after being restored: one game with the clears of both sittings.
        using (var game = Play(folder, 10))
        {
            // The saved 10 x 10 game comes back with its earlier clear: 1 line then and 2 now give
            // 3, with 2 as the biggest clear.
            Clear(game, two: true);
            scores.Add(Lose(game, continues: 0));
        }

        var store = StatsStore.Load(folder);
        Assert.Equal(0, store.dropped);
        Assert.Empty(store.current);
        var rows = store.games.Select(g => (g.mode, g.score, g.lines, g.biggestClear, g.continues)).ToArray();
        Assert.Equal(new[]
        {
            (8, scores[0], 1, 1, 0),
            (8, scores[1], 2, 2, 2),
            (10, scores[2], 3, 2, 0),
        }, rows);
        // Play time depends on the waits in the helpers, so a range is checked instead of exact
        // seconds.
        Assert.All(store.games, g => Assert.InRange(g.seconds, 2, 120));

        var all = StatsScreen.For(store.games, 0);
        Assert.Equal(3, all.games);
        Assert.Equal(scores.Max(), all.best);
        Assert.Equal(scores.Average(), all.average, 3);
        // With three games the median is the middle score in sorted order. Lines add up as 1 + 2 +
        // 3 = 6.
        Assert.Equal(scores.Order().ElementAt(1), all.median);
        Assert.Equal(6, all.lines);
        Assert.Equal(2, all.continues);
        Assert.Equal(scores, all.recent);
        Assert.Equal(scores.IndexOf(scores.Max()), all.bestRecent);
        Assert.Equal(3, all.histogram.Sum());
        // Filter 0 above takes all modes; 1 keeps the two 8 x 8 games, with 1 + 2 = 3 lines.
        var eight = StatsScreen.For(store.games, 1);
        Assert.Equal((2, 3L), (eight.games, eight.lines));
    }

    [Fact]
    public void Damaged_entries_drop_themselves_the_file_is_kept_aside_and_an_unwritable_file_costs_no_best()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, StatsStore.FileName);
        const string damaged = """
            {"version":1,"games":[
              {"mode":8,"score":120,"lines":3},
              {"mode":8,"score":"lots"},
              {"mode":99,"score":5},
              {"mode":11,"score":-4},
              "not a game",
              {"mode":9,"score":300,"lines":7,"seconds":61.5}
            ],"current":{"10":{"mode":10,"score":0,"lines":"x"}}}
            """;
        File.WriteAllText(path, damaged);
        var store = StatsStore.Load(folder);
        Assert.Equal(new[] { 120, 300 }, store.games.Select(g => g.score));
        // Four bad entries in games (text score, mode 99, negative score, plain string) and the
        // one in current, whose lines is text, make five.
        Assert.Equal(5, store.dropped);
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));

        // A game ends: the good entries and the new one are written; the kept copy stays as it was,
        // and a second damaged read gets a copy of its own.
        using (var game = Play(folder, 8)) Lose(game, continues: 0);
        Assert.Equal(3, StatsStore.Load(folder).games.Count);
        File.WriteAllText(path, "{ not json");
        Assert.Empty(StatsStore.Load(folder).games);
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".bad-2"));

        // The statistics cannot be written at all: the game still ends, its best is stored.
        File.Delete(path);
        // A directory under the file's name makes writing the statistics fail, while the rest of
        // the folder stays writable.
        Directory.CreateDirectory(path);
        using (var game = Play(folder, 11))
        {
            int score = Lose(game, continues: 0);
            Assert.Equal(score, LeaderBoard.ReadBest(Data.KEY_BEST_SCORE));
            Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
        }
    }

    [Fact]
    public void The_game_after_the_tutorial_counts_and_the_tutorial_clears_do_not()
    {
        var folder = NewFolder();
        using var game = GameHost.Start(mode: 10, dataDir: folder, tutorialDone: 0);
        game.Seconds(2.6f);
        for (int k = 0; k < 4; k++)
        {
            // The tutorial dictates where each piece goes, and the piece is taken from tray slot
            // 1. A wrong cell would make the drag fail.
            var (i, j) = Manager.TutorialDrops[k];
            Assert.True(game.DragPiece(1, i, j));
            game.Seconds(1.2f);
        }
        Assert.Equal(4, Data.countHelp);
        int score = Lose(game, continues: 0);
        var entry = Assert.Single(StatsStore.Load(folder).games);
        // Zero lines shows that clears made during the four guided drops are left out, though the
        // game itself is recorded.
        Assert.Equal((10, score, 0), (entry.mode, entry.score, entry.lines));
    }

    /// <summary>
    /// An even count averages the middle two: 20 and 30 give 25. Without games the width is still
    /// 1, so dividing by it stays possible.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 0.0, 1)]
    [InlineData(new[] { 7 }, 7, 7.0, 1)]
    [InlineData(new[] { 10, 40, 20, 30 }, 40, 25.0, 5)]
    [InlineData(new[] { 0, 999, 1000, 5000 }, 5000, 999.5, 1000)]
    public void Summary_median_and_histogram_widths(int[] scores, int best, double median, int width)
    {
        var games = scores.Select(s => new GameRecord { mode = 8, score = s }).ToList();
        var s = StatsSummary.Of(games, _ => true);
        Assert.Equal((best, median, width), (s.best, s.median, s.bucketWidth));
        Assert.Equal(scores.Length, s.histogram.Sum());
        // The best score falls in bucket best / width, held to the last bucket: 5000 / 1000 is
        // bucket 5. It holds one game because the next score lies in a lower bucket.
        if (scores.Length > 0) Assert.Equal(1, s.histogram[StatsSummary.Buckets - 1 < best / width ? StatsSummary.Buckets - 1 : best / width]);
    }
}
