using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Game.E2E;

/// <summary>
/// Quick flicks with the mouse in the real window: a tray piece pressed, carried to the board in
/// 100 ms or less (most of it during the 0.1 s lift), held still, released. Every one lands where
/// it was released.
/// </summary>
public class QuickFlickTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    const float Left8 = PlayerJourneyTests.Left8, Bottom8 = PlayerJourneyTests.Bottom8, Pitch8 = PlayerJourneyTests.Pitch8;
    const float Lift = PlayerJourneyTests.Lift, TrayY = PlayerJourneyTests.TrayY;
    static readonly float[] Slots = { -2.45f, 0f, 2.45f };

    // Ten cells no row or column of which fills up, and how long each flick takes to get there.
    static readonly (int i, int j)[] Targets = { (1, 1), (2, 5), (3, 3), (4, 6), (5, 2), (6, 4), (2, 2), (5, 5), (6, 1), (1, 6) };
    static readonly int[] MoveMs = { 40, 60, 80, 100, 50, 70, 90, 100, 60, 30 };

    /// <summary>A saved 8 × 8 game with these cells filled and three single squares in the tray.</summary>
    static void SaveSingles(string dir, IReadOnlyList<(int i, int j)> cells)
    {
        var json = new StringBuilder($"{{\"score\":{cells.Count},\"countStep\":0,\"countTimeLeft\":0,\"cells\":[");
        for (int k = 0; k < cells.Count; k++)
            json.Append(k > 0 ? "," : "").Append($"{{\"i\":{cells[k].i},\"j\":{cells[k].j},\"idSprite\":{k % 6},\"status\":1,\"count\":0,\"addTime\":0}}");
        json.Append("],\"blocks\":[{\"id\":0,\"idPosInBot\":0,\"idTypeJewel\":0},{\"id\":0,\"idPosInBot\":1,\"idTypeJewel\":1},{\"id\":0,\"idPosInBot\":2,\"idTypeJewel\":2}]}");
        File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"),
            "BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; "
            + "BlockTessalyblock_tip_time : True : System.Boolean ; MapData0808 : " + json.ToString().Replace(":", "\\:") + " : System.String");
    }

    static HashSet<(int, int)> SavedCells(string dir)
    {
        var file = Path.Combine(dir, "PlayerPrefs.txt");
        var set = new HashSet<(int, int)>();
        if (!File.Exists(file)) return set;
        string text;
        try { text = File.ReadAllText(file); } catch (IOException) { return set; }
        var m = Regex.Match(text, @"MapData0808 : (.*?) : System\.String", RegexOptions.Singleline);
        if (!m.Success) return set;
        try
        {
            using var doc = JsonDocument.Parse(m.Groups[1].Value.Replace("\\:", ":").Replace("\\;", ";").Replace("\\\\", "\\"));
            foreach (var c in doc.RootElement.GetProperty("cells").EnumerateArray())
                set.Add((c.GetProperty("i").GetInt32(), c.GetProperty("j").GetInt32()));
        }
        catch (JsonException) { }
        return set;
    }

    static int Autosaves(GameProcess game) => game.StderrLines.Count(l => l.Contains("autosave score", StringComparison.Ordinal));

    [WindowFact(NeedsXdotool = true)]
    public void Ten_quick_flicks_with_a_hold_each_land_where_released()
    {
        var dir = GameProcess.NewTempDir("jl-e2e-flick");
        var placed = new List<(int i, int j)>();
        var misses = new List<string>();
        try
        {
            // Three single squares a game: the fourth flick would meet a tray dealt at random.
            for (int first = 0; first < Targets.Length; first += 3)
            {
                SaveSingles(dir, placed);
                using var game = GameProcess.Start("--data-dir", dir, "--quit-after", "90");
                game.WaitForWindow(Long);
                PlayerJourneyTests.EnterMode(game, PlayerJourneyTests.Button88);

                for (int k = first; k < Math.Min(first + 3, Targets.Length); k++)
                {
                    var (i, j) = Targets[k];
                    var press = game.WorldToWindow(new Vector2(Slots[k - first], TrayY));
                    // A single square floats with its centre 2.6 above the finger.
                    var release = game.WorldToWindow(new Vector2(Left8 + j * Pitch8, Bottom8 + i * Pitch8 - Lift));
                    int before = Autosaves(game);
                    game.Flick(press, release, MoveMs[k], holdMs: 250);
                    var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                    while (Autosaves(game) == before && DateTime.UtcNow < deadline) Thread.Sleep(50);
                    while (!SavedCells(dir).Contains((i, j)) && DateTime.UtcNow < deadline) Thread.Sleep(50);
                    var cells = SavedCells(dir);
                    if (Autosaves(game) > before && cells.Contains((i, j)) && cells.Count == placed.Count + 1) placed.Add((i, j));
                    else misses.Add($"flick {k + 1} ({MoveMs[k]} ms) to ({i}, {j}): saved cells {string.Join(" ", cells)}; {game.KeepScreenshot("flick")}");
                }
                game.Terminate();
                game.WaitForExit(Long);
                // The next game starts from exactly what has landed so far.
                for (int k = placed.Count; k < Math.Min(first + 3, Targets.Length); k++) placed.Add(Targets[k]);
            }
            Assert.True(misses.Count == 0, $"{Targets.Length - misses.Count} of {Targets.Length} flicks landed where released:\n" + string.Join("\n", misses));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
