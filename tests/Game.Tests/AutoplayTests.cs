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
        // The limit is 1200 simulated seconds, stepped one at a time so the loop ends soon after
        // the game does. A player that gets stuck fails the count check below instead of hanging
        // the run.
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
        // The spaces around the score matter: " score 0 " matches a game without points but not a
        // score of 10 or 105.
        Assert.All(player.summaries, line => Assert.DoesNotContain(" score 0 ", line));
    }

    /// <summary>Waits are in seconds: at four times the frame rate the player places as many pieces in a minute.</summary>
    [Fact]
    public void The_player_keeps_its_pace_at_any_frame_rate()
    {
        int MovesInAMinute(int fps)
        {
            using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: Veteran);
            var player = StartAutoplay(game, 8, 0);
            game.Seconds(3);
            int before = player.Moves;
            for (int f = 0; f < 60 * fps; f++) EngineLoop.Step(1f / fps);
            return player.Moves - before;
        }
        int at60 = MovesInAMinute(60), at240 = MovesInAMinute(240);
        Assert.True(at60 > 20, $"{at60} moves at 60 fps");
        Assert.InRange(at240, at60 * 0.9, at60 * 1.1);
    }
    /// <summary>A piece dropped where it does not fit flies home and rests there; it is a piece like any other.</summary>
    [Fact]
    public void A_piece_back_in_the_tray_after_a_bad_drop_is_played()
    {
        using var game = BoardTestKit.Start(8);
        BoardTestKit.SetTray(game, 9);
        var piece = game.Piece(0)!;
        // Let go well off the board: nothing fits there.
        var offBoard = piece.transform.position + new System.Numerics.Vector3(50f, 0f, 0f);
        piece.Down(piece.transform.position);
        game.Frames(12);
        piece.Drag(offBoard);
        piece.Up(offBoard);
        game.Frames(30);
        Assert.True(piece.IsAlive && !Tweens.IsTweening(piece.mTranform), "the piece rests in the tray");

        var player = StartAutoplay(game, 8, 0);
        for (int s = 0; s < 10 && player.MovesPlaced == 0; s++) game.Seconds(1);
        Assert.Equal(1, player.MovesPlaced);
    }
}
