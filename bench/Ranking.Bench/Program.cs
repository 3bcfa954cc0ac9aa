using Ranking.Bench;

// Load and fault runs of the ranking service (each starts and stops its own redis-server and
// service processes). Build the service first: dotnet build -c Release src/Ranking.Server
//   load   [players=1000000] [seconds=15] [submit-connections=256] [read-connections=32] [threads=4]
//   faults
//   metrics [seconds=10]   (the service's /metrics against wrk's counts)
//   seed   HOST:PORT players players-file   (fill a running Redis, for experiments)
string mode = args.Length > 0 ? args[0] : "load";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;
return mode switch
{
    "load" => await Load.RunAsync(Arg(1, 1_000_000), Arg(2, 15), Arg(3, 256), Arg(4, 32), Arg(5, 4)),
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
    Console.Error.WriteLine("usage: Ranking.Bench load [players] [seconds] [submit-connections] [read-connections] [threads] | faults | metrics [seconds] | seed HOST:PORT players file");
    return 2;
}
