using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Game.Desktop;

/// <summary>
/// CPU time per frame over all threads, by what was on screen (the menu, the board standing still,
/// a drag, a line clear, a rocket in flight), printed when the game quits. The window benchmark
/// reads these lines and sets them beside a bare window's. Frames of the first two seconds are
/// left out: start-up is measured on its own.
/// </summary>
public sealed class FrameStats
{
    public const double WarmUpSeconds = 2;
    const int Kinds = 6;
    static readonly string[] KindNames = { "menu", "play-idle", "drag", "clear", "rocket", "other" };
    readonly List<double>[] cpuMs = new List<double>[Kinds];
    readonly List<double>[] quads = new List<double>[Kinds];
    readonly List<double>[] screens = new List<double>[Kinds];
    readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    double lastCpu = -1, cpuAtStart = -1, wallAtStart;
    int frames, presented;
    // Wall time between frames over each scene's first ten seconds: hitches show up here.
    const double OpeningSeconds = 10;
    readonly List<(string scene, List<double> gaps)> openings = new();
    string? scene;
    double sceneStart, lastFrameAt = -1;

    public FrameStats()
    {
        for (int k = 0; k < Kinds; k++) { cpuMs[k] = new(4096); quads[k] = new(4096); screens[k] = new(4096); }
    }

    /// <summary>After each frame of the host.</summary>
    public void FrameDone(bool wasPresented, int quadCount, float coveredScreens)
    {
        double cpu = CpuMs();
        double t = wall.Elapsed.TotalSeconds;
        Opening(t);
        if (t < WarmUpSeconds) { lastCpu = cpu; return; }
        if (cpuAtStart < 0) { cpuAtStart = lastCpu >= 0 ? lastCpu : cpu; wallAtStart = t; }
        frames++;
        if (wasPresented) presented++;
        int kind = Kind();
        if (lastCpu >= 0 && wasPresented)
        {
            cpuMs[kind].Add(cpu - lastCpu);
            quads[kind].Add(quadCount);
            screens[kind].Add(coveredScreens);
        }
        lastCpu = cpu;
    }

    void Opening(double t)
    {
        var now = SceneManager.ActiveScene;
        if (now != scene)
        {
            // The frame that built the scene starts its count; the first frame of all is start-up.
            scene = now;
            sceneStart = t;
            openings.Add((now ?? "", new List<double>(1024)));
        }
        else if (lastFrameAt >= 0 && t - sceneStart < OpeningSeconds) openings[^1].gaps.Add((t - lastFrameAt) * 1000);
        lastFrameAt = t;
    }

    static int Kind()
    {
        if (SceneManager.ActiveScene == MenuScene.Name) return 0;
        var player = AutoPlayer.instance;
        if (Data.isHaveRocketFly) return 4;
        if (player != null && Time.realtimeSinceStartup - player.LastClearAt < 1.0f) return 3;
        if (player != null && player.Dragging) return 2;
        if (player != null && player.Moves == 0 && !Data.isPauseGame && Data.idPopup == 0) return 1;
        return 5;
    }

    public void Print(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        double cpu = CpuMs() - cpuAtStart, seconds = wall.Elapsed.TotalSeconds - wallAtStart;
        output.WriteLine(string.Format(inv, "frame-stats frames {0} presented {1} cpu-ms {2:0} seconds {3:0.00} cpu-percent {4:0.0}",
            frames, presented, cpu, seconds, seconds > 0 ? 100 * cpu / (seconds * 1000) : 0));
        foreach (var (name, gaps) in openings)
        {
            if (gaps.Count == 0) continue;
            double median = Median(gaps), max = gaps.Max();
            output.WriteLine(string.Format(inv, "scene-opening {0} frames {1} frame-ms-median {2:0.0} frame-ms-max {3:0.0} over-twice-median {4}",
                name, gaps.Count, median, max, gaps.Count(g => g > 2 * median)));
        }
        for (int k = 0; k < Kinds; k++)
        {
            if (cpuMs[k].Count == 0) continue;
            output.WriteLine(string.Format(inv, "frame-kind {0} frames {1} cpu-ms-median {2:0.000} quads-median {3:0} screens-median {4:0.00}",
                KindNames[k], cpuMs[k].Count, Median(cpuMs[k]), Median(quads[k]), Median(screens[k])));
        }
    }

    static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID: every thread of the process
    static bool noClock = !OperatingSystem.IsLinux();

    /// <summary>CPU time of the whole process in milliseconds, to the nanosecond where the OS gives it.</summary>
    static double CpuMs()
    {
        if (!noClock)
        {
            try
            {
                if (ClockGetTime(ProcessCpuClock, out var t) == 0) return t.sec * 1000.0 + t.nsec / 1e6;
            }
            catch (Exception) { }
            noClock = true;
        }
        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
