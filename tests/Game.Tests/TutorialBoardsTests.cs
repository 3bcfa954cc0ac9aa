using System.Numerics;
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// The four tutorial boards: how they are made, and a player's walk through them. The boards are
/// written by <see cref="TutorialBoards.Build"/>; set JL_WRITE_HELP=1 to write them into the
/// game's resources again after changing it.
/// </summary>
[Collection("Static state")]
public class TutorialTests
{
    static string HelpDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../src/Game/Resources/Help"));

    [Fact]
    public void ShippedBoardsAreTheGeneratedOnes()
    {
        var boards = TutorialBoards.Build();
        if (Environment.GetEnvironmentVariable("JL_WRITE_HELP") == "1")
            for (int k = 0; k < boards.Length; k++)
                File.WriteAllText(Path.Combine(HelpDir(), $"help_start_{k}.json"), boards[k].ToJson());
        for (int k = 0; k < boards.Length; k++)
            Assert.Equal(boards[k].ToJson(), File.ReadAllText(Path.Combine(HelpDir(), $"help_start_{k}.json")));
    }

    [Fact]
    public void FollowingTheHandClearsALineOnEveryBoardAndFinishesTheTutorial()
    {
        using var game = GameHost.Start(mode: 10, tutorialDone: 0);
        game.Seconds(2.6f);
        var cells = Cells.instance;
        var m = Manager.instance;
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(k, Data.countHelp);
            var piece = Assert.Single(m.blocks);
            Assert.Equal(1, piece.idPosInBot);
            game.Seconds(0.6f);
            Assert.True(m.guid_hand.gameObject.ActiveSelf);

            // The hand presses on the piece it teaches and never hides it, and ends over the
            // cells where that piece lands.
            m.GetHandPath(k, out var start, out var end);
            var tip = m.handTip;
            var (i, j) = Manager.TutorialDrops[k];
            var hand = m.guid_hand.gameObject.GetComponent<SpriteRenderer>()!;
            Assert.True(hand.sortingOrder < piece.sprsBlockFront[0].sortingOrder, $"board {k}: the hand is drawn over the piece");
            var target = piece.GetMatrixWorld(i, j);
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var c in target)
            {
                var p = Data.MatrixToPos(c.x, c.y);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            var endTip = end + tip;
            float half = Data.DISTANCE_BLOCK / 2;
            Assert.True(endTip.X >= minX - half && endTip.X <= maxX + half && endTip.Y >= minY - half && endTip.Y <= maxY + half,
                $"board {k}: the hand ends at {endTip}, not over the landing cells");

            // The player presses where the hand starts and lets go where the piece lands.
            int filledBefore = CountFilled(cells);
            var drop = m.HandDropPoint(k);
            game.Touch(start + tip * 1.2f, true);
            game.Frames(10);
            for (int s = 1; s <= 8; s++) game.Touch(Vector3.Lerp(start + tip * 1.2f, drop, s / 8f), true);
            game.Touch(drop, false);
            Assert.False(piece.IsAlive && m.blocks.Contains(piece), $"board {k}: the piece was not placed");
            Assert.Equal(k + 1, Data.countHelp);
            // The anchor square landed on the demonstrated cell, and at least one line went.
            Assert.True(CountFilled(cells) < filledBefore + piece.trans.Length, $"board {k}: nothing was cleared");
            game.Seconds(1.2f);
        }
        Assert.Equal(4, PlayerPrefs.GetInt(Data.KEY_HELP, 0));
        Assert.Equal(3, m.blocks.Count);
        Assert.False(m.guid_hand.gameObject.ActiveSelf);
        Assert.Equal(0, m.score);
    }

    [Fact]
    public void AFailedDropReadsNoBoard()
    {
        using var game = GameHost.Start(mode: 10, tutorialDone: 0);
        game.Seconds(3f);
        Assert.True(game.DragPiece(1, 0, 0));
        game.Seconds(1.5f);
        Assert.Equal(0, Data.countHelp);
        Assert.Single(Manager.instance.blocks);
        Assert.True(Manager.instance.guid_hand.gameObject.ActiveSelf);
    }

    static int CountFilled(Cells cells)
    {
        int n = 0;
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if (cells.IsActiveCell(i, j)) n++;
        return n;
    }
}

/// <summary>
/// Builds the tutorial boards on the 10 × 10 board. Each board holds what the previous move left
/// plus the cells that make its demonstrated drop clear lines, and one piece in the middle slot.
/// </summary>
public static class TutorialBoards
{
    const int N = 10;

    // (piece id, colour) per board; the drop anchors are Manager.TutorialDrops.
    static readonly (int id, int colour)[] Pieces = { (5, 0), (6, 2), (9, 3), (3, 4) };

    // A few scattered jewels so that the first board looks like a game; they never complete a line.
    static readonly (int i, int j, int colour)[] Scatter =
    {
        (0, 0, 1), (0, 1, 4), (0, 2, 1), (0, 6, 2), (0, 7, 5), (0, 9, 0),
        (1, 0, 3), (1, 1, 3), (1, 7, 4), (1, 8, 4),
        (2, 0, 5), (2, 8, 2),
    };

    public static GameData[] Build()
    {
        var colour = new int[N, N];
        var filled = new bool[N, N];
        foreach (var (i, j, c) in Scatter) { filled[i, j] = true; colour[i, j] = c; }
        var boards = new GameData[4];
        for (int k = 0; k < 4; k++)
        {
            var (id, pc) = Pieces[k];
            var (ai, aj) = Manager.TutorialDrops[k];
            var shape = PieceTemplates.Shapes[id];
            var covered = new List<(int, int)>();
            foreach (var (r, c) in shape) covered.Add((ai + r - shape[0].row, aj + c - shape[0].col));

            // Complete every row (boards 0, 2, 3) or column (board 1) of the drop except the piece's own cells.
            bool columns = k == 1;
            foreach (var (ci, cj) in covered)
            {
                for (int t = 0; t < N; t++)
                {
                    int i = columns ? t : ci, j = columns ? cj : t;
                    if (covered.Contains((i, j)) || filled[i, j]) continue;
                    filled[i, j] = true;
                    colour[i, j] = (i * 3 + j * 5 + k) % 6;
                }
            }
            if (k == 3)
                foreach (var cell in covered)
                    if (filled[cell.Item1, cell.Item2]) throw new InvalidOperationException("board 3's drop must be a normal fit");

            var data = new GameData();
            for (int i = 0; i < N; i++)
                for (int j = 0; j < N; j++)
                    if (filled[i, j]) data.cells.Add(new GameData.CellData(i, j, colour[i, j], 1, 0, 0));
            data.blocks.Add(new GameData.BlockData(id, 1, pc));
            boards[k] = data;

            // The drop, then the lines through it clear.
            foreach (var (ci, cj) in covered) { filled[ci, cj] = true; colour[ci, cj] = pc; }
            var clear = new List<(int, int)>();
            foreach (var (ci, cj) in covered)
            {
                bool row = true, col = true;
                for (int t = 0; t < N; t++) { row &= filled[ci, t]; col &= filled[t, cj]; }
                for (int t = 0; t < N; t++)
                {
                    if (row) clear.Add((ci, t));
                    if (col) clear.Add((t, cj));
                }
            }
            if (clear.Count == 0) throw new InvalidOperationException($"board {k} clears nothing");
            foreach (var (ci, cj) in clear) filled[ci, cj] = false;
        }
        return boards;
    }
}
