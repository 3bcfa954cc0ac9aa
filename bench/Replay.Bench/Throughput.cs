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
    public static async Task<int> RunAsync(int typical, int longGames)
    {
        // Typical: classic 8 x 8 as the autoplayer plays it. Long: classic 10 x 10 (with its continues).
        var sets = new List<(string what, string board, List<FinishedReplay> games, double playSeconds)>();
        foreach (var (what, mode, count) in new[] { ("typical (8 × 8)", 8, typical), ("long (10 × 10)", 10, longGames) })
        {
            var watch = Stopwatch.StartNew();
            var games = new List<FinishedReplay>();
            for (int run = 0; games.Count < count; run++)
                games.AddRange(RecordedAutoplay.Play(mode, Math.Min(40, count - games.Count), seed: 900 + run, maxSeconds: 1e6).Select(p => p.Replay));
            double play = watch.Elapsed.TotalSeconds;
            // The same games verified in this process, one after another.
            watch.Restart();
            int moves = 0;
            foreach (var g in games) moves += ReplayCheck.Run(g.Text).Moves;
            double verify = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"{what}: {games.Count} games, {moves / games.Count} moves on average; headless play {1000 * play / games.Count:0} ms a game, its verification {1000 * verify / games.Count:0} ms (ratio {verify / play:0.00})");
            sets.Add((what, Ranking.Verifier.Verifier.BoardOf(mode), games, play));
        }

        Console.WriteLine();
        Console.WriteLine("| workers | " + string.Join(" | ", sets.Select(s => s.what + ": games/s")) + " | board reads while draining: p50 / p99 ms |");
        Console.WriteLine("|---:|" + string.Join("|", sets.Select(_ => "---:")) + "|---:|");
        foreach (int workers in new[] { 1, 2, 4, 8 })
        {
            var rates = new List<string>();
            string reads = "";
            foreach (var set in sets)
            {
                await using var rig = await Rig.StartAsync();
                var player = await rig.PlayerAsync("Bench");
                foreach (var g in set.games) await rig.QueueAsync(set.board, player, g);
                for (int k = 0; k < workers; k++) rig.StartWorker($"w{k}");
                while (rig.Ready.Count < workers) await Task.Delay(20);
                var watch = Stopwatch.StartNew();
                var store = new RankingStore(rig.Redis, TimeProvider.System);
                var latencies = new List<double>();
                while (await rig.BacklogAsync() > 0)
                {
                    // The board answers while its stream is full.
                    var r = Stopwatch.StartNew();
                    await store.RankingAsync(set.board, player, 5, 5);
                    latencies.Add(r.Elapsed.TotalMilliseconds);
                    await Task.Delay(5);
                }
                double seconds = watch.Elapsed.TotalSeconds;
                rates.Add($"{set.games.Count / seconds:0.0}");
                latencies.Sort();
                if (latencies.Count > 0 && reads.Length == 0) reads = $"{latencies[latencies.Count / 2]:0.00} / {latencies[(int)(latencies.Count * 0.99)]:0.00}";
                await rig.StopWorkersAsync();
            }
            Console.WriteLine($"| {workers} | {string.Join(" | ", rates)} | {reads} |");
        }
        return 0;
    }
}
