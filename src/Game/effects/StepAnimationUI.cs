namespace Game;

/// <summary>
/// A UI animation stepped at a fixed interval. Unlike <see cref="StepAnimation"/> it leaves the
/// animation's own update on, so these steps come on top of it.
/// </summary>
public sealed class StepAnimationUI : FixedStepAnimation
{
    protected override bool OwnsUpdate => false;
}
