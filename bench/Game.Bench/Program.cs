/*
 * Chooses one measurement by the first argument. A known probe name hands the whole argument
 * array, name included, to that probe, whose result becomes the exit code; autoplay-once is timed
 * right here. Anything else, or no argument, goes to BenchmarkDotNet's switcher over this
 * assembly.
 */
using BenchmarkDotNet.Running;

namespace Game.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "play-trace") return PlayTraceProbe.Run(args);
        if (args.Length > 0 && args[0] == "still-frames") return HeadlessProbe.StillFrames(args);
        if (args.Length > 0 && args[0] == "headless-games") return HeadlessProbe.Run(args);
        if (args.Length > 0 && args[0] == "memory") return MemoryProbe.Run(args);
        if (args.Length > 0 && args[0] == "startup") return StartupProbe.Run(args);
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args);
        if (args.Length > 0 && args[0] == "slow-disk") return SlowDiskProbe.Run(args);
        if (args.Length > 0 && args[0] == "move-allocations") return MoveAllocationProbe.Run(args);
        if (args.Length > 0 && args[0] == "scene-build") return SceneBuildProbe.Run(args);
        if (args.Length > 0 && args[0] == "continue-sweep") return ContinueSweep.Run(args);
        if (args.Length > 0 && args[0] == "autoplay-once")
        {
            // Started before the bench object is built, so the single figure also holds
            // construction and first-call compilation.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            int moves = new AutoplayBench().WholeGame();
            Console.WriteLine($"autoplay game: {moves} moves in {sw.Elapsed.TotalMilliseconds:0} ms, {moves / sw.Elapsed.TotalSeconds:0} moves/s");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The whole number after <paramref name="name"/> in the arguments, or <paramref name="fallback"/>.</summary>
    internal static int Option(string[] args, string name, int fallback)
    {
        // Looks at the first occurrence only. With "--seed 5" in the arguments, asking for
        // "--seed" gives 5; a name standing last, or followed by something that is no integer,
        // gives the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
