using Engine;
using Game.Services;
using Utilities;
using static Game.Tests.PlayTestKit;

namespace Game.Tests;

[Collection("Static state")]
public class DailyTests
{
    static readonly DateOnly Day = new(2026, 12, 26);

    /// <summary>Passes every draw on and writes it down.</summary>
    sealed class Watched(IRandomSource inner, List<string> log) : IRandomSource
    {
        public int Range(int min, int max) { int v = inner.Range(min, max); log.Add($"{min}..{max}={v}"); return v; }
        public float Range(float min, float max) { float v = inner.Range(min, max); log.Add($"{min}..{max}={v}"); return v; }
    }

    static void Veteran(GameHost h)
    {
        PlayerPrefs.SetInt(Data.KEY_HELP, 4);
        PlayerPrefs.Flush();
    }

    static void On(DateOnly day) => DailyChallenge.UtcNow = () => day.ToDateTime(new TimeOnly(23, 59, 30), DateTimeKind.Utc);

    /// <summary>Today's challenge autoplayed to its end in a fresh data folder: every draw of the day's source, and the summary.</summary>
    static (List<string> draws, string summary) PlayDay(DateOnly day, int hostSeed)
    {
        var draws = new List<string>();
        // The host's own random source differs from run to run: only the day's seed may decide the game.
        using var game = GameHost.Start(scene: MenuScene.Name, seed: hostSeed, prepare: h =>
        {
            Veteran(h);
            On(day);
            DailyChallenge.SourceFor = seed => new Watched(new DeterministicRandom((ulong)seed), draws);
        });
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.daily = true;
        player.gamesWanted = 1;
        for (int s = 0; s < 1500 && player.GamesDone < 1; s++) game.Seconds(1);
        Assert.Equal(1, player.GamesDone);
        var summary = player.summaries[0];
        // Seconds are the wall's, not the game's.
        return (draws, summary[..summary.IndexOf(" seconds", StringComparison.Ordinal)]);
    }

    [Fact]
    public void The_day_gives_the_same_game_in_two_data_folders_and_the_next_day_another()
    {
        var a = PlayDay(Day, hostSeed: 1);
        var b = PlayDay(Day, hostSeed: 2);
        var next = PlayDay(Day.AddDays(1), hostSeed: 1);
        Assert.True(a.draws.Count > 50, $"{a.draws.Count} draws");
        Assert.Equal(a.draws, b.draws);
        Assert.Equal(a.summary, b.summary);
        Assert.NotEqual(a.draws.Take(6), next.draws.Take(6));
        Assert.NotEqual(DailyChallenge.SeedFor(Day), DailyChallenge.SeedFor(Day.AddDays(1)));
        Assert.NotEqual(DailyChallenge.SeedFor(Day), DailyChallenge.SeedFor(Day.AddYears(1)));
    }

    /// <summary>Games recorded as the window records them: seeds from the kit, effects on a source of their own.</summary>
    static void Recorded()
    {
        ReplayRecorder.NextGame = () => SocialManager.Instance.NextGame();
        Rng.Effects = new SeededRandom(5);
    }

    /// <summary>
    /// From the menu, the autoplayer places <paramref name="moves"/> pieces of the day's game (restored
    /// when <paramref name="folder"/> holds one); the game is then left, and its saved form returned.
    /// </summary>
    static string PlayMoves(string folder, int moves, int hostSeed, bool recorded = false)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, seed: hostSeed, dataDir: folder, prepare: h =>
        {
            Veteran(h);
            On(Day);
            if (recorded) Recorded();
        });
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.daily = true;
        player.movesWanted = moves;
        for (int s = 0; s < 120 && player.MovesPlaced < moves; s++) game.Seconds(1);
        game.Seconds(3);
        Assert.Equal(moves, player.MovesPlaced);
        Assert.False(Data.isGameOver);
        Manager.instance.OnApplicationPause(true);
        return PlayerPrefs.GetString(Data.KEY_GAME_DATA, "");
    }

    [Fact]
    public void A_day_left_and_restored_deals_on_from_the_day_s_sequence()
    {
        string NewFolder() => Path.Combine(Path.GetTempPath(), "jl-daily-" + Guid.NewGuid().ToString("N"));
        string whole = NewFolder(), split = NewFolder();
        var uninterrupted = PlayMoves(whole, 9, hostSeed: 1);
        PlayMoves(split, 4, hostSeed: 2);
        // Another host seed: only the saved place in the day's sequence can make the trays alike.
        var restored = PlayMoves(split, 5, hostSeed: 3);
        Assert.Contains("\"blocks\"", uninterrupted);
        Assert.Equal(uninterrupted, restored);

        // A count that does not read starts the day's sequence over; the saved board is kept.
        using var game = GameHost.Start(scene: MenuScene.Name, dataDir: split, prepare: h =>
        {
            On(Day);
            PlayerPrefs.SetString("MapDataDaily20261226Draws", "-5x");
            PlayerPrefs.Flush();
        });
        DailyChallenge.Begin(Day);
        SceneManager.LoadScene(GamePlayScene.Name);
        game.Seconds(3);
        Assert.Equal(restored, PlayerPrefs.GetString(Data.KEY_GAME_DATA, ""));
        Assert.Equal(3, Manager.instance.blocks.Count);
        Assert.False(Data.isGameOver);
    }

    [Fact]
    public void A_day_s_game_left_and_restored_re_plays_from_its_record_on_the_day_s_seed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jl-daily-" + Guid.NewGuid().ToString("N"));
        PlayMoves(folder, 4, hostSeed: 2, recorded: true);
        FinishedReplay? done = null;
        void Keep(FinishedReplay r) => done ??= r;
        try
        {
            using var game = GameHost.Start(scene: MenuScene.Name, seed: 3, dataDir: folder, prepare: h =>
            {
                Veteran(h);
                On(Day);
                Recorded();
            });
            ReplayRecorder.Finished += Keep;
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.daily = true;
            player.gamesWanted = 1;
            for (int s = 0; s < 1500 && player.GamesDone < 1; s++) game.Seconds(1);
            Assert.Equal(1, player.GamesDone);
        }
        finally { ReplayRecorder.Finished -= Keep; }
        // The record names the day's seed and plays again, from its draws' saved state, to its score:
        // what the ranking service's verifier asks of the day's game.
        Assert.NotNull(done);
        Assert.Equal(DailyChallenge.SeedFor(Day), done.Seed);
        var verdict = ReplayCheck.Run(done.Text);
        Assert.True(verdict.Valid, verdict.Reason);
        Assert.Equal(done.Score, verdict.Score);
        Assert.Equal(Data.MODE_CLASSIC_8, verdict.Mode);
        Assert.Matches("\\d[lL][ \"]", done.Text);
    }

    [Fact]
    public void The_first_game_of_the_day_counts_replays_do_not_and_the_classic_game_is_untouched()
    {
        using var game = GameHost.Start(mode: 8, prepare: h =>
        {
            On(Day);
            // A classic 8 x 8 game and best that the challenge must leave alone.
            PlayerPrefs.SetInt("BEST0808", 777);
            PlayerPrefs.SetString("MapData0808", "{\"score\":5}");
            DailyChallenge.Begin(Day);
        });
        game.Seconds(2.6f);
        // The day's first tray is the one the daily screen draws from the seed.
        var rng = DailyChallenge.SourceFor(DailyChallenge.SeedFor(Day));
        for (int k = 0; k < 3; k++)
        {
            var piece = game.Piece(k)!;
            Assert.Equal((rng.Range(0, 12), rng.Range(0, 6)), (piece.id, piece.idSprite));
        }

        int first = EndWith(game, 30);
        game.Click(Button(GameOver.instance.frame.transform, "ButtonReplay"));
        game.Seconds(3f);
        int replay = EndWith(game, 90);

        var d = DailyRecords.Load(Platform.PersistentDataPath).Of(Day)!;
        Assert.Equal((first, replay, 2, true), (d.score, d.best, d.plays, d.sent));
        Assert.Equal(777, PlayerPrefs.GetInt("BEST0808", 0));
        Assert.Equal("{\"score\":5}", PlayerPrefs.GetString("MapData0808", ""));
        // Only the counted attempt goes to the day's board.
        var board = SocialManager.Instance.Board.Entries(DailyBoard.IdFor(Day));
        Assert.Equal(first, Assert.Single(board).score);
        Assert.Equal(StatsScreen.Tabs.Length - 1, Array.FindIndex(StatsScreen.Tabs, t => t.daily));
        var daily = StatsScreen.For(StatsStore.Load(Platform.PersistentDataPath).games, StatsScreen.Tabs.Length - 1);
        Assert.Equal((2, replay), (daily.games, daily.best));
        Assert.Equal(0, StatsScreen.For(StatsStore.Load(Platform.PersistentDataPath).games, 1).games);
    }

    [Fact]
    public void Restarting_the_day_s_first_game_makes_it_the_counted_attempt()
    {
        using var game = GameHost.Start(mode: 8, prepare: h =>
        {
            On(Day);
            DailyChallenge.Begin(Day);
        });
        game.Seconds(2.6f);
        Manager.instance.SetScore(40);
        Setting.instance.ReSetButton();
        game.Seconds(3f);
        var d = DailyRecords.Load(Platform.PersistentDataPath).Of(Day)!;
        Assert.Equal((40, 40, 1, true), (d.score, d.best, d.plays, d.sent));
        Assert.Equal(40, Assert.Single(SocialManager.Instance.Board.Entries(DailyBoard.IdFor(Day))).score);

        // The game after it is a replay, and restarting a replay records nothing.
        Manager.instance.SetScore(25);
        Setting.instance.ReSetButton();
        game.Seconds(3f);
        int replay = EndWith(game, 70);
        d = DailyRecords.Load(Platform.PersistentDataPath).Of(Day)!;
        Assert.Equal((40, Math.Max(40, replay), 2), (d.score, d.best, d.plays));
        Assert.Single(SocialManager.Instance.Board.Entries(DailyBoard.IdFor(Day)));
        // Neither restarted game is in the statistics: only the one that ended.
        Assert.Single(StatsStore.Load(Platform.PersistentDataPath).games);
    }

    static int EndWith(GameHost game, int points)
    {
        MakeStuck(game, score: Manager.instance.score + points);
        Manager.instance.CheckAbilitiContinue();
        game.Seconds(0.5f);
        if (Data.idPopup == 7) game.Back();
        game.Seconds(4.5f);
        if (Data.idPopup == 10) game.Back();
        game.Seconds(0.5f);
        Assert.Equal(2, Data.idPopup);
        return Manager.instance.score;
    }

    static void FocusAndPress(GameHost game, string name)
    {
        for (int k = 0; k < 30 && FocusNavigator.instance.focused?.gameObject.name != name; k++) game.Key(Key.Tab);
        Assert.Equal(name, FocusNavigator.instance.focused?.gameObject.name);
        game.Key(Key.Enter);
        game.Frames(3);
    }

    [Fact]
    public void The_menu_shows_today_and_its_screens_open_step_and_close_by_keys_alone()
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: h =>
        {
            Veteran(h);
            On(Day);
            var records = DailyRecords.Load(Platform.PersistentDataPath);
            records.AddGame(Day, 1234);
            records.AddGame(Day, 2000);
            records.Save();
            var store = StatsStore.Load(Platform.PersistentDataPath);
            store.games.Add(new GameRecord { mode = 8, score = 500, lines = 9 });
            store.games.Add(new GameRecord { mode = 10, score = 800, lines = 12 });
            store.Save();
        });
        game.Seconds(3f);
        Assert.Equal("Daily 26 Dec: 1234\nbest 2000", Menu.instance.dailyCaption!.text);

        FocusAndPress(game, "ButtonDaily");
        Assert.True(DailyScreen.instance.IsOpen);
        Assert.Equal(DailyScreen.Popup, Data.idPopup);
        Assert.StartsWith("Played: 1234", DailyScreen.instance.status.text);

        // The counted attempt as the kit keeps it offline: the day's ranking lists it as the player's own row.
        SocialManager.Instance.SetLeaderBoard(DailyBoard.IdFor(Day), 1234);
        FocusAndPress(game, "ButtonRank");
        Assert.True(DailyScreen.instance.RankingOpen);
        Assert.False(DailyScreen.instance.IsOpen);
        var row = Assert.Single(DailyScreen.instance.rankingRows.Visible());
        Assert.Equal("#1 " + SocialManager.Instance.PlayerName + " 1234", row);
        Assert.True(DailyScreen.instance.rankingRows.IsOwn(0));
        game.Back();
        Assert.False(DailyScreen.instance.RankingOpen);
        Assert.True(DailyScreen.instance.IsOpen);

        FocusAndPress(game, "ButtonStats");
        var stats = StatsScreen.instance;
        Assert.True(stats.IsOpen);
        Assert.Equal((2, 800), (stats.Shown!.games, stats.Shown.best));
        FocusAndPress(game, "Tab10x10");
        Assert.Equal((1, 12L), (stats.Shown!.games, stats.Shown.lines));

        game.Back();
        Assert.False(stats.IsOpen);
        Assert.True(DailyScreen.instance.IsOpen);
        game.Back();
        Assert.False(DailyScreen.instance.IsOpen);
        Assert.Equal(0, Data.idPopup);
    }
}
