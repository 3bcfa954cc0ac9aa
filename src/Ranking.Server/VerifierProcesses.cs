using System.Diagnostics;

namespace Ranking.Server;

/// <summary>
/// The verifier workers a service starts for itself when none are said to run elsewhere: child
/// processes of the verifier's program on the service's own store, stopped with the service. A
/// worker that stops is started again.
/// </summary>
public sealed class VerifierProcesses : IDisposable
{
    readonly List<Process> running = new();
    readonly string[] command;
    readonly string redis;
    readonly bool commitLog;
    readonly int replicaAcks;
    readonly ILogger log;
    volatile bool disposed;

    VerifierProcesses(string[] command, string redis, bool commitLog, int replicaAcks, ILogger log)
    {
        this.command = command;
        this.redis = redis;
        this.commitLog = commitLog;
        this.replicaAcks = replicaAcks;
        this.log = log;
    }

    /// <param name="commitLog">The store is the embedded one with its log committed by hand: the workers commit their writes too.</param>
    public static VerifierProcesses? Start(RankingOptions options, string redis, ILogger log, bool commitLog = false)
    {
        if (options.Verifiers <= 0) return null;
        var command = Find(options.VerifierPath);
        if (command == null)
        {
            log.LogWarning("no verifier program found (set Ranking:VerifierPath); submitted games wait in their queues until a verifier runs");
            return null;
        }
        var v = new VerifierProcesses(command, redis, commitLog, options.ReplicaAcks, log);
        for (int k = 0; k < options.Verifiers; k++) v.Launch(k);
        return v;
    }

    /// <summary>The verifier's program: as configured, beside the service, built in the source tree, or its project to run.</summary>
    static string[]? Find(string? configured)
    {
        if (configured != null) return File.Exists(configured) ? ["dotnet", configured] : null;
        var beside = Path.Combine(AppContext.BaseDirectory, "Ranking.Verifier.dll");
        if (File.Exists(beside)) return ["dotnet", beside];
        // src/Ranking.Server/bin/<configuration>/<framework>/ in a source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = dir.Name;
        var configuration = dir.Parent?.Name ?? "Debug";
        var src = dir.Parent?.Parent?.Parent?.Parent;
        if (src == null) return null;
        var project = Path.Combine(src.FullName, "Ranking.Verifier");
        var built = Path.Combine(project, "bin", configuration, framework, "Ranking.Verifier.dll");
        if (File.Exists(built)) return ["dotnet", built];
        var csproj = Path.Combine(project, "Ranking.Verifier.csproj");
        return File.Exists(csproj) ? ["dotnet", "run", "--project", csproj, "-c", configuration, "--"] : null;
    }

    void Launch(int k)
    {
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        // The store's address may carry its password: handed over in the environment, not on a
        // command line that anyone on the machine can list.
        info.Environment["RANKING_REDIS"] = redis;
        foreach (var a in new[] { "--name", $"service-{Environment.ProcessId}-{k}", "--parent", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        if (commitLog) info.ArgumentList.Add("--commit-log");
        // Ranked scores are the workers' writes: they wait for the replicas as the service's own do.
        if (replicaAcks > 0)
        {
            info.ArgumentList.Add("--replica-acks");
            info.ArgumentList.Add(replicaAcks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var p = new Process { StartInfo = info, EnableRaisingEvents = true };
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Length > 0) Console.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Length > 0) Console.Error.WriteLine(e.Data); };
        p.Exited += (_, _) =>
        {
            if (disposed) return;
            log.LogWarning("verifier {K} stopped (exit {Code}); starting it again", k, p.ExitCode);
            Thread.Sleep(1000);
            if (!disposed) Launch(k);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (running) running.Add(p);
        log.LogInformation("verifier {K} started (process {Pid})", k, p.Id);
    }

    public void Dispose()
    {
        disposed = true;
        lock (running)
        {
            foreach (var p in running)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            running.Clear();
        }
    }
}
