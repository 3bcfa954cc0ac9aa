/*
 * Checks the timing and the closing rules of the end dialog, the new-best screen and the continue
 * offer in a running game. Most tests wait 3 s for the intro, open a dialog by calling its
 * singleton, and then step simulated time to just before and just after an expected event. The
 * dialogs share Data.idPopup and the pause and game-over flags, so these are checked along with
 * the frames. Sounds are read back from the host's audio log, whose times are compared with
 * Time.realtimeSinceStartup.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class DialogTests
{
    /// <summary>
    /// QuietKit runs before the caller's own prepare step, so a test can still change what it sets
    /// up.
    /// </summary>
    static GameHost StartPlay(int mode = 8, Action<GameHost>? prepare = null) =>
        GameHost.Start(mode: mode, prepare: h => { ScreenTest.QuietKit(); prepare?.Invoke(h); });

    /// <summary>
    /// Returns the play times of one clip in seconds after from, leaving out earlier plays. The 1
    /// ms of slack keeps a play at exactly from when float rounding puts it slightly below.
    /// </summary>
    static float[] PlayTimes(GameHost game, string clip, float from) =>
        game.Audio.log.Where(e => e.action == "play" && e.clip == clip && e.time >= from - 1e-3f).Select(e => e.time - from).ToArray();

    [Fact]
    public void End_dialog_counts_with_ticks_and_a_new_best_follows_with_its_own_count()
    {
        using var game = StartPlay();
        game.Seconds(3);
        var g = GameOver.instance;
        var h = HighScore.instance;
        // Zero point for the times below. It is read just before the dialog opens, so the first
        // tick is expected at about 0.
        float t0 = Time.realtimeSinceStartup;
        g.SetActive(true, true);
        g.SetScore(500);
        g.SetBest(500);
        Assert.True(g.frame.ActiveSelf);
        Assert.Equal("title_88", g.title.sprite?.name);

        game.Seconds(1);
        // Strictly between 0 and 500, so the count is under way but not finished after one second.
        Assert.InRange(g.Score, 1, 499);
        game.Seconds(1.05f);
        Assert.Equal("500", g.txtScore.text);
        Assert.Equal("500", g.txtHighScore.text);
        var ticks = PlayTimes(game, "score", t0);
        // Ticks are due at 0, 0.287 and so on up to 1.722 s. An eighth would be due at 2.009 s and
        // would already be in the log at 2.05 s, so seven also proves that the ticking stops.
        Assert.Equal(7, ticks.Length);
        // Repetitions fire on the first frame at or after their time.
        for (int i = 0; i < ticks.Length; i++) Assert.InRange(ticks[i], i * 0.287f - 1e-3f, i * 0.287f + 1 / 60f + 1e-3f);

        game.Seconds(0.4f); // 2.45 s
        Assert.False(h.frame.ActiveSelf);
        // The screen opens between 2.45 s and 2.55 s, after the end dialog's own count has
        // finished.
        game.Seconds(0.1f);
        Assert.True(h.frame.ActiveSelf);
        Assert.Equal(10, Data.idPopup);
        Assert.Single(PlayTimes(game, "newbest", t0));

        game.Seconds(1.9f); // 4.45 s: the banner's count has not started
        Assert.Equal(0, h.Best);
        game.Seconds(1.1f); // 5.55 s
        Assert.Equal("500", h.txtScore.text);
        // Four ticks fit between 4.5 s and 5.55 s, at offsets of about 0, 0.287, 0.574 and 0.861.
        // At the same spacing a fifth would come near 5.65 s.
        Assert.Equal(4, PlayTimes(game, "score", t0 + 4.5f).Length);
        // The share button is caught while it is still growing, but the close button already has
        // its full size. By 6.65 s both do.
        Assert.InRange(h.buttonShare.transform.localScale.X, 0.01f, 0.99f);
        Assert.Equal(Vector3.One, h.buttonClose.transform.localScale);
        game.Seconds(1.1f);
        Assert.Equal(Vector3.One, h.buttonShare.transform.localScale);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void New_best_banner_plays_its_clip_only_with_sound_on(int sound, int plays)
    {
        using var game = StartPlay();
        game.Seconds(3);
        Data.isSound = sound;
        HighScore.instance.SetActive(true, 10);
        // Nothing has played at 0.45 s in either case. With sound on the clip starts by 0.55 s, so
        // it is delayed and does not start with the opening.
        game.Seconds(0.45f);
        Assert.Equal(0, ScreenTest.Plays(game, "HighScoreClip"));
        game.Seconds(0.1f);
        Assert.Equal(plays, ScreenTest.Plays(game, "HighScoreClip"));
    }

    [Fact]
    public void Back_key_closes_the_new_best_then_plays_again()
    {
        using var game = StartPlay();
        game.Seconds(3);
        GameOver.instance.SetActive(true, false);
        // Set by hand so that the new-best screen opens over popup 2 and has that id to return to
        // when it closes.
        Data.idPopup = 2;
        HighScore.instance.SetActive(true, 50);
        game.Seconds(3.5f);
        game.Back();
        // Closing is animated: the frame is still active right after the key and gone within 0.45
        // s.
        Assert.True(HighScore.instance.frame.ActiveSelf);
        game.Seconds(0.45f);
        Assert.False(HighScore.instance.frame.ActiveSelf);
        Assert.Equal(2, Data.idPopup);
        // The count and the text's scale are back at zero, so the next opening starts from a clean
        // state.
        Assert.Equal(0, HighScore.instance.Best);
        Assert.Equal(Vector3.Zero, HighScore.instance.txtScore.transform.localScale);
        Assert.True(GameOver.instance.frame.ActiveSelf);

        // With the popup id back at 2, the same key now acts on the end dialog, which closes and
        // lifts the pause.
        game.Back();
        game.Seconds(0.45f);
        Assert.False(GameOver.instance.frame.ActiveSelf);
        Assert.Equal(0, Data.idPopup);
        Assert.False(Data.isPauseGame);
    }

    [Fact]
    public void Play_again_before_the_new_best_screen_keeps_it_closed()
    {
        using var game = StartPlay();
        game.Seconds(3);
        GameOver.instance.SetActive(true, true);
        game.Seconds(1);
        // Pressed at 1 s, before the new-best screen is due at about 2.5 s. The test then runs to
        // 4 s, so a pending opening that was not cancelled would show.
        GameOver.instance.ReSetButton();
        game.Seconds(3);
        Assert.False(HighScore.instance.frame.ActiveSelf);
        Assert.NotEqual(10, Data.idPopup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Giving_up_the_continue_ends_the_game_by_button_or_back_key(bool backKey)
    {
        using var game = StartPlay();
        game.Seconds(3);
        var s = SaveMe.instance;
        s.Show();
        Assert.Equal(7, Data.idPopup);
        Assert.True(s.imageShadow.enabled && s.Frame.gameObject.ActiveSelf);
        if (backKey) game.Back(); else s.ButtonNoThank();
        // The popup id and the game-over flag change within the call itself, while the frame and
        // the shadow stay until the closing animation ends.
        Assert.Equal(0, Data.idPopup);
        Assert.True(Data.isGameOver);
        Assert.True(s.Frame.gameObject.ActiveSelf);
        game.Seconds(0.45f);
        Assert.False(s.Frame.gameObject.ActiveSelf);
        Assert.False(s.imageShadow.enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Home_saves_a_running_game_only_and_returns_to_the_menu(bool over, bool saved)
    {
        using var game = StartPlay();
        game.Seconds(3);
        // Removes any earlier save, so that the key exists afterwards only if HomeButton wrote it.
        Utilities.PlayerPrefs.DeleteKey(Data.KEY_GAME_DATA);
        Data.isGameOver = over;
        GameOver.instance.HomeButton();
        // Checked before any time passes: the save is made in the call, while the scene changes
        // about half a second later.
        Assert.Equal(saved, Utilities.PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
        game.Seconds(0.45f);
        Assert.Equal("GamePlay", SceneManager.ActiveScene);
        game.Seconds(0.1f);
        Assert.Equal("Menu", SceneManager.ActiveScene);
    }

    [Theory]
    [InlineData(8, "title_88")]
    [InlineData(10, "title_1010")]
    [InlineData(9, "title_time")]
    [InlineData(11, "title_bomb")]
    public void End_dialog_shows_the_mode_title(int mode, string sprite)
    {
        using var game = StartPlay(mode);
        game.Frame();
        GameOver.instance.SetActive(true, false);
        Assert.Equal(sprite, GameOver.instance.title.sprite?.name);
        // The title keeps the same size in all four modes, whichever sprite is shown.
        Assert.Equal(new Vector2(600, 130), GameOver.instance.title.GetComponent<UIRect>()!.sizeDelta);
    }
}
