using Engine;

namespace Game;

/// <summary>
/// Steps an animation every <see cref="timeInterval"/> seconds instead of every frame: the pose
/// rebuild is paid once per interval. The time not yet stepped carries over.
/// </summary>
public abstract class FixedStepAnimation : Component
{
    public SkeletonAnimation animationComponent = null!;
    public float timeInterval = 0.1f;
    public float deltaTime;

    /// <summary>Whether the animation's own per-frame update is switched off (only these steps move it).</summary>
    protected abstract bool OwnsUpdate { get; }

    public override void Start()
    {
        animationComponent ??= GetComponent<SkeletonAnimation>()!;
        if (animationComponent == null) { enabled = false; return; }
        if (OwnsUpdate) animationComponent.autoUpdate = false;
        Step();
    }

    public override void Update()
    {
        deltaTime += Time.deltaTime;
        if (deltaTime < timeInterval) return;
        Step();
    }

    void Step()
    {
        animationComponent.Step(deltaTime);
        deltaTime -= timeInterval;
    }
}

/// <summary>A world animation stepped at a fixed interval; only these steps advance it.</summary>
public sealed class StepAnimation : FixedStepAnimation
{
    protected override bool OwnsUpdate => true;
}
