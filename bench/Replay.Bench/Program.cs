using System.Diagnostics;
using System.Globalization;
using Game;
using Replay.Bench;

// Proofs that games play again from their records, and the verifier's figures:
//   determinism [games-per-mode=1000] [restored-per-mode=50]
//   throughput  [typical-games=240] [long-games=60]
//   faults
string mode = args.Length > 0 ? args[0] : "determinism";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out int v) ? v : fallback;
return mode switch
{
    "determinism" => Determinism.Run(Arg(1, 1000), Arg(2, 50)),
    "throughput" => await Throughput.RunAsync(Arg(1, 240), Arg(2, 60)),
    "faults" => await Faults.RunAsync(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Replay.Bench determinism [games] [restored] | throughput [typical] [long] | faults");
    return 2;
}
