using Engine;

namespace Game;

/// <summary>
/// Steps a UI animation at a fixed interval. Unlike <see cref="StepAnimation"/> it leaves the
/// animation's own update on, so these steps come on top of it.
/// </summary>
public sealed class StepAnimationUI : Component
{
    public SkeletonAnimation animationComponent = null!;
    public float timeInterval = 0.1f;
    public float deltaTime;

    public override void Start()
    {
        animationComponent ??= GetComponent<SkeletonAnimation>()!;
        if (animationComponent == null) { enabled = false; return; }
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
