/*
 * Checks the menu scene: when mode buttons accept a pick, how the tutorial locks them, the intro
 * and outro, the back key and the interstitial on return. StartMenu prepares the kit, platform and
 * tutorial preference before the test advances time. A pick goes through Menu.GotoGame, which sets
 * Data.idTypeGame at once and loads the play scene later, so tests read that field to see whether
 * it was accepted. Toasts and quits are caught by RecordingPlatform instead of reaching the
 * desktop.
 */
using System.Numerics;
using Engine;
using Game.Services;

namespace Game.Tests;

public class MenuTests
{
    /// <summary>
    /// A negative tutorialDone leaves the preference unset, as for a player who has never played
    /// the tutorial. The test's own prepare runs last and can override the rest.
    /// </summary>
    static GameHost StartMenu(RecordingPlatform? platform = null, int tutorialDone = 4, Action<GameHost>? prepare = null) =>
        GameHost.Start(scene: "Menu", prepare: h =>
        {
            ScreenTest.QuietKit();
            if (platform != null) Platform.Services = platform;
            if (tutorialDone >= 0) Utilities.PlayerPrefs.SetInt(Data.KEY_HELP, tutorialDone);
            prepare?.Invoke(h);
        });

    /// <summary>
    /// The intro ends near 1.7 s: a pick at 1.65 s is dropped, leaving the mode at 0, and one at
    /// 1.75 s is taken.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.65f, false)]
    [InlineData(1.75f, true)]
    public void Mode_buttons_wait_for_the_intro(float at, bool accepted)
    {
        using var game = StartMenu();
        game.Seconds(at);
        Menu.instance.GotoGame(9);
        Assert.Equal(accepted ? 9 : 0, Data.idTypeGame);
        // Expected false in all three rows: before the intro ends the flag is not yet set, and an
        // accepted pick clears it again.
        Assert.Equal(!accepted && at > 1.7f, Menu.instance.isEndEffect);
    }

    [Fact]
    public void A_pick_ignores_further_taps_and_loads_the_play_scene_2_3_seconds_later()
    {
        using var game = StartMenu();
        game.Seconds(2);
        game.Click(Menu.instance.button1010);
        Assert.Equal(10, Data.idTypeGame);
        Assert.Equal(10, Data.MATRIX_N);
        // Both routes are tried, the direct call and the button click, and neither may replace the
        // mode already picked.
        Menu.instance.GotoGame(8);
        game.Click(Menu.instance.button88);
        Assert.Equal(10, Data.idTypeGame);

        // Brackets the load: still the menu at 2.2 s, behind the black fade, and the play scene by
        // 2.35 s.
        game.Seconds(2.2f);
        Assert.Equal("Menu", SceneManager.ActiveScene);
        Assert.True(Menu.instance.blackIn.gameObject.ActiveSelf);
        game.Seconds(0.15f);
        Assert.Equal("GamePlay", SceneManager.ActiveScene);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(9, true)]
    [InlineData(11, true)]
    [InlineData(10, false)]
    public void Before_the_tutorial_only_its_own_mode_opens(int mode, bool toast)
    {
        var platform = new RecordingPlatform();
        using var game = StartMenu(platform, tutorialDone: -1);
        game.Seconds(2);
        Assert.Equal(0, Data.countHelp);
        Menu.instance.GotoGame(mode);
        Assert.Equal(toast ? new[] { Menu.LockedToast } : Array.Empty<string>(), platform.toasts.ToArray());
        // After a refused pick the menu stays ready for another; an accepted one closes it to
        // further picks.
        Assert.Equal(toast, Menu.instance.isEndEffect);
        Assert.Equal(toast ? 0 : mode, Data.idTypeGame);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(4, false)]
    public void Locked_mode_buttons_are_greyed_until_the_tutorial_is_played(int tutorial, bool greyed)
    {
        using var game = StartMenu(tutorialDone: tutorial);
        game.Frame();
        var grey = greyed ? Menu.LockedTint : Color32.White;
        var m = Menu.instance;
        Assert.Equal(grey, m.button88.GetComponent<UIImage>()!.color);
        Assert.Equal(grey, m.buttonBomb.GetComponent<UIImage>()!.color);
        Assert.Equal(grey, m.buttonRotate.GetComponent<UIImage>()!.color);
        // The 10x10 button is never greyed, because it is the mode that opens before the tutorial.
        Assert.Equal(Color32.White, m.button1010.GetComponent<UIImage>()!.color);
    }

    [Fact]
    public void The_intro_lands_everything_in_place_and_the_outro_sends_it_away()
    {
        using var game = StartMenu();
        var m = Menu.instance;
        Assert.Equal(Vector3.Zero, m.title.transform.localScale);
        game.Seconds(0.45f);
        // The intro is staggered: at 0.45 s this button has not begun to grow, while the character
        // is already rising.
        Assert.Equal(Vector3.Zero, m.button88.transform.localScale);
        Assert.True(m.character!.anchoredPosition.Y > -420);
        game.Seconds(1.4f);
        foreach (var r in new[] { m.title, m.button88, m.button1010, m.buttonBomb, m.buttonRotate, m.buttonRank, m.buttonRate, m.buttonShare, m.buttonSetting })
            Assert.Equal(Vector3.One, r.transform.localScale);
        Assert.Equal(-160, m.top.anchoredPosition.Y, 3);
        Assert.Equal(0, m.bottom.anchoredPosition.Y, 3);
        Assert.Equal(100, m.character.anchoredPosition.Y, 3);

        m.GotoGame(8);
        // 1.85 s after the pick the outro is finished, but the load at 2.3 s has not yet replaced
        // the menu whose objects are read here.
        game.Seconds(0.4f + 1.45f);
        Assert.Equal(355, m.buttonRotate.anchoredPosition.X, 3);
        Assert.Equal(-355, m.buttonBomb.anchoredPosition.X, 3);
        Assert.Equal(new Vector2(700, -315), m.character.anchoredPosition);
        Assert.Equal(new Vector3(2), m.character.transform.localScale);
        Assert.Equal(Vector3.Zero, m.title.transform.localScale);
        Assert.Equal(Vector3.Zero, m.button88.transform.localScale);
    }

    /// <summary>
    /// With 0, 2 or 7 the key quits and leaves the number alone, and 6 ignores it. Popups 1, 3 and
    /// 4 close to 0, while the rename box, 5, goes back to the panel, 3.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(2, true, 2)]
    [InlineData(7, true, 7)]
    [InlineData(6, false, 6)]
    [InlineData(1, false, 0)]
    [InlineData(3, false, 0)]
    [InlineData(4, false, 0)]
    [InlineData(5, false, 3)]
    public void Back_key_acts_on_the_open_popup(int popup, bool quits, int popupAfter)
    {
        var platform = new RecordingPlatform();
        using var game = StartMenu(platform);
        game.Seconds(2);
        if (popup == 1) Menu.instance.SettingClick();
        if (popup == 3) DataServer.instance.RequestSuccess("{\"score\":0}", 2);
        if (popup == 4) LeaderBoard.instance.SetActiveNoti(true);
        if (popup == 5) LeaderBoard.instance.SetActiveRename(true);
        // Set after the popup has been opened, so the key sees exactly the number of the row
        // whatever the opening call left behind.
        Data.idPopup = popup;
        game.Back();
        game.Seconds(0.5f);
        Assert.Equal(quits ? 1 : 0, platform.quits);
        Assert.Equal(popupAfter, Data.idPopup);
        if (popup == 1) Assert.False(Setting.instance.frame.ActiveSelf);
        if (popup == 3) Assert.False(LeaderBoard.instance.Frame.gameObject.ActiveSelf);
        if (popup == 4) Assert.False(LeaderBoard.instance.noti.gameObject.ActiveSelf);
        if (popup == 5) Assert.False(LeaderBoard.instance.inputField.gameObject.ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_the_foreground_shows_an_interstitial_on_half_the_draws()
    {
        using var game = StartMenu();
        game.Seconds(2);
        int shown = AdManager.Instance.InterstitialsShown;
        // Three scripted draws: 149 leads to an interstitial and 50 does not. PendingInts then
        // shows how many are unused, and so whether a call drew at all.
        game.Random.Ints(149, 50, 149);

        // The last button forbade it: nothing, no draw, and the next return may show one again.
        Data.isAllowShowVideo = false;
        World.RaiseApplicationPause(false);
        Assert.True(Data.isAllowShowVideo);
        Assert.Equal(3, game.Random.PendingInts);

        // Going to the background must not draw; only coming back does.
        World.RaiseApplicationPause(true);
        Assert.Equal(3, game.Random.PendingInts);
        World.RaiseApplicationPause(false);
        Assert.Equal(shown + 1, AdManager.Instance.InterstitialsShown);
        // This return uses up the 50, so the count stays the same and just the last 149 is left.
        World.RaiseApplicationPause(false);
        Assert.Equal(shown + 1, AdManager.Instance.InterstitialsShown);
        Assert.Equal(1, game.Random.PendingInts);
    }
}
