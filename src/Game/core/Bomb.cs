/*
 * Holds one bomb's countdown, cell and label, while Cells.CheckExplose lowers Count, refreshes the
 * label and calls SetState(2) at zero. SetTranform has to run before Shake, because it records the
 * resting position that Shake moves from and Idle restores. IsEat, set when the cell is emptied,
 * takes the bomb out of the countdown.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>A bomb on a cell: counts down once per placed piece and explodes at zero.</summary>
public sealed class Bomb : Component
{
    public TextLabel txtCount = null!;
    public bool isShake;
    public Vector3 localPos;
    public int Count;
    public int IBomb, JBomb;
    public bool IsEat;

    TweenHandle shake;

    public override void Reused()
    {
        isShake = false;
        localPos = default;
        Count = 0;
        IBomb = JBomb = 0;
        IsEat = false;
        shake = null;
    }

    public void SetTranform(Vector3 position, int i, int j)
    {
        if (txtCount != null) txtCount.gameObject.SetActive(true);
        transform.position = position;
        // Read back only after the world position is set, so it holds the new resting place
        // relative to the parent.
        localPos = transform.localPosition;
        IBomb = i;
        JBomb = j;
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

    public bool CheckVisible(int i, int j) => IBomb == i && JBomb == j;

    /// <summary>State 2 is the explosion; it takes every bomb of the board with it.</summary>
    public void SetState(int state)
    {
        if (state != 2) return;
        if (txtCount != null) txtCount.gameObject.SetActive(false);
        var pools = Pools.instance;
        if (pools != null)
        {
            var boom = pools.GetObjectForType("Explosive");
            if (boom != null)
            {
                boom.transform.position = transform.position - new Vector3(0, 0, 0.1f);
                pools.PoolObject(boom, 0.7f);
            }
        }
        // Runs even when no explosion effect could be fetched.
        PoolsBomb.instance?.PoolObject();
    }

    public void Shake()
    {
        isShake = true;
        // Two endless tweens must not drive the same transform.
        shake.Kill();
        float up = Rng.Effect(0.05f, 0.08f);
        float time = Rng.Effect(0.5f, 0.8f);
        // Aims from localPos, not the current height, so repeated calls cannot creep upwards: rest
        // 2 and up 0.06 give 2.06.
        shake = transform.LocalMoveY(localPos.Y + up, time).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
    }

    public void Idle()
    {
        if (!isShake) return;
        isShake = false;
        shake.Kill();
        shake = default;
        // Killing the tween can leave the bomb mid-bounce.
        transform.localPosition = localPos;
    }

    public override void OnDestroy() => shake.Kill();
}
