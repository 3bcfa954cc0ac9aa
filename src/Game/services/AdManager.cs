using Engine;

namespace Game.Services;

/// <summary>
/// The services kit's ad manager: banner, interstitials and rewarded ads, simulated in the window.
/// Every call returns at once; a rewarded ad always ends in exactly one of its three events.
/// </summary>
public sealed class AdManager
{
    public static AdManager Instance { get; set; } = new();

    public event Action<string, string, double>? OnRewardedAdCompleted;
    public event Action<string>? OnRewardedAdSkiped;
    public event Action<string>? OnRewardedAdFailed;

    const string Network = "local";

    ServicesSettings? settings;
    bool timesSet;
    double rewardReadyAt, interstitialReadyAt, lastInterstitialAt = double.NegativeInfinity;
    bool rewardedFailPending;
    Action? interstitialDone;

    /// <summary>The kit's settings (read from the data folder on first use).</summary>
    public ServicesSettings Settings
    {
        get => settings ??= ServicesSettings.Load();
        set => settings = value;
    }

    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    public bool BannerRequested { get; private set; }

    static double Now => Time.realtimeSinceStartup;

    // Ads "load" for a while after start; the first use fixes the start.
    void EnsureTimes()
    {
        if (timesSet) return;
        timesSet = true;
        rewardReadyAt = interstitialReadyAt = Settings.rewardedLoadSeconds;
    }

    static ServicesOverlay? Overlay => ServicesOverlay.instance.Exists() ? ServicesOverlay.instance : null;

    public bool IsInterstitialOpen => Overlay?.InterstitialOpen ?? false;
    public bool IsRewardedOpen => Overlay?.RewardedOpen ?? false;
    public bool IsBannerShown => Overlay?.BannerShown ?? false;

    public void ShowBannerAds()
    {
        // On a desktop only the rewarded continue card is on offer unless every card is asked for.
        if (!Settings.BannersAndInterstitials) return;
        // The menu asks a moment after it opens; a player who is already playing by then gets no banner.
        if (SceneManager.ActiveScene != MenuScene.Name) return;
        BannerRequested = true;
        ServicesOverlay.Ensure().SetBanner(true);
    }

    /// <summary>Take the banner down (the play scene has no banner).</summary>
    public void HideBannerAds()
    {
        BannerRequested = false;
        Overlay?.SetBanner(false);
    }

    public void ShowInterstitialAds(Action? onCompleted, Action? onSkiped, Action? onFailed)
    {
        EnsureTimes();
        var s = Settings;
        if (!s.BannersAndInterstitials || IsInterstitialOpen || IsRewardedOpen
            || Now < interstitialReadyAt || Now - lastInterstitialAt < s.interstitialCapSeconds)
        {
            onFailed?.Invoke();
            return;
        }
        lastInterstitialAt = Now;
        InterstitialsShown++;
        interstitialDone = onCompleted;
        ServicesOverlay.Ensure().OpenInterstitial(s.interstitialCloseSeconds);
    }

    public bool IsRewardAdsReady()
    {
        EnsureTimes();
        var s = Settings;
        return !s.AdsOff && !s.AdsFail && !IsRewardedOpen && !rewardedFailPending && Now >= rewardReadyAt;
    }

    public void ShowRewardAds()
    {
        if (!IsRewardAdsReady())
        {
            // Reported on the kit's next frame, the way a network answers, so the caller finishes first.
            if (Overlay != null) rewardedFailPending = true;
            else OnRewardedAdFailed?.Invoke(Network);
            return;
        }
        RewardedShown++;
        ServicesOverlay.Ensure().OpenRewarded(Settings.rewardedSeconds);
    }

    /// <summary>The overlay's per-frame step.</summary>
    internal void Tick()
    {
        if (!rewardedFailPending) return;
        rewardedFailPending = false;
        OnRewardedAdFailed?.Invoke(Network);
    }

    internal void InterstitialEnded()
    {
        interstitialReadyAt = Now + Settings.rewardedLoadSeconds;
        var done = interstitialDone;
        interstitialDone = null;
        done?.Invoke();
    }

    internal void RewardedEnded(bool watched)
    {
        rewardReadyAt = Now + Settings.rewardedLoadSeconds;
        if (watched) OnRewardedAdCompleted?.Invoke(Network, "rewarded", 1);
        else OnRewardedAdSkiped?.Invoke(Network);
    }

    internal void RaiseCompleted() => OnRewardedAdCompleted?.Invoke(Network, "rewarded", 1);
    internal void RaiseSkipped() => OnRewardedAdSkiped?.Invoke(Network);
    internal void RaiseFailed() => OnRewardedAdFailed?.Invoke(Network);
}
