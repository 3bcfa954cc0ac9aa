/*
 * Kills redis-server or the service in the middle of a submission load and counts the acknowledged
 * scores missing afterwards. RunAsync hands pairs of fault and recovery actions to
 * RunScenarioAsync, which takes an AckedLoad through fixed phases and returns an Outcome for the
 * table. The first two scenarios share one redis-server and one service, so the second relies on
 * the first having brought Redis back. Only lost bests decide the exit code; refusals, errors and
 * recovery time are just reported.
 */
using System.Globalization;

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

    sealed record Outcome(string Scenario, long Acknowledged, long Refused503, long ConnectionErrors, double P50RefusalMs, double P99RefusalMs,
        double RecoveryMs, int PlayersChecked, int Lost);

    public static async Task<int> RunAsync()
    {
        var work = Directory.CreateTempSubdirectory("ranking-faults-").FullName;
        var outcomes = new List<Outcome>();

        // Leaving this block disposes the service first and then Redis, before the embedded
        // scenario starts.
        using (var redis = new RedisServer())
        {
            await redis.StartAsync();
            using var service = new ServiceProcess(["--redis", redis.Endpoint], Path.Combine(work, "service-redis.log"));
            await service.StartAsync();
            outcomes.Add(await RunScenarioAsync("redis-server killed (-9) under load, started again 2 s later", service.Url,
                () => { redis.Kill(); return Task.CompletedTask; }, () => redis.StartAsync()));
            outcomes.Add(await RunScenarioAsync("service killed (-9) under load and restarted, on redis-server", service.Url,
                () => { service.Kill(); return Task.CompletedTask; }, () => service.StartAsync()));
        }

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
    /// `url` is read once, before the fault, so a restarted service must answer at the same address
    /// for the load and the final check to reach it.
    /// </summary>
    static async Task<Outcome> RunScenarioAsync(string name, Uri url, Func<Task> fault, Func<Task> recover)
    {
        Console.WriteLine("fault: " + name);
        var players = await AckedLoad.RegisterAsync(url, PlayerCount, "Crash");
        using var load = new AckedLoad(url, Board, players, Workers);
        load.Start();
        // Healthy load first, so that there are acknowledged scores which the fault could lose.
        await Task.Delay(2000);
        await fault();
        // The workers keep submitting while the process is down; this is when refusals and
        // connection errors can build up.
        await Task.Delay(2000);
        // Marked before recover() and not after it, so the time to first success includes the
        // restart itself.
        load.Mark();
        await recover();
        await Task.Delay(3000);
        // Stopped before the check, so that the acknowledged bests no longer rise while they are
        // compared with the service.
        await load.StopAsync();
        int lost = await load.LostAsync(Console.WriteLine);
        return new Outcome(name, load.Acknowledged, load.Refused503, load.ConnectionErrors, load.RefusalPercentileMs(0.5), load.RefusalPercentileMs(0.99),
            load.FirstSuccessAfterMarkMs, PlayerCount, lost);
    }
}
