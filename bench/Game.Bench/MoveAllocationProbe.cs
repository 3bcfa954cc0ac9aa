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
    /// <summary>The number after <paramref name="name"/> on the command line, or <paramref name="fallback"/>.</summary>
    static double Option(string[] args, string name, double fallback)
    {
        int k = Array.IndexOf(args, name);
        return k >= 0 && k + 1 < args.Length && double.TryParse(args[k + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    public static int Run(string[] args)
    {
        int seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 120;
        // `--types`: also print the types allocated in steady play, sampled by the runtime (all
        // threads, so the background save writer shows too).
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        // `--warm-up S`: seconds played before the count (40 by default).
        float warmUp = (float)Option(args, "--warm-up", 40);
        // `--mode M`: that mode only.
        int only = (int)Option(args, "--mode", 0);
        // `--seed N`: the games' random seed (7 by default).
        int seed = (int)Option(args, "--seed", 7);
        foreach (int mode in new[] { 8, 10, 9, 11 })
        {
            if (only != 0 && mode != only) continue;
            using var game = GameHost.Start(scene: "Menu", seed: seed, prepare: _ => AutoPlayer.StoreVeteran());
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.mode = mode;
            game.Seconds(warmUp);
            game.Audio.record = false;
            int moves = player.MovesPlaced, games = player.GamesDone;
            long tweensBefore = Tweens.ObjectsMade;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Steady play: frames of a game under way, from two seconds after its scene loaded to
            // its end (the game over, its dialogs and the next game's start are counted apart).
            long steadyBytes = 0, steadyFrames = 0, worstFrame = 0, growthFrames = 0, growthBytes = 0, otherFrames = 0;
            int sinceLoad = 0;
            string scene = SceneManager.ActiveScene;
            int frames = (int)(seconds * 60);
            for (int f = 0; f < frames; f++)
            {
                if (SceneManager.ActiveScene != scene) { scene = SceneManager.ActiveScene; sinceLoad = 0; }
                bool steady = scene == GamePlayScene.Name && sinceLoad > 120 && !Data.isGameOver;
                if (sampler != null) sampler.on = steady;
                long at = GC.GetAllocatedBytesForCurrentThread();
                long copiesAt = Template.KeptCopiesBuilt, tweensAt = Tweens.ObjectsMade;
                game.Frames(1);
                long used = GC.GetAllocatedBytesForCurrentThread() - at;
                bool ending = Manager.instance.Exists() && Manager.instance.IsEnding;
                if (steady && !Data.isGameOver && !ending && SceneManager.ActiveScene == scene)
                {
                    steadyBytes += used;
                    steadyFrames++;
                    worstFrame = Math.Max(worstFrame, used);
                    // A pool of kept copies or of tweens grew to a new peak this frame.
                    if (Template.KeptCopiesBuilt != copiesAt || Tweens.ObjectsMade != tweensAt) { growthFrames++; growthBytes += used; }
                    else if (used > 0) otherFrames++;
                }
                sinceLoad++;
            }
            if (sampler != null) sampler.on = false;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            moves = player.MovesPlaced - moves;
            Console.WriteLine($"| mode {mode} | {seconds} s | {player.GamesDone - games} games ended | {Math.Max(0, moves)} moves | "
                + $"{bytes / Math.Max(1, moves):N0} B per move | {bytes / (seconds * 60.0):N0} B per frame | "
                + $"{Tweens.ObjectsMade - tweensBefore} tween objects made | steady play: {steadyFrames} frames, {steadyBytes:N0} B, "
                + $"most in one frame {worstFrame:N0} B; {growthFrames} frames grew a pool ({growthBytes:N0} B), {otherFrames} other frames allocated |");
            sampler?.Print(30);
        }
        return 0;
    }
}
