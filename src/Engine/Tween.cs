namespace Engine;

/// <summary>
/// One animation on real time: a value moved from the start (read when the tween actually starts)
/// to an end over a duration with an ease. Also the handle used to chain ease, loops, delay and callbacks.
/// </summary>
/// <remarks>
/// The scheduler's tweens are reused: once one has finished and the scheduler has let go of it (at the
/// end of the frame's scheduler step in which it finished, or of the next one), the object may carry
/// somebody else's animation. A reference is good until then; keep a <see cref="TweenHandle"/> to hold
/// on to a tween longer (it goes inert when the tween is reused). Tweens made with a public constructor,
/// and delayed calls restarted with <see cref="DelayedCall.TryRestart"/>, are never reused.
/// </remarks>
public abstract class Tween
{
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Ease.OutQuad;
    internal double delayElapsed;
    internal double position;
    internal int completedLoops;
    internal bool started, playing = true, killed, complete;
    internal Sequence? owner;
    object? aim;

    /// <summary>What the tween works on; components and transforms count the tweens aimed at them.</summary>
    internal object? target
    {
        get => aim;
        set
        {
            if (ReferenceEquals(aim, value)) return;
            Aimed(aim, -1);
            aim = value;
            Aimed(value, 1);
        }
    }

    static void Aimed(object? at, int change)
    {
        if (at is Component c) c.tweensAimed += change;
        else if (at is Transform t) t.tweensAimed += change;
    }

    /// <summary>Might a tween be aimed at <paramref name="at"/>? False only when none is.</summary>
    internal static bool MayBeAimedAt(object at) => at switch
    {
        Component c => c.tweensAimed > 0,
        Transform t => t.tweensAimed > 0,
        _ => true,
    };
    /// <summary>In the scheduler's lists (a finished tween stays there until the next compaction).</summary>
    internal bool scheduled;
    /// <summary>Made by the scheduler's pool: handed back to it once finished and let go of.</summary>
    internal bool recyclable;
    /// <summary>Waiting in the pool for its next use.</summary>
    internal bool inPool;
    /// <summary>Counts the uses of this object; a <see cref="TweenHandle"/> remembers the one it was made for.</summary>
    internal int generation;
    Action? onComplete, onStepComplete, onUpdate;
    // One completion that carries what it works on (in place of a closure), run before or after the
    // plain completion actions as it was given before or after them.
    Action<object>? doneWith;
    Action<object, int>? doneWithValue;
    object? doneState;
    int doneValue;
    bool doneWithFirst;

    public Tween SetEase(Ease e) { ease = e; return this; }

    /// <summary>Loops: -1 for endless.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }

    public Tween SetDelay(float seconds) { delay = seconds; return this; }

    public Tween SetTarget(object? t) { target = t; return this; }

    public Tween OnComplete(Action a) { onComplete += a; return this; }

    /// <summary>
    /// Run <paramref name="action"/> with <paramref name="state"/> at completion: with a delegate made
    /// once, a completion that passes what it works on allocates nothing. One per tween.
    /// </summary>
    public Tween OnComplete(Action<object> action, object state)
    {
        SetDoneWith(state, 0);
        doneWith = action;
        return this;
    }

    /// <summary>As <see cref="OnComplete(Action{object}, object)"/>, with a number passed along too.</summary>
    public Tween OnComplete(Action<object, int> action, object state, int value)
    {
        SetDoneWith(state, value);
        doneWithValue = action;
        return this;
    }

    void SetDoneWith(object state, int value)
    {
        if (doneWith != null || doneWithValue != null) throw new InvalidOperationException("a tween takes one completion with state");
        doneState = state;
        doneValue = value;
        doneWithFirst = onComplete == null;
    }

    public Tween OnStepComplete(Action a) { onStepComplete += a; return this; }

    public Tween OnUpdate(Action a) { onUpdate += a; return this; }

    public object? Target => target;

    public bool IsActive => !killed && !complete;

    public bool IsPlaying => IsActive && playing;

    public bool IsInfinite => loops < 0;

    /// <summary>Length of one loop.</summary>
    public float Duration => duration;

    /// <summary>Delay plus all loops (infinite for endless loops).</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>Stop without running completion actions (or jump to the end and run them).</summary>
    public void Kill(bool completeFirst = false)
    {
        if (killed || complete) return;
        if (completeFirst && loops >= 0) { Complete(); return; }
        killed = true;
    }

    public void Pause() => playing = false;

    public void Play() => playing = true;

    /// <summary>Jump to the end and run completion actions.</summary>
    public void Complete()
    {
        if (killed || complete) return;
        if (loops < 0) { killed = true; return; }
        if (!started) { started = true; Startup(); }
        completedLoops = loops;
        ApplyFinal();
        complete = true;
        onStepComplete?.Invoke();
        RunComplete();
    }

    internal abstract void Startup();

    /// <summary>Apply the value for loop-local time <paramref name="t"/> (seconds), already mirrored for yoyo.</summary>
    internal virtual void ApplyAt(double t)
    {
        float n = duration <= 0 ? 1f : (float)(t / duration);
        if (n < 0) n = 0; else if (n > 1) n = 1;
        ApplyEased(Easing.Evaluate(ease, n));
    }

    internal virtual void ApplyEased(float e) { }

    /// <summary>Silently put the target back to the captured start state (restart loops).</summary>
    internal virtual void Rewind() => ApplyAt(0);

    internal void ApplyFinal()
    {
        bool backwards = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        ApplyAt(backwards ? 0 : duration);
    }

    /// <summary>Advance by real time; returns true when the tween has finished.</summary>
    internal bool Advance(double dt)
    {
        if (killed || complete) return true;
        if (!playing) return false;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return false;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started) { started = true; Startup(); }
        if (duration <= 0)
        {
            ApplyAt(0);
            if (loops < 0) { onStepComplete?.Invoke(); return false; }
            return Finish();
        }
        position += dt;
        while (position >= duration)
        {
            if (loops >= 0 && completedLoops + 1 >= loops)
            {
                completedLoops = loops;
                ApplyFinal();
                return Finish();
            }
            completedLoops++;
            position -= duration;
            if (loopType == LoopType.Restart) { ApplyAt(duration); Rewind(); }
            onStepComplete?.Invoke();
            if (killed) return true;
        }
        ApplyLoopPosition();
        onUpdate?.Invoke();
        return killed;
    }

    void ApplyLoopPosition()
    {
        bool mirrored = loopType == LoopType.Yoyo && (completedLoops % 2 == 1);
        ApplyAt(mirrored ? duration - position : position);
    }

    bool Finish()
    {
        complete = true;
        onUpdate?.Invoke();
        onStepComplete?.Invoke();
        RunComplete();
        return true;
    }

    internal void InvokeComplete() => RunComplete();

    /// <summary>The completion actions, in the order they were given.</summary>
    internal void RunComplete()
    {
        if (doneWithFirst) RunDoneWith();
        onComplete?.Invoke();
        if (!doneWithFirst) RunDoneWith();
    }

    void RunDoneWith()
    {
        if (doneWith != null) doneWith(doneState!);
        else doneWithValue?.Invoke(doneState!, doneValue);
    }

    /// <summary>Back to the state of a new tween, for its next use from the pool.</summary>
    internal void ResetState()
    {
        delay = 0;
        duration = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.OutQuad;
        delayElapsed = 0;
        position = 0;
        completedLoops = 0;
        started = false;
        playing = true;
        killed = false;
        complete = false;
        owner = null;
        target = null;
        scheduled = false;
        onComplete = onStepComplete = onUpdate = null;
        doneWith = null;
        doneWithValue = null;
        doneState = null;
        doneValue = 0;
        doneWithFirst = false;
    }

    /// <summary>Drop what the finished tween points at, so that the pool keeps nothing alive.</summary>
    internal virtual void ReleaseReferences()
    {
        target = null;
        owner = null;
        onComplete = onStepComplete = onUpdate = null;
        doneWith = null;
        doneWithValue = null;
        doneState = null;
    }

    /// <summary>
    /// Hand a finished tween the scheduler has let go of back to its pool. Every handle made for this
    /// use goes stale; a raw reference still reads as finished until the object is used again.
    /// </summary>
    internal void Recycle()
    {
        if (!recyclable || inPool) return;
        generation++;
        inPool = true;
        ReleaseReferences();
        ReturnToPool();
    }

    internal virtual void ReturnToPool() { }
}

/// <summary>The free tweens of one kind, reused newest first.</summary>
internal static class TweenPool<T> where T : Tween
{
    static readonly List<T> free = new(32);
    static bool registered;
    static int made;

    internal static int FreeCount => free.Count;

    /// <summary>A free tween reset to a new one's state, or null when none is free (the caller makes one for the pool).</summary>
    internal static T? Take()
    {
        int n = free.Count;
        if (n == 0)
        {
            Tweens.ObjectsMade++;
            // Room for every tween of this kind there is, so that handing them all back grows nothing.
            free.EnsureCapacity(++made);
            Register();
            return null;
        }
        var t = free[n - 1];
        free.RemoveAt(n - 1);
        t.inPool = false;
        // A new use: a handle made from a stale reference while the tween sat in the pool is stale too.
        t.generation++;
        t.ResetState();
        return t;
    }

    internal static void Return(T t)
    {
        Register();
        free.Add(t);
    }

    static void Register()
    {
        if (registered) return;
        registered = true;
        Tweens.RegisterPool(Clear);
    }

    /// <summary>Make free tweens of this kind, each as a finished one handed back, until <paramref name="count"/> are free.</summary>
    internal static void Prewarm(int count, Func<T> make)
    {
        Register();
        free.EnsureCapacity(Math.Max(count, made));
        while (free.Count < count)
        {
            var t = make();
            t.recyclable = true;
            t.inPool = true;
            made++;
            free.Add(t);
        }
    }

    static void Clear()
    {
        for (int i = 0; i < free.Count; i++) free[i].inPool = false;
        free.Clear();
        made = 0;
    }
}

/// <summary>
/// A tween remembered beyond the frame it ends in (a field): every operation acts on the tween only
/// while the object still carries the use the handle was made for, and does nothing once the
/// scheduler has reused it for another animation.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int generation;

    public TweenHandle(Tween? tween)
    {
        this.tween = tween;
        generation = tween?.generation ?? 0;
    }

    public static implicit operator TweenHandle(Tween? tween) => new(tween);

    /// <summary>The tween while it is still this handle's; null once it has been reused (or for an empty handle).</summary>
    public Tween? Tween => tween != null && tween.generation == generation ? tween : null;

    public bool IsActive => Tween?.IsActive ?? false;

    public bool IsPlaying => Tween?.IsPlaying ?? false;

    public void Kill(bool completeFirst = false) => Tween?.Kill(completeFirst);

    public void Complete() => Tween?.Complete();

    public void Pause() => Tween?.Pause();

    public void Play() => Tween?.Play();
}

/// <summary>A value tween through a getter and setter.</summary>
public sealed class ValueTween<T> : Tween
{
    Func<T> getter = null!;
    Action<T> setter = null!;
    Func<T, T, float, T> lerp = null!;
    internal T start = default!;
    T end = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) =>
        Init(getter, setter, end, duration, lerp);

    ValueTween() { }

    void Init(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = duration;
        this.lerp = lerp;
    }

    /// <summary>From the pool (or new), to be reused once finished.</summary>
    internal static ValueTween<T> Make(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        var t = TweenPool<ValueTween<T>>.Take() ?? new ValueTween<T> { recyclable = true };
        t.Init(getter, setter, end, duration, lerp);
        return t;
    }

    internal override void Startup() => start = getter();

    internal override void ApplyEased(float e) => setter(lerp(start, end, e));

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        getter = null!;
        setter = null!;
        lerp = null!;
        start = end = default!;
    }

    internal override void ReturnToPool() => TweenPool<ValueTween<T>>.Return(this);
}

/// <summary>Integer counter: the setter gets round-half-to-even of the eased value on every update.</summary>
public sealed class IntTween : Tween
{
    Func<int> getter = null!;
    Action<int> setter = null!;
    int start;
    int end;

    public IntTween(Func<int> getter, Action<int> setter, int end, float duration) => Init(getter, setter, end, duration);

    IntTween() { }

    internal static void Prewarm(int count) => TweenPool<IntTween>.Prewarm(count, static () => new IntTween());

    void Init(Func<int> getter, Action<int> setter, int end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = duration;
    }

    /// <summary>From the pool (or new), to be reused once finished.</summary>
    internal static IntTween Make(Func<int> getter, Action<int> setter, int end, float duration)
    {
        var t = TweenPool<IntTween>.Take() ?? new IntTween { recyclable = true };
        t.Init(getter, setter, end, duration);
        return t;
    }

    internal override void Startup() => start = getter();

    internal override void ApplyEased(float e)
    {
        if (e >= 1f && ease != Ease.OutBack) { setter(end); return; }
        setter((int)Math.Round(start + (double)(end - start) * e, MidpointRounding.ToEven));
    }

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        getter = null!;
        setter = null!;
    }

    internal override void ReturnToPool() => TweenPool<IntTween>.Return(this);
}

/// <summary>A delayed call: fires on the first frame at which its elapsed time reaches its delay.</summary>
public sealed class DelayedCall : Tween
{
    public DelayedCall(float delay, Action action)
    {
        this.delay = delay;
        OnComplete(action);
    }

    DelayedCall() { }

    internal static void Prewarm(int count) => TweenPool<DelayedCall>.Prewarm(count, static () => new DelayedCall());

    /// <summary>From the pool (or new), to be reused once finished.</summary>
    static DelayedCall Make(float delay)
    {
        var c = TweenPool<DelayedCall>.Take() ?? new DelayedCall { recyclable = true };
        c.delay = delay;
        return c;
    }

    internal static DelayedCall Make(float delay, Action action)
    {
        var c = Make(delay);
        c.OnComplete(action);
        return c;
    }

    internal static DelayedCall Make(float delay, Action<object> action, object state)
    {
        var c = Make(delay);
        c.OnComplete(action, state);
        return c;
    }

    internal static DelayedCall Make(float delay, Action<object, int> action, object state, int value)
    {
        var c = Make(delay);
        c.OnComplete(action, state, value);
        return c;
    }

    /// <summary>
    /// Schedule this finished call again with the same action, as if it were made now: callers that
    /// fire the same call over and over keep one object instead of a new one each time. Only a call
    /// made with the constructor (and added with <c>Tweens.Add</c>) is its caller's to restart: one
    /// from <see cref="Tweens.DelayedCall(float, Action)"/> goes back to the scheduler's pool when it
    /// ends and may be someone else's call by now. Refused (false) for those, and while the call is
    /// still running or still held by the scheduler or a sequence; make a new one then.
    /// </summary>
    public bool TryRestart(float delay)
    {
        if (recyclable || scheduled || owner != null || (!killed && !complete)) return false;
        this.delay = delay;
        delayElapsed = 0;
        position = 0;
        completedLoops = 0;
        started = false;
        killed = false;
        complete = false;
        playing = true;
        Tweens.Add(this);
        return true;
    }

    internal override void Startup() { }

    internal override void ReturnToPool() => TweenPool<DelayedCall>.Return(this);
}

/// <summary>"Shake the rotation": random way points about the start angles, ending exactly there.</summary>
public sealed class ShakeRotationTween : Tween
{
    Transform t = null!;
    System.Numerics.Vector3 strength;
    int vibrato;
    float randomness;
    bool fadeOut;
    System.Numerics.Vector3 startAngles;
    // Way points in use: the first `count` entries (the arrays are kept for the next use).
    int count;
    float[] times = Array.Empty<float>();
    System.Numerics.Vector3[] points = Array.Empty<System.Numerics.Vector3>();

    public ShakeRotationTween(Transform t, float duration, System.Numerics.Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        Init(t, duration, strength, vibrato, randomness, fadeOut);

    ShakeRotationTween() { }

    internal static void Prewarm(int count) => TweenPool<ShakeRotationTween>.Prewarm(count, static () => new ShakeRotationTween());

    void Init(Transform t, float duration, System.Numerics.Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        this.t = t;
        this.duration = duration;
        this.strength = strength;
        this.vibrato = vibrato;
        this.randomness = randomness;
        this.fadeOut = fadeOut;
        count = 0;
        ease = Ease.Linear;
        target = t;
    }

    /// <summary>From the pool (or new), to be reused once finished.</summary>
    internal static ShakeRotationTween Make(Transform t, float duration, System.Numerics.Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var s = TweenPool<ShakeRotationTween>.Take() ?? new ShakeRotationTween { recyclable = true };
        s.Init(t, duration, strength, vibrato, randomness, fadeOut);
        return s;
    }

    internal override void Startup()
    {
        startAngles = t.localEulerAngles;
        int n = Math.Max(2, (int)MathF.Floor(vibrato * duration));
        count = n + 1;
        if (times.Length < count)
        {
            times = new float[count];
            points = new System.Numerics.Vector3[count];
        }
        times[0] = 0;
        points[0] = startAngles;
        // Segment lengths 1..N with fade-out, equal without; scaled to the duration.
        float total = fadeOut ? n * (n + 1) / 2f : n;
        float acc = 0;
        for (int i = 1; i <= n; i++)
        {
            acc += fadeOut ? i : 1;
            times[i] = duration * acc / total;
        }
        float theta = Rng.Effect(0f, 360f);
        var s = strength;
        for (int i = 1; i < n; i++)
        {
            if (i > 1) theta = theta - 180f + Rng.Effect(-randomness, randomness);
            float rad = theta * MathF.PI / 180f;
            float c = MathF.Cos(rad), sn = MathF.Sin(rad);
            // Direction in the plane of the strongest axes; a single-axis strength moves only that axis.
            points[i] = startAngles + new System.Numerics.Vector3(s.X * c, s.Y * sn, s.Z * (s.X == 0 && s.Y == 0 ? c : sn));
            if (fadeOut) s -= strength / n;
        }
        points[n] = startAngles;
    }

    internal override void ApplyAt(double time)
    {
        if (count == 0) return;
        float tt = (float)time;
        if (tt >= duration) { t.localEulerAngles = startAngles; return; }
        for (int i = 1; i < count; i++)
        {
            if (tt <= times[i])
            {
                float seg = times[i] - times[i - 1];
                float u = seg <= 0 ? 1 : (tt - times[i - 1]) / seg;
                t.localEulerAngles = System.Numerics.Vector3.Lerp(points[i - 1], points[i], u);
                return;
            }
        }
        t.localEulerAngles = startAngles;
    }

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        t = null!;
    }

    internal override void ReturnToPool() => TweenPool<ShakeRotationTween>.Return(this);
}
