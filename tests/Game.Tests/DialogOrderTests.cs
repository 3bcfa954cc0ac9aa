/*
 * Plays whole games through GameHost in simulated time and checks that overlapping dialogs,
 * restarts and ad cards leave the static game state consistent. Each test starts a mode with its
 * tip flags or saved game set in prepare, advances seconds or frames to a chosen moment of the
 * intro, and then sends clicks, touches or back keys. Results are read from Data.idPopup, the
 * dialogs' frames, the dealt blocks and the number of timers on TimeCount. The moments matter:
 * loading deals the tray about 2.2 s after the start, so input before that meets an unfinished
 * game.
 */
using Engine;
using static Game.Tests.PlayTestKit;

namespace Game.Tests;

/// <summary>
/// However a restart, a dialog's close and the tip's close interleave with the intro and with each
/// other, one countdown runs, the open dialog keeps the game paused and nothing under it is reachable.
/// </summary>
[Collection("Static state")]
public class DialogOrderTests
{
    /// <summary>
    /// Yields six cases, each closing order on an untouched and on a partly filled board. The names
    /// must match the switch labels in the test exactly, because an unmatched name would run no
    /// closing step at all.
    /// </summary>
    public static IEnumerable<object[]> ClockOrders()
    {
        foreach (var what in new[] { "restart", "resume clicked twice", "tip closed twice" })
            foreach (var filled in new[] { false, true })
                yield return new object[] { what, filled };
    }

    [Theory]
    [MemberData(nameof(ClockOrders))]
    public void ExactlyOneCountdownTicksOnceASecondWhateverTheOrderOfClosing(string what, bool filled)
    {
        // Only the tip case leaves the tip unseen. The other two mark it as shown, so no tip popup
        // stands between the intro and the tap on the gear.
        bool tip = what == "tip closed twice";
        using var game = GameHost.Start(mode: 9, prepare: _ => Data.isTipTime = !tip);
        game.Seconds(2.6f);
        if (filled) BoardTestKit.FillRows(new[] { 0, 1, 2 }, 7);
        // Taken before the restart and used after it, so the checks count timers on the object
        // that was there from the start.
        var clock = TimeCount.instance;
        switch (what)
        {
            case "restart":
                TapGear(game);
                game.Seconds(0.5f);
                game.Click(Button(Setting.instance.frame.transform, "ButtonReplay"));
                break;
            case "resume clicked twice":
                TapGear(game);
                game.Seconds(0.5f);
                var resume = Button(Setting.instance.frame.transform, "ButtonResume");
                game.Click(resume);
                // The second click has to land while the dialog is still closing. That is the
                // moment when a resume handled twice could start a second countdown.
                game.Frames(3);   // still on screen: its closing pulse plays
                game.Click(resume);
                break;
            case "tip closed twice":
                Assert.Equal(11, Data.idPopup);
                game.Back();
                game.Frames(5);   // the closing pulse: the tip is still the open popup
                game.Back();
                break;
        }
        game.Seconds(3.5f);
        Assert.Equal(0, Data.idPopup);
        Assert.Equal(1, Timers.Count(clock));
        // The time left differs between the orders, so the test measures a difference. Over 5 s
        // one countdown takes off 5, while two running side by side would take off 10.
        float before = clock.countTimeLeft;
        game.Seconds(5f);
        Assert.Equal(before - 5, clock.countTimeLeft);
        Assert.Equal(1, Timers.Count(clock));
    }

    [Fact]
    public void SettingsOpenedDuringTheIntroKeepTheGamePausedWhenItLoads()
    {
        using var game = GameHost.Start(mode: 9, prepare: _ => Data.isTipTime = true);
        game.Seconds(1f);
        game.Back();   // no popup yet: the back key opens the settings
        Assert.Equal(1, Data.idPopup);
        game.Seconds(2f);   // the game is dealt at 2.2 s
        // Three blocks prove that loading did its deal under the open dialog, so the pause checked
        // next outlasted the load.
        Assert.Equal(3, Manager.instance.blocks.Count);
        Assert.Equal(1, Data.idPopup);
        Assert.True(Data.isPauseGame);
        Assert.True(Setting.instance.frame.ActiveSelf);

        // Nothing can be dropped behind the dialog, and the clock stands still under it.
        game.DragPiece(0, 3, 3);
        // A running clock would have lost several of its 120 seconds by now. The unchanged score
        // shows that the drag placed nothing.
        game.Seconds(6f);
        Assert.Equal(0, Manager.instance.score);
        Assert.Equal(120f, TimeCount.instance.countTimeLeft);
        Assert.Equal(0, Timers.Count(TimeCount.instance));

        game.Back();   // resume
        Assert.Equal(0, Data.idPopup);
        // Just one second is gone 2.05 s after the close, so the countdown starts afresh on resume
        // and does not catch up on the time spent paused.
        game.Seconds(2.05f);
        Assert.Equal(119f, TimeCount.instance.countTimeLeft);
        Assert.Equal(1, Timers.Count(TimeCount.instance));
    }

    [Fact]
    public void TheTipDueAtLoadingWaitsForTheSettingsOpenedDuringTheIntro()
    {
        // With isTipBoomb false the tip is due as soon as mode 11 has loaded, which falls while
        // the settings opened at 1 s are still up.
        using var game = GameHost.Start(mode: 11, prepare: _ => Data.isTipBoomb = false);
        game.Seconds(1f);
        game.Back();
        game.Seconds(2f);
        // Three seconds in, loading is over, yet the settings keep the popup id and the tip's
        // frame stays hidden. The tip has to wait, not replace the open dialog.
        Assert.Equal(1, Data.idPopup);
        Assert.False(TipController.instance.frame.ActiveSelf);
        game.Back();
        // A single frame after the back key is enough for the waiting tip to take over the popup
        // id.
        game.Frame();
        Assert.Equal(11, Data.idPopup);
        Assert.True(TipController.instance.frame.ActiveSelf);
    }

    [Fact]
    public void ARestoredGameThatOpensTheContinueOfferWhileLoadingKeepsIt()
    {
        // The stuck game is saved in prepare so that loading restores it and reaches the continue
        // offer without any move being made.
        using var game = GameHost.Start(mode: 8, prepare: _ => SaveStuckGame(score: 40));
        game.Seconds(2.6f);
        Assert.Equal(7, Data.idPopup);
        Assert.True(Data.isGameOver);
        Assert.True(SaveMe.instance.Frame.gameObject.ActiveSelf);

        // The back key refuses the offer: the game ends, no settings open over it.
        game.Back();
        // Leaves time for the offer to close and the end sequence to run. One "over" sound and
        // popup 2 show that the game ended once and that the end dialog is the one left open.
        game.Seconds(4f);
        Assert.False(Setting.instance.frame.ActiveSelf);
        Assert.Equal(1, game.Audio.Count("over"));
        Assert.Equal(2, Data.idPopup);
    }

    [Fact]
    public void TheSettingsButtonAndTheTrayAreOutOfReachUnderTheContinueOffer()
    {
        // A best above this game's score: no new-best screen comes over the end dialog.
        using var game = BoardTestKit.Start(mode: 8, prepare: _ => Utilities.PlayerPrefs.SetInt(Data.KEY_BEST_SCORE, 1000));
        MakeStuck(game, score: 30);
        // Asks for the offer directly, so the test needs no real last move to bring up popup 7.
        Manager.instance.CheckAbilitiContinue();
        game.Seconds(0.5f);
        Assert.Equal(7, Data.idPopup);

        TapGear(game);
        game.Seconds(0.5f);
        Assert.Equal(7, Data.idPopup);
        Assert.False(Setting.instance.frame.ActiveSelf);

        var piece = game.Piece(0)!;
        game.Touch(piece.transform.position, true);
        Assert.False(Manager.instance.isBlockTouched);
        // Lifts the finger again so that this press does not carry over into the clicks below.
        game.Touch(piece.transform.position, false);

        // With no dialog open the same button answers.
        SaveMe.instance.ButtonNoThank();
        game.Seconds(4f);
        // An ad card takes the pointer, so it has to go before the replay button can be clicked.
        DismissInterstitial(game);
        game.Click(Button(GameOver.instance.frame.transform, "ButtonReplay"));
        game.Seconds(2.5f);
        // The same tap that did nothing under the offer now opens the settings, which proves that
        // the earlier tap was blocked and did not simply miss the button.
        TapGear(game);
        Assert.Equal(1, Data.idPopup);
        Assert.True(Setting.instance.frame.ActiveSelf);
    }

    [Fact]
    public void ACardThatTakesThePointerMidDragSendsTheHeldPieceHome()
    {
        using var game = BoardTestKit.Start(mode: 8);
        BoardTestKit.SetTray(game, 0, 0, 0);
        var piece = game.Piece(1)!;
        // Recorded before the press, because the piece leaves this place as soon as it is dragged.
        var home = piece.transform.position;
        game.Touch(piece.transform.position, true);
        game.Frames(10);
        game.Touch(Data.MatrixToPos(3, 3) - new System.Numerics.Vector3(0, 2.6f, 0), true);
        Assert.True(Manager.instance.isBlockTouched);

        // An interstitial comes up on the way back to the window while the finger is down.
        Services.ServicesOverlay.Ensure().OpenInterstitial(3f);
        // No release is sent, so the card alone must end the drag. Position, scale and score
        // together show that the piece went back to the tray and was not dropped on the board.
        game.Frames(20);
        Assert.False(Manager.instance.isBlockTouched);
        Assert.Equal(home.X, piece.transform.position.X, 4);
        Assert.Equal(home.Y, piece.transform.position.Y, 4);
        Assert.Equal(Data.SCALE_BOT, piece.transform.localScale.X, 4);
        Assert.Equal(0, Manager.instance.score);
    }

    [Theory]
    [InlineData(0.2f)]   // before the board has made its cells
    [InlineData(1f)]
    public void ARestartDuringTheIntroIsTheGameThatLoadingFinds(float at)
    {
        // The restart comes 0.5 s after the back key, at 0.7 s or 1.5 s, and so before the deal at
        // 2.2 s in both cases. Loading must then neither deal a second tray nor start a second
        // countdown.
        using var game = GameHost.Start(mode: 9, prepare: _ => Data.isTipTime = true);
        game.Seconds(at);
        game.Back();
        game.Seconds(0.5f);
        game.Click(Button(Setting.instance.frame.transform, "ButtonReplay"));
        game.Seconds(3f);
        Assert.Equal(3, Manager.instance.blocks.Count);
        Assert.Equal(1, Timers.Count(TimeCount.instance));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AuthoringKeysAnswerOnlyWithTheAuthoringSwitch(bool authoring)
    {
        // The switch is static and would leak into later tests, so the old value is put back in
        // the finally block, after the host inside the try has been disposed.
        bool was = Menu.AuthoringKeys;
        Menu.AuthoringKeys = authoring;
        try
        {
            using var game = GameHost.Start(mode: 9, prepare: _ => Data.isTipTime = true);
            game.Seconds(2.6f);
            game.Key(Key.X);
            game.Seconds(0.5f);
            Assert.Equal(authoring, GameOver.instance.frame.ActiveSelf);
            // The end dialog is open only when the switch is on, and it has to be closed before
            // the next key is tried.
            if (authoring) GameOver.instance.SetActive(false, false);
            game.Seconds(0.5f);
            game.Key(Key.P);
            Assert.Equal(authoring, TipController.instance.frame.ActiveSelf);
            game.Key(Key.T);
            // The file is looked for in this host's own data folder, so its presence depends on
            // this key press alone.
            Assert.Equal(authoring, File.Exists(Path.Combine(game.DataDir, "help_start_3.json")));
        }
        finally
        {
            Menu.AuthoringKeys = was;
        }
    }
}
