/*
 * Runs the play scene in a test host and checks what the player sees above the board: score
 * popups, the praise picture, the counting labels and the settings button. Each test starts its
 * own host through StartPlay, calls the ScoreAndEffect or GamePlayUI instance directly instead of
 * making a move, then steps game time and reads the state of the objects. Frames run before the
 * first call, and the checks on timing sit just before and just after the moment something should
 * change.
 */
using System.Numerics;
using Engine;
using Game.Services;

namespace Game.Tests;

public class HudTests
{
    static GameHost StartPlay(int mode = 8) => GameHost.Start(mode: mode, prepare: _ => ScreenTest.QuietKit());

    /// <summary>
    /// A picture of -1 stands for none: one line leaves the effect object inactive, while two lines
    /// show effects[0] and six show effects[3].
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 3)]
    public void Praise_picture_follows_the_number_of_lines(int lines, int picture)
    {
        using var game = StartPlay();
        game.Frame();
        var fx = ScoreAndEffect.instance;
        // The second argument picks the popup slot, so the text is read back from txtScores[2].
        fx.SetActive(lines, 2, new Vector3(0, 1, -3), 40);
        game.Seconds(0.5f);
        Assert.Equal(picture >= 0, fx.effect.gameObject.ActiveSelf);
        if (picture >= 0) Assert.Same(fx.effects[picture], fx.sprEffect.sprite);
        Assert.Equal("40", fx.txtScores[2].text);
    }

    /// <summary>
    /// The limit on X tightens as lines grow, 2.52 for two, 2.4 for three and 1.9 for four or five,
    /// and is the same on both sides. An X within it stays as given (three lines at 1), and a
    /// single line is not limited even at 9.
    /// </summary>
    [Theory]
    [InlineData(1, 9f, 9f)]
    [InlineData(2, 3f, 2.52f)]
    [InlineData(2, -3f, -2.52f)]
    [InlineData(3, 3f, 2.4f)]
    [InlineData(4, -3f, -1.9f)]
    [InlineData(5, 3f, 1.9f)]
    [InlineData(3, 1f, 1f)]
    public void Multi_line_popups_are_pulled_in_from_the_edges(int lines, float x, float expected)
    {
        using var game = StartPlay();
        game.Frame();
        var fx = ScoreAndEffect.instance;
        fx.SetActive(lines, 0, new Vector3(x, 1, -3), 10);
        // Read without stepping a frame, so SetActive itself must place the popup.
        var popup = fx.scores[0].position;
        Assert.Equal(expected, popup.X, 4);
        Assert.Equal(lines < 2 ? 1.1f : 1f, popup.Y, 4);
        if (lines >= 2)
        {
            // Straight above the points: at least 0.6 higher, more for a picture too tall for that.
            Assert.Equal(expected, fx.effect.position.X, 4);
            Assert.True(fx.effect.position.Y >= 1.6f);
        }
    }

    [Fact]
    public void A_single_line_pops_for_1_2_seconds()
    {
        using var game = StartPlay();
        game.Frame();
        var fx = ScoreAndEffect.instance;
        var p = fx.scores[1];
        fx.SetActive(1, 1, Vector3.Zero, 10);
        game.Seconds(1.02f);
        Assert.Equal(Vector3.One, p.localScale);
        game.Seconds(0.15f);
        // Still shown at 1.17 s and gone at 1.22 s, which brackets the 1.2 s.
        Assert.True(p.gameObject.ActiveSelf);
        game.Seconds(0.05f);
        Assert.False(p.gameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, p.localScale);
    }

    [Fact]
    public void A_multi_line_clear_shows_the_praise_first_and_the_points_longer()
    {
        using var game = StartPlay();
        game.Frame();
        var fx = ScoreAndEffect.instance;
        var p = fx.scores[4];
        fx.SetActive(3, 4, Vector3.Zero, 90);
        game.Seconds(0.38f);
        // At 0.38 s the points object is already active but has zero scale, so only the praise is
        // visible.
        Assert.True(p.gameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, p.localScale);
        Assert.True(fx.effect.localScale.X > 0);
        game.Seconds(0.1f);
        Assert.True(p.localScale.X > 0);
        game.Seconds(0.75f); // 1.23 s
        Assert.False(fx.effect.gameObject.ActiveSelf);
        Assert.True(p.gameObject.ActiveSelf);
        game.Seconds(0.35f); // 1.58 s
        Assert.True(p.gameObject.ActiveSelf);
        game.Seconds(0.05f);
        Assert.False(p.gameObject.ActiveSelf);
    }

    [Fact]
    public void Labels_count_to_the_newest_value_over_two_seconds()
    {
        using var game = StartPlay();
        game.Frames(2);
        var ui = GamePlayUI.instance;
        ui.SetScore(100);
        game.Seconds(1);
        // Halfway through the two seconds the label is past 50, so the count runs faster at first
        // than an even one would.
        Assert.InRange(ui.Score, 60, 90);
        Assert.Equal(ui.Score.ToString(), ui.txtScore.text);
        ui.SetScore(300);
        // This passes the end of the first count (2.05 s after it began), so a value still between
        // 101 and 299 shows that the second call took over with its own two seconds.
        game.Seconds(1.05f);
        Assert.InRange(ui.Score, 101, 299);
        game.Seconds(1);
        Assert.Equal("300", ui.txtScore.text);
    }

    [Fact]
    public void Reset_counts_the_score_down_and_shows_the_stored_best()
    {
        using var game = StartPlay();
        game.Frames(2);
        // Stored after the scene has started, so the label can show 777 only if ResetScore reads
        // the stored best again.
        Utilities.PlayerPrefs.SetInt(Data.KEY_BEST_SCORE, 777);
        var ui = GamePlayUI.instance;
        ui.Score = 50;
        ui.ResetScore();
        game.Frames(2);
        Assert.Equal("777", ui.txtBest.text);
        game.Seconds(2);
        Assert.Equal("0", ui.txtScore.text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Settings_button_does_nothing_while_paused_or_during_an_effect(bool paused, bool effect)
    {
        using var game = StartPlay();
        game.Seconds(3);
        // Counted from here, since the check is on the difference made by the click.
        int ads = AdManager.Instance.InterstitialsShown;
        Data.isPauseGame = paused;
        Data.isPlayEffect = effect;
        Data.idPopup = 0;
        GamePlayUI.instance.SettingClick();
        game.Seconds(0.5f);
        Assert.False(Setting.instance.frame.ActiveSelf);
        Assert.Equal(0, Data.idPopup);
        Assert.Equal(ads, AdManager.Instance.InterstitialsShown);
    }

    [Fact]
    public void Settings_button_pauses_and_opens_the_dialog()
    {
        using var game = StartPlay();
        game.Seconds(3);
        int ads = AdManager.Instance.InterstitialsShown;
        GamePlayUI.instance.SettingClick();
        // No frame runs after the click, so the flags, the popup id, the dialog and the ad must
        // all be set within SettingClick.
        Assert.True(Data.isPauseGame && Data.isPlayEffect);
        Assert.Equal(1, Data.idPopup);
        Assert.True(Setting.instance.frame.ActiveSelf);
        Assert.Equal(ads + 1, AdManager.Instance.InterstitialsShown);
    }
}
