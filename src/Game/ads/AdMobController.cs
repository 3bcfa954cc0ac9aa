using Engine;

namespace Game;

/// <summary>Where the game asks for ads, and where a rewarded ad's outcome becomes a continue or the end.</summary>
public sealed class AdMobController : Component
{
    public static AdMobController instance = null!;

    public void ShowBanner() { }
    public void ShowInterstitial() { }
    public bool IsLoadedReward() => false;
    public void ShowReward() { }
}
