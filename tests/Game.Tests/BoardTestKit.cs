using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// Random draws for board tests: special cells never appear (their 1..999 draws answer 99), every
/// other draw goes to the host's scripted source, and the ranges asked for are kept.
/// </summary>
public sealed class BoardRandom : IRandomSource
{
    readonly IRandomSource inner;
    public readonly List<(int min, int max)> intRanges = new();

    public BoardRandom(IRandomSource inner) => this.inner = inner;

    public int Range(int min, int max)
    {
        if (min == 1 && max == 1000) return 99;
        intRanges.Add((min, max));
        return inner.Range(min, max);
    }

    public float Range(float min, float max) => inner.Range(min, max);
}

/// <summary>Starting a play scene past its intro, and laying out boards and trays by hand.</summary>
public static class BoardTestKit
{
    /// <summary>The play scene after its start-up (cells made, intro over, tray dealt).</summary>
    public static GameHost Start(int mode = 8, Action<GameHost>? prepare = null, int tutorialDone = 4, float wait = 2.6f)
    {
        BoardRandom? random = null;
        var game = GameHost.Start(mode: mode, tutorialDone: tutorialDone, prepare: h =>
        {
            random = new BoardRandom(h.Random);
            Rng.Source = random;
            prepare?.Invoke(h);
        });
        Draws = random!;
        game.Seconds(wait);
        return game;
    }

    /// <summary>The wrapper of the last started host.</summary>
    public static BoardRandom Draws { get; private set; } = null!;

    public static Cells Board => Cells.instance;
    public static Manager Ctl => Manager.instance;

    public static void Fill(int i, int j, int colour = 0) => Board.SetActiveCell(true, colour, 1, i, j);

    /// <summary>Fill every cell of rows <paramref name="rows"/> except those in <paramref name="skipCols"/>.</summary>
    public static void FillRows(int[] rows, params int[] skipCols)
    {
        foreach (var r in rows)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if (Array.IndexOf(skipCols, j) < 0) Fill(r, j);
    }

    public static void FillAllBut(params (int i, int j)[] free)
    {
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if (Array.IndexOf(free, (i, j)) < 0) Fill(i, j);
    }

    /// <summary>Replace the tray with these templates (slots 0, 1, 2) and let them grow in.</summary>
    public static void SetTray(GameHost game, params int[] ids)
    {
        var m = Ctl;
        m.ResetBlock();
        for (int k = 0; k < ids.Length; k++) m.blocks.Add(m.CreateBlock(ids[k], k, k % 6));
        m.BlocksIn();
        game.Frames(40);
    }

    public static int Count(string objectName)
    {
        int n = 0;
        var all = new List<Component>();
        World.FindAll(all);
        var seen = new HashSet<SceneObject>();
        foreach (var c in all)
            if (c.gameObject.name == objectName && !c.gameObject.IsDestroyed && seen.Add(c.gameObject)) n++;
        return n;
    }

    public static int Plays(GameHost game, string clip) => game.Audio.Count(clip);

    public static Vector3 Cell(int i, int j) => Data.MatrixToPos(i, j);
}
