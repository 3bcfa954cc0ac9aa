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

        var plan = new List<(Template, int)>(40);
        // A clear: a burst in the piece's colour and a shadow on each cell, the cracks of its preview
        // before; the landing marks of the held piece and the marks of the only placement left.
        foreach (var t in Pools.instance.objectPrefabs)
            plan.Add((t, t.name switch { "Suggest" => LargestPiece, "Explosive" => 4, _ => clear }));
        plan.Add((PoolsCellShadown.instance.objectPrefab, clear + LargestPiece));
        plan.Add((PoolCrack.instance.objectPrefab, clear));
        // The tray's three of one shape, and the one placed this frame while the next deal is made.
        foreach (var t in Manager.instance.objectPrefabs) plan.Add((t, 4));
        // Rockets on the board, four in flight from each launch.
        plan.Add((PoolsRocket.instance.objectPrefab, 16));
        plan.Add((PoolsRocket.instance.rocketFlyPrefabs, 64));
        if (Data.idTypeGame == Data.MODE_BOMB) plan.Add((PoolsBomb.instance.objectPrefab, 8));
        if (Data.idTypeGame == Data.MODE_TIME)
        {
            plan.Add((PoolAddTime.instance.objectPrefab, 24));
            if (TimeCount.instance?.addTime != null) plan.Add((TimeCount.instance.addTime, 8));
        }
        // All at once: the world's lists and the renderers' then hold them all in play together.
        Template.Prewarm(plan);
        // The objects the copies are dealt under hold them all without growing: the bursts, marks and
        // cracks under their pools, the board's cells with the marks of the only placement left.
        Pools.instance.transform.ReserveChildren(6 * clear + 2 * LargestPiece + 8);
        PoolsCellShadown.instance.transform.ReserveChildren(2 * (clear + LargestPiece));
        PoolCrack.instance.transform.ReserveChildren(2 * clear);
        PoolsRocket.instance.transform.ReserveChildren(2 * (16 + 64));
        PoolsBomb.instance.transform.ReserveChildren(32);
        PoolAddTime.instance.transform.ReserveChildren(64);
        Cells.instance.transform.ReserveChildren(n * n + 2 * LargestPiece);
        ctx.trayRoot?.ReserveChildren(16);
        var clock = TimeCount.instance;
        if (clock != null && clock.frame != null) clock.frame.transform.ReserveChildren(32);
        // The comparers the pools' lists search with are made by the runtime at their first search.
        _ = EqualityComparer<Rocket>.Default;
        _ = EqualityComparer<RocketFly>.Default;
        _ = EqualityComparer<Bomb>.Default;
        _ = EqualityComparer<TimeAdd>.Default;
        _ = EqualityComparer<CellShadown>.Default;
        _ = EqualityComparer<Block>.Default;
        _ = EqualityComparer<Sound>.Default;
        // The sound players of a clear with rockets taking off: the pool is kept across scenes.
        PoolsSound.instance?.Prewarm(24);
        // Each cleared cell runs a few moves and fades and waits on a few delayed calls.
        Tweens.Prewarm(tweens: 8 * clear, delayedCalls: 8 * clear, others: 64);
    }
}
