using System.Text.RegularExpressions;

namespace Game.E2E;

/// <summary>
/// The real window played by keys alone (xdotool key, the pointer never moves): the tutorial, a
/// classic game to its end and every dialog opened and closed. With JL_E2E_SHOTS set, the screens
/// with their focus frame are copied into that folder for a person to look at.
/// </summary>
public class KeyboardJourneyTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    static string PrefsText(string dataDir)
    {
        var f = Path.Combine(dataDir, "PlayerPrefs.txt");
        try { return File.Exists(f) ? File.ReadAllText(f) : ""; }
        catch (IOException) { return ""; }
    }

    static string DataDir(string prefs, string? servicesJson = null)
    {
        var dir = GameProcess.NewTempDir("jl-e2e-keys");
        if (prefs.Length > 0) File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"), prefs);
        if (servicesJson != null) File.WriteAllText(Path.Combine(dir, "services-settings.json"), servicesJson);
        return dir;
    }

    const string TutorialDone = "BlockTessalyblock_tessaly_help : 4 : System.Int32";
    const string TipsSeen = " ; BlockTessalyblock_tip_boomb : True : System.Boolean ; BlockTessalyblock_tip_time : True : System.Boolean";

    static void Keys(GameProcess game, int pauseMs, params string[] keys)
    {
        foreach (var k in keys)
        {
            game.Key(k);
            Thread.Sleep(pauseMs);
        }
    }

    static void Shot(GameProcess game, string label)
    {
        var shot = game.ScreenshotWithF12(Long);
        var dir = Environment.GetEnvironmentVariable("JL_E2E_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.Copy(shot, Path.Combine(dir, label + ".png"), overwrite: true);
    }

    static void Menu(GameProcess game)
    {
        Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
        // The mode buttons answer once the menu's intro has played.
        Thread.Sleep(2500);
    }

    /// <summary>Until a key is used the focus frame is hidden; the first key shows it where it is.</summary>
    static void FirstKey(GameProcess game) => Keys(game, 300, "Down");

    static void Play(GameProcess game)
    {
        Assert.True(game.WaitForScene("GamePlay", TimeSpan.FromSeconds(15)), "the keys did not open the game; " + game.KeepScreenshot("keys-mode") + "\n" + game.Transcript);
        // The intro: the tray is dealt after 2.2–2.4 s.
        Thread.Sleep(3500);
    }

    static readonly Regex Submitted = new(@"leaderboard: submit (\d+) to (\S+)");

    /// <summary>A score above zero reported to a leaderboard: the game ended, or a continue is offered.</summary>
    static int Reported(GameProcess game, string board, int after = 0)
    {
        foreach (var line in game.StderrLines.Skip(after))
        {
            var m = Submitted.Match(line);
            if (m.Success && m.Groups[2].Value == board && int.Parse(m.Groups[1].Value) > 0) return int.Parse(m.Groups[1].Value);
        }
        return 0;
    }

    /// <summary>Enter picks the first piece that fits and the next Enter drops it where it fits: a move each time.</summary>
    static int PlayUntilReported(GameProcess game, string board, TimeSpan timeout)
    {
        int from = game.StderrLines.Length;
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            Keys(game, 250, "Return", "Return");
            Thread.Sleep(300);
            int score = Reported(game, board, from);
            if (score > 0) return score;
        }
        Assert.Fail("the game did not end by keys; " + game.KeepScreenshot("keys-game") + "\n" + game.Transcript);
        return 0;
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_new_player_plays_the_whole_tutorial_by_keys()
    {
        using var game = GameProcess.Start("--quit-after", "120", "--seed", "4");
        game.WaitForWindow(Long);
        Menu(game);
        FirstKey(game);
        // The focus starts on the first mode that opens: the tutorial's.
        Keys(game, 300, "Return");
        Play(game);
        // Keys were used on the menu: the guide hand comes with their names.
        Thread.Sleep(1000);
        Shot(game, "tutorial-keys-hint");
        for (int k = 0; k < 4; k++)
        {
            // The tutorial's piece is in the middle slot; it starts on the one cell the board accepts.
            Keys(game, 400, "2", "Return");
            Thread.Sleep(2000);
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!PrefsText(game.DataDir).Contains(TutorialDone) && DateTime.UtcNow < deadline) Thread.Sleep(200);
        Assert.True(PrefsText(game.DataDir).Contains(TutorialDone),
            "tutorial not stored; " + game.KeepScreenshot("keys-tutorial") + "\nprefs: " + PrefsText(game.DataDir) + "\n" + game.Transcript);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_classic_game_is_played_to_its_end_and_again_by_keys()
    {
        // No rewarded ad is ever ready: no continue is offered and the game ends when nothing fits.
        var data = DataDir(TutorialDone + TipsSeen, "{\"adsMode\":\"off\"}");
        try
        {
            using var game = GameProcess.Start("--data-dir", data, "--quit-after", "240", "--seed", "7");
            game.WaitForWindow(Long);
            Menu(game);
            FirstKey(game);
            Keys(game, 300, "Return");
            Play(game);
            int score = PlayUntilReported(game, "leaderboard_classic_8x8_mode", TimeSpan.FromSeconds(150));
            Assert.True(score > 0);
            // The end banner, the end dialog, then over it the new-best screen (a first game beats a best of 0).
            Thread.Sleep(8500);
            Shot(game, "classic-new-best-focus");
            Keys(game, 1500, "Return");
            Shot(game, "classic-end-dialog-focus");
            // Play again: a fresh board, one move, and the game in progress is saved on closing.
            Keys(game, 3500, "Return");
            Keys(game, 600, "Return", "Return");
            Thread.Sleep(1000);
            game.Terminate();
            Assert.Equal(0, game.WaitForExit(Long));
            Assert.Matches(@"MapData0808 : \{", PrefsText(data));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [WindowFact(NeedsXdotool = true)]
    public void Every_dialog_opens_and_closes_by_keys()
    {
        // The tutorial done but neither tip seen: time mode opens with its tip.
        var data = DataDir(TutorialDone);
        var env = new Dictionary<string, string?> { ["JEWEL_LATTICE_AUTHORING"] = "1" };
        try
        {
            using var game = GameProcess.StartWith(env, "--data-dir", data, "--quit-after", "240", "--seed", "9");
            game.WaitForWindow(Long);
            Menu(game);
            FirstKey(game);
            Shot(game, "menu-focus");

            // Settings: the last of the round buttons, seven Tabs from the first mode button; Escape closes.
            Keys(game, 150, "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab");
            Keys(game, 1200, "Return");
            Shot(game, "menu-settings-focus");
            Keys(game, 1000, "Escape");

            // The ranking panel (its authoring key), the rename box, then the platform's leaderboard on top.
            Keys(game, 1200, "l");
            Shot(game, "ranking-panel-focus");
            Keys(game, 800, "Return");
            GameProcess.Xdotool(TimeSpan.FromSeconds(10), "type", "--delay", "80", "Keys");
            Thread.Sleep(400);
            Shot(game, "rename-box-focus");
            // Enter ends the typing (on to OK), Enter confirms; the panel shows the new name; Escape closes it.
            Keys(game, 300, "Return");
            Keys(game, 1200, "Return");
            Shot(game, "ranking-panel-renamed-focus");
            Keys(game, 1200, "Escape");
            // The typed name was confirmed by keys and stored.
            var platformPrefs = Path.Combine(data, "platform-prefs.txt");
            Assert.Contains("Keys", File.Exists(platformPrefs) ? File.ReadAllText(platformPrefs) : "(no platform-prefs.txt)");

            // Time mode: three Tabs down the mode buttons; its tip is closed by its own button.
            Keys(game, 150, "Tab", "Tab", "Tab");
            Keys(game, 300, "Return");
            Play(game);
            Shot(game, "tip-focus");
            Keys(game, 1000, "Return");

            // Escape opens the settings (no interstitial on a desktop by default).
            Keys(game, 1500, "Escape");
            Shot(game, "play-settings-focus");
            // Home: four Tabs from the sound button (sound, music, resume, replay, home).
            Keys(game, 150, "Tab", "Tab", "Tab", "Tab");
            Keys(game, 300, "Return");
            Menu(game);

            // Classic 8 × 8 until no piece fits: the continue offer, refused, then the end's dialogs.
            Keys(game, 300, "Return");
            Play(game);
            PlayUntilReported(game, "leaderboard_classic_8x8_mode", TimeSpan.FromSeconds(150));
            Thread.Sleep(1500);
            Shot(game, "continue-offer-focus");
            // Continue: the kit's rewarded card, where the focus starts on watching on; its Close (to the
            // right) skips the reward and ends the game as a refusal: the end banner, the end dialog and
            // over it the new best.
            Keys(game, 1500, "Return");
            Shot(game, "rewarded-card-focus");
            Keys(game, 300, "Right");
            Keys(game, 8500, "Return");
            Shot(game, "new-best-focus");
            Keys(game, 1500, "Return");
            Shot(game, "end-dialog-focus");
            // The end dialog's Rank, then Escape: back to the end dialog.
            Keys(game, 300, "Down");
            Keys(game, 300, "Right");
            Keys(game, 1200, "Return");
            Shot(game, "end-rank");
            Keys(game, 1000, "Escape");
            Assert.False(game.HasExited, game.Transcript);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
