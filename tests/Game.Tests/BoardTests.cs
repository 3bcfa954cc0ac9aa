/*
 * Steps a headless game and checks the board's behaviour: how cells appear, when a row or column
 * is full, what a clear scores, how its bursts spread, what the preview shows, and how continue
 * and replay empty the board. Most tests call Start to get past the intro, fill cells by hand,
 * then use SetTray and DragPiece so that a single drop completes the lines in question. The clock
 * moves only when a test steps it, so asserts between steps look at a chosen moment of an effect.
 * Board and Ctl are the static instances of the running game.
 */
using System.Numerics;
using Engine;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel; these tests write to static fields such
/// as Data.isGameOver, so a parallel run would mix their games.
/// </summary>
[Collection("Static state")]
public class BoardTests
{
    [Fact]
    public void Cells_are_made_after_0_7_s_as_a_checkerboard_fading_in_diagonally()
    {
        // Not the kit's Start, which steps 2.6 s and would pass the moment the cells are made.
        using var game = GameHost.Start(mode: 8);
        game.Seconds(0.6f);
        Assert.Null(Board.cells[0, 0]);

        game.Seconds(0.15f);
        var res = MyResources.instance;
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
            {
                var cell = Board.cells[i, j];
                Assert.NotNull(cell);
                Assert.Same((i + j) % 2 == 0 ? res.spriteNet : res.spriteNet2, cell.sprFront.sprite);
                Assert.Equal(0, cell.status);
            }

        // Top-left (index 0) is lit 0.6 s after creation, bottom-right (index 14) only after 1.3 s.
        game.Seconds(0.6f);
        // Row 7 is the top row, so the fade index here is (7 - i) + j: 0 for (7, 0) and 14 for (0,
        // 7). The clock stands about 0.65 s after creation, enough for the first cell only; the
        // next step takes it to 1.45 s, past the last.
        Assert.Equal(255, Board.cells[7, 0].sprFront.color.a);
        Assert.Equal(0, Board.cells[0, 7].sprFront.color.a);
        game.Seconds(0.8f);
        Assert.Equal(255, Board.cells[0, 7].sprFront.color.a);

        // Once the board has slid in, a cell sits exactly on its grid position.
        game.Seconds(1f);
        foreach (var (i, j) in new[] { (0, 0), (7, 7), (3, 5) })
        {
            var p = Board.cells[i, j].transform.position;
            var want = Data.MatrixToPos(i, j);
            Assert.Equal(want.X, p.X, 3);
            Assert.Equal(want.Y, p.Y, 3);
        }
    }

    /// <summary>
    /// Points do not grow evenly with the lines: two give 216, not twice 72.
    /// </summary>
    public static TheoryData<int, int, int, int, string?> LineCases => new()
    {
        // mode, lines, piece id (a vertical line as long as the number of rows), points, combo sound
        { 8, 1, 0, 72, null },
        { 8, 2, 2, 216, "sound_good" },
        { 8, 3, 4, 432, "sound_great" },
        { 8, 4, 6, 864, "sound_amazing" },
        { 8, 5, 8, 1440, "sound_exilent" },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Completed_rows_score_from_the_table_and_start_the_combo_sound_twice(int mode, int lines, int piece, int points, string? sound)
    {
        using var game = Start(mode);
        SetTray(game, 0, piece, 0);
        var rows = Enumerable.Range(0, lines).ToArray();
        FillRows(rows, 0);
        int before = Ctl.score;

        Assert.True(game.DragPiece(1, 0, 0));

        // The placed piece adds one point per cell on top of the table, and it has as many cells
        // as there are lines: three lines give 3 + 432 = 435.
        Assert.Equal(before + lines + points, Ctl.score);
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < 8; j++) Assert.False(Board.IsActiveCell(i, j));
        if (sound != null) Assert.Equal(2, Plays(game, sound));
    }

    [Theory]
    [InlineData(8, "row", 0)]
    [InlineData(8, "row", 4)]
    [InlineData(8, "row", 7)]
    [InlineData(8, "column", 7)]
    [InlineData(10, "row", 9)]
    [InlineData(10, "column", 9)]
    [InlineData(10, "column", 0)]
    public void A_line_missing_one_cell_is_not_full_wherever_the_gap_is(int mode, string line, int gap)
    {
        using var game = Start(mode);
        const int at = 3;
        for (int k = 0; k < Data.MATRIX_N; k++)
        {
            if (k == gap) continue;
            if (line == "row") Fill(at, k); else Fill(k, at);
        }
        // A filled cell of the line: where the piece went.
        int placed = (gap + 1) % Data.MATRIX_N;
        // The modulo keeps the placed cell on the board and off the gap: on 8 cells, gap 7 wraps
        // to 0 and gap 4 gives 5.
        var piece = new[] { line == "row" ? new BPoint(at, placed, 1) : new BPoint(placed, at, 1) };
        Assert.Equal(0, Board.CheckFullCells(piece, 0));
        Assert.Equal(0, Ctl.score);

        if (line == "row") Fill(at, gap); else Fill(gap, at);
        // Exactly one, because each line crossing this one holds a single filled cell.
        Assert.Equal(1, Board.CheckFullCells(piece, 0));
    }

    [Fact]
    public void Six_lines_at_once_on_the_large_board_score_like_five()
    {
        using var game = Start(10);
        SetTray(game, 0, 10, 0);
        // Rows 0-2 and columns 0-2 full except the 3 x 3 corner the square will take.
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
                if ((i < 3 || j < 3) && !(i < 3 && j < 3)) Fill(i, j);

        Assert.True(game.DragPiece(1, 0, 0));

        // Nine points for the square's cells plus the five-line entry, though three rows and three
        // columns are completed.
        Assert.Equal(9 + 1440, Ctl.score);
    }

    [Fact]
    public void Tutorial_clears_and_labels_a_line_without_points()
    {
        // One step short of the kit's default of 4, so this clear is the one that finishes the
        // tutorial.
        using var game = Start(8, tutorialDone: 3);
        SetTray(game, 0, 0, 0);
        FillRows(new[] { 2 }, 4);
        Assert.True(game.DragPiece(1, 2, 4));

        // Not even the point for the placed cell is given.
        Assert.Equal(0, Ctl.score);
        Assert.False(Board.IsActiveCell(2, 0));
        Assert.Equal(4, Data.countHelp);
        Assert.Equal(4, Utilities.PlayerPrefs.GetInt(Data.KEY_HELP, 0));
    }

    [Fact]
    public void A_row_and_a_column_at_once_score_216_and_the_crossing_cell_is_cleared_once()
    {
        using var game = Start();
        SetTray(game, 0, 0, 0);
        FillRows(new[] { 3 }, 5);
        for (int i = 0; i < 8; i++) if (i != 3) Fill(i, 5);

        Assert.True(game.DragPiece(1, 3, 5));
        Assert.Equal(1 + 216, Ctl.score);

        // Every burst of the clear exists between the last start (0.7 s) and the first return (1.5 s).
        game.Seconds(0.9f);
        // Eight cells of the row plus eight of the column, less the shared (3, 5); a second burst
        // at the crossing would make 16.
        Assert.Equal(15, Count("1"));
        for (int k = 0; k < 8; k++)
        {
            Assert.False(Board.IsActiveCell(3, k));
            Assert.False(Board.IsActiveCell(k, 5));
        }
    }

    [Fact]
    public void The_ripple_runs_outwards_and_reaches_the_far_end_of_the_row_after_0_7_s()
    {
        using var game = Start();
        SetTray(game, 0, 0, 0);
        FillRows(new[] { 0 }, 0);

        Assert.True(game.DragPiece(1, 0, 0));
        // Seven cells from the drop at 0.1 s a cell makes 0.7 s; the checks at 0.65 s and 0.75 s
        // stand on either side of it.
        var far = Data.MatrixToPos(0, 7);
        var near = Data.MatrixToPos(0, 1);
        game.Seconds(0.15f);
        Assert.True(BurstAt(near));
        Assert.False(BurstAt(far));
        game.Seconds(0.5f);
        Assert.False(BurstAt(far));
        game.Seconds(0.1f);
        Assert.True(BurstAt(far));
    }

    /// <summary>
    /// Matches by position within 0.01 in X and Y, leaving Z out.
    /// </summary>
    static bool BurstAt(Vector3 p)
    {
        var all = new List<PopEffect>();
        World.FindAll(all);
        foreach (var fx in all)
        {
            var q = fx.transform.position;
            if (fx.gameObject.name == "1" && MathF.Abs(q.X - p.X) < 0.01f && MathF.Abs(q.Y - p.Y) < 0.01f) return true;
        }
        return false;
    }

    [Fact]
    public void Holding_a_piece_over_a_line_it_would_complete_previews_it_and_moving_away_withdraws_it()
    {
        using var game = Start();
        SetTray(game, 0, 1, 0); // slot 1: a line of two across, colour 1
        FillRows(new[] { 4 }, 2, 3);
        var piece = game.Piece(1)!;

        // Pick up and hold the anchor over (4, 2).
        var start = piece.trans[0].position;
        Input.SetMouse(HeadlessRunner.WorldToScreen(start), true);
        game.Frames(10);
        var finger = start;
        // The held piece does not sit at the finger, so the gap is measured once it has moved;
        // subtracting it from a cell's position gives the finger position that puts the anchor
        // there.
        var offset = piece.trans[0].position - finger;
        MoveFinger(game, Data.MatrixToPos(4, 2) - offset);

        var shadows = PoolsCellShadown.instance;
        Assert.Equal(2, shadows.pooledObjectsSuggest.Count);
        Assert.All(shadows.pooledObjectsSuggest, s => Assert.Equal(111, s.spr.color.a));
        // The whole row cracks, including the two empty cells under the piece.
        Assert.Equal(8, PoolCrack.instance.currentObjects.Count);
        var res = MyResources.instance;
        Assert.Same(res.spriteNet, Board.cells[4, 0].sprFront.sprite);
        Assert.Equal("green", PoolCrack.instance.currentObjects[0].mCrackAnimation.track.Name);

        // Within the same cell nothing is rebuilt.
        MoveFinger(game, Data.MatrixToPos(4, 2) - offset + new Vector3(0.2f, 0.1f, 0));
        Assert.Equal(2, shadows.pooledObjectsSuggest.Count);

        // Two rows up: no line to complete, the jewels come back and the cracks go.
        MoveFinger(game, Data.MatrixToPos(6, 2) - offset);
        Assert.Same(res.spriteCellFront[0], Board.cells[4, 0].sprFront.sprite);
        Assert.Empty(PoolCrack.instance.currentObjects);
        // Withdrawn cracks go back to the pool for reuse.
        Assert.Equal(8, PoolCrack.instance.pooledObjects.Count);
        Assert.Equal(2, shadows.pooledObjectsSuggest.Count);
        Assert.Equal(Data.MatrixToPos(6, 2).X, shadows.pooledObjectsSuggest[0].transform.position.X, 3);

        // Off the board: nothing shown.
        MoveFinger(game, new Vector3(0, 7.5f, 0));
        Assert.Empty(shadows.pooledObjectsSuggest);
        Input.SetMouse(Input.mousePosition.AsVector2(), false);
        game.Frame();
    }

    /// <summary>
    /// The button stays down and one frame runs, so the piece jumps to the target without crossing
    /// the cells between.
    /// </summary>
    internal static void MoveFinger(GameHost game, Vector3 world)
    {
        Input.SetMouse(HeadlessRunner.WorldToScreen(world), true);
        game.Frame();
    }

    [Fact]
    public void Continue_clearing_shakes_the_filled_cells_of_the_square_then_empties_it()
    {
        using var game = Start();
        Fill(1, 1); Fill(2, 3); Fill(5, 5); Fill(0, 0);
        Data.isGameOver = true;

        Board.EatCellsSaveMe(1, 1);
        // Counts the filled cells still to be emptied: (0, 0) lies outside the square that starts
        // at (1, 1), and the count is back at 0 when the clear ends.
        Assert.Equal(3, Board.countCell);
        game.Seconds(0.6f);
        Assert.NotEqual(0f, Board.cells[2, 3].transform.localEulerAngles.Z);
        // While shaking, a cell is still filled; it empties only later.
        Assert.True(Board.IsActiveCell(1, 1));

        game.Seconds(1.4f);
        Assert.Equal(0, Board.countCell);
        Assert.False(Board.IsActiveCell(1, 1));
        Assert.False(Board.IsActiveCell(2, 3));
        Assert.False(Board.IsActiveCell(5, 5));
        Assert.True(Board.IsActiveCell(0, 0));
        Assert.Equal(0f, Board.cells[2, 3].transform.localEulerAngles.Z);
        Assert.False(Data.isGameOver);
    }

    [Fact]
    public void Whole_board_clear_reports_whether_anything_was_filled_and_saved_cells_come_row_by_row()
    {
        using var game = Start();
        Assert.False(Board.EatCells());
        Fill(3, 1, 4); Fill(0, 6, 2);
        Board.cells[3, 1].Status = 4;

        var data = Board.GetCellsData();
        // Filled in the opposite order, so this shows the sorting by row. The status set by hand
        // is saved too, while a plain Fill gives 1.
        Assert.Equal(new[] { (0, 6, 2, 1), (3, 1, 4, 4) }, data.Select(d => (d.i, d.j, d.idSprite, d.status)).ToArray());

        Assert.True(Board.EatCells());
        Assert.Empty(Board.GetCellsData());
    }

    [Fact]
    public void Game_over_lays_end_squares_and_replay_empties_the_board()
    {
        using var game = Start(11);
        Fill(0, 0, 2); Fill(4, 4, 3);
        Board.GameOverEffect();
        Assert.Equal(2, PoolsBlockEnd.instance.pooledObjects.Count);
        Assert.Same(MyResources.instance.spriteCellBomb, PoolsBlockEnd.instance.pooledObjects[0].spriteRenderer.sprite);
        game.Seconds(7f);
        Assert.Equal(0, Board.cells[0, 0].sprFront.color.a);

        Board.ResetCells();
        Assert.Empty(Board.GetCellsData());
        Board.EffectIn();
        game.Seconds(1.5f);
        // The end effect left this cell at alpha 0, so EffectIn has to make it visible again.
        Assert.Equal(255, Board.cells[0, 0].sprFront.color.a);
    }
}

static class VectorExt
{
    /// <summary>
    /// Drops Z, so the mouse position can be passed back to SetMouse to release the button where it
    /// is.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
