using Ranking.Bench;

// Load and fault runs of the ranking service (each starts and stops its own redis-server and
// service processes). Build the service first: dotnet build -c Release src/Ranking.Server
//   load   [players=1000000] [seconds=15] [connections=64] [threads=4]
//   faults
string mode = args.Length > 0 ? args[0] : "load";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;
return mode switch
{
    "load" => await Load.RunAsync(Arg(1, 1_000_000), Arg(2, 15), Arg(3, 64), Arg(4, 4)),
    "faults" => await Faults.RunAsync(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Ranking.Bench load [players] [seconds] [connections] [threads] | faults");
    return 2;
}
