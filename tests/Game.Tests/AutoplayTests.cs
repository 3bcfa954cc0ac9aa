using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>The autoplayer drives real games through the touch input to their end, in every mode.</summary>
[Collection("Static state")]
public class AutoplayTests
{
    // The tutorial done and both tips seen, so every mode starts at once.
    static void Veteran(GameHost h)
    {
        PlayerPrefs.SetInt(Data.KEY_HELP, 4);
        PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
        PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
        PlayerPrefs.Flush();
    }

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
        using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: Veteran);
        var player = StartAutoplay(game, mode, 1);
        for (int s = 0; s < 1200 && player.GamesDone < 1; s++) game.Seconds(1);
        Assert.Equal(1, player.GamesDone);
        var line = Assert.Single(player.summaries);
        Assert.Contains($"mode {mode} ", line);
        Assert.Matches(@"moves [1-9]\d* ", line);
        int best = PlayerPrefs.GetInt(Data.KEY_BEST_SCORE, 0);
        Assert.True(best > 0, $"best stored: {best}; {line}");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void After_replay_the_next_game_is_played_too(int mode)
    {
        using var game = GameHost.Start(scene: "Menu", seed: 11, prepare: Veteran);
        var player = StartAutoplay(game, mode, 2);
        for (int s = 0; s < 2400 && player.GamesDone < 2; s++) game.Seconds(1);
        Assert.Equal(2, player.GamesDone);
        Assert.All(player.summaries, line => Assert.DoesNotContain(" score 0 ", line));
    }
}
