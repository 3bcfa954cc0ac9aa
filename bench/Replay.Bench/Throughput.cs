/*
 * Measures and prints figures, with no pass or fail. Recorded autoplayer games are first verified
 * in this process, which gives the cost per game and the move counts by which the longest are
 * chosen. Then, for each worker count and each set, a fresh Rig gets the whole set queued, workers
 * drain it, and a ranking service on the same Redis is read over and over until the backlog is
 * empty.
 */
using System.Diagnostics;
using Game;
using Ranking.Server;

namespace Replay.Bench;

/// <summary>
/// Games verified per second by 1, 2, 4 and 8 worker processes, for typical and long games; the
/// cost of a verification against the game's own headless play; reads of the board while a backlog drains.
/// </summary>
public static class Throughput
{
    /// <summary>
    /// Both counts must be at least 1: Min and Max below throw on an empty set.
    /// </summary>
    public static async Task<int> RunAsync(int typical, int longGames)
    {
        // Typical: classic 8 x 8 as the autoplayer plays it. Long: the longest third of classic 10 x 10 games (with their continues).
        var sets = new List<(string what, string board, List<FinishedReplay> games)>();
        // With longGames = 60, 180 games are played and the 60 with the most moves are kept; the
        // typical games are all kept.
        foreach (var (what, mode, count, keep) in new[] { ("typical (8 × 8)", 8, typical, typical), ("long (10 × 10)", 10, 3 * longGames, longGames) })
        {
            var watch = Stopwatch.StartNew();
            var games = new List<FinishedReplay>();
            for (int run = 0; games.Count < count; run++)
                games.AddRange(RecordedAutoplay.Play(mode, Math.Min(40, count - games.Count), seed: 900 + run, maxSeconds: 1e6).Select(p => p.Replay));
            double play = watch.Elapsed.TotalSeconds;
            // The same games verified in this process, one after another.
            watch.Restart();
            var measured = new List<(FinishedReplay game, int moves)>();
            foreach (var g in games) measured.Add((g, ReplayCheck.Run(g.Text).Moves));
            double verify = watch.Elapsed.TotalSeconds;
            var longest = measured.OrderByDescending(m => m.moves).Take(keep).ToList();
            var kept = longest.Select(m => m.game).ToList();
            // The two times cover all games played, not just those kept: 180 games in 9 s print 50
            // ms a game.
            Console.WriteLine($"{what}: {kept.Count} games of {longest.Min(m => m.moves)} to {longest.Max(m => m.moves)} moves, {longest.Sum(m => m.moves) / kept.Count} on average, {kept.Sum(g => g.Text.Length) / kept.Count:N0} B a record; " +
                $"of all {games.Count} played: headless play {1000 * play / games.Count:0} ms a game, its verification {1000 * verify / games.Count:0} ms (ratio {verify / play:0.00})");
            sets.Add((what, Ranking.Verifier.Verifier.BoardOf(mode), kept));
        }

        Console.WriteLine();
        Console.WriteLine("| workers | " + string.Join(" | ", sets.Select(s => s.what + ": games/s")) + " | service's ranking replies while draining: p50 / p99 ms (not 200) |");
        Console.WriteLine("|---:|" + string.Join("|", sets.Select(_ => "---:")) + "|---:|");
        foreach (int workers in new[] { 1, 2, 4, 8 })
        {
            var rates = new List<string>();
            // Reply times of both sets together, so a row has a rate per set but one pair of
            // percentiles.
            var reads = new List<double>();
            int failed = 0;
            foreach (var set in sets)
            {
                // A new store for each measurement, so no earlier games or ranks carry over.
                // Leaving the block disposes the service before the Redis it uses.
                await using var rig = await Rig.StartAsync();
                var player = await rig.PlayerAsync("Bench");
                foreach (var g in set.games) await rig.QueueAsync(set.board, player, g);
                // The service on the same store, its workers elsewhere: its reads are timed while the stream is full.
                await using var service = await RankingService.StartAsync(["--urls", "http://127.0.0.1:0", "--redis", rig.Endpoint, "--workers-elsewhere", "--Logging:LogLevel:Default", "Warning"],
                    o => o.PerAddressPermits = o.PerPlayerPermits = 10_000_000);
                using var http = new HttpClient { BaseAddress = service.Address };
                for (int k = 0; k < workers; k++) rig.StartWorker($"w{k}");
                while (rig.Ready.Count < workers) await Task.Delay(20);
                // Starts once all workers have reported ready, which keeps their process start-up
                // out of the rate.
                var watch = Stopwatch.StartNew();
                while (await rig.BacklogAsync() > 0)
                {
                    // Timed to the end of the body. Replies other than 200 are counted in failed,
                    // and their times stay in reads.
                    var r = Stopwatch.StartNew();
                    using var reply = await http.GetAsync($"/v1/boards/{set.board}/ranking?player={player}&above=5&around=5");
                    await reply.Content.ReadAsByteArrayAsync();
                    reads.Add(r.Elapsed.TotalMilliseconds);
                    if (reply.StatusCode != System.Net.HttpStatusCode.OK) failed++;
                    await Task.Delay(5);
                }
                double seconds = watch.Elapsed.TotalSeconds;
                rates.Add($"{set.games.Count / seconds:0.0}");
                await rig.StopWorkersAsync();
            }
            reads.Sort();
            // Of 250 sorted times these are index 125 and 247. The cell stays empty if the backlog
            // was gone before the first read.
            string p = reads.Count > 0 ? $"{reads[reads.Count / 2]:0.00} / {reads[(int)(reads.Count * 0.99)]:0.00} ({failed})" : "";
            Console.WriteLine($"| {workers} | {string.Join(" | ", rates)} | {p} |");
        }
        Console.WriteLine($"\nload average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }
}
