using Ranking.Bench;

// Load and fault runs of the ranking service (each starts and stops its own Redis and service
// processes). Build the service first: dotnet build -c Release src/Ranking.Server
//   load     [players=1000000] [seconds=8] [rounds=3] [threads=4]   service beside redis-benchmark, 64 and 256 connections
//   embedded [seconds=8] [rounds=3] [threads=4] [largest=1000000] [service args…]   the embedded store at 10k, 100k, 1M players; overload
//   cluster  [players=1000000] [seconds=8] [rounds=3] [threads=4] [service args…]   one master against three; re-split and failover under load
//            (--appendfsync everysec among them: the nodes fsync once a second instead of at every write)
//   faults                                                          crashes under load
//   metrics  [seconds=10]                                           the service's /metrics against wrk's counts
//   seed     HOST:PORT players players-file                         fill a running Redis, for experiments
string mode = args.Length > 0 ? args[0] : "load";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;
Console.WriteLine($"{mode} run at {DateTime.UtcNow:u}, load average {Load.LoadAverage()}, {Environment.ProcessorCount} cores");
return mode switch
{
    "load" => await Load.RunAsync(Arg(1, 1_000_000), Arg(2, 8), Arg(3, 3), Arg(4, 4)),
    "embedded" => await Embedded.RunAsync(Arg(1, 8), Arg(2, 3), Arg(3, 4), Arg(4, 1_000_000), args.Skip(5).ToArray()),
    "cluster" => await ClusterBench.RunAsync(Arg(1, 1_000_000), Arg(2, 8), Arg(3, 3), Arg(4, 4), args.Skip(5).ToArray()),
    "faults" => await Faults.RunAsync(),
    "metrics" => await MetricsCheck.RunAsync(Arg(1, 10)),
    "seed" => await Seed(args[1], int.Parse(args[2]), args[3]),
    _ => Usage(),
};

static async Task<int> Seed(string endpoint, int players, string file)
{
    var took = await Seeder.SeedAsync(endpoint, "leaderboard_time_mode", players, Math.Min(players, 100_000), file);
    Console.WriteLine($"seeded {players:N0} players in {took.TotalSeconds:F1} s");
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: Ranking.Bench load|embedded|cluster|faults|metrics|seed … (see Program.cs)");
    return 2;
}
