using System.Net;
using System.Net.Sockets;
using Garnet;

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
                // Commit the log on every write and answer only once it is on disk.
                args.AddRange(["--aof-commit-freq", "0", "--aof-commit-wait"]);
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
