/*
 * Launches the game, and the bare window if one is found, as separate processes and reports
 * medians of what they print and of how long their launches took. Run collects each figure in its
 * own list through WindowBench.StartTimed, and a figure missing from one launch is left out
 * without dropping the others. FindExecutable decides which build is measured, and Median reduces
 * each list to one number.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Bench;

/// <summary>
/// Start-up to first frame and peak memory of the real executable, run a few times under the
/// current display: `dotnet run -c Release --project bench/Game.Bench -- startup [runs]`. Each run of
/// the game is followed by one of the bare window (bench/BareWindow, when built), timed the same way,
/// so the ratio holds on a busy machine. JEWEL_LATTICE_EXE names another build (a published one).
/// </summary>
public static class StartupProbe
{
    public static int Run(string[] args)
    {
        // A missing or unreadable count gives 5; zero or less launches nothing and ends in the
        // no-first-frame error.
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        var exe = FindExecutable();
        if (exe == null) { Console.Error.WriteLine("build src/Game.Desktop in Release first (JewelLattice.dll not found)"); return 1; }
        var first = new List<double>();
        var peak = new List<double>();
        var priv = new List<double>();
        var bareFirst = new List<double>();
        var launch = new List<double>();
        var bareLaunch = new List<double>();
        var bare = WindowBench.FindBare();
        // The two programs alternate within each round, so a change in machine load falls on both
        // lists.
        for (int k = 0; k < runs; k++)
        {
            if (bare != null)
            {
                var (bareOutput, bareMs) = WindowBench.StartTimed(bare, new List<string> { "--seconds", "1" });
                var b = Regex.Match(bareOutput, @"first-frame-ms (\d+)");
                if (b.Success) bareFirst.Add(double.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture));
                // NaN marks a launch without a timing; kept in the list, it would sort first and
                // shift the median.
                if (!double.IsNaN(bareMs)) bareLaunch.Add(bareMs);
            }
            // A new data folder per launch keeps one run's saved files from affecting the next.
            var data = Path.Combine(Path.GetTempPath(), "jl-startup-" + Guid.NewGuid().ToString("N"));
            var (output, ms) = WindowBench.StartTimed(exe, new List<string> { "--data-dir", data, "--quit-after", "3" });
            if (!double.IsNaN(ms)) launch.Add(ms);
            var f = Regex.Match(output, @"first-frame-ms (\d+)");
            // Both memory figures come from one line, so they are added together or not at all;
            // the second may be negative.
            var m = Regex.Match(output, @"peak-working-set-mb (\d+) private-mb (-?\d+)");
            if (f.Success) first.Add(double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture));
            if (m.Success)
            {
                peak.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                priv.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (first.Count == 0) { Console.Error.WriteLine("the game printed no first-frame line (is there a display?)"); return 1; }
        Console.WriteLine($"| start-up to first frame (median of {first.Count}) | {Median(first):0} ms |");
        if (bareFirst.Count > 0)
            Console.WriteLine($"| bare window, start-up to first frame (median of {bareFirst.Count}) | {Median(bareFirst):0} ms | ratio {Median(first) / Median(bareFirst):0.00} |");
        if (launch.Count > 0)
            Console.WriteLine($"| launch to first frame, timed by this program (median of {launch.Count}) | {Median(launch):0.0} ms |");
        if (launch.Count > 0 && bareLaunch.Count > 0)
            Console.WriteLine($"| bare window, launch to first frame, timed by this program (median of {bareLaunch.Count}) | {Median(bareLaunch):0.0} ms | ratio {Median(launch) / Median(bareLaunch):0.00} |");
        // With no memory line matched, these two rows show NaN and the exit code is still 0.
        Console.WriteLine($"| peak working set (median) | {Median(peak):0} MB |");
        Console.WriteLine($"| private resident memory at exit (median) | {Median(priv):0} MB |");
        return 0;
    }

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2, so an even count gives the upper middle
    /// value: 10, 20, 30, 40 gives 30.
    /// </summary>
    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    internal static string? FindExecutable()
    {
        // The variable wins only if it names an existing file; otherwise the search goes on as if
        // it were unset.
        var env = Environment.GetEnvironmentVariable("JEWEL_LATTICE_EXE");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        // Climbs from this program's own folder to the root, so the working directory doesn't
        // matter; at each level the project's Release output is tried before the artifacts folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game.Desktop", "bin", "Release", "net10.0", "JewelLattice.dll");
            if (File.Exists(candidate)) return candidate;
            var art = Path.Combine(dir.FullName, "artifacts");
            if (Directory.Exists(art))
                foreach (var f in Directory.EnumerateFiles(art, "JewelLattice.dll", SearchOption.AllDirectories))
                    if (f.Contains("release", StringComparison.OrdinalIgnoreCase) && f.Contains("/bin/", StringComparison.Ordinal)) return f;
        }
        return null;
    }
}
