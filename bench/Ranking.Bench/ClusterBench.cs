using System.Diagnostics;
using System.Globalization;
using System.Net;
using Ranking.Server;
using Ranking.Tests;
using StackExchange.Redis;

namespace Ranking.Bench;

/// <summary>
/// On a 6-node Redis Cluster (3 masters, 3 replicas, every write fsynced, acknowledged once a
/// replica has it): a board of a million players in one part (one master), re-split into three
/// under load, the same measured again, then a master killed under load.
/// </summary>
static class ClusterBench
{
    const string Board = "leaderboard_time_mode";

    // The board of the runs where every submission is a new best: its bests end above every
    // random score, so it has a board of its own.
    const string BestBoard = "leaderboard_bomb_mode";

    public static async Task<int> RunAsync(int players, int seconds, int rounds, int threads, string[]? serviceArgs = null)
    {
        var work = Directory.CreateTempSubdirectory("ranking-cluster-bench-").FullName;
        var playersFile = Path.Combine(work, "players.txt");
        // "--appendfsync everysec" among the service arguments is the nodes' instead: with one disk
        // under all six nodes, every fsync waits on the same device, so only without them per write
        // does the masters' own capacity show.
        serviceArgs ??= [];
        int f = Array.IndexOf(serviceArgs, "--appendfsync");
        string fsync = f >= 0 && f + 1 < serviceArgs.Length ? serviceArgs[f + 1] : "always";
        if (f >= 0) serviceArgs = [.. serviceArgs[..f], .. serviceArgs[Math.Min(serviceArgs.Length, f + 2)..]];
        using var cluster = await RedisCluster.StartAsync("--appendonly", "yes", "--appendfsync", fsync);
        Console.WriteLine($"nodes with appendfsync {fsync}");
        Console.WriteLine($"cluster on {cluster.Endpoints}");
        using var service = new ServiceProcess(["--redis", cluster.Endpoints, "--Ranking:ReplicaAcks", "1", .. serviceArgs], Path.Combine(work, "service.log"));
        await service.StartAsync();
        var seeded = await Seeder.SeedAsync(cluster.Endpoints, Board, players, Math.Min(players, 100_000), playersFile);
        Console.WriteLine($"seeded {players:N0} players in {seeded.TotalSeconds:F1} s");
        seeded = await Seeder.SeedAsync(cluster.Endpoints, BestBoard, players, Math.Min(players, 100_000), playersFile);
        Console.WriteLine($"seeded {BestBoard} with them in {seeded.TotalSeconds:F1} s");
        string url = service.Url.ToString().TrimEnd('/');
        // Both layouts are measured warm (compiled code, the players' tokens as an instance holds
        // them under steady load; the three parts come after the re-split's load). Random scores
        // still drift: the longer the load, the fewer new bests (see the runs with each a new best).
        Load.Warm(url, playersFile, threads, submitSeconds: 15);
        var table = new List<Load.Figures>();
        var one = Measure(cluster, service, url, playersFile, seconds, rounds, threads, "one master");
        table.AddRange(one);

        // Re-split into three parts while players keep submitting.
        var config = ConfigurationOptions.Parse(cluster.Endpoints);
        config.SyncTimeout = config.AsyncTimeout = 30_000;
        await using var redis = await ConnectionMultiplexer.ConnectAsync(config);
        var tracked = await AckedLoad.RegisterAsync(service.Url, 200, "Split");
        using (var load = new AckedLoad(service.Url, Board, tracked, 32))
        {
            load.Start();
            var clock = Stopwatch.StartNew();
            var outcome = await Resplit.RunAsync(redis, Board, 3, TimeSpan.FromSeconds(4), Console.WriteLine);
            var took = clock.Elapsed;
            await Task.Delay(1000);
            await load.StopAsync();
            int lost = await load.LostAsync(Console.WriteLine);
            var layout = outcome.To;
            long members = 0, entries = 0;
            foreach (var tag in layout.Tags)
            {
                members += await redis.GetDatabase().SortedSetLengthAsync(Keys.Scores(tag));
                entries += await redis.GetDatabase().HashLengthAsync(Keys.Entries(tag));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"re-split 1 -> 3 parts under load in {took.TotalSeconds:F1} s: {outcome.EntriesBefore:N0} entries before, {members:N0} after ({entries:N0} in the parts' hashes), {outcome.Copied:N0} copied; {load.Acknowledged:N0} submissions acknowledged meanwhile, {lost} of {tracked.Count} tracked players lost their best"));
        }
        var best = await Resplit.RunAsync(redis, BestBoard, 3, TimeSpan.FromSeconds(4), Console.WriteLine);
        Console.WriteLine($"{BestBoard} re-split 1 -> 3 parts: {best.EntriesBefore:N0} entries, {best.Copied:N0} copied");
        Load.Warm(url, playersFile, threads);
        var three = Measure(cluster, service, url, playersFile, seconds, rounds, threads, "three masters");
        table.AddRange(three);

        // The store alone, with its own benchmark tool: the submission's write script run by
        // redis-benchmark on one master, then on the three at once (one process per master, the
        // same connections each), on keys of their own beside the board's parts.
        table.AddRange(await StoreAloneAsync(redis, BoardLayout.Parse(await redis.GetDatabase().StringGetAsync(Keys.Layout(Board)))!, rounds));

        // A master killed under load: the one holding the first part of the board.
        var current = BoardLayout.Parse(await redis.GetDatabase().StringGetAsync(Keys.Layout(Board)))!;
        var victimTag = current.Tags[0];
        int victim = ((IPEndPoint)redis.GetServer(Keys.Scores(victimTag)).EndPoint).Port;
        var failing = await AckedLoad.RegisterAsync(service.Url, 200, "Fail");
        using (var load = new AckedLoad(service.Url, Board, failing, 32))
        {
            load.Start();
            await Task.Delay(3000);
            cluster.Kill(victim);
            load.Mark(i => current.TagOf(failing[i].Id) == victimTag);
            var clock = Stopwatch.StartNew();
            double promoted = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && (promoted == 0 || load.FirstSuccessAfterMarkMs == 0))
            {
                if (promoted == 0 && cluster.MasterPorts() is var masters && !masters.Contains(victim) && masters.Count == 3) promoted = clock.Elapsed.TotalMilliseconds;
                await Task.Delay(20);
            }
            await Task.Delay(2000);
            await load.StopAsync();
            int lost = await load.LostAsync(Console.WriteLine);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"master {victim} killed (-9) under load: replica promoted after {promoted:F0} ms; first success on that part {load.FirstSuccessAfterMarkMs:F0} ms after the kill; {load.Acknowledged:N0} acknowledged, {load.Refused503:N0} answered 503 (p50 {load.RefusalPercentileMs(0.5):F1} ms), {lost} of {failing.Count} players lost an acknowledged best"));
        }
        Load.Print(table);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"three masters / one: submissions {three[0].PerSecond / one[0].PerSecond:F2}x at 64 connections, {three[3].PerSecond / one[3].PerSecond:F2}x at 256; each a new best {three[2].PerSecond / one[2].PerSecond:F2}x at 64, {three[5].PerSecond / one[5].PerSecond:F2}x at 256"));
        try { Directory.Delete(work, true); } catch (IOException) { }
        return 0;
    }

    static List<Load.Figures> Measure(RedisCluster cluster, ServiceProcess service, string url, string playersFile, int seconds, int rounds, int threads, string what)
    {
        var result = new List<Load.Figures>();
        foreach (int connections in new[] { 64, 256 })
        {
            var runs = new Dictionary<string, List<Load.Figures>>();
            for (int round = 0; round < rounds; round++)
            {
                Load.Add(runs, "submit", Masters(cluster, () => Load.Timed(service, null, () => Load.Parse($"cluster, board on {what}: score submission, {connections} connections", Load.Wrk(url, "submit.lua", playersFile, seconds, connections, threads)))));
                Load.Add(runs, "ranking", Masters(cluster, () => Load.Timed(service, null, () => Load.Parse($"cluster, board on {what}: ranking reply, {connections} connections", Load.Wrk(url, "ranking.lua", playersFile, seconds, connections, threads)))));
                // Random scores make fewer new bests the longer a board has been under load (the
                // k-th score of a player beats the others one time in k), and a submission that is
                // no new best writes nothing: the same load with every submission a new best
                // measures both layouts on the same work.
                Load.Add(runs, "best", Masters(cluster, () => Load.Timed(service, null, () => Load.Parse($"cluster, board on {what}: score submission, each a new best, {connections} connections", Load.Wrk(url, "submit.lua", playersFile, seconds, connections, threads, BestBoard, "rising")))));
            }
            result.Add(Load.Median(runs["submit"]));
            result.Add(Load.Median(runs["ranking"]));
            result.Add(Load.Median(runs["best"]));
        }
        return result;
    }

    /// <summary>
    /// redis-benchmark running the submission's write on one part's master, then on every part's
    /// master at once: what the masters take without the service and its load tool in front.
    /// </summary>
    static async Task<List<Load.Figures>> StoreAloneAsync(ConnectionMultiplexer redis, BoardLayout layout, int rounds)
    {
        var parts = layout.Tags.Select(tag => (Tag: tag, Port: ((IPEndPoint)redis.GetServer(Keys.Scores(tag)).EndPoint).Port)).ToList();
        string sha = "";
        foreach (var (_, port) in parts)
            sha = Processes.Run("redis-cli", ["-p", port.ToString(), "script", "load", RankingStore.SubmitWrite]).Trim();
        // ARGV: a random player, a random score, the stamp, the name, rank wanted, name current.
        string[] Write(string tag) => ["EVALSHA", sha, "2", "{" + tag + "}:bench-scores", "{" + tag + "}:bench-entries",
            "__rand_int__", "__rand_int__", "000000000000:__rand_int__:", "Bench", "1", "0"];
        var result = new List<Load.Figures>();
        foreach (int connections in new[] { 64, 256 })
        {
            var one = new List<Load.Figures>();
            var three = new List<Load.Figures>();
            for (int round = 0; round < rounds; round++)
            {
                var single = Load.RedisBenchmark(parts[0].Port, $"redis-benchmark, the submission's write on one master, {connections} connections", 300_000, connections, Write(parts[0].Tag));
                Load.Show(single);
                one.Add(single);
                var each = await Task.WhenAll(parts.Select(p => Task.Run(() =>
                    Load.RedisBenchmark(p.Port, "", 300_000, connections, Write(p.Tag)))));
                var sum = new Load.Figures($"redis-benchmark, the submission's write on {parts.Count} masters at once, {connections} connections each",
                    each.Sum(f => f.PerSecond), each.Max(f => f.P50Ms), each.Max(f => f.P99Ms),
                    string.Join(" + ", each.Select(f => f.PerSecond.ToString("N0", CultureInfo.InvariantCulture))) + "/s; " + each[0].Note);
                Load.Show(sum);
                three.Add(sum);
            }
            var (m1, m3) = (Load.Median(one), Load.Median(three));
            result.AddRange([m1, m3]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the store alone, {connections} connections per master: {parts.Count} masters / one {m3.PerSecond / m1.PerSecond:F2}x"));
        }
        return result;
    }

    /// <summary>A run with the cores each master used meanwhile: whether the masters or the client side was the bound.</summary>
    static Load.Figures Masters(RedisCluster cluster, Func<Load.Figures> run)
    {
        var masters = cluster.MasterPorts();
        var before = masters.Select(cluster.CpuTime).ToArray();
        var wall = Stopwatch.StartNew();
        var f = run();
        double s = wall.Elapsed.TotalSeconds;
        var used = masters.Select((p, i) => ((cluster.CpuTime(p) - before[i]).TotalSeconds / s).ToString("F2", CultureInfo.InvariantCulture));
        return f with { Note = $"masters {string.Join(" / ", used)} cores; {f.Note}" };
    }
}
