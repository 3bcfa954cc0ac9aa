/*
 * Start schedules a repeating launch. Each launch turns on the board's sprite mask and tweens the
 * light to EndPosition, and EndSweep then rewinds the light and turns the mask off. A sweep takes
 * 4 s of the 15 s period, so it ends before the next launch.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>A light that sweeps diagonally over the filled cells every 15 s, starting 4 s in.</summary>
public sealed class FlashLight : Component
{
    public static readonly Vector3 StartPosition = new(-4.72f, 5.48f, -1.1f);
    public static readonly Vector3 EndPosition = new(4.42f, -3.66f, -1.1f);
    public const float FirstDelay = 4f;
    public const float Period = 15f;
    public const float SweepTime = 4f;

    public Transform mTransform = null!;
    Action? launch, finish;

    public override void Start()
    {
        mTransform ??= transform;
        launch ??= LaunchProjectile;
        finish ??= EndSweep;
        Timers.InvokeRepeating(this, launch, FirstDelay, Period);
    }

    public override void OnDestroy() => Timers.CancelInvoke(this);

    public void LaunchProjectile()
    {
        if (!Alive(mTransform)) return;
        var board = Cells.instance;
        if (board.Exists()) board.SetSpriteMask(true);
        mTransform.MoveTo(EndPosition, SweepTime).OnComplete(finish!);
    }

    static bool Alive(Transform? t) => t != null && !t.gameObject.IsDestroyed;

    void EndSweep()
    {
        // The next MoveTo starts from the current position, so without this rewind later sweeps
        // would not move.
        if (Alive(mTransform)) mTransform.position = StartPosition;
        var board = Cells.instance;
        if (board.Exists()) board.SetSpriteMask(false);
    }
}
