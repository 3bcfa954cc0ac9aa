namespace Engine;

/// <summary>
/// The scheduler of tweens and delayed calls. Advances once per frame on real time.
/// Tweens made during a frame first advance in the next frame's step.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> active = new(256);
    static readonly List<Tween> pending = new(64);
    static readonly List<Tween> scratch = new(256);

    public static int ActiveCount => active.Count + pending.Count;

    /// <summary>True while the frame loop runs; tweens made then wait for the next frame.</summary>
    internal static bool inFrame;

    /// <summary>The engine is inside a frame's hooks and scheduler (not in the UI pass after them, nor between frames).</summary>
    public static bool InFrame => inFrame;

    internal static T Add<T>(T t) where T : Tween
    {
        // Made between frames (set-up, tests): the next frame is the first to advance it.
        if (inFrame) pending.Add(t); else active.Add(t);
        t.scheduled = true;
        return t;
    }

    internal static void Detach(Tween t)
    {
        pending.Remove(t);
        active.Remove(t);
        t.scheduled = false;
    }

    /// <summary>Run <paramref name="action"/> once, <paramref name="delay"/> seconds of real time from now.</summary>
    public static DelayedCall DelayedCall(float delay, Action action) => Add(Engine.DelayedCall.Make(delay, action));

    /// <summary>
    /// Run <paramref name="action"/> with <paramref name="state"/> once, <paramref name="delay"/> seconds
    /// from now: with a delegate made once, a call that passes what it works on allocates nothing.
    /// </summary>
    public static DelayedCall DelayedCall(float delay, Action<object> action, object state) =>
        Add(Engine.DelayedCall.Make(delay, action, state));

    /// <summary>As <see cref="DelayedCall(float, Action{object}, object)"/>, with a number passed along too.</summary>
    public static DelayedCall DelayedCall(float delay, Action<object, int> action, object state, int value) =>
        Add(Engine.DelayedCall.Make(delay, action, state, value));

    public static Sequence Sequence() => Add(Engine.Sequence.Make());

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(ValueTween<float>.Make(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static IntTween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(IntTween.Make(getter, setter, end, duration));

    public static ValueTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        Add(ValueTween<System.Numerics.Vector3>.Make(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color32> To(Func<Color32> getter, Action<Color32> setter, Color32 end, float duration) =>
        Add(ValueTween<Color32>.Make(getter, setter, end, duration, static (a, b, t) => Color32.Lerp(a, b, t)));

    /// <summary>Tween objects made because none of their kind was free (the rest are reused): for benchmarks.</summary>
    public static long ObjectsMade { get; internal set; }

    static readonly List<Action> poolClears = new(16);

    /// <summary>
    /// Make free tweens ahead of play, so that a busy moment takes them from the pool instead of making
    /// them: moves, scales and fades (the transform and renderer tweens), delayed calls, and of each
    /// other kind (shakes, counts, sequences) <paramref name="others"/>. Each kind is topped up to the
    /// count given; what is free already counts.
    /// </summary>
    public static void Prewarm(int tweens, int delayedCalls, int others)
    {
        // The scheduler's lists hold them all at once without growing.
        int all = tweens + delayedCalls + 3 * others;
        active.EnsureCapacity(all);
        pending.EnsureCapacity(all);
        scratch.EnsureCapacity(all);
        PropertyTween.Prewarm(tweens);
        Engine.DelayedCall.Prewarm(delayedCalls);
        ShakeRotationTween.Prewarm(others);
        IntTween.Prewarm(others);
        Engine.Sequence.Prewarm(others);
    }

    /// <summary>A tween pool to empty at <see cref="Reset"/> (each kind registers at its first return).</summary>
    internal static void RegisterPool(Action clear) => poolClears.Add(clear);

    /// <summary>
    /// Set by <see cref="PauseAll"/>, cleared by <see cref="PlayAll"/>. While set nothing of the
    /// scheduler advances: tweens, delayed calls and repeating timers, also those made meanwhile.
    /// </summary>
    public static bool IsHeld { get; private set; }

    internal static void Advance(float dt)
    {
        if (IsHeld) return;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.killed || t.complete) continue;
            t.Advance(dt);
        }
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.killed && !t.complete) { if (w++ != i) active[w - 1] = t; }
            else
            {
                t.scheduled = false;
                if (t is Sequence s && t.killed) s.KillChildren();
                t.Recycle();
            }
        }
        active.RemoveRange(w, active.Count - w);
        for (int i = 0; i < pending.Count; i++)
        {
            var t = pending[i];
            if (!t.killed && !t.complete) active.Add(t);
            else
            {
                t.scheduled = false;
                if (t is Sequence s && t.killed) s.KillChildren();
                t.Recycle();
            }
        }
        pending.Clear();
    }

    /// <summary>Stop every tween of <paramref name="target"/>; completion actions do not run unless asked.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // Objects taken out of play ask for every part of them: most have nothing running.
        if (!Tween.MayBeAimedAt(target)) return 0;
        int n = 0;
        n += KillIn(active, target, complete);
        n += KillIn(pending, target, complete);
        return n;
    }

    static int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.killed || t.complete) continue;
            if (t.target == target || (t is Sequence s && s.HasTarget(target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public static bool IsTweening(object target) => Tween.MayBeAimedAt(target) && (IsTweeningIn(active, target) || IsTweeningIn(pending, target));

    static bool IsTweeningIn(List<Tween> list, object target)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActive && list[i].target == target) return true;
        return false;
    }

    /// <summary>
    /// Jump every finite tween to its end and run its completion actions; pending delayed calls run too.
    /// Endless loops are removed, not completed.
    /// </summary>
    public static void CompleteAll()
    {
        scratch.Clear();
        scratch.AddRange(active);
        scratch.AddRange(pending);
        for (int i = 0; i < scratch.Count; i++)
        {
            var t = scratch[i];
            if (t.killed || t.complete) continue;
            if (t.IsInfinite) { t.killed = true; continue; }
            t.Complete();
        }
        scratch.Clear();
    }

    /// <summary>Stop every tween and delayed call without running completion actions.</summary>
    public static void KillAll()
    {
        for (int i = 0; i < active.Count; i++) active[i].killed = true;
        for (int i = 0; i < pending.Count; i++) pending[i].killed = true;
    }

    /// <summary>
    /// Freeze every tween, delayed call and repeating timer where it stands, and every one made
    /// until <see cref="PlayAll"/>: time while held is not counted.
    /// </summary>
    public static void PauseAll()
    {
        IsHeld = true;
        for (int i = 0; i < active.Count; i++) active[i].playing = false;
        for (int i = 0; i < pending.Count; i++) pending[i].playing = false;
    }

    /// <summary>Resume every paused tween, delayed call and repeating timer from where it stood.</summary>
    public static void PlayAll()
    {
        IsHeld = false;
        for (int i = 0; i < active.Count; i++) active[i].playing = true;
        for (int i = 0; i < pending.Count; i++) pending[i].playing = true;
    }

    internal static void Reset()
    {
        IsHeld = false;
        for (int i = 0; i < active.Count; i++) active[i].scheduled = false;
        for (int i = 0; i < pending.Count; i++) pending[i].scheduled = false;
        active.Clear();
        pending.Clear();
        // Nothing of a previous run is handed out again.
        for (int i = 0; i < poolClears.Count; i++) poolClears[i]();
    }
}

/// <summary>
/// Repeating timers: "first call after t seconds, then every r seconds", on real time.
/// Starting a timer again without cancelling adds a second repetition.
/// </summary>
public static class Timers
{
    sealed class Entry
    {
        public object owner = null!;
        public Action action = null!;
        public double next, rate, elapsed;
        public bool cancelled;
    }

    static readonly List<Entry> active = new(16);
    static readonly List<Entry> pending = new(8);

    public static void InvokeRepeating(object owner, Action action, float first, float rate)
    {
        var e = new Entry { owner = owner, action = action, next = first, rate = rate };
        if (Tweens.inFrame) pending.Add(e); else active.Add(e);
    }

    /// <summary>Cancel every pending repetition of this owner's timers.</summary>
    public static void CancelInvoke(object owner)
    {
        foreach (var e in active) if (e.owner == owner) e.cancelled = true;
        foreach (var e in pending) if (e.owner == owner) e.cancelled = true;
    }

    public static int Count(object owner)
    {
        int n = 0;
        foreach (var e in active) if (e.owner == owner && !e.cancelled) n++;
        foreach (var e in pending) if (e.owner == owner && !e.cancelled) n++;
        return n;
    }

    internal static void Advance(float dt)
    {
        // Held with the tweens (Tweens.PauseAll): a paused game's clocks stand still too.
        if (Tweens.IsHeld) return;
        for (int i = 0; i < active.Count; i++)
        {
            var e = active[i];
            if (e.cancelled) continue;
            e.elapsed += dt;
            if (e.elapsed >= e.next - 1e-6)
            {
                e.next += e.rate;
                e.action();
            }
        }
        int w = 0;
        for (int i = 0; i < active.Count; i++)
            if (!active[i].cancelled) active[w++] = active[i];
        active.RemoveRange(w, active.Count - w);
        for (int i = 0; i < pending.Count; i++)
            if (!pending[i].cancelled) active.Add(pending[i]);
        pending.Clear();
    }

    internal static void Reset()
    {
        active.Clear();
        pending.Clear();
    }
}
