using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>
/// A real Redis Cluster of six redis-server processes on free loopback ports: three masters with
/// one replica each, a short node time-out so a killed master's replica takes over within a few
/// seconds. Started and stopped here.
/// </summary>
public sealed class RedisCluster : IDisposable
{
    public const int NodeTimeoutMs = 1000;

    readonly string dir = Directory.CreateTempSubdirectory("ranking-cluster-").FullName;
    readonly Dictionary<int, Process> nodes = [];

    public IReadOnlyList<int> Ports { get; }

    RedisCluster(int[] ports) => Ports = ports;

    /// <summary>Every node, comma-separated, as the service's --redis takes them.</summary>
    public string Endpoints => string.Join(',', Ports.Select(p => "127.0.0.1:" + p));

    public static async Task<RedisCluster> StartAsync()
    {
        var cluster = new RedisCluster(FreePorts(6));
        try
        {
            foreach (var port in cluster.Ports) cluster.StartNode(port);
            foreach (var port in cluster.Ports) await WaitForPortAsync(port);
            var create = Run("redis-cli", ["--cluster", "create", .. cluster.Ports.Select(p => "127.0.0.1:" + p), "--cluster-replicas", "1", "--cluster-yes"]);
            if (!create.Contains("All 16384 slots covered")) throw new InvalidOperationException("cluster not created:\n" + create);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Up, and every master's replica caught up with it.
            while (!cluster.Ports.All(p => Run("redis-cli", ["-p", p.ToString(), "cluster", "info"]).Contains("cluster_state:ok"))
                   || cluster.MasterPorts().Count != 3
                   || !cluster.MasterPorts().All(p => Run("redis-cli", ["-p", p.ToString(), "info", "replication"]).Contains("state=online")))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("cluster did not come up");
                await Task.Delay(100);
            }
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    void StartNode(int port)
    {
        var nodeDir = Path.Combine(dir, port.ToString());
        Directory.CreateDirectory(nodeDir);
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = nodeDir };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", nodeDir, "--save", "", "--appendonly", "no",
                     "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf", "--cluster-node-timeout", NodeTimeoutMs.ToString(),
                     "--daemonize", "no" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        nodes[port] = p;
    }

    /// <summary>The ports of the masters now, by asking a live node.</summary>
    public List<int> MasterPorts()
    {
        foreach (var port in Ports.Where(p => nodes[p] is { HasExited: false }))
        {
            var text = Run("redis-cli", ["-p", port.ToString(), "cluster", "nodes"]);
            var masters = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split(' '))
                .Where(w => w.Length > 8 && w[2].Contains("master") && !w[2].Contains("fail"))
                .Select(w => int.Parse(w[1].Split('@')[0].Split(':')[1]))
                .ToList();
            if (masters.Count > 0) return masters;
        }
        return [];
    }

    /// <summary>Kill one node with SIGKILL, as a crash would.</summary>
    public void Kill(int port)
    {
        var p = nodes[port];
        if (!p.HasExited)
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    /// <summary>Keys over all masters (each key lives on exactly one).</summary>
    public async Task<long> KeyCountAsync()
    {
        long sum = 0;
        foreach (var port in MasterPorts())
        {
            await using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port}");
            sum += await redis.GetServer("127.0.0.1", port).DatabaseSizeAsync();
        }
        return sum;
    }

    static int[] FreePorts(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        // Cluster nodes also listen on port + 10000: keep below that range's end.
        foreach (var p in probes) p.Start();
        var ports = probes.Select(p => ((IPEndPoint)p.LocalEndpoint).Port).ToArray();
        foreach (var p in probes) p.Stop();
        return ports.Any(p => p + 10000 > 65535) ? FreePorts(count) : ports;
    }

    static async Task WaitForPortAsync(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
        }
    }

    static string Run(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text + err.Result;
    }

    public void Dispose()
    {
        foreach (var p in nodes.Values)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit();
                }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The service on a 6-node cluster, every board in three parts (one per master).</summary>
public sealed class ClusterBackend : Backend
{
    public RedisCluster? Cluster { get; private set; }

    public override string? Unavailable => RedisServerProcess.Missing;

    protected override async Task<string[]> PrepareAsync()
    {
        Cluster = await RedisCluster.StartAsync();
        return ["--redis", Cluster.Endpoints, .. Ranking.Server.Boards.All.SelectMany(b => new[] { $"--Ranking:Parts:{b}", "3" })];
    }

    public override Task<long> KeyCountAsync() => Cluster!.KeyCountAsync();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Cluster?.Dispose();
    }
}

public sealed class ClusterFailoverTests
{
    [SkippableFact]
    public async Task Master_killed_under_load_loses_no_acknowledged_score()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        const string board = Api.Board;
        using var cluster = await RedisCluster.StartAsync();
        await using var service = await Backend.StartServiceAsync(["--redis", cluster.Endpoints, $"--Ranking:Parts:{board}", "3"], o => o.ReplicaAcks = 1);
        using var http = Backend.Client(service);
        var services = service.App.Services;
        var layout = services.GetRequiredService<Ranking.Server.BoardLayouts>().Current(board);
        var redis = services.GetRequiredService<IConnectionMultiplexer>();
        var players = new List<Api.Player>();
        for (int i = 0; i < 60; i++) players.Add(await http.RegisterAsync("Crash" + i));
        // The master holding the first part of the board: its players' writes are the ones at risk.
        var victimTag = layout.Tags[0];
        int victim = ((IPEndPoint)redis.GetServer(Ranking.Server.Keys.Scores(victimTag)).EndPoint).Port;
        var onVictim = players.Select((p, i) => (p, i)).Where(x => layout.TagOf(x.p.Id) == victimTag).Select(x => x.i).ToHashSet();
        Assert.NotEmpty(onVictim);

        var next = new long[players.Count];
        var acked = new long[players.Count];
        long killedAt = 0, firstAfter = 0, ok = 0;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        async Task Worker(int w)
        {
            var random = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                int i = random.Next(players.Count);
                long score = Interlocked.Increment(ref next[i]);
                try
                {
                    var (status, _) = await http.SubmitAsync(players[i], score, board);
                    if (status != HttpStatusCode.OK) continue;
                    Interlocked.Increment(ref ok);
                    long seen;
                    while ((seen = Volatile.Read(ref acked[i])) < score && Interlocked.CompareExchange(ref acked[i], score, seen) != seen) { }
                    if (Volatile.Read(ref killedAt) > 0 && onVictim.Contains(i))
                        Interlocked.CompareExchange(ref firstAfter, clock.ElapsedMilliseconds, 0);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
        }
        var workers = Enumerable.Range(0, 16).Select(w => Task.Run(() => Worker(w))).ToArray();
        await Task.Delay(1500);
        cluster.Kill(victim);
        Volatile.Write(ref killedAt, clock.ElapsedMilliseconds);
        // The replica takes over after the node time-out and an election; writes to that part resume.
        var deadline = clock.ElapsedMilliseconds + 20_000;
        while (Volatile.Read(ref firstAfter) == 0 && clock.ElapsedMilliseconds < deadline) await Task.Delay(50);
        await Task.Delay(500);
        stop.Cancel();
        await Task.WhenAll(workers);
        Assert.True(Volatile.Read(ref firstAfter) > 0, "writes to the failed master's part never came back");
        Assert.True(ok > 100, $"only {ok} submissions acknowledged");

        for (int i = 0; i < players.Count; i++)
            Assert.True((await http.RankingAsync(players[i].Id, board)).score >= acked[i], $"player {i} lost an acknowledged best");
    }
}
