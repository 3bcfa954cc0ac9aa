/*
 * Checks that games accepted over HTTP survive a hard kill of the server process and reach the
 * board after a restart on the same data folder. ServiceProcess wraps one run of the server: its
 * port, its HTTP client and its captured log, which is also where the verifiers' process ids are
 * read from. The test queues three games on a first run started with --workers-elsewhere, kills
 * it, then polls a second run until each outcome is settled. The data folder is all the two runs
 * share, so the first must be dead before the second opens it.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Game;

namespace Ranking.Tests;

/// <summary>
/// The service as it is run, a process of its own on its default embedded store: games queued while
/// no verifier runs, the service killed with -9, then started again alone (with its own verifier).
/// </summary>
[Collection("Game state")]
public sealed class ServiceRestartTests
{
    sealed class ServiceProcess : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Filled by the output callback while the test may be reading Log, so both sides take the
        /// lock on this list.
        /// </summary>
        readonly List<string> lines = new();
        public HttpClient Http { get; }

        public ServiceProcess(string dataDir, params string[] extra)
        {
            int port = ChildProcess.FreePort();
            process = ChildProcess.Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ranking.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, .. extra],
                line: l => { lock (lines) lines.Add(l); });
            // The timeout bounds each request, so a server that accepts a connection but doesn't
            // answer can't hold a test on one call for longer than 10 seconds.
            Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
        }

        public string Log { get { lock (lines) return string.Join('\n', lines); } }

        /// <summary>
        /// Polls until readiness answers 200. A refused connection only means the server isn't
        /// listening yet; an early exit of the process ends the wait at once, and the exception
        /// carries the log.
        /// </summary>
        public async Task ReadyAsync()
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !process.HasExited)
            {
                try
                {
                    using var r = await Http.GetAsync("/health/ready");
                    if (r.StatusCode == HttpStatusCode.OK) return;
                }
                catch (HttpRequestException) { }
                await Task.Delay(100);
            }
            throw new TimeoutException("the service did not come up:\n" + Log);
        }

        /// <summary>The processes of the verifiers it started, from its log.</summary>
        public List<int> Verifiers() => Regex.Matches(Log, @"verifier \d+ started \(process (\d+)\)").Select(m => int.Parse(m.Groups[1].Value)).ToList();

        /// <summary>
        /// Kills this process alone, not its tree, so a verifier that ends afterwards has ended by
        /// itself. Dispose, by contrast, takes the whole tree.
        /// </summary>
        public void Kill9()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            Http.Dispose();
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            process.Dispose();
        }
    }

    static bool Alive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which counts as not
        // alive.
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    [Fact]
    public async Task Games_queued_when_the_service_is_killed_are_verified_by_its_own_verifier_after_it_starts_again()
    {
        var dir = Directory.CreateTempSubdirectory("ranking-restart-").FullName;
        var queued = new List<(Api.Player Who, string Sub, long Score)>();
        try
        {
            using (var first = new ServiceProcess(dir, "--workers-elsewhere"))
            {
                await first.ReadyAsync();
                for (int k = 0; k < 3; k++)
                {
                    var p = await first.Http.RegisterAsync(new[] { "Ann", "Bob", "Cleo" }[k]);
                    var (gameId, seed) = await first.Http.TicketAsync(p);
                    // The ticket's seed and id go into the recording, so the replay belongs to the
                    // ticket; k only varies the autoplay.
                    var game = RecordedAutoplay.Play(8, 1, k, nextGame: () => (seed, gameId))[0].Replay;
                    var (status, sub) = await first.Http.SubmitGameAsync(p, gameId, game.Score, game.Text);
                    Assert.Equal(HttpStatusCode.Accepted, status);
                    queued.Add((p, sub, game.Score));
                }
                // No verifier may have started yet, or a game could have been verified before the
                // kill and the restart would prove nothing.
                Assert.Empty(first.Verifiers());
                first.Kill9();
            }

            // Started again as it is run by default: the store from its data folder, a verifier of its own.
            using var second = new ServiceProcess(dir);
            await second.ReadyAsync();
            // One deadline for all three games together. Once it passes, the loop leaves with
            // "pending" and the assertion below fails with the log.
            var deadline = DateTime.UtcNow.AddSeconds(90);
            foreach (var (who, sub, score) in queued)
            {
                string status;
                JsonElement o;
                do
                {
                    using var r = await second.Http.GetAsync("/v1/submissions/" + sub);
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                    o = await Api.BodyAsync(r);
                    status = o.GetProperty("status").GetString()!;
                    if (status == "pending") await Task.Delay(200);
                } while (status == "pending" && DateTime.UtcNow < deadline);
                Assert.True(status == "verified", $"{sub}: {o}\n{second.Log}");
                Assert.Equal(score, (await second.Http.RankingAsync(who.Id)).score);
            }
            Assert.Equal(queued.Count, (await second.Http.TopAsync()).Count);

            // Its verifier does not outlive it.
            var workers = second.Verifiers();
            Assert.Single(workers);
            second.Kill9();
            Assert.True(await Api.EventuallyAsync(() => Task.FromResult(!Alive(workers[0])), 10, 100), "the verifier kept running after its service was killed");
        }
        finally
        {
            // Both services are disposed by now, as their scopes end inside the try. A folder that
            // still can't be deleted must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
