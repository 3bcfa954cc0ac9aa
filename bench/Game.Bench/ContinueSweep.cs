using System.Diagnostics;
using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>
/// Whole autoplayed games, one per seed, with the continue offer watched on every frame:
/// `dotnet run -c Release --project bench/Game.Bench -- continue-sweep [seeds] [first seed] [modes...]`.
/// A game fails when its offer opens again while it is open, when the game ends under the open
/// offer, or (time mode) when the clock ticks after the end. Prints one line per mode and each
/// failure with its seed and frame; exits 1 when any game failed.
/// </summary>
public static class ContinueSweep
{
    public static int Run(string[] args)
    {
        int seeds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 100;
        int firstSeed = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 1;
        var modes = args.Length > 3 ? args[3..].Select(int.Parse).ToArray() : new[] { 8, 10, 9, 11 };
        int failedGames = 0;
        foreach (int mode in modes)
        {
            var sw = Stopwatch.StartNew();
            int offers = 0, failures = 0, unfinished = 0;
            for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
            {
                var (made, fault) = PlayOne(mode, seed);
                offers += made;
                if (fault == null) continue;
                if (fault == "unfinished") { unfinished++; continue; }
                failures++;
                Console.WriteLine($"mode {mode} seed {seed}: {fault}");
            }
            failedGames += failures + unfinished;
            Console.WriteLine($"| mode {mode} | {seeds} games | {offers} offers | {failures} with a reopened or ended-under offer or a clock after the end | {unfinished} unfinished | {sw.Elapsed.TotalSeconds:0} s |");
        }
        return failedGames == 0 ? 0 : 1;
    }

    static (int offers, string? fault) PlayOne(int mode, int seed)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, seed: seed, prepare: _ => AutoPlayer.StoreVeteran());
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = mode;
        player.gamesWanted = 1;
        bool wasOpen = false;
        int offersAtOpen = 0, offers = 0;
        // An hour of play at most.
        for (int frame = 0; frame < 60 * 60 * 60; frame++)
        {
            game.Frame();
            if (player.GamesDone >= 1) return (offers, null);
            var m = Manager.instance;
            if (m == null || !m.IsAlive) continue;
            bool open = Data.idPopup == 7;
            if (open && !wasOpen) { offersAtOpen = m.countSaveMe; offers++; }
            if (open && wasOpen && m.countSaveMe != offersAtOpen) return (offers, $"frame {frame}: the open offer opened again ({offersAtOpen} -> {m.countSaveMe} offers)");
            if (open && m.IsEnding) return (offers, $"frame {frame}: the game ended under the open offer");
            var clock = TimeCount.instance;
            if (mode == Data.MODE_TIME && m.IsEnding && clock != null && clock.IsAlive && Timers.Count(clock) > 0)
                return (offers, $"frame {frame}: the clock ticks after the end");
            wasOpen = open;
        }
        return (offers, "unfinished");
    }
}
