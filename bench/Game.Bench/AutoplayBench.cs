using BenchmarkDotNet.Attributes;
using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>A whole headless classic 8×8 game played by the autoplayer, and the play scene's frames.</summary>
[MemoryDiagnoser]
public class AutoplayBench
{
    /// <summary>Moves of the game played in the last run (the same every run: fixed seed).</summary>
    public static int LastMoves;

    [Benchmark]
    public int WholeGame()
    {
        using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        });
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = 8;
        player.gamesWanted = 1;
        for (int s = 0; s < 3000 && player.GamesDone < 1; s++) game.Seconds(1);
        // The summary holds the game's moves (the counter starts again for the next game).
        var m = System.Text.RegularExpressions.Regex.Match(player.summaries.Count > 0 ? player.summaries[0] : "", @"moves (\d+)");
        LastMoves = m.Success ? int.Parse(m.Groups[1].Value) : 0;
        return LastMoves;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// autoplay game: {LastMoves} moves");
}
