using System.Diagnostics;

namespace Engine.RaylibBackend;

/// <summary>Toast, quit, web addresses and screenshots for the window host.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    readonly RaylibHost host;

    public DesktopPlatform(RaylibHost host) => this.host = host;

    public void Toast(string message) => host.ShowToast(message);

    public void Notice(string message) => host.ShowToast(message, NoticeSeconds);

    /// <summary>How long a notice stays on screen.</summary>
    public const double NoticeSeconds = 10;

    public void Quit() => host.RequestQuit();

    public void TakeScreenshot(string path) => host.RequestScreenshot(path, toast: false);

    /// <summary>Only http and https, handed to the desktop's opener as one argument (no shell).</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"not opening {url}: only http and https addresses are opened");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url} with {opener}: {e.Message}");
        }
    }

    public static bool IsWebAddress(string? url) =>
        url != null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
