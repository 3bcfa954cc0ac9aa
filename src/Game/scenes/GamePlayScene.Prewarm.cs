using Engine;

namespace Game;

// Copies and tweens made ahead of play, so that a busy moment of a game deals kept ones and builds nothing.
public static partial class GamePlayScene
{
    /// <summary>Squares of the largest piece (the 3 × 3 square).</summary>
    const int LargestPiece = 9;

    /// <summary>
    /// The most cells one drop can clear on an n × n board: a piece spanning r rows and c columns
    /// completes at most those r + c lines, r·n + c·n − r·c cells (the 5-long line: 6n − 5).
    /// </summary>
    public static int BiggestClear(int n)
    {
        int most = 0;
        foreach (var shape in PieceTemplates.Shapes)
        {
            int rows = shape.Select(s => s.row).Distinct().Count(), cols = shape.Select(s => s.col).Distinct().Count();
            most = Math.Max(most, (rows + cols) * n - rows * cols);
        }
        return most;
    }

    static partial void Prewarm(SceneContext ctx)
    {
        int n = Math.Max(Data.MATRIX_N, 8);
        int clear = BiggestClear(n);

        // A clear: a burst in the piece's colour and a shadow on each cell, the cracks of its preview
        // before; the landing marks of the held piece and the marks of the only placement left.
        foreach (var t in Pools.instance.objectPrefabs)
            t.Prewarm(t.name switch { "Suggest" => LargestPiece, "Explosive" => 4, _ => clear });
        PoolsCellShadown.instance.objectPrefab.Prewarm(clear + LargestPiece);
        PoolCrack.instance.objectPrefab.Prewarm(clear);
        // The tray's three of one shape, and the one placed this frame while the next deal is made.
        foreach (var t in Manager.instance.objectPrefabs) t.Prewarm(4);
        // Rockets on the board, four in flight from each launch.
        PoolsRocket.instance.objectPrefab.Prewarm(8);
        PoolsRocket.instance.rocketFlyPrefabs.Prewarm(32);
        if (Data.idTypeGame == Data.MODE_BOMB) PoolsBomb.instance.objectPrefab.Prewarm(8);
        if (Data.idTypeGame == Data.MODE_TIME)
        {
            PoolAddTime.instance.objectPrefab.Prewarm(24);
            TimeCount.instance?.addTime?.Prewarm(4);
        }
        // The objects the copies are dealt under hold them all without growing: the bursts, marks and
        // cracks under their pools, the board's cells with the marks of the only placement left.
        Pools.instance.transform.ReserveChildren(6 * clear + 2 * LargestPiece + 8);
        PoolsCellShadown.instance.transform.ReserveChildren(2 * (clear + LargestPiece));
        PoolCrack.instance.transform.ReserveChildren(2 * clear);
        PoolsRocket.instance.transform.ReserveChildren(64);
        PoolsBomb.instance.transform.ReserveChildren(32);
        PoolAddTime.instance.transform.ReserveChildren(64);
        Cells.instance.transform.ReserveChildren(n * n + 2 * LargestPiece);
        ctx.trayRoot?.ReserveChildren(16);
        var clock = TimeCount.instance;
        if (clock != null && clock.frame != null) clock.frame.transform.ReserveChildren(32);
        // The sound players of a clear with rockets taking off: the pool is kept across scenes.
        PoolsSound.instance?.Prewarm(24);
        // Each cleared cell runs a few moves and fades and waits on a few delayed calls.
        Tweens.Prewarm(tweens: 8 * clear, delayedCalls: 8 * clear, others: 64);
    }
}
