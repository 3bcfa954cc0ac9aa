/*
 * Checks the countdown clock of mode 9 by running a hosted game and advancing its time in steps
 * placed just before and just after an expected tick. The tests read the clock through
 * TimeCount.instance, which exists once GameHost.Start returns, and most first run past the deal
 * at 2.2 s. Where a test sets the time left itself and needs it to hold, it pauses the clock first
 * so that no scheduled tick changes the value. The game's state is static, so the class shares a
 * test collection that keeps it from running in parallel with the others in it.
 */
using Engine;

namespace Game.Tests;

[Collection("Static state")]
public class ClockTests
{
    // The one-time tip would hold the clock while it is open.
    static void NoTip(GameHost h) => Data.isTipTime = true;

    [Fact]
    public void AFreshClockShowsAFullBarAndTicksFirstTwoSecondsLater()
    {
        using var game = GameHost.Start(mode: 9, prepare: NoTip);
        game.Seconds(2.3f);   // the game is dealt at 2.2 s with a fresh 120 s clock
        var clock = TimeCount.instance;
        Assert.True(clock.frame.ActiveSelf);
        Assert.Equal("120", clock.txtTime.text);
        Assert.Equal(2.52f, clock.sprRender.size.X, 4);
        Assert.Equal(0.32f, clock.sprRender.size.Y, 4);
        // The two steps straddle the first tick at 4.2 s: 2.3 + 1.8 = 4.1 s still reads 120, and
        // 4.3 s reads 119.
        game.Seconds(1.8f);
        Assert.Equal("120", clock.txtTime.text);
        game.Seconds(0.2f);
        Assert.Equal("119", clock.txtTime.text);
        Assert.Equal(2.52f * 119 / 120, clock.sprRender.size.X, 4);
    }

    /// <summary>
    /// The tip is left as it is here, since no clock should run in these modes: after 5 s, later
    /// than a first tick would come, the frame is hidden and no timer is pending.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(11)]
    public void OutsideTimeModeTheClockIsNeverShown(int mode)
    {
        using var game = GameHost.Start(mode: mode);
        game.Seconds(5f);
        Assert.False(TimeCount.instance.frame.ActiveSelf);
        Assert.Equal(0, Timers.Count(TimeCount.instance));
    }

    [Fact]
    public void TheLastTenSecondsSoundAtTenSixAndTwo()
    {
        using var game = GameHost.Start(mode: 9, prepare: NoTip);
        game.Seconds(2.5f);
        var clock = TimeCount.instance;
        // With the scheduled tick stopped, only the StepTime calls below move the clock, one
        // second each from 12 down to 0.
        clock.PauseTime(true);
        clock.countTimeLeft = 12;
        var heard = new List<string>();
        for (int left = 11; left >= 0; left--)
        {
            // The audio counts only add up, so each step is judged by what it added to the counts
            // taken just before it.
            int relive = game.Audio.Count("ReliveCountdown"), count = game.Audio.Count("Countdown");
            clock.StepTime();
            string sound = game.Audio.Count("ReliveCountdown") > relive ? "R" : game.Audio.Count("Countdown") > count ? "C" : "-";
            heard.Add($"{left}{sound}");
        }
        Assert.Equal("11R 10C 9- 8- 7- 6C 5- 4- 3- 2C 1- 0-", string.Join(" ", heard));
    }

    [Fact]
    public void AResumedClockWaitsTwoSecondsForItsNextTick()
    {
        using var game = GameHost.Start(mode: 9, prepare: NoTip);
        game.Seconds(2.5f);
        var clock = TimeCount.instance;
        clock.PauseTime(true);
        float held = clock.countTimeLeft;
        game.Seconds(3f);
        Assert.Equal(held, clock.countTimeLeft);
        clock.PauseTime(false);
        // The wait starts afresh at the resume: 1.9 s later nothing has changed, and at 2.1 s
        // exactly one second is gone.
        game.Seconds(1.9f);
        Assert.Equal(held, clock.countTimeLeft);
        game.Seconds(0.2f);
        Assert.Equal(held - 1, clock.countTimeLeft);
    }

    [Theory]
    [InlineData("resume while ticking", 8)]
    [InlineData("resume twice while ticking", 8)]
    [InlineData("pause, resume, resume", 8)]
    [InlineData("resume before the start", 0)]
    public void However_resumes_pile_up_the_clock_ticks_once_a_second_at_most(string order, int ticks)
    {
        using var game = GameHost.Start(mode: 9, prepare: NoTip);
        var clock = TimeCount.instance;
        if (order == "resume before the start")
        {
            // No game time has passed, so the game is not dealt yet and a resume must not start a
            // timer; the ticks argument goes unused in this case.
            clock.PauseTime(false);
            Assert.Equal(0, Timers.Count(clock));
            return;
        }
        game.Seconds(2.5f);   // dealt at 2.2 s; the first tick comes at 4.2 s
        float start = clock.countTimeLeft;
        switch (order)
        {
            case "resume while ticking": clock.PauseTime(false); break;
            case "resume twice while ticking": clock.PauseTime(false); clock.PauseTime(false); break;
            default: clock.PauseTime(true); clock.PauseTime(false); clock.PauseTime(false); break;
        }
        // Ticks at 4.2 s (or 4.5 s after the pause) and every second: eight by 12 s.
        game.Seconds(9.5f);
        // A resume that added a second timer would leave two pending here and take off more than
        // eight seconds.
        Assert.Equal(1, Timers.Count(clock));
        Assert.Equal(start - ticks, clock.countTimeLeft);
    }

    [Theory]
    [InlineData(118f, 7, 120f)]   // capped at the full clock
    [InlineData(50f, 7, 57f)]
    public void BonusSecondsArriveWithTheirLabelAndNeverPassTheFullClock(float left, int bonus, float expected)
    {
        using var game = GameHost.Start(mode: 9, prepare: NoTip);
        game.Seconds(2.5f);
        var clock = TimeCount.instance;
        // A tick during the 0.6 s wait would take a second off the expected sum.
        clock.PauseTime(true);
        clock.countTimeLeft = left;
        clock.AddTime(bonus);
        var label = clock.frame.transform.Find("AddTimeLabel");
        Assert.NotNull(label);
        Assert.Equal(bonus.ToString(), label!.GetComponent<TextLabel>()!.text);
        // The label appears at once but the seconds are added later, within 0.6 s, when the label
        // also goes: 50 + 7 gives 57, while 118 + 7 = 125 is cut to 120.
        Assert.Equal(left, clock.countTimeLeft);
        game.Seconds(0.6f);
        Assert.Equal(expected, clock.countTimeLeft);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), clock.txtTime.text);
        Assert.Null(clock.frame.transform.Find("AddTimeLabel"));
    }

    [Fact]
    public void TimeUpShowsItsBannerAndEndsTheGameASecondLaterDroppingLateSeconds()
    {
        using var game = GameHost.Start(mode: 9, prepare: NoTip);
        game.Seconds(2.5f);
        var clock = TimeCount.instance;
        var m = Manager.instance;
        clock.countTimeLeft = 1;
        game.Seconds(1.8f);   // the tick that reaches 0 (first tick at 4.2 s)
        Assert.Equal(0, clock.countTimeLeft);
        Assert.False(m.spriteEnd.gameObject.ActiveSelf);
        game.Seconds(1.0f);   // the next tick: time is up
        Assert.True(m.spriteEnd.gameObject.ActiveSelf);
        Assert.Same(MyResources.instance.endsName[1], m.spriteEnd.sprite);
        Assert.True(Data.isPauseGame);
        Assert.False(Data.isGameOver);
        // The banner came with the tick at 5.2 s, so the end is due at 6.2 s; this step reaches
        // 6.35 s.
        game.Seconds(1.05f);
        Assert.True(Data.isGameOver);
        Assert.Equal(0, Timers.Count(clock));
        // The wait is as long as the one that delivers a bonus during play, so a clock still at 0
        // shows that these seconds were dropped.
        clock.AddTime(5);
        game.Seconds(0.6f);
        Assert.Equal(0, clock.countTimeLeft);
    }
}
