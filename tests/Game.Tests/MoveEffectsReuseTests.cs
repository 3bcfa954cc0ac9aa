using Engine;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>
/// The effects of a move (lift, placement, a row and a column cleared, bursts, score pop, praise,
/// the new tray, sounds handed back) run on the scheduler's reused tweens: once one such move has
/// been played, the same move again, ten times over (more than the tweens made ahead could
/// cover), makes no tween, delayed call or sequence of its own.
/// </summary>
[Collection("Static state")]
public class MoveEffectsReuseTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    public void A_clearing_move_played_again_makes_no_new_tween(int mode)
    {
        using var game = Start(mode: mode, prepare: _ =>
        {
            ScreenTest.QuietKit();
            Data.isTipTime = Data.isTipBoomb = true;
        });
        var lights = new List<FlashLight>();
        World.FindAll(lights);
        foreach (var l in lights) Timers.CancelInvoke(l);
        int scored = 0;
        void Move()
        {
            SetTray(game, 0, 0, 0);
            FillRows(new[] { 3 }, 5);
            for (int i = 0; i < Data.MATRIX_N; i++) if (i != 3) Fill(i, 5);
            int before = Ctl.score;
            Assert.True(game.DragPiece(1, 3, 5));
            game.Seconds(3f);
            scored += Ctl.score - before;
            Assert.False(Board.IsActiveCell(3, 0) || Board.IsActiveCell(0, 5));
        }

        Move();
        long made = Tweens.ObjectsMade;
        // More moves than the tweens the play scene makes ahead would cover without reuse.
        const int Again = 10;
        for (int k = 0; k < Again; k++) Move();

        Assert.Equal(made, Tweens.ObjectsMade);
        Assert.Equal((1 + Again) * (1 + 216), scored);
    }
}
