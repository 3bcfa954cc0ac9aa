namespace Engine;

/// <summary>
/// Steps placed on one time line: append (at the current end), append interval, insert at a time.
/// The sequence itself runs linearly; each child keeps its own ease.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(Tween tween, float at)> steps = new();
    readonly List<bool> stepDone = new();
    float end;

    public Sequence() => ease = Ease.Linear;

    /// <summary>Free sequences made ahead, each with room for a few steps, as a used one has.</summary>
    internal static void Prewarm(int count) => TweenPool<Sequence>.Prewarm(count, static () =>
    {
        var s = new Sequence();
        s.steps.Capacity = 8;
        s.stepDone.Capacity = 8;
        return s;
    });

    /// <summary>From the pool (or new), to be reused once finished, with its steps.</summary>
    internal static Sequence Make()
    {
        var s = TweenPool<Sequence>.Take() ?? new Sequence { recyclable = true };
        s.ease = Ease.Linear;
        s.end = 0;
        return s;
    }

    public Sequence Append(Tween t) => Insert(end, t);

    public Sequence AppendInterval(float seconds)
    {
        end += seconds;
        duration = Math.Max(duration, end);
        return this;
    }

    public Sequence AppendCallback(Action a) => Insert(end, DelayedCall.Make(0, a));

    public Sequence InsertCallback(float at, Action a) => Insert(at, DelayedCall.Make(0, a));

    public Sequence Insert(float at, Tween t)
    {
        Tweens.Detach(t);
        t.owner = this;
        steps.Add((t, at));
        stepDone.Add(false);
        float stepEnd = at + (t.loops < 0 ? 0 : t.TotalDuration);
        end = Math.Max(end, stepEnd);
        duration = Math.Max(duration, stepEnd);
        return this;
    }

    internal override void Startup() { }

    internal override void ApplyAt(double time)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var (tw, at) = steps[i];
            if (tw.killed) continue;
            if (time < at) continue;
            double local = time - at - tw.delay;
            if (local < 0) continue;
            if (!tw.started) { tw.started = true; tw.Startup(); }
            double total = tw.duration * Math.Max(1, tw.loops);
            if (local >= total)
            {
                if (!stepDone[i])
                {
                    tw.completedLoops = Math.Max(1, tw.loops);
                    tw.ApplyFinal();
                    stepDone[i] = true;
                    tw.InvokeComplete();
                }
                continue;
            }
            int loop = tw.duration <= 0 ? 0 : (int)(local / tw.duration);
            double pos = local - loop * (double)tw.duration;
            bool mirrored = tw.loopType == LoopType.Yoyo && loop % 2 == 1;
            tw.ApplyAt(mirrored ? tw.duration - pos : pos);
        }
    }

    /// <summary>Restart loop: every child back to the state it captured at its first start, silently.</summary>
    internal override void Rewind()
    {
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var tw = steps[i].tween;
            if (tw.started && !tw.killed) tw.Rewind();
            stepDone[i] = false;
        }
    }

    internal void KillChildren()
    {
        for (int i = 0; i < steps.Count; i++) steps[i].tween.killed = true;
    }

    internal bool HasTarget(object target)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var tw = steps[i].tween;
            if (tw.target == target) return true;
            if (tw is Sequence s && s.HasTarget(target)) return true;
        }
        return false;
    }

    // The steps belong to the sequence: they go back to their pools with it.
    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        for (int i = 0; i < steps.Count; i++)
        {
            var tw = steps[i].tween;
            tw.owner = null;
            tw.Recycle();
        }
        steps.Clear();
        stepDone.Clear();
        end = 0;
    }

    internal override void ReturnToPool() => TweenPool<Sequence>.Return(this);
}
