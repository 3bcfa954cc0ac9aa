using System.Net;
using System.Net.Sockets;
using Garnet;
using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>
/// The default store: a Redis-protocol server inside this process, on a free loopback port, so the
/// service runs the same Redis commands with nothing installed. With persistence on, every write is
/// appended to a log that is committed before the write is acknowledged, and the log is replayed on
/// the next start.
/// </summary>
public sealed class EmbeddedRedis : IDisposable
{
    readonly GarnetServer server;

    public int Port { get; }
    public string? DataDir { get; }

    EmbeddedRedis(GarnetServer server, int port, string? dataDir)
    {
        this.server = server;
        Port = port;
        DataDir = dataDir;
    }

    public string Endpoint => "127.0.0.1:" + Port;

    public static EmbeddedRedis Start(RankingOptions options, ILoggerFactory loggers)
    {
        int port = FreeLoopbackPort();
        var args = new List<string>
        {
            "-q",
            "--bind", "127.0.0.1",
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--lua",
            // Scripts run as one step: no other command sees a board half-updated.
            "--lua-transaction-mode",
        };
        string? dir = null;
        if (!options.InMemory)
        {
            dir = Path.GetFullPath(options.EmbeddedDataDir());
            Directory.CreateDirectory(dir);
            // Managed file access: the native device needs libaio, which a plain machine may lack.
            args.AddRange(["--checkpointdir", dir, "--aof", "--recover", "--device-type", "RandomAccess"]);
            if (options.Durable)
                // Commits are the service's (LogCommitter): a write is answered once one holding it is on disk.
                args.AddRange(["--aof-commit-freq", "-1"]);
        }
        var server = new GarnetServer(args.ToArray(), loggers);
        server.Start();
        return new EmbeddedRedis(server, port, dir);
    }

    static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // Keep the log and checkpoints: they are the data.
    public void Dispose() => server.Dispose(deleteDir: false);
}

/// <summary>
/// Group commit of the embedded store's log: a write's reply waits for a log commit that began
/// after the write, and one commit serves every write that arrived while the one before ran, so
/// a burst of writes costs one commit, not one each.
/// </summary>
public sealed class LogCommitter(IConnectionMultiplexer redis)
{
    readonly GroupedCall commit = new(() => redis.GetDatabase().ExecuteAsync("COMMITAOF"));

    /// <summary>Completes once everything written before the call is in the log on disk.</summary>
    public Task CommittedAsync() => commit.JoinAsync();
}

/// <summary>
/// A call that one run serves for every caller who joined before it began: a caller waits for a
/// run that begins after it joins, and callers arriving while one runs share the next.
/// </summary>
public sealed class GroupedCall(Func<Task> call)
{
    readonly Lock sync = new();
    TaskCompletionSource? pending;
    bool running;

    /// <summary>Completes with the first run begun after this call (its failure, if it fails).</summary>
    public Task JoinAsync()
    {
        lock (sync)
        {
            pending ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var wait = pending.Task;
            if (!running)
            {
                running = true;
                _ = Task.Run(RunAsync);
            }
            return wait;
        }
    }

    async Task RunAsync()
    {
        while (true)
        {
            TaskCompletionSource batch;
            lock (sync)
            {
                if (pending == null)
                {
                    running = false;
                    return;
                }
                batch = pending;
                pending = null;
            }
            try
            {
                await call();
                batch.SetResult();
            }
            catch (Exception e)
            {
                batch.SetException(e);
            }
        }
    }
}
