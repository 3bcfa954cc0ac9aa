using System.Diagnostics;
using System.Globalization;
using Game;
using Replay.Bench;

// Proofs that games play again from their records, and the verifier's figures:
//   determinism [games-per-mode=1000] [restored-per-mode=50]
//   throughput  [typical-games=240] [long-games=60]
//   faults
//   timeup      [games=100]   time mode played until its clock runs out
//   records     DIR           re-plays the records a window wrote with --record-games DIR
string mode = args.Length > 0 ? args[0] : "determinism";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out int v) ? v : fallback;
return mode switch
{
    "determinism" => Determinism.Run(Arg(1, 1000), Arg(2, 50)),
    "throughput" => await Throughput.RunAsync(Arg(1, 240), Arg(2, 60)),
    "faults" => await Faults.RunAsync(),
    "records" => Records(args[1]),
    "timeup" => Determinism.TimeUp(Arg(1, 100)),
    _ => Usage(),
};

// Re-plays the records a window wrote with --record-games DIR: each must re-play legally to the
// score the window had and end as it did there (its file name says both: "-score123-over").
static int Records(string folder)
{
    int same = 0, all = 0;
    var byMode = new SortedDictionary<int, (int all, int same, int over)>();
    foreach (var file in Directory.GetFiles(folder, "*.json").Order())
    {
        var text = File.ReadAllText(file);
        if (!global::Game.Replay.TryParse(text, out var r, out _)) continue;
        var seen = System.Text.RegularExpressions.Regex.Match(Path.GetFileName(file), @"-score(\d+)(?:-(over|left))?\.json$");
        int windowScore = seen.Success ? int.Parse(seen.Groups[1].Value, CultureInfo.InvariantCulture) : r.score;
        bool windowOver = !seen.Success || seen.Groups[2].Value != "left";
        var v = ReplayCheck.Run(text);
        bool ok = v.Valid && v.Score == r.score && v.Score == windowScore && v.Over == windowOver;
        if (!ok) Console.Error.WriteLine($"{Path.GetFileName(file)}: {(v.Valid ? $"re-played to {v.Score}, over {v.Over}" : v.Reason)}");
        all++;
        if (ok) same++;
        var m = byMode.GetValueOrDefault(r.mode);
        byMode[r.mode] = (m.all + 1, m.same + (ok ? 1 : 0), m.over + (v.Over ? 1 : 0));
    }
    foreach (var (mode, c) in byMode) Console.WriteLine($"mode {mode}: {c.same} of {c.all} records re-play to their score and end ({c.over} game overs)");
    return same == all && all > 0 ? 0 : 1;
}

static int Usage()
{
    Console.Error.WriteLine("usage: Replay.Bench determinism [games] [restored] | throughput [typical] [long] | faults | timeup [games] | records DIR");
    return 2;
}
