using System.Globalization;
using Microsoft.Extensions.Logging;
using Ranking.Server;
using Ranking.Verifier;
using StackExchange.Redis;

// A verifier worker: re-plays submitted games with the game's own rules and ranks the valid ones.
//   dotnet run --project src/Ranking.Verifier -- --redis HOST:PORT (or RANKING_REDIS in the environment) [--name NAME] [--lease-ms 15000]
//     [--exit-when-idle-ms N] (quit once no game has waited for N ms; benchmarks) [--hold-ms N] (tests)
//     [--parent PID] (quit when that process is gone: a service's own workers never outlive it)
//     [--commit-log] (the embedded store's log is committed by hand: commit each game's outcome)
//     [--replica-acks N] (each ranked score waits for N replicas, as the service's writes do)
string? redisAt = Environment.GetEnvironmentVariable("RANKING_REDIS");
string name = Environment.MachineName + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
int leaseMs = 15000, idleExitMs = 0, holdMs = 0, parent = 0, replicaAcks = 0;
bool commitLog = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--redis": redisAt = Next(); break;
        case "--name": name = Next(); break;
        case "--lease-ms": leaseMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--exit-when-idle-ms": idleExitMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--hold-ms": holdMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--parent": parent = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--commit-log": commitLog = true; break;
        case "--replica-acks": replicaAcks = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (string.IsNullOrEmpty(redisAt))
{
    Console.Error.WriteLine("usage: Ranking.Verifier --redis HOST:PORT [--name NAME] [--lease-ms MS] [--exit-when-idle-ms MS]");
    return 2;
}

using var loggers = LoggerFactory.Create(l => l.AddJsonConsole(o => o.IncludeScopes = false).SetMinimumLevel(LogLevel.Information));
var log = loggers.CreateLogger("Ranking.Verifier");
var config = ConfigurationOptions.Parse(redisAt);
config.AbortOnConnectFail = false;
config.ReconnectRetryPolicy = new LinearRetry(500);
using var redis = await ConnectionMultiplexer.ConnectAsync(config);
var db = redis.GetDatabase();
var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
if (parent > 0) _ = WatchParentAsync(parent, stop, log);

ReplayQueue? queue = null;
while (queue == null && !stop.IsCancellationRequested)
{
    try { queue = await ReplayQueue.OpenAsync(db); }
    catch (RedisException e)
    {
        log.LogWarning("store not reachable yet ({Reason}); trying again", e.GetType().Name);
        await Task.Delay(1000);
    }
}
if (queue == null) return 0;
// The boards' parts are laid out by the service: wait for them rather than lay them out here.
BoardLayouts? layouts = null;
while (layouts == null && !stop.IsCancellationRequested)
{
    try
    {
        bool laidOut = true;
        foreach (var board in Boards.All) laidOut &= await db.KeyExistsAsync(Keys.Layout(board));
        if (laidOut) layouts = await BoardLayouts.LoadAsync(redis, new RankingOptions(), log);
        else
        {
            log.LogInformation("the boards are not laid out yet (no service has started on this store); waiting");
            await Task.Delay(1000);
        }
    }
    catch (RedisException e)
    {
        log.LogWarning("store not reachable yet ({Reason}); trying again", e.GetType().Name);
        await Task.Delay(1000);
    }
}
if (layouts == null) return 0;
_ = layouts.WatchAsync(log, stop.Token);
var committer = commitLog ? new LogCommitter(redis) : null;
var worker = new Verifier(db, queue, new RankingStore(redis, TimeProvider.System, layouts,
    new RankingOptions { ReplicaAcks = replicaAcks }, committer: committer), name, TimeSpan.FromMilliseconds(leaseMs), log)
{
    HoldAfterClaim = TimeSpan.FromMilliseconds(holdMs),
    Committer = committer,
};
// The store's address as given, less its password.
log.LogInformation("verifier {Name} reading the boards' queues ({Kind}) at {Redis}", name, queue.Streams ? "streams" : "lists", config.ToString(includePassword: false));
Console.WriteLine("verifier-ready");
long idleSince = Environment.TickCount64;
int done = 0;
while (!stop.IsCancellationRequested)
{
    bool worked;
    try { worked = await worker.StepAsync(); }
    catch (Exception e) when (e is RedisException || StoreErrors.IsUnavailable(e))
    {
        log.LogWarning("store unavailable ({Reason}); the game waits for the next try", e.GetType().Name);
        await Task.Delay(500);
        continue;
    }
    if (worked)
    {
        done++;
        idleSince = Environment.TickCount64;
        continue;
    }
    if (idleExitMs > 0 && Environment.TickCount64 - idleSince > idleExitMs) break;
    await Task.Delay(20);
}
Console.WriteLine("verified-count " + done.ToString(CultureInfo.InvariantCulture));
return 0;

// A service killed with -9 cannot stop its workers: they see it gone and stop by themselves (the
// game in hand is finished first; one claimed and not yet decided goes to another worker after its lease).
static async Task WatchParentAsync(int pid, CancellationTokenSource stop, ILogger log)
{
    DateTime? started = StartOf(pid);
    while (!stop.IsCancellationRequested)
    {
        await Task.Delay(500);
        if (started != null && StartOf(pid) == started) continue;
        log.LogInformation("the service that started this verifier (process {Pid}) is gone; stopping", pid);
        stop.Cancel();
    }
}

// The process's start time, to tell it from a later one given the same id; null when it is gone.
static DateTime? StartOf(int pid)
{
    try
    {
        using var p = System.Diagnostics.Process.GetProcessById(pid);
        return p.HasExited ? null : p.StartTime;
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return null; }
}
