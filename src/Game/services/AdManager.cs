using Engine;

namespace Game.Services;

/// <summary>The services kit's ad manager: banner, interstitials and rewarded ads. Every call returns at once.</summary>
public sealed class AdManager
{
    public static AdManager Instance { get; set; } = new();

    public event Action<string, string, double>? OnRewardedAdCompleted;
    public event Action<string>? OnRewardedAdSkiped;
    public event Action<string>? OnRewardedAdFailed;

    public void ShowBannerAds() { }
    public void ShowInterstitialAds(Action? onCompleted, Action? onSkiped, Action? onFailed) { }
    public bool IsRewardAdsReady() => false;
    public void ShowRewardAds() { }

    internal void RaiseCompleted() => OnRewardedAdCompleted?.Invoke("local", "rewarded", 1);
    internal void RaiseSkipped() => OnRewardedAdSkiped?.Invoke("local");
    internal void RaiseFailed() => OnRewardedAdFailed?.Invoke("local");
}
