/*
 * Runs the simulated rewarded, interstitial and banner ads inside a headless GameHost and checks
 * when they load, open, close and report their end. Each test starts a host, some with a settings
 * file written first, then moves time on with Seconds or Frame and reads AdManager,
 * AdMobController and the flags on Data. The ForegroundRule tests queue the random draw
 * themselves, so they can see whether a draw was used. EndAfter plays one refused continue to its
 * end and returns the state as text, which lets different refusals be compared.
 */
using Engine;
using Game.Services;

namespace Game.Tests;

/// <summary>
/// The ad managers and the Data flags are static, and xunit runs the classes of one collection one
/// after another, so no other class in it changes them midway.
/// </summary>
[Collection("Static state")]
public class AdsTests
{
    static void Settings(GameHost h, string json) =>
        File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), json);

    /// <summary>Every simulated card, as a phone with an ad network would have them.</summary>
    static void AllAds(GameHost h) => Settings(h, "{\"adsMode\":\"on\"}");

    /// <summary>
    /// Counts each kind of ending separately, so Total == 1 proves that exactly one event came.
    /// Build it before the show: it hears only what is raised after it subscribes.
    /// </summary>
    sealed class Outcomes
    {
        public int completed, skipped, failed;
        public Outcomes(AdManager ads)
        {
            ads.OnRewardedAdCompleted += (_, _, _) => completed++;
            ads.OnRewardedAdSkiped += _ => skipped++;
            ads.OnRewardedAdFailed += _ => failed++;
        }
        public int Total => completed + skipped + failed;
    }

    [Fact]
    public void ARewardedAdRunsOnRealTimeWhileTheGameStandsStillAndEndsInOneEvent()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name);
        var ads = AdManager.Instance;
        var seen = new Outcomes(ads);
        Assert.False(AdMobController.instance.IsLoadedReward());
        // The ad has to load first: not ready at the start, ready by 2.1 s.
        game.Seconds(2.1f);
        Assert.True(AdMobController.instance.IsLoadedReward());

        // Half a second of game time, far less than the card's run, so the timer would fire under
        // the card if the game's clock kept going.
        bool gameTimerFired = false;
        Tweens.DelayedCall(0.5f, () => gameTimerFired = true);
        AdMobController.instance.ShowReward();
        Assert.True(Data.isViewVideo);
        Assert.True(ads.IsRewardedOpen);
        Assert.False(ads.IsRewardAdsReady());
        // 4.8 s and then 0.3 s more bracket the card's length: still open at 4.8 s, completed by
        // 5.1 s.
        game.Seconds(4.8f);
        Assert.False(gameTimerFired);
        Assert.Equal(0, seen.Total);
        game.Seconds(0.3f);
        Assert.Equal(1, seen.completed);
        Assert.Equal(1, seen.Total);
        Assert.False(ads.IsRewardedOpen);
        // Play resumed: the game's own delayed call finishes its remaining time.
        game.Seconds(0.6f);
        Assert.True(gameTimerFired);
        // The next one loads for a while first.
        Assert.False(ads.IsRewardAdsReady());
        game.Seconds(2f);
        Assert.True(ads.IsRewardAdsReady());
    }

    [Fact]
    public void ClosingTheRewardedCardEarlySkipsIt()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name);
        var seen = new Outcomes(AdManager.Instance);
        game.Seconds(2.1f);
        AdMobController.instance.ShowReward();
        game.Seconds(1f);
        var close = World.Find("RewardedCard")!.transform.Find("Close")!.gameObject.GetComponent<UIRect>()!;
        game.Click(close);
        Assert.Equal(1, seen.skipped);
        // Longer than a full run of about 5 s, so a completion still pending after the skip would
        // raise Total to 2.
        game.Seconds(6f);
        Assert.Equal(1, seen.Total);
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("off")]
    public void AdsThatFailOrAreOffAreNeverReadyAndAFailureFollowsAShow(string mode)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: h => Settings(h, $"{{\"adsMode\":\"{mode}\"}}"));
        var ads = AdManager.Instance;
        var seen = new Outcomes(ads);
        game.Seconds(3f);
        Assert.False(ads.IsRewardAdsReady());
        ads.ShowBannerAds();
        ads.ShowInterstitialAds(null, null, null);
        Assert.False(ads.IsBannerShown);
        Assert.False(ads.IsInterstitialOpen);
        ads.ShowRewardAds();
        // The failure is not raised inside the call but by the next frame, and the five frames
        // after that add no second one.
        Assert.Equal(0, seen.Total);
        game.Frame();
        Assert.Equal(1, seen.failed);
        game.Frames(5);
        Assert.Equal(1, seen.Total);
    }

    [Fact]
    public void InterstitialsAreCappedAndCloseOnlyAfterTheirCountdown()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name, prepare: AllAds);
        var ads = AdManager.Instance;
        int done = 0, failed = 0;
        // Nothing has loaded yet, so the failure callback runs before the call returns.
        ads.ShowInterstitialAds(() => done++, null, () => failed++);
        Assert.Equal(1, failed);
        game.Seconds(2.1f);
        ads.ShowInterstitialAds(() => done++, null, () => failed++);
        Assert.True(ads.IsInterstitialOpen);
        var card = World.Find("InterstitialCard")!;
        var close = card.transform.Find("Close")!.gameObject;
        Assert.False(close.ActiveSelf);
        // Asks the overlay directly, past the hidden button: the countdown must hold there too.
        ServicesOverlay.instance.CloseInterstitial();
        Assert.True(ads.IsInterstitialOpen);
        game.Seconds(3.1f);
        Assert.True(close.ActiveSelf);
        game.Click(close.GetComponent<UIRect>()!);
        Assert.False(ads.IsInterstitialOpen);
        Assert.Equal(1, done);

        // Within 30 s of the last one nothing is shown.
        game.Seconds(10f);
        ads.ShowInterstitialAds(() => done++, null, () => failed++);
        Assert.False(ads.IsInterstitialOpen);
        Assert.Equal(2, failed);
        // With the 10 s above this makes 30 s since the close. The refused request in between did
        // not restart the wait.
        game.Seconds(20f);
        ads.ShowInterstitialAds(() => done++, null, () => failed++);
        Assert.True(ads.IsInterstitialOpen);
        Assert.Equal(2, ads.InterstitialsShown);
    }

    [Fact]
    public void TheBannerIsShownOnTheMenuOnly()
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: AllAds);
        game.Frame();
        AdMobController.instance.ShowBanner();
        Assert.True(AdManager.Instance.IsBannerShown);
        SceneManager.LoadScene(GamePlayScene.Name);
        game.Frame();
        Assert.False(AdManager.Instance.IsBannerShown);
        // The overlay outlives the scene change; only the banner goes.
        Assert.True(ServicesOverlay.instance.Exists());
        Assert.Equal(ServicesOverlay.SortingOrder, ServicesOverlay.instance.canvas.sortingOrder);
    }

    // r = 0 would show an interstitial; right after our rewarded ad it must not, and the draw is not even made.
    [Fact]
    public void NoInterstitialOnTheReturnRightAfterARewardedAdWhateverTheDraw()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name, prepare: AllAds);
        // Lets an interstitial load, so the refusal below comes from the flag and not from a
        // missing ad.
        game.Seconds(2.1f);
        var ads = AdManager.Instance;
        Data.isViewVideo = true;
        game.Random.Ints(0);
        Assert.False(AdMobController.ForegroundRule(isPlayScene: true));
        Assert.Equal(0, ads.InterstitialsShown);
        Assert.False(Data.isViewVideo);
        // The queued 0 is still there, so the first call returned before drawing. It also cleared
        // the flag, and the second call takes that 0 and shows.
        Assert.Equal(1, game.Random.PendingInts);
        Assert.True(AdMobController.ForegroundRule(isPlayScene: true));
        Assert.Equal(1, ads.InterstitialsShown);
    }

    /// <summary>
    /// 149 shows although the smaller 50 does not, so the draw is not held against one plain limit.
    /// The rows fit a remainder by 100 below 50: 149 leaves 49, 999 leaves 99.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(149, true)]
    [InlineData(50, false)]
    [InlineData(999, false)]
    public void ADenyingButtonSuppressesExactlyTheNextInterstitial(int draw, bool shows)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: AllAds);
        game.Seconds(2.1f);
        Data.isAllowShowVideo = false;
        game.Random.Ints(draw);
        // The blocked call resets the flag and leaves the draw queued for the call after it.
        Assert.False(AdMobController.ForegroundRule(isPlayScene: false));
        Assert.True(Data.isAllowShowVideo);
        Assert.Equal(1, game.Random.PendingInts);
        Assert.Equal(0, AdManager.Instance.InterstitialsShown);

        Assert.Equal(shows, AdMobController.ForegroundRule(isPlayScene: false));
        Assert.Equal(shows ? 1 : 0, AdManager.Instance.InterstitialsShown);
        Assert.True(Data.isAllowShowVideo);
    }

    // The state a refused continue leaves, seen from outside: flags, sounds and the dialog reached.
    static string EndAfter(string path)
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name);
        game.Seconds(3f);
        Assert.True(AdMobController.instance.IsLoadedReward());
        // What the controller does when nothing fits and an ad is ready.
        Data.isGameOver = true;
        // Without a SaveMe dialog in the scene, each path below calls the manager or the ad
        // controller directly.
        var offer = SaveMe.instance.Exists() ? SaveMe.instance : null;
        offer?.Show();
        game.Seconds(1f);
        switch (path)
        {
            case "decline":
                if (offer != null) offer.ButtonNoThank();
                else { Manager.instance.SetTxtEnd(true, true); Manager.instance.GameOverFunction(); }
                break;
            case "skip":
                if (offer != null) offer.ButtonOK(); else AdMobController.instance.ShowReward();
                game.Seconds(1f);
                Assert.True(AdManager.Instance.IsRewardedOpen);
                game.Click(World.Find("RewardedCard")!.transform.Find("Close")!.gameObject.GetComponent<UIRect>()!);
                break;
            case "fail":
                // Switched only after the ad has loaded, so the offer is made with an ad ready and
                // the show itself fails.
                AdManager.Instance.Settings.adsMode = "fail";
                if (offer != null) offer.ButtonOK(); else AdMobController.instance.ShowReward();
                break;
        }
        game.Seconds(5f);
        return $"over={Data.isGameOver} pause={Data.isPauseGame} popup={Data.idPopup} overSound={game.Audio.Count("over")} upSound={game.Audio.Count("Up")}";
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("fail")]
    public void ASkippedOrFailedRewardedAdEndsTheGameExactlyAsTheDeclineButton(string path)
    {
        var declined = EndAfter("decline");
        // Pins the decline to known values first; comparing the paths only with each other would
        // also pass if all ended equally wrong.
        Assert.Equal("over=True pause=True popup=2 overSound=1 upSound=1", declined);
        Assert.Equal(declined, EndAfter(path));
    }
}
