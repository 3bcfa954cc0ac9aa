using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Game.E2E;

/// <summary>
/// What a player does, in the real window through X11: the tutorial's four drops, a drop in classic
/// 8 × 8 that scores, closing in the middle of a game and finding it again, and whole games played
/// by the autoplayer in every mode.
/// </summary>
public class PlayerJourneyTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    // Menu buttons (canvas 1080 × 1920, origin bottom-left): the mode buttons stand in a column at the centre.
    internal static readonly Vector2 Button88 = new(540, 960 + 330);
    static readonly Vector2 Button1010 = new(540, 960 + 150);

    // The board as the game lays it out (world units): first cell centre and the pitch of each board.
    internal const float Left8 = -2.94f, Bottom8 = -2.15f, Pitch8 = 0.84f;
    const float Left10 = -3.01f, Bottom10 = -2.23f, Pitch10 = 0.67f;
    // A held piece is scaled to 1.1 and floats 2.6 units above the finger; tray pieces rest at y = -4.04.
    internal const float HeldScale = 1.1f, Lift = 2.6f, TrayY = -4.04f;

    static string PrefsText(string dataDir)
    {
        var f = Path.Combine(dataDir, "PlayerPrefs.txt");
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }

    /// <summary>A data folder in which the tutorial is done and both tips were seen: every mode is open.</summary>
    static string VeteranDataDir()
    {
        var dir = GameProcess.NewTempDir("jl-e2e-veteran");
        File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"),
            "BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; BlockTessalyblock_tip_time : True : System.Boolean");
        return dir;
    }

    /// <summary>From the menu into a mode, past the intro, with the first tray dealt.</summary>
    internal static void EnterMode(GameProcess game, Vector2 button)
    {
        game.EnterMode(button, Long);
        // The intro: the board and tray slide in and the first pieces are dealt after 2.2–2.4 s.
        Thread.Sleep(3500);
    }

    // The four tutorial boards: the piece in the middle slot, where its first square must land, and
    // that square's place in the piece (in cells, the piece being centred on its own origin).
    static readonly (int row, int col, float anchorX, float anchorY)[] TutorialDrops =
    {
        (5, 3, -1.5f, 0f),   // a row of four
        (6, 5, 0f, -1.5f),   // a column of four
        (5, 4, -0.5f, -0.5f),// a 2 × 2 square
        (4, 4, -1f, 0f),     // a row of three
    };

    [WindowFact(NeedsXdotool = true)]
    public void A_new_player_plays_the_four_tutorial_drops_with_the_mouse_and_the_tutorial_is_stored()
    {
        using var game = GameProcess.Start("--quit-after", "90");
        game.WaitForWindow(Long);
        EnterMode(game, Button1010);
        for (int k = 0; k < TutorialDrops.Length; k++)
        {
            var (row, col, ax, ay) = TutorialDrops[k];
            var cell = new Vector2(Left10 + col * Pitch10, Bottom10 + row * Pitch10);
            var finger = new Vector2(cell.X - HeldScale * ax * Pitch10, cell.Y - HeldScale * ay * Pitch10 - Lift);
            game.Drag(game.WorldToWindow(new Vector2(0, TrayY)), game.WorldToWindow(finger));
            // The next board comes 1 s after a good drop; the clear's ripple plays meanwhile.
            Thread.Sleep(2200);
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!PrefsText(game.DataDir).Contains("BlockTessalyblock_tessaly_help : 4 : System.Int32") && DateTime.UtcNow < deadline) Thread.Sleep(200);
        Assert.True(PrefsText(game.DataDir).Contains("BlockTessalyblock_tessaly_help : 4 : System.Int32"),
            "tutorial not stored; the window looked like " + game.KeepScreenshot("tutorial") + "\nprefs: " + PrefsText(game.DataDir) + "\n" + game.Transcript);
    }

    static Vector2 CellWindow(GameProcess game, int i, int j) =>
        game.WorldToWindow(new Vector2(Left8 + j * Pitch8, Bottom8 + i * Pitch8));

    static float Brightness(Png png, Vector2 at)
    {
        float sum = 0;
        int n = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
            {
                var (r, g, b, _) = png[(int)at.X + dx, (int)at.Y + dy];
                sum += (r + g + b) / 3f;
                n++;
            }
        return sum / n;
    }

    /// <summary>The filled cells of the saved classic 8 × 8 game.</summary>
    static List<(int i, int j)> SavedCells(string dataDir)
    {
        var text = PrefsText(dataDir);
        var m = Regex.Match(text, @"MapData0808 : (.*?) : System\.String", RegexOptions.Singleline);
        Assert.True(m.Success, "no saved 8 × 8 game in the preference file:\n" + text);
        var json = m.Groups[1].Value.Replace("\\:", ":").Replace("\\;", ";").Replace("\\\\", "\\");
        using var doc = JsonDocument.Parse(json);
        var cells = new List<(int, int)>();
        foreach (var c in doc.RootElement.GetProperty("cells").EnumerateArray())
            cells.Add((c.GetProperty("i").GetInt32(), c.GetProperty("j").GetInt32()));
        return cells;
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_drop_in_classic_8x8_scores_and_a_closed_game_comes_back_as_it_was()
    {
        var data = VeteranDataDir();
        try
        {
            List<(int i, int j)> cells;
            using (var game = GameProcess.Start("--data-dir", data, "--seed", "5", "--quit-after", "80"))
            {
                game.WaitForWindow(Long);
                EnterMode(game, Button88);
                var before = Png.Load(game.ScreenshotWithF12(Long));
                // The piece of the first slot, dropped with its centre over the board's centre: on an empty board it fits.
                var boardCentre = new Vector2(0, Bottom8 + 3.5f * Pitch8);
                game.Drag(game.WorldToWindow(new Vector2(-2.45f, TrayY)), game.WorldToWindow(boardCentre - new Vector2(0, Lift)));
                Thread.Sleep(2600); // the score label counts for 2 s
                var after = Png.Load(game.ScreenshotWithF12(Long));
                // The score badge at the top left shows the points now: its figures, right of the star.
                double changed = after.DifferenceIn(before, game.Width * 15 / 100, 40, game.Width / 3, 95);
                Assert.True(changed > 0.01, $"the score did not change on screen ({changed:P1}); {game.KeepScreenshot("score")}\n{game.Transcript}");

                // Closing in the middle of the game saves it.
                game.Terminate();
                Assert.Equal(0, game.WaitForExit(Long));
                cells = SavedCells(data);
                Assert.NotEmpty(cells);
            }

            using (var again = GameProcess.Start("--data-dir", data, "--quit-after", "60"))
            {
                again.WaitForWindow(Long);
                EnterMode(again, Button88);
                var shot = Png.Load(again.ScreenshotWithF12(Long));
                var empty = new List<(int, int)>();
                for (int i = 0; i < 8; i++)
                    for (int j = 0; j < 8; j++)
                        if (!cells.Contains((i, j))) empty.Add((i, j));
                // Jewels are bright, empty tiles dark navy: the restored board shows jewels exactly where the record has them.
                float darkestJewel = cells.Min(c => Brightness(shot, CellWindow(again, c.i, c.j)));
                float brightestEmpty = empty.Max(c => Brightness(shot, CellWindow(again, c.Item1, c.Item2)));
                Assert.True(darkestJewel > brightestEmpty + 20,
                    $"restored board does not match the record (jewels ≥ {darkestJewel:0}, empty ≤ {brightestEmpty:0}); {again.KeepScreenshot("restore")}\n{again.Transcript}");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    public static IEnumerable<object[]> Modes() => new[] { new object[] { 8, "BEST0808" }, new object[] { 10, "BEST" }, new object[] { 9, "BEST0808R" }, new object[] { 11, "BEST0808B" } };

    [WindowTheory]
    [MemberData(nameof(Modes))]
    public void An_autoplayed_game_runs_to_its_end_its_best_is_stored_and_its_record_plays_it_again_headless(int mode, string bestKey)
    {
        var records = GameProcess.NewTempDir("jl-e2e-records");
        try
        {
            // Two games in one window: the second starts from the first's end dialog ("again").
            using var game = GameProcess.Start("--autoplay", "--mode", mode.ToString(), "--games", "2", "--speed", "16", "--seed", "3", "--record-games", records);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(240)) == 0, "the autoplayed games did not end\n" + game.Transcript);
            var scores = new List<int>();
            for (int k = 1; k <= 2; k++)
            {
                var summary = game.StdoutLines.FirstOrDefault(l => l.StartsWith($"game {k} mode {mode} ", StringComparison.Ordinal));
                Assert.True(summary != null, "no summary line\n" + game.Transcript);
                var m = Regex.Match(summary!, @"score (\d+) moves (\d+)");
                Assert.True(m.Success && int.Parse(m.Groups[1].Value) > 0 && int.Parse(m.Groups[2].Value) > 0, summary);
                scores.Add(int.Parse(m.Groups[1].Value));
            }
            var best = Regex.Match(PrefsText(game.DataDir), Regex.Escape(bestKey) + @" : (\d+) : System\.Int32");
            Assert.True(best.Success && int.Parse(best.Groups[1].Value) >= scores.Max(),
                $"best not stored under {bestKey}: {PrefsText(game.DataDir)}\n{string.Join(", ", scores)}");

            // What the window played, the verifier's code plays again headless: the same score, and over.
            var files = Directory.GetFiles(records, "*.json").Order().ToArray();
            Assert.Equal(2, files.Length);
            for (int k = 0; k < files.Length; k++)
            {
                var verdict = ReplayCheck.Run(File.ReadAllText(files[k]));
                Assert.True(verdict.Valid, $"{Path.GetFileName(files[k])}: {verdict.Reason}");
                Assert.Equal((scores[k], true), (verdict.Score, verdict.Over));
            }
        }
        finally
        {
            try { Directory.Delete(records, true); } catch (IOException) { }
        }
    }
}
