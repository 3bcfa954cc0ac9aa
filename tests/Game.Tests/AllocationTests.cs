using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// Steady frames of the real scenes must not feed the collector: a garbage collection in the middle
/// of a drag or a count is a visible hitch. Each case warms up first (first-use caches, first draws),
/// then runs about five seconds of frames and expects not a byte.
/// </summary>
[Collection("Static state")]
public class AllocationTests
{
    const int MeasuredFrames = 300;

    static long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessRunner.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The light sweep's launch makes its tween: an event every 15 s, kept out of the count windows.</summary>
    static void StopLightSweep()
    {
        var lights = new List<FlashLight>();
        World.FindAll(lights);
        foreach (var l in lights) Timers.CancelInvoke(l);
    }

    static void HalfFill()
    {
        int n = Data.MATRIX_N;
        // Every other row, leaving a gap in each, so that no line is complete.
        for (int i = 0; i < n; i += 2)
            for (int j = 0; j < n - 1; j++)
                Cells.instance.SetActiveCell(true, (i + j) % 6, 1, i, j);
    }

    public static TheoryData<int> Modes => new() { 8, 10, 9, 11 };

    /// <summary>
    /// The play scene idle with a half-filled board, measured through the light sweep and past its end;
    /// the time mode's clock ticks, plays its sound and counts its add-time cell meanwhile, and in bomb
    /// mode two bombs and their counts sit on the board.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void An_idle_board_allocates_nothing(int mode)
    {
        using var game = BoardTestKit.Start(mode: mode, prepare: _ =>
        {
            ScreenTest.QuietKit();
            // The first-game tip pauses the clock; this player has seen it.
            Data.isTipTime = Data.isTipBoomb = true;
        });
        HalfFill();
        if (mode == Data.MODE_BOMB)
        {
            Cells.instance.CreateBomb(1, 1, 7);
            Cells.instance.CreateBomb(4, 3, 9);
        }
        if (mode == Data.MODE_TIME)
        {
            Cells.instance.CreateAddTime(1, Data.MATRIX_N - 1, 30);
            Cells.instance.CreateAddTime(3, 2, 60);
        }
        // Past the sweep's launch (4 s after the start; its tween is made once every 15 s) and a few clock
        // ticks, which give each pooled sound player its reusable hand-back; the sweep ends at 8 s, inside.
        game.Seconds(4.5f);
        Assert.True(Data.idTypeGame == mode && !Data.isPauseGame && !Data.isGameOver);
        float clock = mode == Data.MODE_TIME ? TimeCount.instance.countTimeLeft : 0;
        // The host's recording audio backend keeps a growing log; the game's own side is what is measured.
        game.Audio.record = false;

        Assert.Equal(0, AllocatedOver(MeasuredFrames));

        if (mode == Data.MODE_TIME) Assert.True(TimeCount.instance.countTimeLeft <= clock - 4, "the clock kept ticking");
    }

    /// <summary>
    /// The save after each settled move: a half-filled board with a rocket, the mode's special cells
    /// and a full tray, a score that keeps beating the best, written to the disk in the background.
    /// The record, its JSON, the preference file's text and bytes and the log line are all rebuilt in
    /// place, so once warmed up a save costs the game's thread nothing, whether the writer keeps up
    /// or the newest save supersedes one still waiting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Saving_the_game_after_each_move_allocates_nothing(int mode)
    {
        using var game = BoardTestKit.Start(mode: mode, prepare: _ =>
        {
            ScreenTest.QuietKit();
            Data.isTipTime = Data.isTipBoomb = true;
        });
        HalfFill();
        int n = Data.MATRIX_N;
        Cells.instance.SetActiveCell(true, 4, 4, 1, n - 1);
        Cells.instance.CreateRocket(1, n - 1);
        if (mode == Data.MODE_BOMB)
        {
            Cells.instance.SetActiveCell(true, 2, 3, 3, 3);
            Cells.instance.CreateBomb(3, 3, 7);
        }
        if (mode == Data.MODE_TIME)
        {
            Cells.instance.SetActiveCell(true, 1, 5, 3, 2);
            Cells.instance.CreateAddTime(3, 2, 30);
        }
        game.Frame();
        var m = Manager.instance;
        Assert.Equal(3, m.blocks.Count);

        long bytes = 0;
        void Moves(int count, bool measure)
        {
            for (int k = 0; k < count; k++)
            {
                // A cell comes and goes and the score passes the best, as moves do.
                Cells.instance.SetActiveCell(k % 2 == 0, k % 6, k % 2 == 0 ? 1 : 0, n - 1, k / 2 % (n - 1));
                m.score += 40;
                m.bestScore = m.score;
                if (k % 3 == 0) PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(10));
                long before = GC.GetAllocatedBytesForCurrentThread();
                m.AutoSave();
                if (measure) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        // The log line goes to stderr as a player's game writes it.
        Log.Quiet = false;
        try
        {
            Moves(6, measure: false);
            Moves(12, measure: true);
        }
        finally { Log.Quiet = true; }
        Assert.Equal(0, bytes);

        // What the writer put on the disk is the last save.
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(10)));
        Assert.Null(PlayerPrefs.SaveProblem);
        var expected = m.BuildGameData(true).ToJson();
        PlayerPrefs.Reset();
        Assert.Equal(expected, PlayerPrefs.GetString(Data.KEY_GAME_DATA));
        Assert.Equal(m.score, PlayerPrefs.GetInt(Data.KEY_BEST_SCORE));
    }

    /// <summary>
    /// A seeded autoplayed game of each mode, started from the menu as a player starts one: after a
    /// minute of play, a further minute and a half of frames of a game under way (its end, its dialogs
    /// and the next game's first two seconds left out), with drags across cells, clears, rockets and the
    /// mode's special cells, allocate not a byte: every copy, tween, sound player and list they need was
    /// made with the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Steady_autoplay_allocates_nothing(int mode)
    {
        using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: _ =>
        {
            ScreenTest.QuietKit();
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
            PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
            PlayerPrefs.Flush();
        });
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = mode;
        game.Seconds(60);
        game.Audio.record = false;
        int moves = player.MovesPlaced;
        long steadyFrames = 0, bytes = 0, built = 0, made = 0;
        // The first frames that allocated, for the message.
        var first = new (int frame, long bytes)[8];
        int allocating = 0;
        int sinceLoad = 0;
        string scene = SceneManager.ActiveScene;
        for (int f = 0; f < 90 * 60; f++)
        {
            if (SceneManager.ActiveScene != scene) { scene = SceneManager.ActiveScene; sinceLoad = 0; }
            bool steady = scene == GamePlayScene.Name && sinceLoad > 120 && !Data.isGameOver;
            long copiesAt = Template.KeptCopiesBuilt, tweensAt = Tweens.ObjectsMade;
            long at = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - at;
            sinceLoad++;
            bool ending = Manager.instance.Exists() && Manager.instance.IsEnding;
            if (!steady || ending || Data.isGameOver || SceneManager.ActiveScene != scene) continue;
            steadyFrames++;
            bytes += used;
            built += Template.KeptCopiesBuilt - copiesAt;
            made += Tweens.ObjectsMade - tweensAt;
            if (used > 0 && allocating < first.Length) first[allocating++] = (f, used);
        }
        Assert.True(player.MovesPlaced - moves > 50, "the autoplayer kept placing pieces");
        Assert.True(steadyFrames > 60 * 60, $"only {steadyFrames} frames of a game under way");
        Assert.Equal(0, built);
        Assert.Equal(0, made);
        Assert.True(bytes == 0, $"{bytes} B in steady play; first frames: {string.Join(", ", first.Take(allocating).Select(a => $"{a.frame}: {a.bytes} B"))}");
    }

    [Fact]
    public void The_menu_idle_after_its_intro_allocates_nothing()
    {
        using var game = GameHost.Start(scene: "Menu", prepare: _ => ScreenTest.QuietKit());
        game.Seconds(3f);
        Assert.Equal(0, AllocatedOver(MeasuredFrames));
    }

    [Fact]
    public void The_settings_dialog_open_and_idle_allocates_nothing()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        HalfFill();
        GamePlayUI.instance.SettingClick();
        ScreenTest.CloseAd(game);
        game.Seconds(2f);
        Assert.True(Setting.instance.frame.ActiveInHierarchy);
        Assert.Equal(0, AllocatedOver(MeasuredFrames));
    }

    /// <summary>
    /// A held single carried up and down the last column, where every other cell would complete a
    /// row: each new cell moves the landing suggestion, redoes the fit test and shows or hides the
    /// cracks of the rows it would clear. The first crossing warms the marks up.
    /// </summary>
    [Fact]
    public void A_drag_across_cells_allocates_nothing()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        HalfFill();
        BoardTestKit.SetTray(game, 0, 0, 0);
        StopLightSweep();
        var piece = Manager.instance.blocks[0];
        var start = piece.trans[0].position;
        Input.SetMouse(HeadlessRunner.WorldToScreen(start), true);
        game.Frames(12);
        var lift = piece.trans[0].position - start;
        bool suggested = false;
        // Along the last column (a gap in every filled row) and back, a cell every few frames.
        void Sweep()
        {
            int n = Data.MATRIX_N;
            for (int pass = 0; pass < 2; pass++)
                for (int k = 0; k < 2 * n; k++)
                {
                    int row = k < n ? k : 2 * n - 1 - k;
                    Input.SetMouse(HeadlessRunner.WorldToScreen(Data.MatrixToPos(row, n - 1) - lift), true);
                    HeadlessRunner.Frames(4);
                    suggested |= PoolsCellShadown.instance.pooledObjectsSuggest.Count > 0;
                }
        }
        Sweep();
        game.Audio.record = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(piece.Exists() && Input.GetMouseButton(0), "the piece is still held");
        Assert.True(suggested, "the landing suggestion followed the piece");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Keyboard play: a piece held by the keys and moved cell by cell (each move rebuilds the landing
    /// marks and the line preview), then the focus frame walked round the settings dialog.
    /// </summary>
    [Fact]
    public void Keyboard_play_and_the_focus_frame_allocate_nothing()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        HalfFill();
        StopLightSweep();
        BoardTestKit.SetTray(game, 0, 0, 0);
        game.Audio.record = false;
        Engine.Key[] moves = { Engine.Key.Left, Engine.Key.Up, Engine.Key.Right, Engine.Key.Down };
        void Walk()
        {
            for (int k = 0; k < MeasuredFrames; k++)
            {
                if (k % 10 == 0) Input.PressKey(moves[k / 10 % moves.Length]);
                game.Frame();
            }
        }
        game.Key(Engine.Key.Alpha2);
        // Once round first: the shadows and marks of the pools are made on first use.
        Walk();
        Assert.NotNull(KeyboardPlay.instance.held);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(KeyboardPlay.instance.held);

        game.Key(Engine.Key.Backspace);
        GamePlayUI.instance.SettingClick();
        ScreenTest.CloseAd(game);
        game.Seconds(1f);
        Assert.NotNull(FocusNavigator.instance.focused);
        moves = new[] { Engine.Key.Tab, Engine.Key.Down, Engine.Key.Right, Engine.Key.Up };
        Walk();
        before = GC.GetAllocatedBytesForCurrentThread();
        Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(FocusNavigator.instance.mark.gameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// A count whose labels already show their values (the fresh game's count to 0, the best counting
    /// to itself) changes no text and so makes no string.
    /// </summary>
    [Fact]
    public void A_count_to_the_shown_value_allocates_nothing()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        var hud = GamePlayUI.instance;
        StopLightSweep();
        // The fresh game's own counts are over by now, or are stopped here: only this count runs.
        Tweens.Kill(hud);
        hud.Score = 1234;
        hud.Best = 5678;
        game.Frames(30);
        hud.SetScore(1234);
        hud.SetBest(5678);
        game.Frame();

        Assert.Equal(0, AllocatedOver((int)(GamePlayUI.CountDuration * 60) - 10));

        Assert.Equal("1234", hud.txtScore.text);
        Assert.Equal("5678", hud.txtBest.text);
    }

    /// <summary>
    /// Counting to a new score spells each value it shows into the label's own strings: once a first
    /// count has made one string per length, a count over other large values makes nothing, every
    /// frame shows the value counted to so far, and the best beside it keeps its own text.
    /// </summary>
    [Fact]
    public void A_running_count_makes_no_string_once_each_length_has_one()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        var hud = GamePlayUI.instance;
        StopLightSweep();
        Tweens.Kill(hud);
        game.Frames(30);
        hud.Best = 77777;
        hud.SetScore(98765);
        game.Frames((int)(GamePlayUI.CountDuration * 60) + 2);
        Assert.Equal("98765", hud.txtScore.text);

        hud.SetScore(12345);
        game.Frame();
        long bytes = 0;
        for (int k = 0; k < GamePlayUI.CountDuration * 60; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(hud.score.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.txtScore.text);
            Assert.Equal("77777", hud.txtBest.text);
        }
        Assert.Equal("12345", hud.txtScore.text);
        Assert.Equal(0, bytes);
    }
}

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0", true)]
    [InlineData(7, "7", true)]
    [InlineData(1234, "1234", true)]
    [InlineData(98765, "98765", true)]
    [InlineData(-42, "-42", true)]
    [InlineData(int.MaxValue, "2147483647", true)]
    [InlineData(int.MinValue, "-2147483648", true)]
    [InlineData(12, "012", false)]
    [InlineData(12, "2", false)]
    [InlineData(12, "112", false)]
    [InlineData(42, "-42", false)]
    [InlineData(-42, "42", false)]
    [InlineData(0, "", false)]
    [InlineData(0, "-0", false)]
    public void A_label_is_reused_only_when_it_spells_the_value_exactly(int value, string text, bool reused)
    {
        Assert.Equal(reused, NumberText.Spells(text, value));
        var got = NumberText.Of(value, text);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), got);
        Assert.Equal(reused, ReferenceEquals(got, text));
    }

    /// <summary>A label's own strings spell whatever it is given next, across lengths and the shared small numbers.</summary>
    [Fact]
    public void A_counting_label_spells_every_value_it_is_given()
    {
        var spelling = new CountingText();
        string? shown = null;
        foreach (int value in new[] { 1023, 1024, 99999, 100000, 5, 2147483647, 1000000000, 54321, 0, 12345 })
        {
            shown = spelling.Spell(value, shown);
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
        }
        // Two labels never share a string: one's next value does not show in the other.
        var other = new CountingText();
        var a = spelling.Spell(11111, null);
        var b = other.Spell(22222, null);
        Assert.Equal("11111", a);
        Assert.Equal("22222", b);
    }

    [Theory]
    [InlineData(120f)]
    [InlineData(0f)]
    [InlineData(7.5f)]
    [InlineData(-3f)]
    [InlineData(1e8f)]
    public void Clock_seconds_print_as_a_float_would(float seconds)
    {
        Assert.Equal(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberText.Of(seconds, "x"));
    }
}
