using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>A running service on loopback over one kind of store, with a client and a direct line to Redis.</summary>
public abstract class Backend : IAsyncLifetime
{
    public RankingService Service { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public IDatabase Redis => Service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();

    /// <summary>Null when this store can run here; otherwise why not.</summary>
    public virtual string? Unavailable => null;

    protected abstract Task<string[]> PrepareAsync();

    /// <summary>How many keys the store holds.</summary>
    public virtual async Task<long> KeyCountAsync() => (long)await Redis.ExecuteAsync("DBSIZE");

    public async Task InitializeAsync()
    {
        if (Unavailable != null) return;
        Service = await StartServiceAsync(await PrepareAsync());
        Http = Client(Service);
    }

    /// <summary>A service on a free loopback port; limits high enough for a test's bursts unless adjusted.</summary>
    public static Task<RankingService> StartServiceAsync(string[] storeArgs, Action<RankingOptions>? adjust = null, Action<ILoggingBuilder>? logging = null) =>
        RankingService.StartAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning", .. storeArgs], o =>
        {
            o.PerAddressPermits = 100_000;
            o.PerPlayerPermits = 10_000;
            // These tests drive the bare-score route; the verified games have tests of their own.
            o.BareScores = true;
            o.Verifiers = 0;
            o.RegistrationsPerAddress = 100_000;
            adjust?.Invoke(o);
        }, logging);

    public static HttpClient Client(RankingService service) => new() { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };

    public virtual async Task DisposeAsync()
    {
        Http?.Dispose();
        if (Service != null) await Service.DisposeAsync();
    }
}

/// <summary>The default: the in-process store.</summary>
public sealed class EmbeddedBackend : Backend
{
    protected override Task<string[]> PrepareAsync() => Task.FromResult(new[] { "--in-memory" });
}

/// <summary>A real redis-server on a free loopback port, started and stopped here.</summary>
public sealed class RedisServerBackend : Backend
{
    public RedisServerProcess? Server { get; private set; }

    public override string? Unavailable => RedisServerProcess.Missing;

    protected override async Task<string[]> PrepareAsync()
    {
        Server = await RedisServerProcess.StartAsync();
        return ["--redis", Server.Endpoint];
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Server?.Dispose();
    }
}

/// <summary>One redis-server child process, appending every write to its log before answering.</summary>
public sealed class RedisServerProcess : IDisposable
{
    Process? process;
    readonly string dir;

    readonly string[] extra;

    RedisServerProcess(int port, string dir, string[] extra)
    {
        Port = port;
        this.dir = dir;
        this.extra = extra;
    }

    public int Port { get; }
    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>Why a real Redis cannot be used here, or null.</summary>
    public static string? Missing { get; } = OnPath("redis-server") ? null
        : "redis-server is not on PATH: the real-Redis cases are skipped (install the Debian package redis-server)";

    static bool OnPath(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>A new server; <paramref name="extra"/> are more redis-server options (e.g. --requirepass).</summary>
    public static async Task<RedisServerProcess> StartAsync(params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("ranking-redis-").FullName;
        for (int attempt = 1; ; attempt++)
        {
            var server = new RedisServerProcess(ChildProcess.FreePort(), dir, extra);
            await server.StartAgainAsync();
            // A port found free may be taken by someone else before the server binds it (the
            // probe then reached theirs): ours gives up at once, and another port is tried.
            await Task.Delay(100);
            if (server.process is { HasExited: false } || attempt == 5) return server;
            server.Kill();
        }
    }

    /// <summary>Start (again, on the same port and files) and wait until it answers.</summary>
    public async Task StartAgainAsync()
    {
        process = ChildProcess.Start("redis-server", [ "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "",
                     "--appendonly", "yes", "--appendfsync", "always", "--daemonize", "no", .. extra], dir);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                await Task.Delay(20);
            }
        }
    }

    /// <summary>Kill the server at once, as a crash would.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit();
        }
        process?.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
