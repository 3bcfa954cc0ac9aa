/*
 * Times whole autoplayed games in-process, by wall clock and by the calling thread's CPU time. Run
 * throws away the warm-up games, then calls Play once per timed game and reports medians. Play
 * leaves its breakdown of the time in static fields that the next game overwrites, so Run prints
 * them straight after each game. StillFrames is a separate entry that drives ModeFrameBench by
 * hand.
 */
using System.Diagnostics;
using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>
/// Whole headless autoplayed games timed in one process after warm-up games:
/// <c>headless-games [timed] [--warm-up N] [--mode M]</c> prints each game's time and the median.
/// Two builds are compared by running this alternately from each build's output.
/// </summary>
public static class HeadlessProbe
{
    public static int Run(string[] args)
    {
        // The count is read only from the second argument: with `headless-games --warm-up 5` it
        // doesn't parse, and 9 games are timed.
        int timed = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 9;
        int warmUp = Program.Option(args, "--warm-up", 3), mode = Program.Option(args, "--mode", 8);
        for (int k = 0; k < warmUp; k++) Play(mode);
        var ms = new List<double>();
        var cpu = new List<double>();
        int moves = 0;
        for (int k = 0; k < timed; k++)
        {
            double cpu0 = ThreadCpuMs();
            var sw = Stopwatch.StartNew();
            moves = Play(mode);
            ms.Add(sw.Elapsed.TotalMilliseconds);
            cpu.Add(ThreadCpuMs() - cpu0);
            if (args.Contains("--phases"))
                Console.WriteLine($"  start {startMs:0.0} ms, scene loads {loadMs:0.0} ms, {frameCount} frames {framesMs:0.0} ms, end {endMs:0.0} ms");
        }
        // Sorting puts the fastest first and the median at Count / 2: of 9 games, index 4. The two
        // lists are sorted apart, so equal indexes need not be the same game, and the printed
        // times are ascending, not in playing order.
        ms.Sort();
        cpu.Sort();
        double median = ms[ms.Count / 2], cpuMedian = cpu[cpu.Count / 2];
        Console.WriteLine($"headless-games mode {mode}: {moves} moves, median {median:0.0} ms wall, {cpuMedian:0.0} ms CPU of the game's thread, " +
            $"{moves / cpuMedian * 1000:0} moves/s of CPU; fastest {ms[0]:0.0} ms wall, {cpu[0]:0.0} ms CPU (wall each: {string.Join(" ", ms.Select(x => x.ToString("0.0")))})");
        return 0;
    }

    // The game's thread's own CPU time: what a game costs when other programs share the cores.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    /// <summary>
    /// Clock 3 counts the calling thread only; 1 s and 500,000,000 ns give 1500 ms. A failed call
    /// gives NaN, which carries into the difference.
    /// </summary>
    static double ThreadCpuMs()
    {
        const int ThreadCpuTimeClock = 3;
        return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.seconds * 1e3 + t.nanoseconds / 1e6 : double.NaN;
    }

    /// <summary><c>still-frames [frames]</c>: each mode's still play-scene frame (as ModeFrameBench), best of five batches.</summary>
    public static int StillFrames(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20000;
        foreach (int mode in new[] { 8, 10, 9, 11 })
        {
            var bench = new ModeFrameBench { Mode = mode };
            // Setup starts the host with Mode, so Mode must be set before it.
            bench.Setup();
            double best = double.MaxValue;
            for (int batch = 0; batch < 6; batch++)
            {
                var sw = Stopwatch.StartNew();
                for (int k = 0; k < frames; k++) bench.StillFrame();
                // Batch 0 only warms up. 50 ms over 20,000 frames is 2.5 µs a frame.
                if (batch > 0) best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            }
            Console.WriteLine($"still frame, mode {mode}: {best:0.00} µs");
            bench.Cleanup();
        }
        return 0;
    }

    /// <summary>Where the last game's time went: start, scene loads, other frames, end (ms), and frames.</summary>
    public static double startMs, loadMs, framesMs, endMs;
    /// <summary>
    /// Counts the scene-load frames too, whose time is in loadMs and not in framesMs.
    /// </summary>
    public static int frameCount;

    static int Play(int mode)
    {
        var sw = Stopwatch.StartNew();
        var game = GameHost.Start(scene: "Menu", seed: 7, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        });
        startMs = sw.Elapsed.TotalMilliseconds;
        loadMs = framesMs = 0;
        frameCount = 0;
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = mode;
        player.gamesWanted = 1;
        // Stops after 180,000 frames even if no game has ended.
        for (int s = 0; s < 3000 * 60 && player.GamesDone < 1; s++)
        {
            // Read before the frame runs, so the frame's time is booked by whether a load was
            // waiting when it began.
            bool load = SceneManager.HasPending;
            double t0 = sw.Elapsed.TotalMilliseconds;
            game.Frame();
            double dt = sw.Elapsed.TotalMilliseconds - t0;
            if (load) loadMs += dt; else framesMs += dt;
            frameCount++;
        }
        double e0 = sw.Elapsed.TotalMilliseconds;
        // Disposed by hand rather than with `using`, so that endMs can time it.
        game.Dispose();
        endMs = sw.Elapsed.TotalMilliseconds - e0;
        var m = System.Text.RegularExpressions.Regex.Match(player.summaries.Count > 0 ? player.summaries[0] : "", @"moves (\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value) : 0;
    }
}
