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
        var t = frame.ScaleTo(Scale, HalfDuration).SetLoops(2, LoopType.Yoyo);
        if (done != null) t.OnComplete(done);
        return t;
    }
}
