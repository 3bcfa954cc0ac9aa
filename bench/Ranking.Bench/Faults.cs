/*
 * Kills a process while score submissions are running, brings it back, and counts the players
 * whose stored best is then below a score the service had already answered with 200. RunAsync sets
 * up the processes and hands each scenario two delegates, one that kills and one that restarts;
 * RunScenarioAsync owns the load, the timing and the final check. Its workers share the per-player
 * arrays and the counters, so they update them through Interlocked. The check starts only after
 * the workers have ended, when no late reply can raise a mark. The exit code is 0 only if no
 * scenario lost a score.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ranking.Bench;

/// <summary>
/// Crashes under load. Workers submit ever-higher scores and remember the highest score the
/// service acknowledged for each player; after the crash and the restart every player's best on
/// the service must be at least that.
/// </summary>
static class Faults
{
    const string Board = "leaderboard_classic_8x8_mode";
    const int PlayerCount = 200;
    const int Workers = 32;

    /// <summary>
    /// RecoveryMs counts from just before the restart is launched, so it contains the start-up time
    /// of the process.
    /// </summary>
    sealed record Outcome(string Scenario, long Acknowledged, long Refused503, long ConnectionErrors, double P50RefusalMs, double P99RefusalMs,
        double RecoveryMs, int PlayersChecked, int Lost);

    public static async Task<int> RunAsync()
    {
        var work = Directory.CreateTempSubdirectory("ranking-faults-").FullName;
        var outcomes = new List<Outcome>();

        // The service is declared inside this block, so it is disposed before the redis-server it
        // depends on.
        using (var redis = new RedisServer())
        {
            await redis.StartAsync();
            using var service = new ServiceProcess(["--redis", redis.Endpoint], Path.Combine(work, "service-redis.log"));
            await service.StartAsync();
            // Only Redis dies here. The service process stays up through the outage and has to
            // reach the new redis-server by itself, which works because the port and data
            // directory stay the same.
            outcomes.Add(await RunScenarioAsync("redis-server killed (-9) under load, started again 2 s later", service.Url,
                () => { redis.Kill(); return Task.CompletedTask; }, () => redis.StartAsync()));
            outcomes.Add(await RunScenarioAsync("service killed (-9) under load and restarted, on redis-server", service.Url,
                () => { service.Kill(); return Task.CompletedTask; }, () => service.StartAsync()));
        }

        // ServiceProcess keeps its arguments, so the restart opens this same directory and sees
        // what the killed process left on disk.
        var data = Path.Combine(work, "embedded-data");
        using (var service = new ServiceProcess(["--data-dir", data], Path.Combine(work, "service-embedded.log")))
        {
            await service.StartAsync();
            outcomes.Add(await RunScenarioAsync("service with its embedded store killed (-9) under load and restarted", service.Url,
                () => { service.Kill(); return Task.CompletedTask; }, () => service.StartAsync()));
        }

        Console.WriteLine();
        Console.WriteLine("| fault | acknowledged | 503 replies | connection errors | 503 p50 / p99 ms | first success after restart, ms | players checked | acknowledged bests lost |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var o in outcomes)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {o.Scenario} | {o.Acknowledged:N0} | {o.Refused503:N0} | {o.ConnectionErrors:N0} | {o.P50RefusalMs:F2} / {o.P99RefusalMs:F2} | {o.RecoveryMs:F0} | {o.PlayersChecked} | {o.Lost} |"));
        try { Directory.Delete(work, true); } catch (IOException) { }
        return outcomes.All(o => o.Lost == 0) ? 0 : 1;
    }

    /// <summary>
    /// The timeline is 2 s of load, the fault, 2 s of outage, the recovery, then 3 s more of load.
    /// The workers send throughout, so requests are in flight at the moment of the kill.
    /// </summary>
    static async Task<Outcome> RunScenarioAsync(string name, Uri url, Func<Task> fault, Func<Task> recover)
    {
        Console.WriteLine("fault: " + name);
        // Each worker has one request open at a time, so a connection per worker means none waits
        // for a free one. The timeouts turn a hanging request into a counted error.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Workers, ConnectTimeout = TimeSpan.FromSeconds(1) })
        { BaseAddress = url, Timeout = TimeSpan.FromSeconds(5) };
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < PlayerCount; i++)
        {
            using var reply = await http.PostAsJsonAsync("/v1/players", new { name = "Crash" + i });
            reply.EnsureSuccessStatusCode();
            var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
            players.Add((body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!));
        }
        // Both arrays are indexed by position in players. next holds the last score handed out, so
        // a player's scores run 1, 2, 3 and none is sent twice; acked holds the highest one
        // answered with 200.
        var next = new long[PlayerCount];
        var acked = new long[PlayerCount];
        long ok = 0, refused = 0, errors = 0;
        var refusalMs = new ConcurrentBag<double>();
        // Both are milliseconds on the shared clock, and 0 stands for "not yet".
        long recoverAt = 0, firstOkAfterRecovery = 0;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();

        async Task Worker(int w)
        {
            // Seeding with the worker's number gives each worker a repeatable sequence of players.
            // Two workers can pick the same player, so replies for one player may arrive out of
            // order.
            var random = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                int p = random.Next(PlayerCount);
                long score = Interlocked.Increment(ref next[p]);
                var started = clock.Elapsed.TotalMilliseconds;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Board}/scores")
                    {
                        Content = JsonContent.Create(new { playerId = players[p].Id, score }),
                    };
                    request.Headers.Authorization = new("Bearer", players[p].Token);
                    using var reply = await http.SendAsync(request);
                    if (reply.StatusCode == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref ok);
                        long seen;
                        // Raises acked to score but never lowers it. With 7 stored and replies for
                        // 8 and 9 racing, the one for 9 may read 7 and lose the swap to 8; it then
                        // reads 8 and tries again. If 9 lands first, the reply for 8 finds a
                        // larger value and leaves it.
                        while ((seen = Volatile.Read(ref acked[p])) < score && Interlocked.CompareExchange(ref acked[p], score, seen) != seen) { }
                        if (Volatile.Read(ref recoverAt) > 0 && Volatile.Read(ref firstOkAfterRecovery) == 0)
                            Interlocked.CompareExchange(ref firstOkAfterRecovery, (long)clock.Elapsed.TotalMilliseconds, 0);
                    }
                    else if (reply.StatusCode == HttpStatusCode.ServiceUnavailable)
                    {
                        Interlocked.Increment(ref refused);
                        refusalMs.Add(clock.Elapsed.TotalMilliseconds - started);
                    }
                    else throw new InvalidOperationException($"unexpected {(int)reply.StatusCode}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The outcome of this score is unknown: it may have been stored before the
                    // connection broke. It is not marked as acknowledged, and the next attempt
                    // uses a higher one.
                    Interlocked.Increment(ref errors);
                    // Refused connections fail at once, so without this pause the workers would
                    // spin during the outage.
                    await Task.Delay(5);
                }
            }
        }

        var workers = Enumerable.Range(0, Workers).Select(w => Task.Run(() => Worker(w))).ToArray();
        await Task.Delay(2000);
        await fault();
        await Task.Delay(2000);
        Volatile.Write(ref recoverAt, (long)clock.Elapsed.TotalMilliseconds);
        await recover();
        await Task.Delay(3000);
        // Workers look at the token only between requests, so the ones in flight finish and are
        // still counted. An unexpected status code ends its worker and surfaces from WhenAll.
        stop.Cancel();
        await Task.WhenAll(workers);

        int lost = 0;
        for (int p = 0; p < PlayerCount; p++)
        {
            var body = await http.GetFromJsonAsync<JsonElement>($"/v1/boards/{Board}/ranking?player={players[p].Id}");
            // More than acked is fine, since a score can be stored and its reply lost. With 41
            // acknowledged, 42 passes and 40 counts as lost.
            if (body.GetProperty("score").GetInt64() < acked[p])
            {
                lost++;
                Console.WriteLine($"  player {p}: acknowledged {acked[p]}, service holds {body.GetProperty("score").GetInt64()}");
            }
        }
        var sorted = refusalMs.Order().ToArray();
        // Takes the sample at the truncated index: of 10 refusals, p50 is index 5 and p99 index 9.
        // No refusals give 0.
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new Outcome(name, ok, refused, errors, P(0.5), P(0.99), firstOkAfterRecovery - recoverAt, PlayerCount, lost);
    }
}
