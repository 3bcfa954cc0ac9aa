using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using static Ranking.Tests.ChildProcess;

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

    readonly string[] nodeArgs;

    RedisCluster(int[] ports, string[] nodeArgs)
    {
        Ports = ports;
        this.nodeArgs = nodeArgs;
    }

    /// <summary>Every node, comma-separated, as the service's --redis takes them.</summary>
    public string Endpoints => string.Join(',', Ports.Select(p => "127.0.0.1:" + p));

    /// <summary>Start six nodes; <paramref name="nodeArgs"/> are added to each redis-server's (e.g. persistence settings).</summary>
    public static async Task<RedisCluster> StartAsync(params string[] nodeArgs)
    {
        for (int attempt = 1; ; attempt++)
        {
            var cluster = new RedisCluster(FreePorts(6), nodeArgs);
            bool ours;
            try
            {
                foreach (var port in cluster.Ports) cluster.StartNode(port);
                // A port found free may be taken by someone else before a node binds it: then try others.
                ours = await cluster.NodesAreOursAsync();
            }
            catch
            {
                cluster.Dispose();
                throw;
            }
            if (ours) return await cluster.FormAsync();
            cluster.Dispose();
            if (attempt == 5) throw new InvalidOperationException("the cluster's nodes found no free ports");
        }
    }

    /// <summary>Whether every port is answered by the node started for it (not by another process).</summary>
    async Task<bool> NodesAreOursAsync()
    {
        foreach (var port in Ports)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                if (nodes[port].HasExited || DateTime.UtcNow > deadline) return false;
                var info = Run("redis-cli", ["-p", port.ToString(), "info", "server"]);
                if (info.Contains("process_id:"))
                {
                    if (!info.Contains($"process_id:{nodes[port].Id}\r")) return false;
                    break;
                }
                await Task.Delay(20);
            }
        }
        return true;
    }

    /// <summary>Make the six nodes one cluster and wait until it is whole; disposed if it cannot be.</summary>
    async Task<RedisCluster> FormAsync()
    {
        try
        {
            var create = Run("redis-cli", ["--cluster", "create", .. Ports.Select(p => "127.0.0.1:" + p), "--cluster-replicas", "1", "--cluster-yes"]);
            if (!create.Contains("All 16384 slots covered")) throw new InvalidOperationException("cluster not created:\n" + create);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Up, and every master's replica caught up with it.
            while (!Ports.All(p => Run("redis-cli", ["-p", p.ToString(), "cluster", "info"]).Contains("cluster_state:ok"))
                   || MasterPorts().Count != 3
                   || !MasterPorts().All(p => Run("redis-cli", ["-p", p.ToString(), "info", "replication"]).Contains("state=online")))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("cluster did not come up");
                await Task.Delay(100);
            }
            return this;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    void StartNode(int port)
    {
        var nodeDir = Path.Combine(dir, port.ToString());
        Directory.CreateDirectory(nodeDir);
        nodes[port] = Start("redis-server", [ "--appendonly", "no", "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", nodeDir, "--save", "",
                     "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf", "--cluster-node-timeout", NodeTimeoutMs.ToString(),
                     "--daemonize", "no", .. nodeArgs], nodeDir);
    }

    /// <summary>CPU time a node's process has used so far (zero once it is gone), for benchmarks.</summary>
    public TimeSpan CpuTime(int port)
    {
        try { return nodes.TryGetValue(port, out var p) && !p.HasExited ? p.TotalProcessorTime : TimeSpan.Zero; }
        catch (InvalidOperationException) { return TimeSpan.Zero; }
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

    /// <summary>Stop a node's process where it is (SIGSTOP), as a machine that stalls would; <see cref="Resume"/> lets it go on.</summary>
    public void Pause(int port) => Run("kill", ["-STOP", nodes[port].Id.ToString()]);

    public void Resume(int port) => Run("kill", ["-CONT", nodes[port].Id.ToString()]);

    /// <summary>The port of the replica of the master on <paramref name="masterPort"/>.</summary>
    public int ReplicaOf(int masterPort)
    {
        var id = Run("redis-cli", ["-p", masterPort.ToString(), "cluster", "myid"]).Trim();
        var line = Run("redis-cli", ["-p", masterPort.ToString(), "cluster", "nodes"]).Split('\n')
            .Select(l => l.Split(' ')).First(w => w.Length > 3 && w[2].Contains("slave") && w[3] == id);
        return int.Parse(line[1].Split('@')[0].Split(':')[1]);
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

