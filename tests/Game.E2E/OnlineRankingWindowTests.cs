using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Game.E2E;

/// <summary>The ranking service as its own process on a free loopback port, with its in-memory store; stopped on dispose.</summary>
sealed class RankingServerProcess : IDisposable
{
    readonly Process process;
    readonly List<string> output = new();
    public string Url { get; }

    RankingServerProcess(Process p, string url)
    {
        process = p;
        Url = url;
    }

    /// <summary>Ranking.Server.dll beside the game's build output (same configuration and layout).</summary>
    public static string? Dll
    {
        get
        {
            var game = GameExecutable.Path;
            if (game == null) return null;
            var path = game.Replace(Path.DirectorySeparatorChar + "Game.Desktop" + Path.DirectorySeparatorChar,
                Path.DirectorySeparatorChar + "Ranking.Server" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            path = Path.Combine(Path.GetDirectoryName(path)!, "Ranking.Server.dll");
            return File.Exists(path) ? path : null;
        }
    }

    public static RankingServerProcess Start()
    {
        var dll = Dll ?? throw new InvalidOperationException("Ranking.Server.dll was not found beside the game's build");
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var url = "http://127.0.0.1:" + port;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", url, "--in-memory" }) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var server = new RankingServerProcess(p, url);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (server.output) server.output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (server.output) server.output.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                if (http.GetAsync(url + "/health").Result.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (AggregateException) { }
            if (p.HasExited) break;
            Thread.Sleep(200);
        }
        server.Dispose();
        throw new InvalidOperationException("the ranking service did not come up:\n" + server.Transcript);
    }

    public string Transcript { get { lock (output) return string.Join("\n", output); } }

    public string Get(string path)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        return http.GetStringAsync(Url + path).Result;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>
/// Two players, each with a data folder of their own, play and submit to the real ranking service;
/// then each opens the ranking panel in the real window and finds the other there, ranked right.
/// </summary>
public class OnlineRankingWindowTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    static readonly string Shots = Environment.GetEnvironmentVariable("JEWEL_LATTICE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "jl-e2e-shots");

    // Canvas points (1080 × 1920, origin bottom-left).
    static readonly Vector2 MenuRank = new(540 - 330, 960 - 430);
    static readonly Vector2 Button88 = new(540, 960 + 330);
    static readonly Vector2 SettingsRank = new(540 + 170, 960 - 40);
    static readonly Vector2 AllBoards = new(540 - 170, 960 - 650);
    // The play scene's settings gear, in world units.
    static readonly Vector2 Gear = new(4.3f, 8.3f);

    static string PlayerFolder(string name, string url)
    {
        var dir = GameProcess.NewTempDir("jl-e2e-" + name.ToLowerInvariant());
        // The tutorial is done and both tips were seen: every mode is open.
        File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"),
            "BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; BlockTessalyblock_tip_time : True : System.Boolean");
        File.WriteAllText(Path.Combine(dir, "platform-prefs.txt"), "Name=" + name + "\n");
        File.WriteAllText(Path.Combine(dir, "services-settings.json"), "{ \"rankingUrl\": \"" + url + "\" }");
        return dir;
    }

    /// <summary>One autoplayed game of a mode, in the window; its score.</summary>
    static int Play(string dir, int mode, int seed)
    {
        using var game = GameProcess.Start("--data-dir", dir, "--autoplay", "--mode", mode.ToString(), "--games", "1", "--speed", "8", "--seed", seed.ToString());
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(240)) == 0, "the autoplayed game did not end\n" + game.Transcript);
        Assert.Contains(game.StderrLines, l => l.Contains("signed in to the ranking service", StringComparison.Ordinal));
        var summary = game.StdoutLines.First(l => l.StartsWith("game 1 mode " + mode + " ", StringComparison.Ordinal));
        return int.Parse(Regex.Match(summary, @"score (\d+)").Groups[1].Value);
    }

    static Match WaitForRanking(GameProcess game, string board)
    {
        var marker = "services: ranking of " + board + " shown: ";
        Assert.True(game.WaitForOutput(marker, TimeSpan.FromSeconds(20)), "no ranking shown; " + game.KeepScreenshot("ranking") + "\n" + game.Transcript);
        var line = game.StderrLines.Last(l => l.Contains(marker, StringComparison.Ordinal));
        return Regex.Match(line, Regex.Escape(marker) + @"#(\d+) (\d+); above: (.*)$");
    }

    static string Keep(GameProcess game, string name)
    {
        // The panel's opening pulse has settled.
        Thread.Sleep(800);
        var shot = game.ScreenshotWithF12(Long);
        Directory.CreateDirectory(Shots);
        var kept = Path.Combine(Shots, name);
        File.Copy(shot, kept, true);
        return kept;
    }

    [WindowFact(NeedsXdotool = true)]
    public void Two_players_submit_to_the_ranking_service_and_each_finds_the_other_in_the_ranking_panel()
    {
        using var server = RankingServerProcess.Start();
        var alice = PlayerFolder("Alice", server.Url);
        var bob = PlayerFolder("Bob", server.Url);
        try
        {
            // Alice plays classic 10 × 10, Bob classic 8 × 8; each signs in first, which sends only the
            // bests of modes played: nobody shows on a board with a 0.
            int aliceScore = Play(alice, 10, 3);
            int bobScore = Play(bob, 8, 5);
            Assert.True(aliceScore > 0 && bobScore > 0);
            var top10 = server.Get("/v1/boards/leaderboard_classic_10x10_mode/top?count=10");
            Assert.Contains("\"name\":\"Alice\",\"score\":" + aliceScore, top10);

            // Bob, on a fresh menu: the panel is the 10 × 10 one, Alice first; Bob, who never played it, unranked.
            using (var game = GameProcess.Start("--data-dir", bob, "--quit-after", "60"))
            {
                game.WaitForWindow(Long);
                Assert.True(game.WaitForOutput("signed in to the ranking service", Long), game.Transcript);
                Thread.Sleep(2500);
                game.ClickCanvas(MenuRank);
                var m = WaitForRanking(game, "leaderboard_classic_10x10_mode");
                Assert.True(m.Success, game.Transcript);
                Assert.Equal(("0", "0", "#1 Alice " + aliceScore), (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value));
                Assert.DoesNotContain("\"name\":\"Bob\"", server.Get("/v1/boards/leaderboard_classic_10x10_mode/top?count=10"));
                Keep(game, "bob-sees-alice-10x10.png");
                // The panel's Rank button: every mode's top players from the service, in the kit's overlay.
                Thread.Sleep(2000);
                game.ClickCanvas(AllBoards);
                Thread.Sleep(1500);
                Keep(game, "bob-overlay-top-10x10.png");
            }

            // Alice, in a classic 8 × 8 game, through the settings dialog: Bob first, Alice unranked.
            using (var game = GameProcess.Start("--data-dir", alice, "--quit-after", "60"))
            {
                game.WaitForWindow(Long);
                Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
                Thread.Sleep(2500);
                game.ClickCanvas(Button88);
                Assert.True(game.WaitForScene("GamePlay", TimeSpan.FromSeconds(10)), game.Transcript);
                Assert.True(game.WaitForOutput("signed in to the ranking service", Long), game.Transcript);
                Thread.Sleep(3500);
                var gear = game.WorldToWindow(Gear);
                game.Click(gear.X, gear.Y);
                Thread.Sleep(800);
                game.ClickCanvas(SettingsRank);
                var m = WaitForRanking(game, "leaderboard_classic_8x8_mode");
                Assert.True(m.Success, game.Transcript);
                Assert.Equal(("0", "0", "#1 Bob " + bobScore), (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value));
                Keep(game, "alice-sees-bob-8x8.png");
            }
        }
        finally
        {
            foreach (var d in new[] { alice, bob })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
