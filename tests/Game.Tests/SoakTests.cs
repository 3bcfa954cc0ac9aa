using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// Whole games played by the autoplayer in every mode, continues, settings, restarts and trips
/// away from the window included, with the game's state checked after every frame.
/// </summary>
[Collection("Static state")]
public class SoakTests
{
    static void Veteran(GameHost h)
    {
        PlayerPrefs.SetInt(Data.KEY_HELP, 4);
        PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
        PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
        PlayerPrefs.Flush();
        // Every simulated ad card, interstitials included, as these games were written against.
        File.WriteAllText(Path.Combine(h.DataDir, Game.Services.ServicesSettings.FileName), "{\"adsMode\": \"on\"}");
    }

    /// <summary>What must hold between any two frames; null when it does.</summary>
    static string? Broken()
    {
        var clock = TimeCount.instance;
        if (clock != null && clock.IsAlive && Timers.Count(clock) > 1) return $"{Timers.Count(clock)} countdowns run";
        var end = GameOver.instance;
        // Open: on screen and not in its closing pulse (replay closes it after the new game began).
        bool endOpen = (Data.idPopup == 2 || Data.idPopup == 10)
            || (end != null && end.IsAlive && end.frame.ActiveSelf && !Tweens.IsTweening(end.frame.transform));
        if (endOpen && !Data.isGameOver) return "the end dialog is open over a game that is not over";
        if (SceneManager.ActiveScene == GamePlayScene.Name && Data.isGameOver && PlayerPrefs.HasKey(Data.KEY_GAME_DATA))
            return "an ended game has a saved record";
        return null;
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(10, 5)]
    [InlineData(9, 7)]
    [InlineData(11, 9)]
    public void AutoplayedGamesKeepEveryInvariantOnEveryFrame(int mode, int seed)
    {
        const int games = 4;
        using var game = GameHost.Start(scene: MenuScene.Name, seed: seed, prepare: Veteran);
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = mode;
        player.gamesWanted = games;
        int frames = 0, continues = 0, trips = 0, settingsOpened = 0, restarts = 0, restartAt = -1;
        bool offerSeen = false;
        // Half an hour of play at most.
        while (player.GamesDone < games && frames < 60 * 60 * 30)
        {
            game.Frame();
            frames++;
            var m = Manager.instance;
            bool pieceHeld = m != null && m.IsAlive && m.isBlockTouched;
            // Now and then the player steps away from the window and comes back (between moves:
            // the autoplayer leaves a piece that a card took from its finger where it is).
            if (frames % 997 == 0 && !pieceHeld)
            {
                // Away from the window no frame runs.
                World.RaiseApplicationPause(true);
                World.RaiseApplicationPause(false);
                trips++;
            }
            // Now and then the player opens the settings (the autoplayer resumes from them) and
            // every third time restarts from there instead.
            bool free = Data.idPopup == 0 && !Data.isPauseGame && !Data.isGameOver && !Data.isPlayEffect && m != null && !pieceHeld;
            if (frames % 1301 == 0 && free)
            {
                Input.PressKey(Key.Escape);
                if (++settingsOpened % 3 == 0) restartAt = frames + 20;
            }
            if (frames == restartAt && Data.idPopup == 1 && Setting.instance.Exists()) { Setting.instance.ReSetButton(); restarts++; }
            if (Data.idPopup == 7 && !offerSeen)
            {
                continues++;
                // The hardest case for the clock: an offer in the last seconds, the ad longer than they are.
                var clock = TimeCount.instance;
                if (mode == Data.MODE_TIME && clock != null && clock.IsAlive) clock.countTimeLeft = Math.Min(clock.countTimeLeft, 2);
            }
            offerSeen = Data.idPopup == 7;
            var broken = Broken();
            Assert.True(broken == null, $"frame {frames} (mode {mode}, game {player.GamesDone + 1}): {broken}");
        }
        Assert.Equal(games, player.GamesDone);
        Assert.True(continues > 0, "no continue was offered in " + games + " games");
        Assert.True(trips > 0 && settingsOpened > 0 && restarts > 0, $"trips {trips} settings {settingsOpened} restarts {restarts}");
    }
}
