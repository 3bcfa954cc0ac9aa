using System.Numerics;
using Engine;
using Game.Services;

namespace Game.Tests;

/// <summary>Faults found going over the screens, the sound pool and the kit's settings.</summary>
public class AuditUiTests
{
    static GameHost StartPlay(int mode = 8) => GameHost.Start(mode: mode, prepare: _ => ScreenTest.QuietKit());

    static int ScorePlaysAfter(GameHost game, float from) =>
        game.Audio.log.Count(e => e.action == "play" && e.clip == "score" && e.time >= from);

    // Home stops every tween without completing it, so the count that would stop the tick never ends.
    [Fact]
    public void Leaving_for_the_menu_during_the_score_count_stops_its_ticks()
    {
        using var game = StartPlay();
        game.Seconds(3);
        Data.isSound = 1;
        var g = GameOver.instance;
        g.SetActive(true, false);
        g.SetScore(900);
        game.Seconds(0.5f);
        g.HomeButton();
        game.Seconds(1f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
        float t = Time.realtimeSinceStartup;
        game.Seconds(2f);
        Assert.Equal(0, ScorePlaysAfter(game, t));
    }

    // Closing the new-best screen before its count is done must not leave the count, its ticks or
    // Share running behind the closed screen.
    [Theory]
    [InlineData(1.0f)] // parts still growing
    [InlineData(2.4f)] // count running
    public void Closing_the_new_best_screen_early_stops_what_it_started(float closeAfter)
    {
        using var game = StartPlay();
        game.Seconds(3);
        Data.isSound = 1;
        var h = HighScore.instance;
        Data.idPopup = 2;
        h.SetActive(true, 400);
        game.Seconds(closeAfter);
        var close = h.buttonClose.GetComponent<UIRect>()!;
        game.Click(close);
        Assert.True(h.frame.ActiveSelf);
        game.Seconds(0.45f);
        // The Close button's own click pulse still ends and re-arms it.
        Assert.False(h.buttonClose.GetComponent<ButtonClickEffect>()!.isClick);
        Assert.False(h.frame.ActiveSelf);
        Assert.Equal(2, Data.idPopup);
        float t = Time.realtimeSinceStartup;
        game.Seconds(4f);
        Assert.Equal(0, ScorePlaysAfter(game, t));
        Assert.Equal(0, h.Best);
        Assert.Equal("0", h.txtScore.text);
        Assert.Equal(Vector3.Zero, h.buttonShare.transform.localScale);
        Assert.Equal(Vector3.Zero, h.buttonClose.transform.localScale);
        Assert.Equal(Vector3.Zero, h.txtScore.transform.localScale);

        // Opened again it runs its whole sequence from 0, Share last.
        h.SetActive(true, 120);
        game.Seconds(2.5f);
        Assert.Equal(Vector3.Zero, h.buttonShare.transform.localScale);
        game.Seconds(1.6f);
        Assert.Equal("120", h.txtScore.text);
        Assert.Equal(Vector3.One, h.buttonShare.transform.localScale);
    }

    // Home stops every delayed call, the hand-back of players still playing included.
    [Fact]
    public void Players_still_playing_when_home_is_pressed_come_back_to_the_pool()
    {
        using var game = StartPlay();
        game.Seconds(3);
        Data.isSound = 1;
        PoolsSound.instance.audioClips["long"] = new AudioClip("long", "", 0.5f);
        SoundManager.PlaySound("long", 1f);
        SoundManager.PlaySound("long", 1f);
        game.Frame();
        GameOver.instance.HomeButton();
        game.Seconds(2f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
        var all = new List<Sound>();
        World.FindAll(all);
        var alive = all.Where(s => s.IsAlive).ToList();
        Assert.Equal(alive.Count, PoolsSound.instance.pooledObjects.Count);
        Assert.All(alive, s => Assert.False(s.gameObject.ActiveSelf));

        // The freed players serve the next effects: the pool does not grow.
        SoundManager.PlaySound("long", 1f);
        SoundManager.PlaySound("long", 1f);
        all.Clear();
        World.FindAll(all);
        Assert.Equal(alive.Count, all.Count(s => s.IsAlive));
    }

    // Only the exact value 1 is on: a stored 2 plays no music, so the switch turns it on.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    public void Music_switch_treats_only_one_as_on(int stored, int after)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: _ => ScreenTest.QuietKit());
        game.Frame();
        Data.isMusic = stored;
        Setting.instance.MusicButton();
        Assert.Equal(after, Data.isMusic);
        Assert.Equal(after, Utilities.PlayerPrefs.GetInt(Data.KEY_MUSIC, -1));
        Assert.Equal(after == 0, Setting.instance.sprMusicOff.gameObject.ActiveSelf);
    }

    // A damaged settings file must not leave an ad card up that can never be closed.
    [Theory]
    [InlineData("{\"interstitialCloseSeconds\": 1e30, \"rewardedSeconds\": 1e30}")]
    [InlineData("{\"interstitialCloseSeconds\": 100000, \"rewardedSeconds\": 99999}")]
    public void Ad_countdowns_from_the_settings_file_stay_within_a_minute(string json)
    {
        using var game = GameHost.Start(scene: MenuScene.Name);
        var path = Path.Combine(Platform.PersistentDataPath, ServicesSettings.FileName);
        File.WriteAllText(path, json);
        ServicesSettings s = null!;
        var warnings = ScreenTest.Capture("warn", () => s = ServicesSettings.Load());
        Assert.InRange(s.interstitialCloseSeconds, 0, ServicesSettings.MaxCountdownSeconds);
        Assert.InRange(s.rewardedSeconds, 0, ServicesSettings.MaxCountdownSeconds);
        Assert.NotEmpty(warnings);
    }
}

public class AuditUiRankingTests
{
    // Rank from the end dialog: the ranking reply opens the panel over it; closing the panel must
    // hand the back key to the end dialog again (play again), not leave it with nothing open.
    [Fact]
    public void Closing_the_ranking_panel_gives_the_back_key_back_to_the_end_dialog()
    {
        using var game = GameHost.Start(mode: 8, prepare: _ => ScreenTest.QuietKit());
        game.Seconds(3);
        Data.isPauseGame = true;
        GameOver.instance.SetActive(true, false);
        Data.idPopup = 2;
        game.Seconds(0.5f);
        DataServer.instance.RequestSuccess("{\"score\":0}", 2);
        Assert.Equal(3, Data.idPopup);
        game.Back();
        game.Seconds(0.45f);
        Assert.False(LeaderBoard.instance.Frame.gameObject.ActiveSelf);
        Assert.Equal(2, Data.idPopup);
        game.Back();
        game.Seconds(0.45f);
        Assert.False(GameOver.instance.frame.ActiveSelf);
        Assert.Equal(0, Data.idPopup);
        Assert.False(Data.isPauseGame);
    }
}

public class AuditUiPulseTests
{
    // Open, close and open again within one pulse: the dialog still comes to rest at its own size.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    public void A_dialog_toggled_within_its_pulse_comes_to_rest_at_its_size(float gap)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: _ => ScreenTest.QuietKit());
        game.Seconds(2f);
        var s = Setting.instance;
        var scale = s.frame.transform.localScale;
        Menu.instance.SettingClick();
        game.Seconds(gap);
        s.ResumeButton();
        game.Seconds(gap);
        Menu.instance.SettingClick();
        game.Seconds(1f);
        Assert.True(s.frame.ActiveSelf);
        Assert.True(s.blackImage.enabled);
        Assert.Equal(scale, s.frame.transform.localScale);
        s.ResumeButton();
        game.Seconds(1f);
        Assert.False(s.frame.ActiveSelf);
        Assert.Equal(scale, s.frame.transform.localScale);
    }
}
