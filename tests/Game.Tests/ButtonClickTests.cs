/*
 * Checks that a button's click feedback (sound and scale pulse) is gated separately from its
 * action. Start opens the menu scene, adds a test button and runs one frame before handing out the
 * effect component. The tests then click through the host or call ClickEffect directly, and move
 * simulated time past the pulse.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class ButtonClickTests
{
    static (GameHost game, UIButton button, ButtonClickEffect fx, int[] actions) Start(bool oneClick = false, bool isDeniAds = false)
    {
        var game = GameHost.Start(scene: "Menu", prepare: _ => ScreenTest.QuietKit());
        // A one-element array lets the click lambda and the returned tuple share the same counter.
        var actions = new int[1];
        var b = Ui.Button(Menu.instance.transform, "TestButton", "btn_ok", new Vector2(0.5f, 0.5f), new Vector2(0, -800), () => actions[0]++, oneClick: oneClick, isDeniAds: isDeniAds);
        game.Frame();
        return (game, b, b.GetComponent<ButtonClickEffect>()!, actions);
    }

    [Fact]
    public void A_double_click_plays_the_sound_and_pulse_once_but_runs_the_action_twice()
    {
        var (game, b, fx, actions) = Start();
        using var _ = game;
        var rect = b.GetComponent<UIRect>()!;
        game.Click(rect);
        game.Click(rect);
        Assert.Equal(1, ScreenTest.Plays(game, "btn"));
        Assert.Equal(2, actions[0]);
        Assert.True(b.transform.localScale.X > 1f);
        // Once the pulse has ended, isClick is false again, so the third click sounds.
        game.Seconds(0.42f);
        Assert.Equal(Vector3.One, b.transform.localScale);
        Assert.False(fx.isClick);
        game.Click(rect);
        Assert.Equal(2, ScreenTest.Plays(game, "btn"));
    }

    [Fact]
    public void A_one_click_button_gives_feedback_only_once()
    {
        var (game, b, fx, _) = Start(oneClick: true);
        using var __ = game;
        fx.ClickEffect();
        game.Seconds(0.5f);
        // isClick stays true on a one-click button, so this second call has no effect.
        fx.ClickEffect();
        game.Seconds(0.1f);
        Assert.Equal(1, ScreenTest.Plays(game, "btn"));
        Assert.Equal(Vector3.One, b.transform.localScale);
        Assert.True(fx.isClick);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_click_decides_whether_the_next_return_may_show_an_ad(bool isDeniAds, bool allowed)
    {
        var (game, _, fx, _) = Start(isDeniAds: isDeniAds);
        using var __ = game;
        // Starts from the opposite of the expected value, so the test passes only if the click
        // writes the flag.
        Data.isAllowShowVideo = !allowed;
        fx.ClickEffect();
        Assert.Equal(allowed, Data.isAllowShowVideo);
    }
}
