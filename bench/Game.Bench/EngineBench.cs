using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// An idle frame of a scene with 300 sprites and 50 running tweens; and what one move's effects ask of
/// the scheduler (verbs, a shake, delayed calls, a count and a sequence), started and played out.
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    Transform piece = null!, popup = null!;
    SpriteRenderer jewel = null!;
    Action done = null!;
    Func<int> getShown = null!;
    Action<int> setShown = null!;
    int shown, calls;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Log.Quiet = true;
        var sprite = new Sprite("s", "", 84, 84);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("cell" + i);
            o.transform.localPosition = new Vector3(i % 20 * 0.5f, i / 20 * 0.5f, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            if (i < 50) o.transform.ScaleTo(1.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
        piece = new SceneObject("piece").transform;
        popup = new SceneObject("popup").transform;
        jewel = new SceneObject("jewel").AddComponent<SpriteRenderer>();
        // The callers' delegates are made once, as the game's are: what is measured is the scheduler's own cost.
        done = () => calls++;
        getShown = () => shown;
        setShown = v => shown = v;
        HeadlessRunner.Frames(120);
    }

    [Benchmark]
    public void IdleFrame() => HeadlessRunner.Frame();

    /// <summary>One move's effects: 14 tweens and calls made, then 30 frames until all have ended.</summary>
    [Benchmark]
    public void MoveEffects()
    {
        piece.MoveTo(new Vector3(1, 2, 0), 0.1f).OnComplete(done);
        piece.ScaleTo(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo);
        piece.ShakeRotation(0.3f, new Vector3(0, 0, 10));
        popup.ScaleTo(1f, 0.3f).SetEase(Ease.OutBounce).OnComplete(done);
        popup.MoveY(3, 0.2f).SetDelay(0.1f);
        jewel.ColorTo(Color32.Clear, 0.2f);
        jewel.FadeTo(1f, 0.1f).SetDelay(0.2f);
        for (int k = 0; k < 4; k++) Tweens.DelayedCall(0.05f * k, done);
        Tweens.To(getShown, setShown, shown + 10, 0.3f);
        var seq = Tweens.Sequence();
        seq.Append(popup.LocalMoveX(1, 0.1f));
        seq.AppendInterval(0.1f);
        seq.Append(popup.LocalMoveTo(Vector3.Zero, 0.1f));
        HeadlessRunner.Frames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
