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
        int timed = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 9;
        int warmUp = Option(args, "--warm-up", 3), mode = Option(args, "--mode", 8);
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
        }
        ms.Sort();
        cpu.Sort();
        double median = ms[ms.Count / 2], cpuMedian = cpu[cpu.Count / 2];
        Console.WriteLine($"headless-games mode {mode}: {moves} moves, median {median:0.0} ms wall, {cpuMedian:0.0} ms CPU of the game's thread, " +
            $"{moves / cpuMedian * 1000:0} moves/s of CPU (wall each: {string.Join(" ", ms.Select(x => x.ToString("0.0")))})");
        return 0;
    }

    // The game's thread's own CPU time: what a game costs when other programs share the cores.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    static double ThreadCpuMs()
    {
        const int ThreadCpuTimeClock = 3;
        return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.seconds * 1e3 + t.nanoseconds / 1e6 : double.NaN;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    static int Play(int mode)
    {
        using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        });
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = mode;
        player.gamesWanted = 1;
        for (int s = 0; s < 3000 && player.GamesDone < 1; s++) game.Seconds(1);
        var m = System.Text.RegularExpressions.Regex.Match(player.summaries.Count > 0 ? player.summaries[0] : "", @"moves (\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value) : 0;
    }
}
