using System.Numerics;
using Engine;

namespace Game;

/// <summary>A flying rocket: crosses the board in one direction clearing the cells it passes.</summary>
public sealed class RocketFly : Component
{
    public int PCurrent;
    public int PPre;
    public Transform mTransform = null!;
    public int IRocket, JRocket;
    public int ZRocket;

    Action? clearCells;
    Action? landed;

    public override void Awake()
    {
        mTransform = transform;
        // Made with the copy: a kept copy's first flight makes no delegate either.
        clearCells = ClearCells;
        landed = Landed;
    }

    public void SetTranform(Vector3 position, int i, int j, int z)
    {
        mTransform.position = position;
        mTransform.localScale = new Vector3(Data.scaleBlockTypeGame);
        IRocket = i;
        JRocket = j;
        ZRocket = z;
        mTransform.localEulerAngles = new Vector3(0, 0, z * 90f);
    }

    /// <summary>Board index under the rocket at its last sample (at launch: its own cell).</summary>
    int lastSampled;
    bool atLaunch;

    public override void Reused()
    {
        PCurrent = PPre = 0;
        IRocket = JRocket = ZRocket = 0;
        lastSampled = 0;
        atLaunch = false;
    }

    /// <summary>Up, left, down or right off the board over <paramref name="time"/>, clearing on the way.</summary>
    public void Fly(float time)
    {
        lastSampled = IndexUnder(out _);
        atLaunch = true;
        clearCells ??= ClearCells;
        landed ??= Landed;
        Tween move = ZRocket switch
        {
            0 => mTransform.MoveY(7f, time),
            1 => mTransform.MoveX(-5f, time),
            2 => mTransform.MoveY(-7f, time),
            _ => mTransform.MoveX(5f, time),
        };
        move.OnUpdate(clearCells).OnComplete(landed);
    }

    void Landed()
    {
        Tweens.Kill(mTransform);
        if (!IsAlive) return;
        PoolsRocket.instance?.PoolObject(this);
    }

    /// <summary>
    /// Clear the cells under the rocket: every cell from its launch cell, or from the one after the
    /// last sample, up to the one under it now. A long frame (a slow machine) so clears the same
    /// cells as sixty short ones.
    /// </summary>
    public void ClearCells()
    {
        if (!IsAlive) return;
        PCurrent = IndexUnder(out bool vertical);
        int dir = ZRocket == 0 || ZRocket == 3 ? 1 : -1;
        int k = atLaunch ? lastSampled : lastSampled + dir;
        atLaunch = false;
        for (; (PCurrent - k) * dir >= 0; k += dir) ClearAt(k, vertical);
        if ((PCurrent - lastSampled) * dir > 0) lastSampled = PCurrent;
    }

    /// <summary>The row (flying up or down) or column (left or right) under the rocket, rounded to the nearest.</summary>
    int IndexUnder(out bool vertical)
    {
        var p = mTransform.position;
        vertical = ZRocket == 0 || ZRocket == 2;
        float along = vertical ? (p.Y - Data.B_BOT) / Data.DISTANCE_BLOCK : (p.X - Data.B_LEFT) / Data.DISTANCE_BLOCK;
        return (int)MathF.Round(along, MidpointRounding.ToEven);
    }

    void ClearAt(int k, bool vertical)
    {
        if (k == PPre || k < 0 || k >= Data.MATRIX_N) return;
        var cells = Cells.instance;
        if (cells != null)
        {
            int i = vertical ? k : IRocket;
            int j = vertical ? JRocket : k;
            if (cells.IsActiveCell(i, j)) cells.EatCells(i, j);
        }
        PPre = k;
    }
}
