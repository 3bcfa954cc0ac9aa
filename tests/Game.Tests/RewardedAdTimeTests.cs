using Engine;
using Game.Services;
using Utilities;
using static Game.Tests.PlayTestKit;

namespace Game.Tests;

/// <summary>
/// While a rewarded ad plays the game stands still: its clock, its delayed calls, its animations and
/// the light sweep. The ad's outcome then continues or ends the game, never both.
/// </summary>
[Collection("Static state")]
public class RewardedAdTimeTests
{
    public static IEnumerable<object[]> Outcomes()
    {
        foreach (var outcome in new[] { "completed", "skipped", "failed" })
            foreach (var clock in new[] { 1f, 3f, 60f })
                yield return new object[] { outcome, clock };
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheClockStandsStillThroughTheAdAndTheOutcomeDecidesAlone(string outcome, float clock)
    {
        using var game = BoardTestKit.Start(mode: 9, prepare: _ => Data.isTipTime = true);
        var time = TimeCount.instance;
        time.countTimeLeft = clock;
        MakeStuck(game, score: 25);
        Manager.instance.CheckAbilitiContinue();
        game.Seconds(1f);
        Assert.Equal(7, Data.idPopup);
        Assert.Equal(clock, time.countTimeLeft);
        if (outcome == "failed") AdManager.Instance.Settings.adsMode = "fail";

        bool lateCall = false;
        game.Click(Button(SaveMe.instance.Frame.transform, "ButtonWatch"));
        var light = World.Find("FlashLight")?.transform;
        var lightAt = light?.position;
        Tweens.DelayedCall(0.2f, () => lateCall = true);   // made during the ad
        if (outcome != "failed")
        {
            Assert.True(AdManager.Instance.IsRewardedOpen);
            game.Seconds(outcome == "completed" ? 4.9f : 3f);
            Assert.True(AdManager.Instance.IsRewardedOpen);
            // Nothing moved while the card was up.
            Assert.Equal(clock, time.countTimeLeft);
            Assert.False(lateCall);
            Assert.Equal(lightAt, light?.position);
            Assert.Equal(0, game.Audio.Count("over"));
            Assert.True(Timers.Count(time) <= 1);
            if (outcome == "completed") { for (int k = 0; k < 60 && AdManager.Instance.IsRewardedOpen; k++) game.Frame(); }
            else game.Click(World.Find("RewardedCard")!.transform.Find("Close")!.gameObject.GetComponent<UIRect>()!);
        }
        else game.Frames(2);
        Assert.False(AdManager.Instance.IsRewardedOpen);
        Assert.False(Data.isViewVideo);
        Assert.Equal(clock, time.countTimeLeft);

        if (outcome == "completed")
        {
            // The square is cleared and play goes on with the clock where it stood; it ticks 2 s later.
            game.Seconds(1.9f);
            Assert.True(lateCall);
            Assert.False(Data.isGameOver);
            Assert.Equal(0, Data.idPopup);
            Assert.Equal(clock, time.countTimeLeft);
            game.Seconds(0.15f);
            Assert.Equal(clock - 1, time.countTimeLeft);
            Assert.Equal(1, Timers.Count(time));
            Assert.Equal(0, game.Audio.Count("over"));
        }
        else
        {
            game.Seconds(4f);
            Assert.True(Data.isGameOver);
            Assert.Equal(2, Data.idPopup);
            Assert.Equal(1, game.Audio.Count("over"));
            Assert.Equal(clock, time.countTimeLeft);
            Assert.Equal(0, Timers.Count(time));
        }
        if (Data.isGameOver) Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
    }

    [Fact]
    public void AContinueBoughtForAGameThatHasEndedLeavesItEnded()
    {
        using var game = BoardTestKit.Start(mode: 9, prepare: _ => Data.isTipTime = true);
        var m = Manager.instance;
        MakeStuck(game, score: 25);
        m.SetTxtEnd(true, true);
        m.GameOverFunction();
        m.SaveMeEat();
        game.Seconds(4f);
        Assert.True(Data.isGameOver);
        Assert.Equal(2, Data.idPopup);

        // Home from the end dialog keeps no record of the ended game.
        GameOver.instance.HomeButton();
        game.Seconds(1f);
        Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
    }

    [Fact]
    public void AfterAContinueInTheWindowTheNextReturnMayShowAnInterstitialAgain()
    {
        using var game = BoardTestKit.Start(mode: 8);
        MakeStuck(game, score: 25);
        Manager.instance.CheckAbilitiContinue();
        game.Seconds(1f);
        game.Click(Button(SaveMe.instance.Frame.transform, "ButtonWatch"));
        Assert.True(Data.isViewVideo);
        game.Seconds(5.5f);
        Assert.False(AdManager.Instance.IsRewardedOpen);
        Assert.False(Data.isViewVideo);

        // Some later trip away from the window: the foreground rule makes its draw as usual.
        game.Seconds(3f);
        game.Random.Ints(0);
        World.RaiseApplicationPause(true);
        World.RaiseApplicationPause(false);
        Assert.Equal(0, game.Random.PendingInts);
    }
}
