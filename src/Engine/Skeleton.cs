namespace Engine;

/// <summary>
/// A code-defined animation: a duration and a pose for any time in [0, duration]. A pose that takes
/// the animation it runs on poses whichever object plays it, so one definition serves every copy.
/// </summary>
public sealed class AnimationDef
{
    public readonly string name;
    public readonly float duration;
    readonly Action<float>? pose;
    readonly Action<SkeletonAnimation, float>? poseOn;

    public AnimationDef(string name, float duration, Action<float> pose)
    {
        this.name = name;
        this.duration = duration;
        this.pose = pose;
    }

    public AnimationDef(string name, float duration, Action<SkeletonAnimation, float> pose)
    {
        this.name = name;
        this.duration = duration;
        poseOn = pose;
    }

    public void Pose(float t) => pose?.Invoke(t);

    public void Pose(SkeletonAnimation on, float t)
    {
        if (poseOn != null) poseOn(on, t);
        else pose?.Invoke(t);
    }
}

/// <summary>Named animations that several objects can play; never changed once handed to them.</summary>
public sealed class AnimationSet
{
    internal readonly Dictionary<string, AnimationDef> byName = new();

    public AnimationSet Add(AnimationDef def)
    {
        byName[def.name] = def;
        return this;
    }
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
    AnimationSet? animations;
    bool sharedSet;
    public readonly TrackEntry track = new();
    public bool freeze;
    /// <summary>False when another component steps it (fixed-interval stepping).</summary>
    public bool autoUpdate = true;
    public float timeScale = 1f;
    public event Action<TrackEntry>? Complete;
    bool completedOnce;

    /// <summary>An animation of this object's own.</summary>
    public SkeletonAnimation Add(AnimationDef def)
    {
        if (animations == null || sharedSet)
        {
            var own = new AnimationSet();
            if (animations != null) foreach (var kv in animations.byName) own.Add(kv.Value);
            animations = own;
            sharedSet = false;
        }
        animations.Add(def);
        return this;
    }

    /// <summary>Play from a set shared with other objects (copies of one template).</summary>
    public SkeletonAnimation Use(AnimationSet set)
    {
        animations = set;
        sharedSet = true;
        return this;
    }

    public bool Has(string name) => animations != null && animations.byName.ContainsKey(name);

    public TrackEntry SetAnimation(int trackIndex, string name, bool loop)
    {
        AnimationDef? def = null;
        if (animations == null || !animations.byName.TryGetValue(name, out def)) { Log.Warning($"no animation named {name} on {gameObject.name}"); return track; }
        track.animation = def;
        track.loop = loop;
        track.time = 0;
        completedOnce = false;
        def.Pose(this, 0);
        return track;
    }

    public void ClearHandlers() => Complete = null;

    (AnimationSet? set, bool shared, AnimationDef? animation, bool loop, float time, bool freeze, bool autoUpdate, float timeScale, Action<TrackEntry>? complete, bool completedOnce) made;

    internal override void SaveTemplateState() =>
        made = (animations, sharedSet, track.animation, track.loop, track.time, freeze, autoUpdate, timeScale, Complete, completedOnce);

    internal override void RestoreTemplateState() =>
        (animations, sharedSet, track.animation, track.loop, track.time, freeze, autoUpdate, timeScale, Complete, completedOnce) = made;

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
        if (def.duration <= 0) { raise = !completedOnce; completedOnce = true; def.Pose(this, 0); }
        else if (track.loop)
        {
            if (track.time >= def.duration)
            {
                // At most one complete event per step, however far the step went.
                track.time %= def.duration;
                raise = true;
            }
            def.Pose(this, track.time);
        }
        else
        {
            if (track.time >= def.duration)
            {
                track.time = def.duration;
                if (!completedOnce && before < def.duration) { completedOnce = true; raise = true; }
            }
            def.Pose(this, track.time);
        }
        if (raise) Complete?.Invoke(track);
    }
}
