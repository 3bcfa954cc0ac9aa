using System.Numerics;
using Engine;

namespace Game;

/// <summary>A rocket on a cell: launches four flying rockets when its cell is cleared.</summary>
public sealed class Rocket : Component
{
    public bool isShake;
    public int IRocket, JRocket;
    /// <summary>Its cell was cleared and its launch is on the way: it counts as flying already.</summary>
    public bool isLaunching;

    TweenHandle shake;

    public override void Reused()
    {
        isShake = false;
        isLaunching = false;
        IRocket = JRocket = 0;
        shake = null;
    }

    public void SetTranform(Vector3 position, int i, int j)
    {
        transform.position = position;
        transform.localScale = Vector3.Zero;
        transform.ScaleTo(Data.scaleBlockTypeGame, 0.5f).SetEase(Ease.OutBack);
        IRocket = i;
        JRocket = j;
    }

    public bool CheckVisible(int i, int j) => IRocket == i && JRocket == j;

    /// <summary>Its cell was cleared: launch after 0.1 s per cell of distance from the clear's origin.</summary>
    public void SetInvisible(int delta)
    {
        PoolsRocket.instance?.PoolObject(this, Math.Abs(delta) * 0.1f);
    }

    public void Shake()
    {
        isShake = true;
        shake.Kill();
        shake = transform.RotateTo(new Vector3(0, 0, 360), 2.0f).SetLoops(-1, LoopType.Yoyo);
    }

    public void Idle()
    {
        if (!isShake) return;
        isShake = false;
        shake.Kill();
        shake = default;
        transform.localEulerAngles = Vector3.Zero;
    }

    public override void OnDestroy() => shake.Kill();
}
