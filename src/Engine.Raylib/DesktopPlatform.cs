using System.Collections.Concurrent;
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

    /// <summary>
    /// Only http and https, handed to the desktop's opener as one argument (no shell). When there is
    /// no opener, or it finds nothing to open the page with, a toast says so and gives the address.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"not opening {url}: only http and https addresses are opened");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Process? p;
        try
        {
            // Its own complaints stay out of the game's log; its exit code tells what happened.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url} with {opener}: {e.Message}");
            Engine.Platform.Toast(NotOpened(url));
            return;
        }
        if (p == null) return;
        // The opener hands the page on and ends; a failure shows as its exit code. Windows' one
        // ends with 1 even when the page opened, so there only a missing opener counts.
        if (OperatingSystem.IsWindows()) { p.Dispose(); return; }
        _ = Task.Run(async () =>
        {
            var drain = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
            try
            {
                using var wait = new CancellationTokenSource(OpenerPatience);
                try { await p.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                if (p.ExitCode == 0) return;
                Log.Warning($"could not open {url}: {opener} ended with {p.ExitCode}");
                laterToasts.Enqueue(NotOpened(url));
            }
            finally
            {
                // A browser the opener started may keep its output open for as long as it runs.
                _ = drain.ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            }
        });
    }

    /// <summary>How long an opener may take before it is taken to have worked.</summary>
    static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(30);

    public static string NotOpened(string url) => "No web browser could be opened. The page is " + url;

    readonly ConcurrentQueue<string> laterToasts = new();

    /// <summary>Toasts that came from other threads, shown from the frame loop.</summary>
    public void ShowLaterToasts()
    {
        while (laterToasts.TryDequeue(out var message)) Engine.Platform.Toast(message);
    }

    public static bool IsWebAddress(string? url) =>
        url != null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
