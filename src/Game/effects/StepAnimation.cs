using Engine;

namespace Game;

/// <summary>
/// Steps a world animation every <see cref="timeInterval"/> seconds instead of every frame: the
/// pose rebuild is paid once per interval. The time not yet stepped carries over.
/// </summary>
public sealed class StepAnimation : Component
{
    public SkeletonAnimation animationComponent = null!;
    public float timeInterval = 0.1f;
    public float deltaTime;

    public override void Start()
    {
        animationComponent ??= GetComponent<SkeletonAnimation>()!;
        if (animationComponent == null) { enabled = false; return; }
        // Only this component advances it from now on.
        animationComponent.autoUpdate = false;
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
