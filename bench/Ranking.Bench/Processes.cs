using System.Diagnostics;
using Ranking.Tests;

namespace Ranking.Bench;

/// <summary>Child processes of a run: redis-server, the ranking service, the load tools.</summary>
static class Processes
{
    /// <summary>Started with what it prints appended to <paramref name="logFile"/> (or dropped).</summary>
    public static Process Start(string file, IEnumerable<string> args, string? workDir = null, string? logFile = null)
    {
        var log = logFile == null ? null : TextWriter.Synchronized(new StreamWriter(logFile, append: true) { AutoFlush = true });
        return ChildProcess.Start(file, args, workDir, log == null ? null : log.WriteLine);
    }

    /// <summary>Run to the end and return what it printed.</summary>
    public static string Run(string file, IEnumerable<string> args) => ChildProcess.Run(file, args);

    /// <summary>
    /// Does nothing for null or for a process that has already ended.
    /// </summary>
    public static void KillHard(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(); // SIGKILL: no shutdown code runs
                // Waiting for the end matters because the caller may start a successor on the same
                // port and data directory right away.
                p.WaitForExit();
            }
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>A redis-server with the persistence setting under test: every write fsynced to the append-only file before the reply.</summary>
sealed class RedisServer : IDisposable
{
    /// <summary>
    /// Belongs to this object and not to one process: it outlives Kill, so the next StartAsync
    /// loads the append-only file written before.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("ranking-bench-redis-").FullName;
    Process? process;

    public int Port { get; } = ChildProcess.FreePort();
    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>
    /// Used for the launch and printed by Load, so the report shows the settings the server really
    /// ran with.
    /// </summary>
    public static readonly string[] Persistence = ["--appendonly", "yes", "--appendfsync", "always", "--save", ""];

    public async Task StartAsync()
    {
        process = Processes.Start("redis-server", ["--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", dir, .. Persistence], dir, Path.Combine(dir, "redis.log"));
        await ChildProcess.WaitForPortAsync(Port, TimeSpan.FromSeconds(30));
        // Wait out the loading of a large append-only file.
        while (!Processes.Run("redis-cli", ["-p", Port.ToString(), "ping"]).Contains("PONG")) await Task.Delay(50);
    }

    public TimeSpan CpuTime => process is { HasExited: false } ? process.TotalProcessorTime : TimeSpan.Zero;

    public void Kill()
    {
        Processes.KillHard(process);
        process = null;
    }

    /// <summary>
    /// The server is killed first so that it no longer writes into the directory being deleted.
    /// </summary>
    public void Dispose()
    {
        Kill();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The ranking service as its own process, from its Release build.</summary>
sealed class ServiceProcess : IDisposable
{
    /// <summary>
    /// Kept for restarts: either --redis with an endpoint or --data-dir with a folder, which
    /// decides the store the service uses.
    /// </summary>
    readonly string[] storeArgs;
    readonly string logFile;
    Process? process;

    public ServiceProcess(string[] storeArgs, string logFile)
    {
        this.storeArgs = storeArgs;
        this.logFile = logFile;
    }

    public int Port { get; } = ChildProcess.FreePort();
    public Uri Url => new("http://127.0.0.1:" + Port);

    public static string Dll()
    {
        var root = Repo.Root();
        var dll = Path.Combine(root, "src/Ranking.Server/bin/Release/net10.0/Ranking.Server.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("build it first: dotnet build -c Release src/Ranking.Server");
        return dll;
    }

    public async Task StartAsync()
    {
        process = Processes.Start("dotnet", [Dll(), "--urls", Url.ToString().TrimEnd('/'),
            // All the load comes from one address: lift the per-address share for the run.
            "--Ranking:PerAddressPermits", "1000000000", "--Ranking:PerPlayerPermits", "1000000", "--Ranking:RegistrationsPerAddress", "1000000000",
            // The store's paths are measured with bare scores (the same keep-best write a verified
            // game ends in), without verifier workers beside the service.
            "--Ranking:BareScores", "true", "--Ranking:Verifiers", "0",
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Ranking.Server.RankingService", "Information", .. storeArgs], null, logFile);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                if ((await http.GetAsync(new Uri(Url, "/health"))).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the service did not come up; see " + logFile);
            await Task.Delay(20);
        }
    }

    public TimeSpan CpuTime => process is { HasExited: false } ? process.TotalProcessorTime : TimeSpan.Zero;

    /// <summary>Where the embedded store of the latest start listens, from the service's start-up log line.</summary>
    public string EmbeddedEndpoint()
    {
        string text;
        using (var reader = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            text = reader.ReadToEnd();
        var found = System.Text.RegularExpressions.Regex.Matches(text, "store embedded at (127\\.0\\.0\\.1:\\d+)");
        return found.Count > 0 ? found[^1].Groups[1].Value : throw new InvalidOperationException("no embedded store in " + logFile);
    }

    public void Kill()
    {
        Processes.KillHard(process);
        process = null;
    }

    /// <summary>
    /// Only the process is ended; the log and any data directory belong to the caller.
    /// </summary>
    public void Dispose() => Kill();
}

static class Repo
{
    public static string Root()
    {
        // Climbs from the folder of the running binary until the solution file appears, so the
        // depth of the build output doesn't matter. From bench/Ranking.Bench/bin/Release/net10.0
        // that takes five steps.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "JewelLattice.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }
}
