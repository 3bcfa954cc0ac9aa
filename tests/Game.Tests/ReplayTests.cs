using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>Every game is recorded, and its record plays again with the game itself to the same end.</summary>
[Collection("Static state")]
public class ReplayTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(9)]
    [InlineData(11)]
    public void Games_played_on_uneven_frames_replay_to_the_same_score_board_and_end(int mode)
    {
        var games = RecordedAutoplay.Play(mode, 2, seed: 5, frameSeconds: RecordedAutoplay.Jittered(mode));
        Assert.Equal(2, games.Count);
        foreach (var g in games)
        {
            var v = ReplayCheck.Run(g.Replay.Text);
            Assert.True(v.Valid, v.Reason + "\n" + g.Replay.Text);
            Assert.Equal((g.Replay.Score, g.Replay.Over, g.Board), (v.Score, v.Over, v.Board));
        }
    }
}
