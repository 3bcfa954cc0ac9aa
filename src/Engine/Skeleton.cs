namespace Engine;

/// <summary>A code-defined animation: a duration and a pose for any time in [0, duration].</summary>
public sealed class AnimationDef
{
    public readonly string name;
    public readonly float duration;
    readonly Action<float> pose;

    public AnimationDef(string name, float duration, Action<float> pose)
    {
        this.name = name;
        this.duration = duration;
        this.pose = pose;
    }

    public void Pose(float t) => pose(t);
}

/// <summary>What is playing on track 0.</summary>
public sealed class TrackEntry
{
    public AnimationDef? animation;
    public bool loop;
    public float time;
    public string Name => animation?.name ?? "";
}

/// <summary>
/// Stand-in for a skeletal animation: named animations on track 0, looping or not, freeze,
/// completion events, manual stepping. Drawing is whatever the pose functions set on the object tree.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    readonly Dictionary<string, AnimationDef> animations = new();
    public readonly TrackEntry track = new();
    public bool freeze;
    /// <summary>False when another component steps it (fixed-interval stepping).</summary>
    public bool autoUpdate = true;
    public float timeScale = 1f;
    public event Action<TrackEntry>? Complete;
    bool completedOnce;

    public SkeletonAnimation Add(AnimationDef def)
    {
        animations[def.name] = def;
        return this;
    }

    public bool Has(string name) => animations.ContainsKey(name);

    public TrackEntry SetAnimation(int trackIndex, string name, bool loop)
    {
        if (!animations.TryGetValue(name, out var def)) { Log.Warning($"no animation named {name} on {gameObject.name}"); return track; }
        track.animation = def;
        track.loop = loop;
        track.time = 0;
        completedOnce = false;
        def.Pose(0);
        return track;
    }

    public void ClearHandlers() => Complete = null;

    public override void Update()
    {
        if (!autoUpdate || freeze) return;
        Step(Time.deltaTime * timeScale);
    }

    /// <summary>Advance by <paramref name="dt"/>, apply the pose and deliver this step's events.</summary>
    public void Step(float dt)
    {
        var def = track.animation;
        if (def == null || freeze) return;
        float before = track.time;
        track.time += dt;
        bool raise = false;
        if (def.duration <= 0) { raise = !completedOnce; completedOnce = true; def.Pose(0); }
        else if (track.loop)
        {
            if (track.time >= def.duration)
            {
                // At most one complete event per step, however far the step went.
                track.time %= def.duration;
                raise = true;
            }
            def.Pose(track.time);
        }
        else
        {
            if (track.time >= def.duration)
            {
                track.time = def.duration;
                if (!completedOnce && before < def.duration) { completedOnce = true; raise = true; }
            }
            def.Pose(track.time);
        }
        if (raise) Complete?.Invoke(track);
    }
}
