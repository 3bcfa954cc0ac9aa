using Engine;

namespace Game;

/// <summary>The there-and-back swell every dialog plays when it opens or closes.</summary>
public static class DialogPulse
{
    public const float Scale = 1.1f;
    public const float HalfDuration = 0.2f;

    /// <summary>Scale to 1.1 over 0.2 s and back over 0.2 s; <paramref name="done"/> runs when it is back.</summary>
    public static Tween Play(Transform frame, Action? done = null)
    {
        // A dialog opened again while its closing pulse still runs (or closed while opening) must not
        // be hidden by the older pulse's ending, nor come to rest at the older pulse's swollen size.
        var state = running.GetOrCreateValue(frame);
        if (state.pulse.IsActive)
        {
            state.pulse.Kill();
            frame.localScale = state.rest;
        }
        state.rest = frame.localScale;
        var t = frame.ScaleTo(Scale, HalfDuration).SetLoops(2, LoopType.Yoyo);
        if (done != null) t.OnComplete(done);
        state.pulse = t;
        return t;
    }

    sealed class PulseState
    {
        public TweenHandle pulse;
        public System.Numerics.Vector3 rest;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, PulseState> running = new();
}
