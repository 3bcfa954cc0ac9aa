using Engine;
using Game.Services;
using Utilities;

namespace Game.Tests;

/// <summary>Every screen and dialog by keys alone: the focus frame, its moves, and presses through the buttons' own clicks.</summary>
[Collection("Static state")]
public class FocusNavigatorTests
{
    static FocusNavigator Nav => FocusNavigator.instance;

    static string Focused => Nav.focused?.gameObject.name ?? "(none)";

    /// <summary>Tab until the named button has the focus (it must be reachable that way), then Enter.</summary>
    static void PressByTab(GameHost game, string name, string? under = null)
    {
        for (int k = 0; k < 30 && !IsFocused(name, under); k++) game.Key(Key.Tab);
        Assert.True(IsFocused(name, under), $"Tab never reached {under}/{name}; the focus is on {Focused}");
        Assert.True(Nav.mark.gameObject.ActiveInHierarchy, "no focus frame is shown");
        game.Key(Key.Enter);
    }

    static bool IsFocused(string name, string? under)
    {
        var f = Nav.focused;
        if (f == null || f.gameObject.name != name) return false;
        if (under == null) return true;
        for (var p = f.transform.Parent; p != null; p = p.Parent) if (p.gameObject.name == under) return true;
        return false;
    }

    [Fact]
    public void The_menu_and_its_dialogs_by_keys_alone()
    {
        var platform = new RecordingPlatform();
        using var game = GameHost.Start(scene: "Menu", prepare: _ => { ScreenTest.QuietKit(); Platform.Services = platform; });
        game.Seconds(2.5f);
        // The first mode that opens has the focus (the tutorial's, the modes above it are locked); a
        // player who has not used a key sees no frame, and the first key only shows it there.
        Assert.Equal("Button1010", Focused);
        Assert.False(Nav.mark.gameObject.ActiveInHierarchy);
        game.Key(Key.Down);
        Assert.Equal("Button1010", Focused);
        Assert.True(Nav.mark.gameObject.ActiveInHierarchy);
        var (min, size) = Menu.instance.button1010.CanvasRect;
        Assert.True(Nav.mark.anchoredPosition.X < min.X && Nav.mark.sizeDelta.X > size.X);
        game.Key(Key.Up);
        Assert.Equal("Button88", Focused);

        // A locked mode still says why, through the same click a pointer makes.
        game.Key(Key.Enter);
        Assert.Equal(new[] { Menu.LockedToast }, platform.toasts);
        Assert.Equal("Menu", SceneManager.ActiveScene);

        // Settings: open, and closed by its own button.
        PressByTab(game, "ButtonSetting");
        game.Seconds(0.6f);
        Assert.Equal(1, Data.idPopup);
        Assert.True(Setting.instance.frame.ActiveInHierarchy);
        PressByTab(game, "ButtonResume", "Setting");
        game.Seconds(0.6f);
        Assert.Equal(0, Data.idPopup);

        // The ranking panel, its rename box (typing goes to the field under the focus), and back.
        DataServer.instance.ShowSampleRanking();
        game.Seconds(0.6f);
        Assert.Equal(3, Data.idPopup);
        PressByTab(game, "ButtonRename");
        game.Frames(2);
        Assert.Equal(5, Data.idPopup);
        Assert.IsType<UIInputField>(Nav.focused);
        foreach (var ch in "Kbd") Input.TypeChar(ch);
        game.Frame();
        Assert.EndsWith("Kbd", LeaderBoard.instance.inputField.text);
        // Enter ends the typing and moves on to the confirming button.
        game.Key(Key.Enter);
        Assert.Equal("ButtonOkRename", Focused);
        game.Key(Key.Enter);
        game.Seconds(0.6f);
        Assert.Equal(3, Data.idPopup);
        Assert.Equal("Kbd", Data.namePlayer?[^3..]);
        PressByTab(game, "ButtonCloseBoard");
        game.Seconds(0.6f);
        Assert.Equal(0, Data.idPopup);

        // The menu's Rank opens the ranking panel; Escape closes it.
        PressByTab(game, "ButtonRank");
        game.Seconds(0.6f);
        Assert.Equal(3, Data.idPopup);
        game.Back();
        game.Seconds(0.6f);
        Assert.Equal(0, Data.idPopup);

        // The services overlay owns the keys while it is open; its own Close takes the focus.
        SocialManager.Instance.ShowAllLeaderBoards();
        game.Frames(2);
        Assert.True(ServicesOverlay.instance.LeaderboardOpen);
        PressByTab(game, "Close", "LeaderboardOverlay");
        game.Frames(2);
        Assert.False(ServicesOverlay.instance.LeaderboardOpen);

        // Moving the mouse hides the frame; the next key only shows it again.
        var before = Nav.focused;
        Input.SetMouse(new System.Numerics.Vector2(5, 5), false);
        game.Frame();
        Input.SetMouse(new System.Numerics.Vector2(40, 60), false);
        game.Frame();
        Assert.False(Nav.mark.gameObject.ActiveInHierarchy);
        game.Key(Key.Tab);
        Assert.Same(before, Nav.focused);
        Assert.True(Nav.mark.gameObject.ActiveInHierarchy);

        // Start on a gamepad opens the settings from the menu too.
        Input.PressPadButton(PadButton.Start);
        game.Seconds(0.6f);
        Assert.Equal(1, Data.idPopup);
    }

    [Fact]
    public void The_play_scene_dialogs_by_keys_alone()
    {
        using var game = BoardTestKit.Start(prepare: _ => { ScreenTest.QuietKit(); Data.isTipTime = Data.isTipBoomb = true; });
        // No dialog: the keys belong to the board and no frame is drawn.
        Assert.Null(Nav.focused);
        Assert.False(Nav.mark.gameObject.ActiveInHierarchy);

        game.Back();
        ScreenTest.CloseAd(game);
        game.Seconds(0.6f);
        Assert.Equal(1, Data.idPopup);
        PressByTab(game, "ButtonResume", "Setting");
        game.Seconds(0.6f);
        Assert.Equal(0, Data.idPopup);

        // Start opens the settings in a game as well; B (the back key) closes them.
        Input.PressPadButton(PadButton.Start);
        game.Frame();
        ScreenTest.CloseAd(game);
        game.Seconds(0.6f);
        Assert.Equal(1, Data.idPopup);
        Input.PressPadButton(PadButton.B);
        game.Seconds(0.6f);
        Assert.Equal(0, Data.idPopup);

        TipController.instance.SetActive(true);
        game.Seconds(0.6f);
        Assert.Equal(11, Data.idPopup);
        PressByTab(game, "ButtonClose", "TipController");
        game.Seconds(0.6f);
        Assert.Equal(0, Data.idPopup);

        // No piece fits: the continue offer, refused by keys, then the end dialog.
        BoardTestKit.FillAllBut((0, 0));
        BoardTestKit.SetTray(game, 9, 9, 9);
        Manager.instance.SetScore(10);
        Manager.instance.CheckAbilitiContinue();
        game.Seconds(0.8f);
        Assert.Equal(7, Data.idPopup);
        Assert.Equal("ButtonWatch", Focused);
        game.Key(Key.Down);
        Assert.Equal("ButtonNoThanks", Focused);
        game.Key(Key.Enter);
        game.Seconds(4f);
        ScreenTest.CloseAd(game);
        game.Seconds(4f);
        if (Data.idPopup == 10)
        {
            // The new-best screen first.
            PressByTab(game, "ButtonClose", "HighScore");
            game.Seconds(0.8f);
        }
        Assert.Equal(2, Data.idPopup);
        Assert.Equal("ButtonReplay", Focused);
        game.Key(Key.Enter);
        game.Seconds(3f);
        Assert.Equal(0, Data.idPopup);
        Assert.False(Data.isGameOver);
        Assert.Null(Nav.focused);
    }

    static GameHost MenuReady(bool tutorialDone = true)
    {
        var game = GameHost.Start(scene: "Menu", prepare: _ =>
        {
            ScreenTest.QuietKit();
            if (tutorialDone) PlayerPrefs.SetInt(Data.KEY_HELP, 1);
        });
        game.Seconds(2.5f);
        // The first key only shows the frame.
        game.Key(Key.Down);
        return game;
    }

    [Fact]
    public void A_dialog_opened_from_another_gives_the_focus_back_to_its_opener_when_it_closes()
    {
        using var game = MenuReady();
        PressByTab(game, "ButtonSetting");
        game.Seconds(0.6f);
        PressByTab(game, "ButtonRank", "Setting");
        game.Seconds(0.6f);
        Assert.Equal(3, Data.idPopup);

        // Closed by its own button, then by the back key: each time back where it was opened from.
        PressByTab(game, "ButtonCloseBoard");
        game.Seconds(0.6f);
        Assert.True(IsFocused("ButtonRank", "Setting"), "the focus is on " + Focused);
        game.Key(Key.Enter);
        game.Seconds(0.6f);
        game.Back();
        game.Seconds(0.6f);
        Assert.True(IsFocused("ButtonRank", "Setting"), "the focus is on " + Focused);
        game.Back();
        game.Seconds(0.6f);
        Assert.Equal("ButtonSetting", Focused);
    }

    public enum ShiftHeld { No, Held, WithinTheFrame, LetGoBeforeTheFrame }

    [Theory]
    [InlineData(ShiftHeld.No, "ButtonBomb")]
    [InlineData(ShiftHeld.Held, "Button88")]
    [InlineData(ShiftHeld.WithinTheFrame, "Button88")]
    [InlineData(ShiftHeld.LetGoBeforeTheFrame, "Button88")]
    public void Shift_and_Tab_move_backward_however_quick_the_chord(ShiftHeld shift, string expected)
    {
        using var game = MenuReady();
        game.Key(Key.Down);
        Assert.Equal("Button1010", Focused);
        switch (shift)
        {
            case ShiftHeld.Held:
                Input.SetKey(Key.LeftShift, true);
                game.Frame();
                break;
            case ShiftHeld.WithinTheFrame:
                // Pressed and released again between two frames: only the press queue saw it.
                Input.PressKey(Key.LeftShift);
                break;
            case ShiftHeld.LetGoBeforeTheFrame:
                Input.SetKey(Key.LeftShift, true);
                game.Frame();
                Input.SetKey(Key.LeftShift, false);
                break;
        }
        game.Key(Key.Tab);
        Assert.Equal(expected, Focused);
        // Shift let go, Tab goes forward again.
        Input.SetKey(Key.LeftShift, false);
        game.Frame();
        game.Key(Key.Tab);
        Assert.Equal(expected == "Button88" ? "Button1010" : "ButtonRotate", Focused);
    }

    [Fact]
    public void A_second_Enter_on_the_continue_keeps_watching_the_rewarded_card()
    {
        using var game = BoardTestKit.Start(prepare: _ => { ScreenTest.QuietKit(); Data.isTipTime = Data.isTipBoomb = true; });
        BoardTestKit.FillAllBut((0, 0));
        BoardTestKit.SetTray(game, 9, 9, 9);
        Manager.instance.SetScore(10);
        Manager.instance.CheckAbilitiContinue();
        game.Seconds(0.8f);
        Assert.Equal("ButtonWatch", Focused);
        game.Key(Key.Down);
        game.Key(Key.Up);
        game.Key(Key.Enter);
        game.Frames(2);
        Assert.True(ServicesOverlay.instance.RewardedOpen);
        Assert.True(IsFocused("Watch", "RewardedCard"), "the focus is on " + Focused);
        game.Key(Key.Enter);
        game.Frames(2);
        Assert.True(ServicesOverlay.instance.RewardedOpen, "a second Enter closed the rewarded card");
        game.Seconds(8f);
        Assert.False(ServicesOverlay.instance.RewardedOpen);
        Assert.False(Data.isGameOver);
        Assert.Equal(0, Data.idPopup);
    }
}
