namespace Engine;

/// <summary>
/// One animation on real time: a value moved from the start (read when the tween actually starts)
/// to an end over a duration with an ease. Also the handle used to chain ease, loops, delay and callbacks.
/// </summary>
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
    internal object? target;
    /// <summary>In the scheduler's lists (a finished tween stays there until the next compaction).</summary>
    internal bool scheduled;
    Action? onComplete, onStepComplete, onUpdate;

    public Tween SetEase(Ease e) { ease = e; return this; }

    /// <summary>Loops: -1 for endless.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }

    public Tween SetDelay(float seconds) { delay = seconds; return this; }

    public Tween SetTarget(object? t) { target = t; return this; }

    public Tween OnComplete(Action a) { onComplete += a; return this; }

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
        onComplete?.Invoke();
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
        onComplete?.Invoke();
        return true;
    }

    internal void InvokeComplete() => onComplete?.Invoke();
}

/// <summary>A value tween through a getter and setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    internal T start = default!;
    readonly T end;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = duration;
        this.lerp = lerp;
    }

    internal override void Startup() => start = getter();

    internal override void ApplyEased(float e) => setter(lerp(start, end, e));
}

/// <summary>Integer counter: the setter gets round-half-to-even of the eased value on every update.</summary>
public sealed class IntTween : Tween
{
    readonly Func<int> getter;
    readonly Action<int> setter;
    int start;
    readonly int end;

    public IntTween(Func<int> getter, Action<int> setter, int end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = duration;
    }

    internal override void Startup() => start = getter();

    internal override void ApplyEased(float e)
    {
        if (e >= 1f && ease != Ease.OutBack) { setter(end); return; }
        setter((int)Math.Round(start + (double)(end - start) * e, MidpointRounding.ToEven));
    }
}

/// <summary>A delayed call: fires on the first frame at which its elapsed time reaches its delay.</summary>
public sealed class DelayedCall : Tween
{
    public DelayedCall(float delay, Action action)
    {
        this.delay = delay;
        duration = 0;
        OnComplete(action);
    }

    /// <summary>
    /// Schedule this finished call again with the same action, as if it were made now: callers that
    /// fire the same call over and over keep one object instead of a new one each time. Refused (false)
    /// while it is still running or still held by the scheduler or a sequence; make a new one then.
    /// </summary>
    public bool TryRestart(float delay)
    {
        if (scheduled || owner != null || (!killed && !complete)) return false;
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
}

/// <summary>"Shake the rotation": random way points about the start angles, ending exactly there.</summary>
public sealed class ShakeRotationTween : Tween
{
    readonly Transform t;
    readonly System.Numerics.Vector3 strength;
    readonly int vibrato;
    readonly float randomness;
    readonly bool fadeOut;
    System.Numerics.Vector3 startAngles;
    float[] times = Array.Empty<float>();
    System.Numerics.Vector3[] points = Array.Empty<System.Numerics.Vector3>();

    public ShakeRotationTween(Transform t, float duration, System.Numerics.Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        this.t = t;
        this.duration = duration;
        this.strength = strength;
        this.vibrato = vibrato;
        this.randomness = randomness;
        this.fadeOut = fadeOut;
        ease = Ease.Linear;
        target = t;
    }

    internal override void Startup()
    {
        startAngles = t.localEulerAngles;
        int n = Math.Max(2, (int)MathF.Floor(vibrato * duration));
        times = new float[n + 1];
        points = new System.Numerics.Vector3[n + 1];
        points[0] = startAngles;
        // Segment lengths 1..N with fade-out, equal without; scaled to the duration.
        float total = fadeOut ? n * (n + 1) / 2f : n;
        float acc = 0;
        for (int i = 1; i <= n; i++)
        {
            acc += fadeOut ? i : 1;
            times[i] = duration * acc / total;
        }
        float theta = Rng.Range(0f, 360f);
        var s = strength;
        for (int i = 1; i < n; i++)
        {
            if (i > 1) theta = theta - 180f + Rng.Range(-randomness, randomness);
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
        if (points.Length == 0) return;
        float tt = (float)time;
        if (tt >= duration) { t.localEulerAngles = startAngles; return; }
        for (int i = 1; i < times.Length; i++)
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
}
