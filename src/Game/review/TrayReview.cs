using Engine;

namespace Game;

/// <summary>
/// What the end-of-game review looks at: the board as it stood before the first piece of the last
/// tray went down, and that tray. Taken when the tray's first piece is placed (or at the end, for a
/// tray of which none was placed), into arrays made once, so that taking it allocates nothing.
/// </summary>
public sealed class TrayReview
{
    /// <summary>Largest board side the review holds.</summary>
    public const int MaxN = 10;

    /// <summary>Jewel picture of each cell (row * n + col), −1 for an empty one.</summary>
    public readonly int[] cellJewels = new int[MaxN * MaxN];
    /// <summary>The tray's shape ids and jewels, in slot order; <see cref="pieceCount"/> of them.</summary>
    public readonly int[] pieces = new int[TraySolver.MaxPieces];
    public readonly int[] pieceJewels = new int[TraySolver.MaxPieces];
    public int pieceCount;
    public int n;

    /// <summary>A board and tray have been taken for the tray in play.</summary>
    public bool taken;
    /// <summary>The game ended because no piece of the tray fitted: the review is offered.</summary>
    public bool endedNoFit;

    bool fresh;

    /// <summary>A new game: nothing to look back on.</summary>
    public void Reset()
    {
        taken = false;
        endedNoFit = false;
        fresh = false;
    }

    /// <summary>A tray was dealt (or restored): its board is taken at its first placement.</summary>
    public void OnDealt()
    {
        fresh = true;
        endedNoFit = false;
    }

    /// <summary>A piece is about to be placed from <paramref name="tray"/>.</summary>
    public void BeforePlace(List<Block> tray)
    {
        if (!fresh) return;
        fresh = false;
        Take(tray);
    }

    /// <summary>The game ends with no piece of the tray fitting.</summary>
    public void OnNoFitEnd(List<Block> tray)
    {
        if (fresh)
        {
            fresh = false;
            Take(tray);
        }
        endedNoFit = taken;
    }

    /// <summary>The review can be opened from the end dialog.</summary>
    public bool Offered => endedNoFit && taken && pieceCount > 0;

    void Take(List<Block> tray)
    {
        var board = Cells.instance;
        taken = false;
        // The first tutorial boards and a tray that grew past three pieces are not the game's trays.
        if (board == null || Data.countHelp <= 3 || tray.Count > TraySolver.MaxPieces || Data.MATRIX_N > MaxN) return;
        n = Data.MATRIX_N;
        if (board.cells.GetLength(0) != n) return;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var c = board.cells[i, j];
                cellJewels[i * n + j] = c != null && c.status != 0 ? c.IdSprite : -1;
            }
        }
        pieceCount = 0;
        // Slot order, whatever order the list holds them in.
        for (int slot = 0; slot < 3; slot++)
        {
            for (int k = 0; k < tray.Count; k++)
            {
                var b = tray[k];
                if (!b.Exists() || b.idPosInBot != slot) continue;
                pieces[pieceCount] = b.id;
                pieceJewels[pieceCount] = b.idSprite;
                pieceCount++;
            }
        }
        taken = pieceCount == tray.Count;
    }

    /// <summary>The taken board as the solver's bit set.</summary>
    public UInt128 Board(TraySolver solver)
    {
        UInt128 b = UInt128.Zero;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (cellJewels[i * n + j] >= 0) b |= solver.Bit(i, j);
        return b;
    }
}
