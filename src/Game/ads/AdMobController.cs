using Engine;
using Game.Services;

namespace Game;

/// <summary>Where the game asks for ads, and where a rewarded ad's outcome becomes a continue or the end.</summary>
public sealed class AdMobController : Component
{
    public static AdMobController instance = null!;

    // The game ignores the interstitial's outcome; one set of empty callbacks serves every request.
    static readonly Action NoOp = static () => { };

    AdManager? listening;
    Action<string, string, double>? onCompleted;
    Action<string>? onSkipped, onFailed;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);
    }

    public override void OnEnable()
    {
        // A copy that is about to destroy itself must not listen: each event ends or continues the game.
        if (instance != this || listening != null) return;
        onCompleted ??= OnRewardedAdCompleted;
        onSkipped ??= OnRewardedAdSkiped;
        onFailed ??= OnRewardedAdFailed;
        listening = AdManager.Instance;
        listening.OnRewardedAdCompleted += onCompleted;
        listening.OnRewardedAdSkiped += onSkipped;
        listening.OnRewardedAdFailed += onFailed;
    }

    public override void OnDisable()
    {
        if (listening == null) return;
        listening.OnRewardedAdCompleted -= onCompleted;
        listening.OnRewardedAdSkiped -= onSkipped;
        listening.OnRewardedAdFailed -= onFailed;
        listening = null;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void ShowBanner() => AdManager.Instance.ShowBannerAds();

    public void ShowInterstitial() => AdManager.Instance.ShowInterstitialAds(NoOp, NoOp, NoOp);

    public bool IsLoadedReward() => AdManager.Instance.IsRewardAdsReady();

    public void ShowReward()
    {
        HoldForRewardedAd();
        AdManager.Instance.ShowRewardAds();
    }

    /// <summary>Everything of the game stands still while the rewarded ad plays (<see cref="BackFromRewardedAd"/> lets it go on).</summary>
    public static void HoldForRewardedAd()
    {
        Tweens.PauseAll();
        Data.isViewVideo = true;
    }

    void OnRewardedAdCompleted(string network, string adname, double value)
    {
        var manager = Manager.instance;
        if (!manager.Exists())
        {
            BackFromRewardedAd();
            return;
        }
        // The game's time runs again where the continue is taken, at the top of the controller's next
        // update: the moment a record of the game can name (a rocket in flight waits until then too).
        manager.ContinueBought();
    }

    void OnRewardedAdSkiped(string network) => EndAfterRefusal();

    void OnRewardedAdFailed(string network) => EndAfterRefusal();

    /// <summary>A skipped or failed ad ends the game exactly as declining the offer does.</summary>
    public static void EndAfterRefusal()
    {
        BackFromRewardedAd();
        var manager = Manager.instance;
        if (!manager.Exists() || manager.IsEnding) return;
        manager.SetTxtEnd(true, true);
        manager.GameOverFunction();
    }

    /// <summary>
    /// The ad is over: the game's time runs again from where it stood. In the window the ad card's
    /// close is the return from the ad, so the "watched a video" mark has done its job here; left
    /// set, it would swallow the interstitial of some later, unrelated return to the window.
    /// </summary>
    public static void BackFromRewardedAd()
    {
        Tweens.PlayAll();
        Data.isViewVideo = false;
    }

    /// <summary>
    /// The rule both scenes apply when the application comes back to the foreground: nothing right
    /// after one of our rewarded ads (play scene), nothing once after an ad-denying button, otherwise
    /// an interstitial half of the time. Returns whether one was asked for.
    /// </summary>
    public static bool ForegroundRule(bool isPlayScene)
    {
        if (isPlayScene && Data.isViewVideo)
        {
            Data.isViewVideo = false;
            return false;
        }
        if (!Data.isAllowShowVideo)
        {
            Data.isAllowShowVideo = true;
            return false;
        }
        int r = Rng.Effect(0, 1000);
        if (r % 100 >= 50) return false;
        var ads = instance;
        if (ads.Exists()) ads.ShowInterstitial();
        else AdManager.Instance.ShowInterstitialAds(NoOp, NoOp, NoOp);
        return true;
    }
}
