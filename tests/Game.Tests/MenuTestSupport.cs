using Engine;
using Game.Services;

namespace Game.Tests;

/// <summary>Stands in for the desktop: records toasts, quits and opened addresses.</summary>
public sealed class RecordingPlatform : IPlatformServices
{
    public readonly List<string> toasts = new();
    public int quits;
    public readonly List<string> urls = new();

    public void Toast(string message) => toasts.Add(message);
    public void Quit() => quits++;
    public void OpenUrl(string url) => urls.Add(url);
    public void TakeScreenshot(string path) { }
}

/// <summary>Small set-ups the screen tests share.</summary>
public static class ScreenTest
{
    /// <summary>Every simulated ad card, ready at once and never held back by the kit's own cap; no sign-in unless asked.</summary>
    public static void QuietKit(bool signIn = false)
    {
        AdManager.Instance.Settings = new ServicesSettings { adsMode = ServicesSettings.AllAds, rewardedLoadSeconds = 0, interstitialCapSeconds = 0, interstitialCloseSeconds = 0, signInAtStart = signIn };
        SocialManager.Instance.Settings = AdManager.Instance.Settings;
    }

    /// <summary>Close the kit's interstitial card if one is up (it takes the back key while open).</summary>
    public static void CloseAd(GameHost game)
    {
        if (ServicesOverlay.instance.Exists() && ServicesOverlay.instance.InterstitialOpen)
        {
            game.Frame();
            ServicesOverlay.instance.CloseInterstitial();
        }
    }

    public static int Plays(GameHost game, string clip) => game.Audio.Count(clip);

    public static UIRect RectOf(string name) =>
        World.Find(name)?.GetComponent<UIRect>() ?? throw new InvalidOperationException("no UI object " + name);

    /// <summary>Log lines of a level while <paramref name="run"/> runs.</summary>
    public static List<string> Capture(string level, Action run)
    {
        var lines = new List<string>();
        var before = Log.Sink;
        Log.Sink = (l, m) => { if (l == level) lines.Add(m); before?.Invoke(l, m); };
        try { run(); }
        finally { Log.Sink = before; }
        return lines;
    }
}
