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
    /// <summary>
    /// Stdout and stderr lines arrive on background threads and share this list, so every access
    /// takes its lock.
    /// </summary>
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
            // Only a whole folder name is swapped: .../bin/Game.Desktop/Debug/net10.0/ becomes
            // .../bin/Ranking.Server/Debug/net10.0/. A game path without that folder stays as it
            // is, and the service is then looked for beside the game.
            var path = game.Replace(Path.DirectorySeparatorChar + "Game.Desktop" + Path.DirectorySeparatorChar,
                Path.DirectorySeparatorChar + "Ranking.Server" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            path = Path.Combine(Path.GetDirectoryName(path)!, "Ranking.Server.dll");
            return File.Exists(path) ? path : null;
        }
    }

    public static RankingServerProcess Start()
    {
        var dll = Dll ?? throw new InvalidOperationException("Ranking.Server.dll was not found beside the game's build");
        // Port 0 lets the system pick a free port. The listener is stopped once the number is
        // read, since the service could not bind the port while it is held.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var url = "http://127.0.0.1:" + port;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", url, "--in-memory" }) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var server = new RankingServerProcess(p, url);
        // Both handlers are attached before the process starts, so early lines are kept. Reading
        // both streams also stops the service from blocking on a full pipe.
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
                // Until the service listens, the request fails. Result wraps that failure, or the
                // 2 s time-out, in an AggregateException, which here just means another try.
                if (http.GetAsync(url + "/health").Result.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (AggregateException) { }
            // A service that has already ended will never answer, so the rest of the 30 s is not
            // waited out.
            if (p.HasExited) break;
            Thread.Sleep(200);
        }
        // The transcript is still readable after this, because it comes from the list and not from
        // the process.
        server.Dispose();
        throw new InvalidOperationException("the ranking service did not come up:\n" + server.Transcript);
    }

    public string Transcript { get { lock (output) return string.Join("\n", output); } }

    /// <summary>The process of the service's own verifier, once it reads the queues.</summary>
    public int WaitForVerifier(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var t = Transcript;
            var m = Regex.Match(t, @"verifier 0 started \(process (\d+)\)");
            if (m.Success && t.Contains("verifier-ready", StringComparison.Ordinal)) return int.Parse(m.Groups[1].Value);
            Thread.Sleep(100);
        }
        throw new TimeoutException("the service's verifier did not start:\n" + Transcript);
    }

    /// <summary>Hold a process still (STOP) or let it go on (CONT): a verifier held is one busy elsewhere.</summary>
    public static void Signal(int pid, string name) => GameProcess.Signal(pid, name);

    /// <summary>
    /// Blocks for the body; an error status or a time-out surfaces as an AggregateException.
    /// </summary>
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
/// Their games rank only once the service's own verifier has played them again: meanwhile the panel
/// says so, and a game whose saved record was edited on disk is refused.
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
    static readonly Vector2 SettingsReplay = new(540 + 170, 960 + 110);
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
        // A time-out gives null, which is not 0 either, so it fails here like a bad exit code.
        // Waiting for the exit also drains the output, so the lines read below are complete.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(240)) == 0, "the autoplayed game did not end\n" + game.Transcript);
        Assert.Contains(game.StderrLines, l => l.Contains("signed in to the ranking service", StringComparison.Ordinal));
        // The space after the mode keeps mode 1 from matching a line of mode 10.
        var summary = game.StdoutLines.First(l => l.StartsWith("game 1 mode " + mode + " ", StringComparison.Ordinal));
        return int.Parse(Regex.Match(summary, @"score (\d+)").Groups[1].Value);
    }

    static Match WaitForRanking(GameProcess game, string board)
    {
        var marker = "services: ranking of " + board + " shown: ";
        if (!game.WaitForOutput(marker, TimeSpan.FromSeconds(20))) Assert.Fail("no ranking shown; " + game.KeepScreenshot("ranking") + "\n" + game.Transcript);
        var line = game.StderrLines.Last(l => l.Contains(marker, StringComparison.Ordinal));
        return Regex.Match(line, Regex.Escape(marker) + @"#(\d+) (\d+); above: (.*)$");
    }

    static string Keep(GameProcess game, string name)
    {
        // The panel's opening pulse has settled.
        Thread.Sleep(800);
        // F12 writes into the player's data folder, which the test deletes, hence the copy to the
        // shots folder.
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
            // Each game went as its replay and ranks once the service's verifier has played it again.
            string top10 = "";
            for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until; Thread.Sleep(250))
            {
                top10 = server.Get("/v1/boards/leaderboard_classic_10x10_mode/top?count=10");
                if (top10.Contains("\"name\":\"Alice\",\"score\":" + aliceScore, StringComparison.Ordinal)) break;
            }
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

    const string Board88 = "leaderboard_classic_8x8_mode";

    /// <summary>A classic 8 × 8 game autoplayed online for some moves, then the window closed: the game and its record stay saved.</summary>
    static void PlayAndLeave(string dir, int moves)
    {
        using var game = GameProcess.Start("--data-dir", dir, "--autoplay", "--mode", "8", "--moves", moves.ToString(), "--speed", "8");
        Assert.True(game.WaitForOutput("signed in to the ranking service", Long), game.Transcript);
        // The game saves after each move (a move that clears lines once it has cleared them): the
        // autoplayer is done once no save has come for a few seconds.
        int Saves() => game.StderrLines.Count(l => l.Contains("autosave score", StringComparison.Ordinal));
        var sw = Stopwatch.StartNew();
        var still = Stopwatch.StartNew();
        for (int seen = 0; sw.Elapsed < Long && !game.HasExited && (seen == 0 || still.Elapsed < TimeSpan.FromSeconds(4)); Thread.Sleep(100))
            if (Saves() != seen) { seen = Saves(); still.Restart(); }
        Assert.True(Saves() >= moves / 2 && !game.HasExited, game.Transcript);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(Long));
    }

    /// <summary>The saved 8 × 8 game's record as the preference file holds it (its colons escaped).</summary>
    static Match SavedRecord(string dir) =>
        Regex.Match(File.ReadAllText(Path.Combine(dir, "PlayerPrefs.txt")), @"MapData0808Replay : (\{.*?\}) : System\.String");

    /// <summary>
    /// The saved game taken up again in a window at <paramref name="x"/> and restarted from its settings:
    /// the game left goes to the service as its record. The window stays open.
    /// </summary>
    static GameProcess ResumeAndRestart(string dir, int x)
    {
        var game = GameProcess.Start("--data-dir", dir, "--quit-after", "300");
        game.WaitForWindow(Long);
        // No window manager: side by side, so that each pointer lands in its own window.
        game.MoveWindow(x, 0);
        game.EnterMode(Button88, Long);
        Assert.True(game.WaitForOutput("signed in to the ranking service", Long), game.Transcript);
        Thread.Sleep(3500);
        OpenSettings(game);
        game.ClickCanvas(SettingsReplay);
        if (!game.WaitForOutput("on " + Board88 + " is being verified", TimeSpan.FromSeconds(20)))
            Assert.Fail("the restarted game was not sent; " + game.KeepScreenshot("restart") + "\n" + game.Transcript);
        return game;
    }

    /// <summary>This window in front: the other one stands still in the background meanwhile.</summary>
    static void Focus(GameProcess game)
    {
        game.Focus();
        // The game takes up where it was within a few frames; a press before that is not its.
        Thread.Sleep(500);
    }

    static void OpenSettings(GameProcess game)
    {
        var gear = game.WorldToWindow(Gear);
        game.Click(gear.X, gear.Y);
        Thread.Sleep(800);
    }

    /// <summary>The game's score as it went to the service (the kit's log line).</summary>
    static int SentScore(GameProcess game) =>
        int.Parse(Regex.Match(game.StderrLines.Last(l => l.Contains(" is being verified", StringComparison.Ordinal)), @"the game of (\d+) on").Groups[1].Value);

    static string TopLine(GameProcess game)
    {
        var marker = "services: top of " + Board88 + " shown: ";
        if (!game.WaitForOutput(marker, TimeSpan.FromSeconds(20))) Assert.Fail("no top shown; " + game.KeepScreenshot("top") + "\n" + game.Transcript);
        var line = game.StderrLines.Last(l => l.Contains(marker, StringComparison.Ordinal));
        return line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
    }

    [WindowFact(NeedsXdotool = true)]
    public void Games_rank_once_verified_each_player_sees_the_other_after_verifying_and_an_edited_record_is_refused()
    {
        using var server = RankingServerProcess.Start();
        int verifier = server.WaitForVerifier(Long);
        var alice = PlayerFolder("Alice", server.Url);
        var bob = PlayerFolder("Bob", server.Url);
        var carol = PlayerFolder("Carol", server.Url);
        var top = "/v1/boards/" + Board88 + "/top?count=10";
        try
        {
            // Each plays a game on the service's ticket and leaves it in the middle.
            PlayAndLeave(alice, 10);
            PlayAndLeave(bob, 14);
            PlayAndLeave(carol, 12);
            foreach (var dir in new[] { alice, bob, carol })
            {
                var saved = SavedRecord(dir);
                Assert.True(saved.Success && Regex.IsMatch(saved.Groups[1].Value, @"""gameId""\\:""[0-9a-f]{8,}"""), "no saved record on a ticket: " + saved.Value);
            }
            // Carol edits her saved record: the tray's first piece was another one.
            var prefs = Path.Combine(carol, "PlayerPrefs.txt");
            var text = File.ReadAllText(prefs);
            var first = Regex.Match(text, @"(MapData0808Replay : .*?""events""\\:""\d+p\d\.\d+\.\d+\.)(\d+)");
            Assert.True(first.Success, text);
            int piece = int.Parse(first.Groups[2].Value);
            File.WriteAllText(prefs, text[..first.Groups[2].Index] + (piece == 9 ? 10 : 9) + text[(first.Groups[2].Index + first.Groups[2].Length)..]);

            // The service's verifier is held: games wait in the queue, and nothing ranks meanwhile.
            RankingServerProcess.Signal(verifier, "STOP");
            int aliceScore, bobScore;
            using (var aliceGame = ResumeAndRestart(alice, 0))
            using (var bobGame = ResumeAndRestart(bob, 640))
            {
                aliceScore = SentScore(aliceGame);
                bobScore = SentScore(bobGame);
                Assert.True(aliceScore > 0 && bobScore > 0);
                foreach (var (game, name) in new[] { (aliceGame, "alice"), (bobGame, "bob") })
                {
                    Focus(game);
                    OpenSettings(game);
                    game.ClickCanvas(SettingsRank);
                    if (!game.WaitForOutput("services: ranking of " + Board88 + " waits for its game's verification", TimeSpan.FromSeconds(10)))
                        Assert.Fail("the panel did not wait for the verification; " + game.KeepScreenshot("verifying") + "\n" + game.Transcript);
                    // The loading mark and "verifying…" stay while the outcome is awaited.
                    Thread.Sleep(1500);
                    Keep(game, name + "-verifying.png");
                    Assert.DoesNotContain("services: ranking of " + Board88 + " shown", string.Join("\n", game.StderrLines));
                }
                Assert.DoesNotContain("\"name\"", server.Get(top));

                // The verifier goes on: each panel, in its own time, shows the player's verified rank. (A
                // window in the background stands still, as on a desktop: each is brought forward in turn.)
                RankingServerProcess.Signal(verifier, "CONT");
                foreach (var (game, name, score) in new[] { (aliceGame, "Alice", aliceScore), (bobGame, "Bob", bobScore) })
                {
                    Focus(game);
                    Assert.True(game.WaitForOutput($"services: the game of {score} on {Board88} is verified", Long), game.Transcript);
                    var m = WaitForRanking(game, Board88);
                    Assert.True(m.Success && m.Groups[2].Value == score.ToString(), game.Transcript);
                }
                // Both ranked on the service: each one's panel and its Rank button (the top players) show the other.
                var board = server.Get(top);
                Assert.Contains("\"name\":\"Alice\",\"score\":" + aliceScore, board);
                Assert.Contains("\"name\":\"Bob\",\"score\":" + bobScore, board);
                foreach (var (game, name) in new[] { (aliceGame, "alice"), (bobGame, "bob") })
                {
                    Focus(game);
                    Keep(game, name + "-ranked.png");
                    Thread.Sleep(1200);
                    game.ClickCanvas(AllBoards);
                    var rows = TopLine(game);
                    Assert.Contains(" Alice " + aliceScore, rows);
                    Assert.Contains(" Bob " + bobScore, rows);
                    Thread.Sleep(1200);
                    Keep(game, name + "-top.png");
                }
            }

            // Carol's game goes the same way and is refused: the board does not have her, her own best stays.
            using (var carolGame = ResumeAndRestart(carol, 0))
            {
                int carolScore = SentScore(carolGame);
                Assert.True(carolGame.WaitForOutput($"services: the game of {carolScore} on {Board88} was refused: ", Long), carolGame.Transcript);
                var why = carolGame.StderrLines.Last(l => l.Contains(" was refused: ", StringComparison.Ordinal));
                Assert.Contains("is not in the tray", why);
                Assert.DoesNotContain("Carol", server.Get(top));
                OpenSettings(carolGame);
                carolGame.ClickCanvas(SettingsRank);
                var m = WaitForRanking(carolGame, Board88);
                Assert.Equal("0", m.Groups[1].Value);
                Keep(carolGame, "carol-refused.png");
                var best = Regex.Match(File.ReadAllText(Path.Combine(carol, "PlayerPrefs.txt")), @"BEST0808 : (\d+) : System\.Int32");
                Assert.True(best.Success && int.Parse(best.Groups[1].Value) >= carolScore, "Carol's own best was lowered");
            }
            Assert.DoesNotContain("Carol", server.Get(top));
        }
        finally
        {
            RankingServerProcess.Signal(verifier, "CONT");
            foreach (var d in new[] { alice, bob, carol })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
