/*
 * Guards the pooling of tweens from two sides. Effects starts a fixed mix of tweens, and the first
 * test repeats it while measuring allocated bytes and ObjectsMade after one warming move. The
 * other tests let a tween finish, make a new one that reuses the same object, and act through the
 * old handle or reference. They depend on running enough frames for the first tween to end and
 * return to its pool, and confirm the reuse with Assert.Same, since without it they would prove
 * nothing.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// The scheduler hands finished tweens back to their pools: a stream of effects makes no garbage, and a
/// handle kept from an earlier use can never reach the animation that now uses the same object.
/// </summary>
public class TweenReuseTests : EngineTest
{
    /// <summary>
    /// The delegates are made once in the constructor and handed over with their state as
    /// arguments. A lambda capturing k inside OneMove would allocate on each call and spoil the
    /// zero-byte check.
    /// </summary>
    sealed class Effects
    {
        public readonly Transform piece, popup, rect;
        public readonly SpriteRenderer jewel;
        public readonly UIRect badge;
        public int calls, values, steps, counted;
        public int shown;
        public readonly Action<object> onCall;
        public readonly Action<object, int> onValue;
        public readonly Action onStep;
        public readonly Func<int> getShown;
        public readonly Action<int> setShown;

        public Effects()
        {
            piece = new SceneObject("piece").transform;
            popup = new SceneObject("popup").transform;
            rect = new SceneObject("canvas").AddComponent<Canvas>().transform;
            jewel = new SceneObject("jewel").AddComponent<SpriteRenderer>();
            badge = new SceneObject("badge", rect).AddComponent<UIRect>();
            // A call that arrives with another tween's state adds 100 instead of 1, so mixed-up
            // state shows in the total.
            onCall = o => calls += o == (object)popup ? 1 : 100;
            onValue = (o, v) => values += v;
            onStep = () => steps++;
            getShown = () => shown;
            setShown = v => { shown = v; counted++; };
        }

        /// <summary>What one placed piece with a line clear starts: every kind of tween, call and sequence.</summary>
        public void OneMove(int k)
        {
            // Put back to the start so that each move has the same way to go; the longest effects
            // below end after 0.3 s, or 18 frames, well within the 30 run between moves.
            piece.position = Vector3.Zero;
            piece.MoveTo(new Vector3(1, 2, 0), 0.1f).OnComplete(onStep);
            piece.ScaleTo(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo);
            piece.ShakeRotation(0.3f, new Vector3(0, 0, 10));
            popup.localScale = Vector3.Zero;
            popup.ScaleTo(1f, 0.3f).SetEase(Ease.OutBounce).OnComplete(onCall, popup);
            popup.MoveY(3, 0.2f).SetDelay(0.1f);
            jewel.ColorTo(Color32.Clear, 0.2f);
            jewel.FadeTo(1f, 0.1f).SetDelay(0.2f);
            badge.AnchorPosY(50, 0.2f);
            Tweens.DelayedCall(0.25f, onCall, popup);
            Tweens.DelayedCall(0.1f, onValue, popup, k);
            Tweens.To(getShown, setShown, 10 * k, 0.3f);
            var seq = Tweens.Sequence();
            seq.Append(popup.LocalMoveX(1, 0.1f));
            seq.AppendInterval(0.1f);
            seq.AppendCallback(onStep);
            seq.Append(popup.LocalMoveTo(Vector3.Zero, 0.1f));
        }
    }

    [Fact]
    public void A_stream_of_moves_reuses_every_tween_and_allocates_nothing_after_the_first()
    {
        // The shake draws random numbers, so a fixed seed makes runs repeat.
        Rng.Source = new SeededRandom(5);
        var fx = new Effects();
        // The first move fills the pools; both baselines are taken after it has finished.
        fx.OneMove(1);
        Frames(30);
        long made = Tweens.ObjectsMade;

        // Counts this thread's allocations alone, and nothing but moves and frames may stand
        // between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 2; k <= 21; k++)
        {
            fx.OneMove(k);
            Frames(30);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(made, Tweens.ObjectsMade);
        // Every move's actions ran, with their own state, once each.
        Assert.Equal((21 * 2, 21 * 22 / 2, 21 * 2), (fx.calls, fx.values, fx.steps));
        Assert.Equal(210, fx.shown);
        Assert.Equal(new Vector3(1, 2, 0), fx.piece.position);
        Assert.Equal(Vector3.One, fx.popup.localScale);
        Assert.Equal(Vector3.Zero, fx.piece.localEulerAngles);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Kind { Verb, Call, Sequence }

    /// <summary>The old user's handle, the new user's tween; true when the operation was refused as it should be.</summary>
    public static TheoryData<Kind, string> StaleOperations()
    {
        // Three kinds times seven operations give 21 cases. The strings must match the switch in
        // the test, which has no default: a misspelt one would do nothing there and could still
        // pass.
        var data = new TheoryData<Kind, string>();
        foreach (var kind in new[] { Kind.Verb, Kind.Call, Kind.Sequence })
            foreach (var op in new[] { "Kill", "Kill(complete first)", "Complete", "Pause", "Play", "Kill(old target)", "Kill(old target, complete)" })
                data.Add(kind, op);
        return data;
    }

    /// <summary>
    /// Each kind lasts 0.5 s and is tied to t: a move by its own transform, a call through
    /// SetTarget, a sequence through the move inside it. Linear easing lets the test judge progress
    /// by position.
    /// </summary>
    static Tween Make(Kind kind, Transform t, Action done) => kind switch
    {
        Kind.Verb => t.MoveX(5, 0.5f).SetEase(Ease.Linear).OnComplete(done),
        Kind.Call => Tweens.DelayedCall(0.5f, done).SetTarget(t),
        _ => Tweens.Sequence().Append(t.MoveX(5, 0.5f).SetEase(Ease.Linear)).OnComplete(done),
    };

    [Theory]
    [MemberData(nameof(StaleOperations))]
    public void A_handle_kept_across_reuse_cannot_touch_the_new_users_tween(Kind kind, string op)
    {
        var oldOwner = new SceneObject("old").transform;
        var newOwner = new SceneObject("new").transform;
        int oldDone = 0, newDone = 0;
        var first = Make(kind, oldOwner, () => oldDone++);
        // Taken while the tween is active, so it stands for this use of the object and not for
        // later ones.
        TweenHandle kept = first;
        Assert.True(kept.IsActive);
        Frames(40);                                   // finished, and let go of by the scheduler
        Assert.Equal(1, oldDone);

        var second = Make(kind, newOwner, () => newDone++);
        Assert.Same(first, second);                   // the object was reused: the case this guards
        Assert.False(kept.IsActive);
        Assert.Null(kept.Tween);
        Assert.False(Tweens.IsTweening(oldOwner));
        if (op == "Play") second.Pause();             // paused by its new user: a stale Play must not resume it

        switch (op)
        {
            case "Kill": kept.Kill(); break;
            case "Kill(complete first)": kept.Kill(completeFirst: true); break;
            case "Complete": kept.Complete(); break;
            case "Pause": kept.Pause(); break;
            case "Play": kept.Play(); break;
            case "Kill(old target)": Assert.Equal(0, Tweens.Kill(oldOwner)); break;
            case "Kill(old target, complete)": Assert.Equal(0, Tweens.Kill(oldOwner, complete: true)); break;
        }

        Assert.True(second.IsActive);
        // Play is the one case where the new user paused the tween, so there it must still be
        // paused.
        Assert.Equal(op != "Play", second.IsPlaying);
        Assert.Equal(0, newDone);
        if (op == "Play") second.Play();
        // 15 of 30 frames is halfway, so X is near 2.5. Had the stale operation completed or
        // stopped the move, X would be outside 1 to 3. A call moves nothing, hence the exception.
        Frames(15);
        Assert.Equal(0, newDone);
        if (kind != Kind.Call) Assert.InRange(newOwner.position.X, 1f, 3f);
        Frames(20);
        // 35 frames in all pass the 0.5 s. oldDone staying at 1 shows that the reused object no
        // longer holds the first user's action.
        Assert.Equal((1, 1), (oldDone, newDone));
        if (kind != Kind.Call) Assert.Equal(5f, newOwner.position.X);
        if (kind != Kind.Call) Assert.Equal(5f, oldOwner.position.X);
    }

    [Fact]
    public void A_restartable_call_is_its_callers_and_a_pooled_one_cannot_be_restarted_under_its_next_user()
    {
        int fired = 0, other = 0, mine = 0;
        // Made by the caller and added by hand, so it does not go to the pool when it has fired
        // and can be restarted. The pooled calls below must be other objects.
        var call = Tweens.Add(new DelayedCall(0, () => fired++));
        Frames(3);                                    // fired and let go by the scheduler
        Assert.True(call.TryRestart(0.1f));
        var next = Tweens.DelayedCall(0.1f, () => other++);
        Assert.NotSame(call, next);
        Frames(10);
        Assert.Equal((2, 1), (fired, other));
        Assert.NotSame(call, Tweens.DelayedCall(0, () => other++));

        // A call from the pool, finished and handed to another caller, restarts nothing of theirs.
        var pooled = Tweens.DelayedCall(0, () => mine++);
        Frames(3);
        var reused = Tweens.DelayedCall(0, () => other++);
        Assert.Same(pooled, reused);
        Frames(3);
        // Read after the reused call has fired, so that a wrong restart would show as one more in
        // the following frames.
        int otherBefore = other;
        Assert.False(pooled.TryRestart(0f));
        Frames(3);
        Assert.Equal((1, otherBefore), (mine, other));
    }

    [Fact]
    public void A_handle_made_from_a_stale_reference_while_its_tween_is_pooled_cannot_reach_the_next_use()
    {
        var a = new SceneObject("A").transform;
        var b = new SceneObject("B").transform;
        var first = a.MoveX(5f, 0.05f);
        // The move needs 3 frames, so it has ended by now.
        Frames(6);                                    // done and back in the pool
        TweenHandle late = first;                     // made from the raw reference, too late
        var move = b.MoveX(5f, 1f);
        Assert.Same(first, move);
        // The handle was made between two uses, when it had no running tween to stand for, so
        // killing through it must leave b's move alone.
        late.Kill();
        Assert.True(move.IsActive);
    }
}
