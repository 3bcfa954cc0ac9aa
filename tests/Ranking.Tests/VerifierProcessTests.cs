/*
 * Runs verifier workers as child processes against the Redis server and ranking service supplied
 * by the class fixture. The two kit tests start a worker, then a headless game pointed at the
 * service, let AutoPlayer finish a game, and compare what the panel shows with what Redis holds.
 * The third skips the game window: it submits a recorded game over HTTP, kills the worker holding
 * it and starts another. Game time advances only while Until is pumping frames, so kit progress is
 * awaited through it. The game's state is static, and the shared xUnit collection keeps these
 * tests from running in parallel with others in it.
 */
using System.Diagnostics;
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

    /// <summary>
    /// Dereferences backend.Server, so callers check backend.Unavailable and skip first. Extra
    /// arguments follow the Redis endpoint on the command line.
    /// </summary>
    Process Worker(params string[] extra) => ChildProcess.Start("dotnet", [VerifierDll, "--redis", backend.Server!.Endpoint, .. extra]);

    /// <summary>
    /// Kills without warning, so a worker gets no chance to finish or acknowledge its entry; the
    /// third test depends on that. Waiting for the exit means the process is gone when this
    /// returns.
    /// </summary>
    static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        p.Dispose();
    }

    /// <summary>A game whose kit talks to the test's service, recording its games as the window does.</summary>
    GameHost KitGame(string folder, int seed, Action<FinishedReplay>? finished = null) =>
        GameHost.Start(scene: MenuScene.Name, dataDir: folder, seed: seed, prepare: h =>
        {
            File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), "{\"rankingUrl\": \"" + backend.Service.Address + "\"}");
            Utilities.PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            Utilities.PlayerPrefs.Flush();
            ReplayRecorder.NextGame = () => SocialManager.Instance.NextGame();
            // Subscribed before the caller's handler, and delegates run in subscription order, so
            // the kit has handled a finished game by the time a test sees it.
            ReplayRecorder.Finished += g => SocialManager.Instance.GameFinished(g);
            if (finished != null) ReplayRecorder.Finished += finished;
            Rng.Effects = new SeededRandom(2);
            Log.Quiet = false;
        });

    /// <summary>Frames until <paramref name="done"/>, for at most <paramref name="seconds"/> of the wall.</summary>
    static bool Until(GameHost game, Func<bool> done, double seconds = 20)
    {
        // The condition is tested after a frame, on the same thread that runs the game, so it can
        // read game objects directly. Passing a condition that stays false simply runs frames for
        // the given time.
        var w = Stopwatch.StartNew();
        while (w.Elapsed.TotalSeconds < seconds)
        {
            game.Frame();
            if (done()) return true;
            // Gives up the processor briefly so the service and the worker process can progress
            // between frames.
            Thread.Sleep(1);
        }
        return false;
    }

    [SkippableFact]
    public async Task A_game_played_online_shows_verifying_then_its_verified_rank_in_the_panel()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var worker = Worker("--name", "kit-test");
        var folder = Directory.CreateTempSubdirectory("jl-kit-").FullName;
        try
        {
            using var game = KitGame(folder, 4);
            var kit = SocialManager.Instance;
            // Must name the same mode as player.mode below, or the ticket awaited would belong to
            // another board.
            var board = Ranking.Verifier.Verifier.BoardOf(8);
            bool Until(Func<bool> done, double seconds = 20) => VerifierProcessTests.Until(game, done, seconds);
            // Play starts only once a ticket is held, because the finished game is expected to
            // carry a GameId.
            Assert.True(Until(() => kit.IsSignedIn && kit.HasTicketFor(board)), $"signed in {kit.IsSignedIn}, ticket {kit.HasTicketFor(board)}");
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.mode = 8;
            player.gamesWanted = 1;
            FinishedReplay? played = null;
            // Keeps the first finished game only; later ones leave it unchanged.
            ReplayRecorder.Finished += g => played ??= g;
            Assert.True(Until(() => played != null, 120));
            Assert.NotNull(played!.GameId);
            kit.ShowLeaderBoard();
            var lb = LeaderBoard.instance;
            bool sawVerifying = false;
            Assert.True(Until(() =>
            {
                // Latches a passing state: the verifying text is gone once the ranked frame
                // appears, so it has to be sampled on each frame of the wait.
                sawVerifying |= lb.loadingObject.ActiveSelf && lb.verifyingText!.ActiveSelf;
                return lb.Frame.gameObject.ActiveSelf;
            }, 60));
            Assert.True(sawVerifying, "the panel never said it was verifying");
            var own = lb.hiScores[^1];
            Assert.Equal(played.Score.ToString(), own.txtScore.text);
            Assert.Equal("#1", own.txtStt!.text);
            var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
            var tag = backend.Service.App.Services.GetRequiredService<RankingStore>().Layout(board).TagOf(kit.OnlineId!);
            // Two lookups: the entries hash maps the player's id to a member, and that member's
            // score is then read from the sorted set.
            Assert.Equal(played.Score, await db.SortedSetScoreAsync(Keys.Scores(tag), (string)(await db.HashGetAsync(Keys.Entries(tag), kit.OnlineId))!));
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before this runs and its
            // folder can then be deleted. An IOException while deleting is ignored so that
            // leftovers do not fail the test.
            Stop(worker);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task The_days_counted_game_goes_to_the_days_board_and_its_panel_shows_verifying_then_the_rank_and_a_replay_sends_nothing()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var worker = Worker("--name", "kit-daily");
        var folder = Directory.CreateTempSubdirectory("jl-kit-").FullName;
        try
        {
            var played = new List<FinishedReplay>();
            using var game = KitGame(folder, 5, played.Add);
            var kit = SocialManager.Instance;
            // The panel is opened well inside the first wait for the outcome.
            kit.OutcomePollSeconds = 5;
            // Read once, so the board id and the expected seed come from the same day.
            var today = DailyChallenge.Today;
            var board = DailyBoard.IdFor(today);
            bool Until(Func<bool> done, double seconds = 20) => VerifierProcessTests.Until(game, done, seconds);
            Assert.True(Until(() => kit.IsSignedIn && kit.HasTicketFor(board)), $"signed in {kit.IsSignedIn}, ticket {kit.HasTicketFor(board)}");
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.daily = true;
            player.gamesWanted = 1;
            Assert.True(Until(() => played.Count >= 1, 120));
            var counted = played[0];
            Assert.NotNull(counted.GameId);
            Assert.Equal(DailyChallenge.SeedFor(today), counted.Seed);

            SceneManager.LoadScene(MenuScene.Name);
            // Loading is deferred, so both conditions are needed: the menu is active and no scene
            // change is still queued.
            Assert.True(Until(() => SceneManager.ActiveScene == MenuScene.Name && !SceneManager.HasPending, 10));
            Until(() => false, 0.5);
            var daily = DailyScreen.instance;
            daily.Ranking();
            bool sawVerifying = false;
            string own = $"#1 {SocialManager.OnlineName(kit.PlayerName)} {counted.Score}";
            // Arguments are evaluated left to right, so the failure message is built after the
            // wait and shows the rows as they finally stood.
            Assert.True(Until(() =>
            {
                sawVerifying |= daily.rankingNote.text == DailyScreen.VerifyingText;
                // Collapses double spaces in a row's text so it can be compared with the
                // single-spaced expected string.
                return daily.rankingRows.Visible().Any(r => r.Replace("  ", " ") == own);
            }, 60), string.Join(" | ", daily.rankingRows.Visible()) + " / " + daily.rankingNote.text);
            Assert.True(sawVerifying, "the panel never said it was verifying");
            Assert.True(daily.rankingRows.IsOwn(0));

            // A second game of the day is not sent: the day's board has one game of the player, and no second submission came.
            daily.CloseRanking();
            daily.Close();
            var again = new SceneObject("AutoPlayer2").AddComponent<AutoPlayer>();
            again.daily = true;
            again.gamesWanted = 1;
            Assert.True(Until(() => played.Count >= 2, 60), "no second game of the day was played");
            // Having no GameId is what marks the replayed day's game as one that is not submitted.
            Assert.Null(played[1].GameId);
            // Absence can't be awaited, so two seconds of frames give a wrongly sent game time to
            // leave a trace before the checks below.
            Until(() => false, 2);
            var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
            Assert.False(kit.VerifyingOn(board));
            // A second game sent would be refused (its ticket was used) and kept among the refusals.
            Assert.Equal(0, await db.StreamLengthAsync(ReplayKeys.Refused(board)));
            // A folder that was never created counts as empty.
            Assert.Empty(Directory.Exists(SocialManager.GamesFolder) ? Directory.GetFiles(SocialManager.GamesFolder) : []);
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
        var (gameId, seed) = await http.TicketAsync(ann);
        // The recorded game is played with the ticket's own seed and id, so the submitted replay
        // matches the ticket it uses.
        var game = RecordedAutoplay.Play(8, 1, 8, nextGame: () => (seed, gameId))[0].Replay;
        var (_, sub) = await http.SubmitGameAsync(ann, gameId, game.Score, game.Text);
        var db = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();

        // The 60000 ms hold is meant to outlast the wait below, so the kill lands before a
        // verdict; the "pending" check after the kill confirms it.
        var doomed = Worker("--name", "doomed", "--hold-ms", "60000", "--lease-ms", "1500");
        var stream = ReplayKeys.Stream(Api.Board);
        // XPENDING without a range returns a summary whose first element is the number of entries
        // delivered to the group but not yet acknowledged.
        async Task<long> Pending() => (long)((RedisResult[])(await db.ExecuteAsync("XPENDING", stream, ReplayKeys.Group))!)[0];
        // A count above zero shows that the worker has taken the entry; killing it earlier would
        // leave nothing to take over.
        await Api.EventuallyAsync(async () => await Pending() != 0, 30);
        Stop(doomed);
        Assert.Equal("pending", (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status"));

        var rescuer = Worker("--name", "rescuer", "--lease-ms", "1500");
        try
        {
            await Api.EventuallyAsync(async () => (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status") != "pending", 30, 50);
            Assert.Equal("verified", (string?)await db.HashGetAsync(ReplayKeys.Outcome(sub), "status"));
            // The ticket records the submission that used it, so this ties the verdict to the game
            // sent above.
            Assert.Equal(sub, (string?)await db.HashGetAsync(ReplayKeys.Ticket(gameId), "used"));
            // The outcome is written before the entry is acknowledged: give the acknowledgement its moment.
            await Api.EventuallyAsync(async () => await Pending() == 0, 10);
            Assert.Equal(0L, await Pending());
            var tag = backend.Service.App.Services.GetRequiredService<RankingStore>().Layout(Api.Board).TagOf(ann.Id);
            var member = (string?)await db.HashGetAsync(Keys.Entries(tag), ann.Id);
            Assert.Equal(game.Score, await db.SortedSetScoreAsync(Keys.Scores(tag), member!));
            var entries = await db.SortedSetRangeByRankAsync(Keys.Scores(tag));
            // Looks through the whole board for the player's id: a game ranked twice under
            // different members would show here as two entries.
            Assert.Single(entries, e => e.ToString().Contains(ann.Id));
        }
        finally { Stop(rescuer); }
    }
}
