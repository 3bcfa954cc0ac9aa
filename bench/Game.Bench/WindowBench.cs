using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Bench;

/// <summary>
/// The real game in a real window beside a bare Raylib-cs window that draws as many quads over the
/// same area, in the same window size and settings, in one run:
/// `dotnet run -c Release --project bench/Game.Bench -- window [rounds]` (build src/Game.Desktop and
/// bench/BareWindow in Release first; under `xvfb-run -a` without a display).
///
/// Reports CPU milliseconds per presented frame over all threads (the game's --frame-stats, the
/// bare window's own count, both from the process CPU clock) for the menu, the board standing
/// still, a drag, a line clear and a rocket flight, each against the plain bare window and against
/// one that draws its quads from pictures twice their size on screen, as the game's art (made for
/// a 1080-pixel-wide screen) is in the default 540-pixel window; the CPU share of
/// a still screen at the 60 fps cap against the bare window redrawing at the same cap; and the
/// start-up to the first frame. Game and bare runs alternate, and every figure is the median over
/// the rounds, so that other work on a shared machine falls on both alike.
/// </summary>
public static class WindowBench
{
    sealed record Kind(string name, double cpuMs, int quads, double screens);
    sealed record RunResult(double firstFrameMs, double cpuPercent, Dictionary<string, Kind> kinds);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        var game = StartupProbe.FindExecutable();
        var bare = FindBare();
        if (game == null || bare == null)
        {
            Console.Error.WriteLine("build src/Game.Desktop and bench/BareWindow in Release first");
            return 1;
        }
        Console.WriteLine($"game: {game}\nbare: {bare}\nrounds: {rounds}");
        var cpu = new Dictionary<string, (List<double> game, List<double> bare, List<double> quads, List<double> art)>();
        var idle = new Dictionary<string, (List<double> game, List<double> bare)>();
        var startGame = new List<double>();
        var startBare = new List<double>();
        string[] wanted = { "menu", "play-idle", "drag", "clear", "rocket" };
        foreach (var w in wanted) cpu[w] = (new(), new(), new(), new());
        foreach (var w in new[] { "menu", "play-idle" }) idle[w] = (new(), new());

        for (int round = 0; round < rounds; round++)
        {
            // Drawing every frame as fast as it goes: the cost of one frame of each kind.
            var scenarios = new[]
            {
                new[] { "--every-frame", "--quit-after", "8" },
                new[] { "--every-frame", "--quit-after", "9", "--autoplay", "--moves", "0" },
                new[] { "--every-frame", "--quit-after", "24", "--autoplay", "--seed", "3" },
            };
            foreach (var scenario in scenarios)
            {
                var g = RunGame(game, scenario);
                startGame.Add(g.firstFrameMs);
                foreach (var w in wanted)
                {
                    if (!g.kinds.TryGetValue(w, out var k) || k.quads == 0) continue;
                    var b = RunBare(bare, k.quads, k.screens, 0, 8, 1);
                    var a = RunBare(bare, k.quads, k.screens, 0, 8, 2);
                    startBare.Add(b.firstFrameMs);
                    cpu[w].game.Add(k.cpuMs);
                    cpu[w].bare.Add(b.kinds["bare"].cpuMs);
                    cpu[w].art.Add(a.kinds["bare"].cpuMs);
                    cpu[w].quads.Add(k.quads);
                }
            }
            // A still screen at the 60 fps cap: the game as a player runs it, the bare window redrawing.
            foreach (var (w, scenario) in new[] { ("menu", new[] { "--quit-after", "10" }), ("play-idle", new[] { "--quit-after", "12", "--autoplay", "--moves", "0" }) })
            {
                var g = RunGame(game, scenario);
                var q = cpu[w].quads.Count > 0 ? (int)Median(cpu[w].quads) : 17;
                var b = RunBare(bare, q, g.kinds.TryGetValue(w, out var k) ? k.screens : 2, 60, 10, 1);
                idle[w].game.Add(g.cpuPercent);
                idle[w].bare.Add(b.cpuPercent);
            }
            Console.Error.WriteLine($"round {round + 1} of {rounds} done");
        }

        Console.WriteLine();
        Console.WriteLine("| Measure | game | bare, plain | ratio | bare, art at design size | ratio |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var w in wanted)
        {
            var (g, b, q, a) = cpu[w];
            if (g.Count == 0) { Console.WriteLine($"| CPU per frame, {w} | no frames | | | | |"); continue; }
            Console.WriteLine(F("| CPU per frame, {0} ({1:0} quads) | {2:0.00} ms | {3:0.00} ms | {4:0.00} | {5:0.00} ms | {6:0.00} |",
                w, Median(q), Median(g), Median(b), Median(g) / Median(b), Median(a), Median(g) / Median(a)));
        }
        foreach (var (w, (g, b)) in idle)
            Console.WriteLine(F("| CPU of a still {0} at the 60 fps cap | {1:0.0} % | {2:0.0} % | {3:0.00} | | |", w, Median(g), Median(b), Median(g) / Median(b)));
        Console.WriteLine(F("| start-up to first frame | {0:0} ms | {1:0} ms | {2:0.00} | | |", Median(startGame), Median(startBare), Median(startGame) / Median(startBare)));
        return 0;
    }

    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    static RunResult RunGame(string exe, string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), "jl-window-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--data-dir", data, "--frame-stats" };
        args.AddRange(extra);
        try { return Parse(Start(exe, args)); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static RunResult RunBare(string exe, int quads, double screens, int fps, double seconds, int artScale) =>
        Parse(Start(exe, new List<string>
        {
            "--art-scale", artScale.ToString(CultureInfo.InvariantCulture),
            "--quads", quads.ToString(CultureInfo.InvariantCulture), "--screens", screens.ToString("0.00", CultureInfo.InvariantCulture),
            "--fps", fps.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
        }));

    /// <summary>A .dll through the dotnet host, anything else (a published build) as it is.</summary>
    internal static string Start(string exe, List<string> args) => StartTimed(exe, args).output;

    /// <summary>
    /// Run to the end like <see cref="Start"/>, also timing from just before the launch to the moment
    /// the "first-frame-ms" line arrives (the process's own figure counts from its start time, which
    /// the system keeps only to 10 ms).
    /// </summary>
    internal static (string output, double launchToFirstFrameMs) StartTimed(string exe, List<string> args)
    {
        bool dll = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = new System.Text.StringBuilder();
        double firstFrame = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (double.IsNaN(firstFrame) && line.StartsWith("first-frame-ms", StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalMilliseconds;
            output.AppendLine(line);
        }
        p.WaitForExit();
        return (output.ToString(), firstFrame);
    }

    static RunResult Parse(string output)
    {
        var inv = CultureInfo.InvariantCulture;
        var f = Regex.Match(output, @"first-frame-ms (\d+)");
        var s = Regex.Match(output, @"frame-stats .* cpu-percent ([\d.]+)");
        var kinds = new Dictionary<string, Kind>();
        foreach (Match m in Regex.Matches(output, @"frame-kind (\S+) frames \d+ cpu-ms-median ([\d.]+) quads-median (\d+) screens-median ([\d.]+)"))
            kinds[m.Groups[1].Value] = new Kind(m.Groups[1].Value, double.Parse(m.Groups[2].Value, inv), int.Parse(m.Groups[3].Value, inv), double.Parse(m.Groups[4].Value, inv));
        return new RunResult(f.Success ? double.Parse(f.Groups[1].Value, inv) : double.NaN, s.Success ? double.Parse(s.Groups[1].Value, inv) : double.NaN, kinds);
    }

    internal static double Median(List<double> v)
    {
        var s = v.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    internal static string? FindBare()
    {
        var env = Environment.GetEnvironmentVariable("BARE_WINDOW_EXE");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
