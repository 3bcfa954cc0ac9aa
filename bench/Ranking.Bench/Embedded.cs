/*
 * Measures the service on its own data directory at growing board sizes and judges the
 * million-player size against fixed targets. RunAsync grows one store: for each size a non-durable
 * service takes in the new players and is disposed before a second one opens the same directory to
 * be timed. The Load helpers run wrk in submit and ranking rounds, and the medians go into one
 * table. At a million players OverloadAsync floods the service and then polls it, and the recovery
 * time counts towards the verdict and the exit code.
 */
using System.Diagnostics;
using System.Net;

namespace Ranking.Bench;

/// <summary>
/// The service on its embedded store (durable, the default) at 10k, 100k and 1M players: start-up
/// time, submissions and ranking replies; then 30 s of overload and how soon it answers again.
/// </summary>
static class Embedded
{
    const string Board = "leaderboard_time_mode";

    /// <summary>
    /// `rounds` must be at least 1: the medians are looked up by key after the rounds, and without
    /// a run the keys do not exist.
    /// </summary>
    public static async Task<int> RunAsync(int seconds, int rounds, int threads, int largest = 1_000_000, string[]? serviceArgs = null)
    {
        var work = Directory.CreateTempSubdirectory("ranking-embedded-").FullName;
        var data = Path.Combine(work, "data");
        var playersFile = Path.Combine(work, "players.txt");
        var log = Path.Combine(work, "service.log");
        var table = new List<Load.Figures>();
        // Number of the first player still to be seeded: 0, then 10,000, then 100,000. The second
        // pass thus adds only players 10,000 to 99,999 to the store kept from the first.
        int seeded = 0;
        bool met = true;
        foreach (int size in new[] { 10_000, 100_000, 1_000_000 }.Where(s => s <= largest))
        {
            // Seeded through a service answering before its log commits (quicker), then measured durable.
            using (var seeding = new ServiceProcess(["--data-dir", data, "--Ranking:Durable", "false"], log))
            {
                await seeding.StartAsync();
                var took = await Seeder.SeedAsync(seeding.EmbeddedEndpoint(), Board, size, 10_000, playersFile, seeded);
                Console.WriteLine($"seeded players {seeded:N0} … {size - 1:N0} in {took.TotalSeconds:F1} s");
                seeded = size;
            }
            // Lives until the end of this loop pass, so it is disposed before the next size's
            // seeding service opens the same directory. The extra arguments go to this measured
            // service only, not to the seeding one.
            using var service = new ServiceProcess(["--data-dir", data, .. serviceArgs ?? []], log);
            var start = Stopwatch.StartNew();
            await service.StartAsync();
            Console.WriteLine($"{size:N0} players: the service answered {start.Elapsed.TotalSeconds:F1} s after its start (log replayed, index built)");
            string url = service.Url.ToString().TrimEnd('/');
            Load.Warm(url, playersFile, threads);
            var runs = new Dictionary<string, List<Load.Figures>>();
            for (int round = 0; round < rounds; round++)
            {
                Load.Add(runs, "submit", Load.Timed(service, null, () => Load.Parse($"embedded, {size:N0} players: score submission, 64 connections", Load.Wrk(url, "submit.lua", playersFile, seconds, 64, threads))));
                Load.Add(runs, "ranking", Load.Timed(service, null, () => Load.Parse($"embedded, {size:N0} players: ranking reply, 64 connections", Load.Wrk(url, "ranking.lua", playersFile, seconds, 64, threads))));
            }
            var submit = Load.Median(runs["submit"]);
            var ranking = Load.Median(runs["ranking"]);
            table.AddRange([submit, ranking]);
            if (size == 1_000_000)
            {
                // The targets are held against the medians over the rounds. Because of &= a miss
                // here stays a miss, however quick the recovery below.
                met &= submit.PerSecond >= 5000 && ranking.P99Ms <= 20;
                var (overload, firstOk) = await OverloadAsync(url, playersFile, threads);
                table.Add(overload);
                Console.WriteLine($"after 30 s of overload: first success {firstOk:F0} ms after the load stopped");
                met &= firstOk <= 1000;
            }
        }
        Load.Print(table);
        // A run stopped short of a million players has not measured them.
        string verdict = largest < 1_000_000 ? "not measured" : met ? "met" : "NOT met";
        Console.WriteLine($"targets at 1M (>= 5,000 submissions/s, ranking p99 <= 20 ms, first success within 1 s of an overload's end): {verdict}");
        try { Directory.Delete(work, true); } catch (IOException) { }
        // `met` starts true and can change only at a million players, so a smaller run prints "not
        // measured" and still returns 0.
        return met ? 0 : 1;
    }

    /// <summary>30 s of far more submissions than the store can take, then ranking requests until one succeeds.</summary>
    static async Task<(Load.Figures, double)> OverloadAsync(string url, string playersFile, int threads)
    {
        // Wrk returns only when its process has ended, so the clock started below does not include
        // the overload itself.
        var overload = Load.Parse("embedded, 1,000,000 players: overload, submissions on 2,048 connections for 30 s",
            Load.Wrk(url, "submit.lua", playersFile, 30, 2048, threads));
        var id = File.ReadLines(playersFile).First().Split(' ')[0];
        // Limits one attempt to 5 s. A timeout arrives as TaskCanceledException and leads to
        // another try, just as a failed connection or a status other than 200 does.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var reply = await http.GetAsync($"{url}/v1/boards/{Board}/ranking?player={id}");
                if (reply.StatusCode == HttpStatusCode.OK) return (overload, clock.Elapsed.TotalMilliseconds);
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(10);
        }
        // Without a success in about a minute the result is infinity, which fails the caller's <=
        // 1000 test with no special case.
        return (overload, double.PositiveInfinity);
    }
}
