using System.Diagnostics;
using Engine;

namespace Game.Bench;

/// <summary>
/// How long the play scene takes to build, per mode, headless:
/// `dotnet run -c Release --project bench/Game.Bench -- scene-build [loads]`. The first load of a run
/// is shown apart (first-use costs of the runtime); the rest are reloads, as a restart from the menu does.
/// </summary>
public static class SceneBuildProbe
{
    public static int Run(string[] args)
    {
        int loads = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 30;
        foreach (int mode in new[] { 8, 10, 9, 11 })
        {
            var sw = Stopwatch.StartNew();
            using var game = GameHost.Start(mode: mode, seed: 7);
            double first = sw.Elapsed.TotalMilliseconds;
            var times = new double[loads];
            for (int k = 0; k < loads; k++)
            {
                sw.Restart();
                SceneManager.LoadNow(GamePlayScene.Name);
                times[k] = sw.Elapsed.TotalMilliseconds;
                game.Frame();
            }
            Array.Sort(times);
            Console.WriteLine($"| mode {mode} | first start {first:0.0} ms | reload median {times[loads / 2]:0.00} ms, fastest {times[0]:0.00} ms, slowest {times[^1]:0.00} ms | {World.ObjectCount} objects live |");
        }
        return 0;
    }
}
