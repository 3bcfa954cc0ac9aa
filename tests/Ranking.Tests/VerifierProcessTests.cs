using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Engine;
using Game;
using Game.Services;
using Microsoft.Extensions.DependencyInjection;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>Verifier workers as processes of their own: the game's kit end to end, and a worker killed mid-verification.</summary>
[Collection("Game state")]
public sealed class VerifierProcessTests(RedisServerBackend backend) : IClassFixture<RedisServerBackend>
{
    static string VerifierDll => Path.Combine(AppContext.BaseDirectory, "Ranking.Verifier.dll");

    Process Worker(params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { VerifierDll, "--redis", backend.Server!.Endpoint }.Concat(extra)) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        p.Dispose();
    }

    [SkippableFact]
    public async Task A_game_played_online_shows_verifying_then_its_verified_rank_in_the_panel()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var worker = Worker("--name", "kit-test");
        var folder = Directory.CreateTempSubdirectory("jl-kit-").FullName;
        try
        {
            using var game = GameHost.Start(scene: MenuScene.Name, dataDir: folder, seed: 4, prepare: h =>
            {
                File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), "{\"rankingUrl\": \"" + backend.Service.Address + "\"}");
                Utilities.PlayerPrefs.SetInt(Data.KEY_HELP, 4);
                Utilities.PlayerPrefs.Flush();
                ReplayRecorder.NextGame = () => SocialManager.Instance.NextGame();
                ReplayRecorder.Finished += g => SocialManager.Instance.GameFinished(g);
                Rng.Effects = new SeededRandom(2);
                Log.Quiet = false;
            });
            var kit = SocialManager.Instance;
            var board = Ranking.Verifier.Verifier.BoardOf(8);
            bool Until(Func<bool> done, double seconds = 20)
            {
                var w = Stopwatch.StartNew();
                while (w.Elapsed.TotalSeconds < seconds)
                {
                    game.Frame();
                    if (done()) return true;
                    Thread.Sleep(1);
                }
                return false;
            }
            Assert.True(Until(() => kit.IsSignedIn && kit.HasTicketFor(board)), $"signed in {kit.IsSignedIn}, ticket {kit.HasTicketFor(board)}");
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.mode = 8;
            player.gamesWanted = 1;
            FinishedReplay? played = null;
            ReplayRecorder.Finished += g => played ??= g;
            Assert.True(Until(() => played != null, 120));
            Assert.NotNull(played!.GameId);
            kit.ShowLeaderBoard();
            var lb = LeaderBoard.instance;
            bool sawVerifying = false;
            Assert.True(Until(() =>
            {
                sawVerifying |= lb.loadingObject.ActiveSelf && lb.verifyingText!.ActiveSelf;
                return lb.Frame.gameObject.ActiveSelf;
            }, 60));
            Assert.True(sawVerifying, "the panel never said it was verifying");
            var own = lb.hiScores[^1];
            Assert.Equal(played.Score.ToString(), own.txtScore.text);
            Assert.Equal("#1", own.txtStt!.text);
            var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
            var tag = backend.Service.App.Services.GetRequiredService<RankingStore>().Layout(board).TagOf(kit.OnlineId!);
            Assert.Equal(played.Score, await db.SortedSetScoreAsync(Keys.Scores(tag), (string)(await db.HashGetAsync(Keys.Entries(tag), kit.OnlineId))!));
        }
        finally
        {
            Stop(worker);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task A_worker_killed_mid_verification_leaves_its_game_to_another_which_ranks_it_once()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var http = backend.Http;
        var ann = await http.RegisterAsync("Ann");
        using var reply = await http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/tickets", Api.Json(new { playerId = ann.Id }), ann.Token));
        var ticket = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        var gameId = ticket.GetProperty("gameId").GetString()!;
        long seed = ticket.GetProperty("seed").GetInt64();
        var game = RecordedAutoplay.Play(8, 1, 8, nextGame: () => (seed, gameId))[0].Replay;
        using var sent = await http.SendAsync(Api.Request(HttpMethod.Post, $"/v1/boards/{Api.Board}/games",
            JsonSerializer.Serialize(new { playerId = ann.Id, gameId, score = game.Score, replay = game.Text }), ann.Token));
        var sub = JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("submission").GetString()!;
        var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();

        var doomed = Worker("--name", "doomed", "--hold-ms", "60000", "--lease-ms", "1500");
        var stream = ReplayKeys.Stream(Api.Board);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((long)((RedisResult[])(await db.ExecuteAsync("XPENDING", stream, ReplayKeys.Group))!)[0] == 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
        doomed.Kill();
        doomed.WaitForExit();
        Assert.Equal("pending", (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status"));

        var rescuer = Worker("--name", "rescuer", "--lease-ms", "1500");
        try
        {
            deadline = DateTime.UtcNow.AddSeconds(30);
            while ((string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status") == "pending" && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.Equal("verified", (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status"));
            Assert.Equal(sub, (string?)await db.HashGetAsync(ReplayKeys.Ticket(gameId), "used"));
            Assert.Equal(0L, (long)((RedisResult[])(await db.ExecuteAsync("XPENDING", stream, ReplayKeys.Group))!)[0]);
            var tag = backend.Service.App.Services.GetRequiredService<RankingStore>().Layout(Api.Board).TagOf(ann.Id);
            var member = (string?)await db.HashGetAsync(Keys.Entries(tag), ann.Id);
            Assert.Equal(game.Score, await db.SortedSetScoreAsync(Keys.Scores(tag), member!));
            var entries = await db.SortedSetRangeByRankAsync(Keys.Scores(tag));
            Assert.Single(entries, e => e.ToString().Contains(ann.Id));
        }
        finally { Stop(rescuer); }
        _ = doomed;
    }
}
