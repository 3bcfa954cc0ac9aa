using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Bench;

/// <summary>
/// Peak resident memory of the game against the bare window holding the same pictures, alternately:
/// `memory [rounds]` runs, each round, the bare window with every picture of the game's Sprites folder,
/// the game on its menu for 3 s and the game autoplaying for 8 s, and prints the medians and ratios.
/// </summary>
public static class MemoryProbe
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        var exe = StartupProbe.FindExecutable();
        var bare = WindowBench.FindBare();
        if (exe == null || bare == null) { Console.Error.WriteLine("build src/Game.Desktop and bench/BareWindow in Release first"); return 1; }
        var sprites = Path.Combine(Path.GetDirectoryName(exe)!, "Resources", "Sprites");
        var bareMb = new List<double>();
        var menuMb = new List<double>();
        var playMb = new List<double>();
        for (int k = 0; k < rounds; k++)
        {
            Peak(WindowBench.Start(bare, new List<string> { "--seconds", "3", "--pictures", sprites }), bareMb);
            Peak(Game(exe, "--quit-after", "3"), menuMb);
            Peak(Game(exe, "--autoplay", "--quit-after", "8"), playMb);
        }
        double b = WindowBench.Median(bareMb);
        Console.WriteLine($"| bare window with the game's pictures, peak (median of {bareMb.Count}) | {b:0} MB | |");
        Console.WriteLine($"| game on the menu, peak (median of {menuMb.Count}) | {WindowBench.Median(menuMb):0} MB | ratio {WindowBench.Median(menuMb) / b:0.00} |");
        Console.WriteLine($"| game autoplaying, peak (median of {playMb.Count}) | {WindowBench.Median(playMb):0} MB | ratio {WindowBench.Median(playMb) / b:0.00} |");
        Console.WriteLine($"(each: bare {string.Join(" ", bareMb)}; menu {string.Join(" ", menuMb)}; autoplay {string.Join(" ", playMb)})");
        return 0;
    }

    static string Game(string exe, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "jl-memory-" + Guid.NewGuid().ToString("N"));
        var list = new List<string> { "--data-dir", data };
        list.AddRange(args);
        try { return WindowBench.Start(exe, list); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static void Peak(string output, List<double> into)
    {
        var m = Regex.Match(output, @"peak-working-set-mb (\d+)");
        if (m.Success) into.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }
}
