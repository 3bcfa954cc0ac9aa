using System.Numerics;
using Engine;

namespace Game;

/// <summary>An add-time cell: carries seconds that drop with every clock tick.</summary>
public sealed class TimeAdd : Component
{
    public TextLabel txtCount = null!;
    public bool isShake;
    public int Count;
    public int IAddTime, JAddTime;
    public bool IsEat;

    /// <summary>
    /// Where the clock stands, collected seconds fly there: above the board, clear of its frame,
    /// of the tray below it and of the score pills at the top.
    /// </summary>
    public static readonly Vector3 ClockPoint = new(0f, 5.7f, -5.0f);

    TweenHandle shake;

    public override void Reused()
    {
        isShake = false;
        Count = 0;
        IAddTime = JAddTime = 0;
        IsEat = false;
        shake = null;
    }

    public void SetTranform(Vector3 position, int i, int j)
    {
        if (txtCount != null) txtCount.gameObject.SetActive(true);
        transform.position = position;
        IAddTime = i;
        JAddTime = j;
        IsEat = false;
    }

    public void SetCount(int count)
    {
        Count = count;
        SetTxtCount();
    }

    public void SetTxtCount()
    {
        if (txtCount != null) txtCount.text = NumberText.Of(Count, txtCount.text);
    }

    public bool CheckVisible(int i, int j) => IAddTime == i && JAddTime == j;

    /// <summary>Collected: hop up, pause, then fly to the clock at 0.1 s per unit and hand over the seconds.</summary>
    public void Fly()
    {
        Idle();
        var from = transform.position + new Vector3(0, 0.5f, 0);
        float time = Vector3.Distance(from, ClockPoint) * 0.1f;
        var seq = Tweens.Sequence();
        seq.Append(transform.MoveY(from.Y, 0.5f).SetEase(Ease.OutBounce));
        seq.AppendInterval(0.2f);
        seq.Append(transform.MoveTo(ClockPoint, time));
        seq.SetTarget(this);
        seq.OnComplete(arrived, this);
    }

    static readonly Action<object> arrived = static o => ((TimeAdd)o).Arrived();

    void Arrived()
    {
        if (!IsAlive) return;
        TimeCount.instance?.AddTime(Count);
        PoolAddTime.instance?.PoolObject(this, 0);
    }

    public void Shake()
    {
        isShake = true;
        shake.Kill();
        shake = transform.RotateTo(new Vector3(0, 0, 30), 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void Idle()
    {
        if (!isShake) return;
        isShake = false;
        shake.Kill();
        shake = default;
        transform.localEulerAngles = Vector3.Zero;
    }

    public override void OnDestroy()
    {
        shake.Kill();
        Tweens.Kill(this);
    }
}
