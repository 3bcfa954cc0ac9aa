using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>
/// Bytes allocated on the game's thread per settled move and per frame in steady autoplay:
/// `dotnet run -c Release --project bench/Game.Bench -- move-allocations [seconds]`. Each mode's game is
/// played for 40 s first (first-use caches, the first line clears), then measured.
/// </summary>
public static class MoveAllocationProbe
{
    public static int Run(string[] args)
    {
        int seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 120;
        // `--types`: also print the types allocated, sampled by the runtime (all threads, so the
        // background save writer shows too).
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        foreach (int mode in new[] { 8, 10, 9, 11 })
        {
            using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: _ =>
            {
                PlayerPrefs.SetInt(Data.KEY_HELP, 4);
                PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
                PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
                PlayerPrefs.Flush();
            });
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.mode = mode;
            game.Seconds(40);
            game.Audio.record = false;
            int moves = player.MovesPlaced, games = player.GamesDone;
            long tweensBefore = Tweens.ObjectsMade;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (sampler != null) sampler.on = true;
            game.Seconds(seconds);
            if (sampler != null) sampler.on = false;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            moves = player.MovesPlaced - moves;
            Console.WriteLine($"| mode {mode} | {seconds} s | {player.GamesDone - games} games ended | {Math.Max(0, moves)} moves | "
                + $"{bytes / Math.Max(1, moves):N0} B per move | {bytes / (seconds * 60.0):N0} B per frame | "
                + $"{Tweens.ObjectsMade - tweensBefore} tween objects made |");
            sampler?.Print(30);
        }
        return 0;
    }
}
