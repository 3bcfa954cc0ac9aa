using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>The autoplayer drives real games through the touch input to their end, in every mode.</summary>
[Collection("Static state")]
public class AutoplayTests
{
    static AutoPlayer StartAutoplay(GameHost host, int mode, int games)
    {
        var o = new SceneObject("AutoPlayer");
        var p = o.AddComponent<AutoPlayer>();
        p.mode = mode;
        p.gamesWanted = games;
        return p;
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(9)]
    [InlineData(11)]
    public void A_game_is_played_to_its_end_and_the_best_is_stored(int mode)
    {
        using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: h =>
        {
            // Tips seen and the tutorial done, so the game starts at once; the services kit's ads fail fast.
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
            PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
            PlayerPrefs.Flush();
        });
        var player = StartAutoplay(game, mode, 1);
        for (int s = 0; s < 1200 && player.GamesDone < 1; s++) game.Seconds(1);
        Assert.Equal(1, player.GamesDone);
        var line = Assert.Single(player.summaries);
        Assert.Contains($"mode {mode} ", line);
        Assert.True(player.Moves > 0 || line.Contains("moves"), line);
        int best = PlayerPrefs.GetInt(Data.KEY_BEST_SCORE, 0);
        Assert.True(best > 0, $"best stored: {best}; {line}");
    }
}
