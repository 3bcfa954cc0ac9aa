using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Game.Bench;

/// <summary>
/// The review's question for one tray: an average over a thousand random crowded boards (every
/// order of three pieces searched where none fits), the slowest of those boards alone,
/// and a board made so that every place of two pieces is tried before the third is found never to fit.
/// The target is at most 5 ms a tray and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class TraySolverBench
{
    [Params(8, 10)]
    public int N;

    TraySolver solver = null!;
    UInt128[] boards = [];
    int[][] trays = [];
    int worst;
    UInt128 lattice;

    [GlobalSetup]
    public void Setup()
    {
        solver = new TraySolver(N);
        var rng = new Random(26);
        boards = new UInt128[1000];
        trays = new int[1000][];
        for (int b = 0; b < boards.Length; b++)
        {
            double density = 0.35 + 0.5 * rng.NextDouble();
            for (int i = 0; i < N; i++)
                for (int j = 0; j < N; j++)
                    if (rng.NextDouble() < density) boards[b] |= solver.Bit(i, j);
            trays[b] = new[] { rng.Next(14), rng.Next(14), rng.Next(14) };
        }
        // Every third cell of every third row taken: a 3 x 3 fits nowhere and no two small pieces
        // complete a line, so every place of the single and of the line of 2 is tried in vain.
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
                if (i % 3 == 2 && j % 3 == 2) lattice |= solver.Bit(i, j);
        // The board that takes longest, found by timing each a few times.
        double slowest = -1;
        for (int b = 0; b < boards.Length; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < 5; r++) solver.Solve(boards[b], trays[b]);
            if (sw.Elapsed.TotalMilliseconds > slowest) { slowest = sw.Elapsed.TotalMilliseconds; worst = b; }
        }
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int RandomTray()
    {
        int saved = 0;
        for (int b = 0; b < boards.Length; b++)
            if (solver.Solve(boards[b], trays[b])) saved++;
        return saved;
    }

    [Benchmark]
    public bool SlowestTray() => solver.Solve(boards[worst], trays[worst]);

    static readonly int[] LostTray = [0, 1, 10];

    [Benchmark]
    public bool EveryPlaceInVain() => solver.Solve(lattice, LostTray);
}
