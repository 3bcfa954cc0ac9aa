/*
 * Exercises the tray pieces of the block game: how templates become pieces, where a piece fits,
 * and what a drag does from pick-up to drop. Each test starts its own game and then either builds
 * a block directly or deals a tray and works on the piece in one slot. The fit tests put a
 * question straight to the piece, while the drag tests send touches and must run frames before
 * checking, because the lift and the flight home take time. Results are read back from the shared
 * board, controller and static game data, so a game must be started first.
 */
using System.Numerics;
using Engine;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because tests write
/// static fields such as Data.countHelp, which a parallel test would see.
/// </summary>
[Collection("Static state")]
public class PiecesTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void Every_template_reads_its_shape_at_the_boards_pitch_and_rests_at_the_tray_height(int mode)
    {
        using var game = Start(mode);
        for (int id = 0; id < PieceTemplates.Shapes.Length; id++)
        {
            var b = Ctl.CreateBlock(id, 2, 4);
            // Array equality is order-sensitive, so matrixLocal must list the squares in template
            // order, with x as the row and y as the column.
            var want = PieceTemplates.Shapes[id].Select(s => (s.row, s.col)).ToArray();
            Assert.Equal(want, b.matrixLocal.Select(p => (p.x, p.y)).ToArray());
            Assert.Equal(-4.04f, b.posY, 3);
            // Squares are laid out at the board's pitch from the anchor.
            var d = b.trans[^1].localPosition - b.trans[0].localPosition;
            // Last square minus first equals the last square's own column and row only if the
            // template's first square is (0, 0).
            Assert.Equal(want[^1].col * Data.DISTANCE_BLOCK, d.X, 3);
            Assert.Equal(want[^1].row * Data.DISTANCE_BLOCK, d.Y, 3);
            var data = b.GetBlockData();
            Assert.Equal((id, 2, 4), (data.id, data.idPosInBot, data.idTypeJewel));
            SceneObject.Destroy(b.gameObject);
        }
    }

    /// <summary>
    /// Rows count upward and the board is 8 x 8: piece 7 from column 3 covers columns 3 to 7, while
    /// from column 4 it would need column 8.
    /// </summary>
    public static TheoryData<int, int, int, (int, int)[], bool> FitCases => new()
    {
        // piece, anchor row, anchor column, filled cells, fits
        { 7, 0, 3, Array.Empty<(int, int)>(), true },      // line of 5 ending on the right edge
        { 7, 0, 4, Array.Empty<(int, int)>(), false },     // one square past the right edge
        { 8, 3, 0, Array.Empty<(int, int)>(), true },      // upright 5 reaching the top row
        { 8, 4, 0, Array.Empty<(int, int)>(), false },     // one past the top
        { 0, -1, 0, Array.Empty<(int, int)>(), false },    // below the board
        { 0, 0, -1, Array.Empty<(int, int)>(), false },    // left of the board
        { 10, 5, 5, Array.Empty<(int, int)>(), true },     // 3 x 3 in the top-right corner
        { 10, 4, 4, new[] { (6, 6) }, false },             // its last square on a filled cell
        { 10, 4, 4, new[] { (3, 4), (7, 7) }, true },      // filled cells around it only
        { 12, 0, 0, new[] { (0, 2) }, false },             // corner arm on a filled cell
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Fit_test_on_board_edges_and_filled_cells(int piece, int i, int j, (int, int)[] filled, bool fits)
    {
        using var game = Start();
        SetTray(game, piece);
        foreach (var (r, c) in filled) Fill(r, c);
        Assert.Equal(fits, game.Piece(0)!.CheckAbilitiInMatrixBlock(i, j));
    }

    [Theory]
    [InlineData(0, 5, 3, true)]
    [InlineData(0, 5, 4, false)]
    [InlineData(1, 6, 5, true)]
    [InlineData(1, 5, 3, false)]
    [InlineData(2, 5, 4, true)]
    [InlineData(2, 6, 5, false)]
    [InlineData(-1, 9, 9, true)]
    public void Tutorial_accepts_only_its_fixed_anchor_whatever_the_board_holds(int help, int i, int j, bool fits)
    {
        using var game = Start();
        SetTray(game, 0);
        // All three tutorial anchors are filled, so an accepted one proves that occupancy was not
        // consulted. With -1, even (9, 9), outside the board, is accepted.
        Fill(5, 3); Fill(6, 5); Fill(5, 4);
        Data.countHelp = help;
        Assert.Equal(fits, game.Piece(0)!.CheckAbilitiInMatrixBlock(i, j));
    }

    [Fact]
    public void Pick_up_lifts_the_piece_2_6_above_the_finger_at_1_1_within_0_1_s_and_then_joins_the_finger()
    {
        using var game = Start();
        SetTray(game, 9, 9, 9);
        var piece = game.Piece(1)!;
        // Pressing off-centre shows that the grab offset is dropped: the piece ends exactly at the
        // pointer's X, not 0.2 to its left.
        var finger = piece.transform.position + new Vector3(0.2f, 0.1f, 0);
        game.Touch(finger, true);
        // A move during the lift does not steer the lift; when it ends the piece is over the finger.
        game.Touch(finger + new Vector3(1.5f, 0, 0), true);
        game.Frames(2);
        Assert.True(piece.transform.position.X < finger.X + 0.5f);
        Assert.False(piece.isEffectMove);
        game.Frames(4);
        var p = piece.transform.position;
        Assert.Equal(finger.X + 1.5f, p.X, 2);
        Assert.Equal(finger.Y + 2.6f, p.Y, 2);
        Assert.Equal(1.1f, piece.transform.localScale.X, 3);
        Assert.True(piece.isEffectMove);

        game.Touch(finger + new Vector3(1f, 1f, 0), true);
        Assert.Equal(finger.X + 1f, piece.transform.position.X, 2);
        Assert.Equal(finger.Y + 3.6f, piece.transform.position.Y, 2);
        game.Touch(finger + new Vector3(1f, 1f, 0), false);
    }

    [Fact]
    public void A_drop_partly_off_the_board_flies_home_with_move_bad_and_leaves_the_board_alone()
    {
        using var game = Start();
        SetTray(game, 0, 7, 0);
        // Five squares from column 5 need columns 5 to 9, past the last column, 7. The drag still
        // returns true, so its result does not mean the piece landed.
        Assert.True(game.DragPiece(1, 2, 5));
        game.Seconds(0.3f);

        var piece = game.Piece(1)!;
        Assert.NotNull(piece);
        Assert.Equal(1, Plays(game, "move_bad"));
        Assert.Empty(Board.GetCellsData());
        Assert.Equal(0, Ctl.score);
        Assert.Equal(0f, piece.transform.position.X, 3);
        Assert.Equal(-4.04f, piece.transform.position.Y, 3);
        Assert.Equal(Data.SCALE_BOT, piece.transform.localScale.X, 3);
        Assert.Equal(3, Ctl.blocks.Count);
    }

    [Fact]
    public void A_five_square_drop_that_completes_nothing_adds_five_and_fills_its_cells_in_its_colour()
    {
        using var game = Start();
        SetTray(game, 0, 12, 0);
        Assert.True(game.DragPiece(1, 2, 2));
        game.Frames(2);

        Assert.Equal(5, Ctl.score);
        Assert.Equal(1, Plays(game, "move"));
        var cells = Board.GetCellsData().Select(c => (c.i, c.j, c.idSprite)).ToArray();
        // The expected order is by row, then column. Row 2 holds just three squares, so no line
        // completes and the score stays at one point per square.
        Assert.Equal(new[] { (2, 2, 1), (2, 3, 1), (2, 4, 1), (3, 2, 1), (4, 2, 1) }, cells);
        Assert.Same(MyResources.instance.spriteCellFront[1], Board.cells[3, 2].sprFront.sprite);
        // The used slot becomes empty while the others keep their places, and no new piece is
        // dealt yet.
        Assert.Equal(2, Ctl.blocks.Count);
        Assert.Null(game.Piece(1));
    }
}
