using System.Numerics;

namespace Game;

/// <summary>One piece of a plan: which tray piece, and the board cell its anchor square goes on.</summary>
public struct PlanStep
{
    /// <summary>Index of the piece in the tray the plan was asked for.</summary>
    public int piece;
    public int row;
    public int col;
}

/// <summary>
/// Answers "could this tray have been placed whole?": every order of the tray's pieces and every
/// place of each, with full rows and columns cleared after each piece as in play. A board is a
/// bit set (bit row * n + col), so one question costs a few thousand bit operations and no memory.
/// Specials are not modelled: rockets fly in directions decided during play, so the answer is about
/// the board's jewels and its lines alone.
/// </summary>
public sealed class TraySolver
{
    /// <summary>Most pieces a tray can hold.</summary>
    public const int MaxPieces = 3;

    readonly int n;
    readonly UInt128[] lines;
    readonly UInt128 full;
    // Per shape: its squares as bit offsets from the anchor, and the anchors where it lies inside the board.
    readonly int[][] offsets;
    readonly UInt128[] validAnchors;
    readonly UInt128[] shapeMasks;

    readonly int[] pieces = new int[MaxPieces];
    int count;

    /// <summary>The plan found by the last <see cref="Solve"/> that returned true, in the order of play.</summary>
    public readonly PlanStep[] Plan = new PlanStep[MaxPieces];

    /// <summary>A solver for an <paramref name="n"/> × <paramref name="n"/> board (n ≤ 11).</summary>
    public TraySolver(int n)
    {
        if (n < 1 || n * n > 128) throw new ArgumentOutOfRangeException(nameof(n));
        this.n = n;
        lines = new UInt128[2 * n];
        for (int a = 0; a < n; a++)
        {
            for (int b = 0; b < n; b++)
            {
                lines[a] |= Bit(a, b);
                lines[n + a] |= Bit(b, a);
            }
        }
        full = n * n == 128 ? UInt128.MaxValue : (UInt128.One << (n * n)) - 1;
        var shapes = PieceTemplates.Shapes;
        offsets = new int[shapes.Length][];
        validAnchors = new UInt128[shapes.Length];
        shapeMasks = new UInt128[shapes.Length];
        for (int s = 0; s < shapes.Length; s++)
        {
            var sh = shapes[s];
            offsets[s] = new int[sh.Length];
            for (int k = 0; k < sh.Length; k++)
            {
                offsets[s][k] = sh[k].row * n + sh[k].col;
                shapeMasks[s] |= UInt128.One << offsets[s][k];
            }
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                    if (Inside(sh, i, j)) validAnchors[s] |= Bit(i, j);
        }
    }

    bool Inside((int row, int col)[] shape, int i, int j)
    {
        foreach (var (r, c) in shape)
            if (i + r < 0 || j + c < 0 || i + r >= n || j + c >= n) return false;
        return true;
    }

    public int Size => n;

    /// <summary>The bit of cell (row, col).</summary>
    public UInt128 Bit(int row, int col) => UInt128.One << (row * n + col);

    /// <summary>The cells a shape covers with its anchor on (row, col); the caller keeps it inside the board.</summary>
    public UInt128 Cover(int shape, int row, int col) => shapeMasks[shape] << (row * n + col);

    /// <summary>Does <paramref name="shape"/> fit with its anchor on (row, col)?</summary>
    public bool Fits(UInt128 board, int shape, int row, int col) =>
        (validAnchors[shape] & Bit(row, col)) != UInt128.Zero && (board & Cover(shape, row, col)) == UInt128.Zero;

    /// <summary>The board after placing a shape and clearing the rows and columns it completed; <paramref name="cleared"/> counts them.</summary>
    public UInt128 Place(UInt128 board, int shape, int row, int col, out int cleared)
    {
        board |= Cover(shape, row, col);
        return ClearLines(board, out cleared);
    }

    UInt128 ClearLines(UInt128 board, out int cleared)
    {
        UInt128 gone = UInt128.Zero;
        cleared = 0;
        for (int k = 0; k < lines.Length; k++)
        {
            if ((board & lines[k]) != lines[k]) continue;
            gone |= lines[k];
            cleared++;
        }
        return board & ~gone;
    }

    /// <summary>Every anchor where the shape fits on the board, as a bit set of anchor cells.</summary>
    UInt128 Anchors(UInt128 board, int shape)
    {
        UInt128 free = ~board & full;
        UInt128 a = validAnchors[shape];
        var off = offsets[shape];
        for (int k = 0; k < off.Length && a != UInt128.Zero; k++) a &= free >> off[k];
        return a;
    }

    /// <summary>
    /// Is there an order and placement that puts every piece of <paramref name="tray"/> (shape ids, at
    /// most three) on <paramref name="board"/>? When there is, <see cref="Plan"/> holds one.
    /// </summary>
    public bool Solve(UInt128 board, ReadOnlySpan<int> tray)
    {
        if (tray.Length > MaxPieces) throw new ArgumentException("a tray holds at most three pieces", nameof(tray));
        count = tray.Length;
        for (int k = 0; k < count; k++)
        {
            if ((uint)tray[k] >= (uint)offsets.Length) throw new ArgumentOutOfRangeException(nameof(tray));
            pieces[k] = tray[k];
        }
        return Search(board & full, 0, 0);
    }

    bool Search(UInt128 board, int depth, int used)
    {
        if (depth == count) return true;
        int triedShapes = 0;
        for (int k = 0; k < count; k++)
        {
            if ((used & (1 << k)) != 0) continue;
            int shape = pieces[k];
            // Two equal pieces lead to the same boards: one of them is enough at each depth.
            if ((triedShapes & (1 << shape)) != 0) continue;
            triedShapes |= 1 << shape;
            UInt128 anchors = Anchors(board, shape);
            if (depth == count - 1)
            {
                if (anchors == UInt128.Zero) continue;
                int at = (int)UInt128.TrailingZeroCount(anchors);
                Record(depth, k, at);
                return true;
            }
            while (anchors != UInt128.Zero)
            {
                int at = (int)UInt128.TrailingZeroCount(anchors);
                anchors &= anchors - 1;
                var next = ClearLines(board | (shapeMasks[shape] << at), out _);
                if (!Search(next, depth + 1, used | (1 << k))) continue;
                Record(depth, k, at);
                return true;
            }
        }
        return false;
    }

    void Record(int depth, int piece, int at)
    {
        Plan[depth].piece = piece;
        Plan[depth].row = at / n;
        Plan[depth].col = at % n;
    }
}
