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

    /// <summary>Up, left, down or right off the board over <paramref name="time"/>, clearing on the way.</summary>
    public void Fly(float time)
    {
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

    public void ClearCells()
    {
        if (!IsAlive) return;
        var p = mTransform.position;
        bool vertical = ZRocket == 0 || ZRocket == 2;
        float along = vertical ? (p.Y - Data.B_BOT) / Data.DISTANCE_BLOCK : (p.X - Data.B_LEFT) / Data.DISTANCE_BLOCK;
        PCurrent = (int)MathF.Round(along, MidpointRounding.ToEven);
        if (PCurrent == PPre || PCurrent < 0 || PCurrent >= Data.MATRIX_N) return;
        var cells = Cells.instance;
        if (cells != null)
        {
            int i = vertical ? PCurrent : IRocket;
            int j = vertical ? JRocket : PCurrent;
            if (cells.IsActiveCell(i, j)) cells.EatCells(i, j);
        }
        PPre = PCurrent;
    }
}
