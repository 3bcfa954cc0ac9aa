/*
 * Maps linear progress to eased progress through Easing.Evaluate, a pure function without state.
 * Each curve starts at 0 and ends at 1, but the Back curves leave that range in between.
 */
namespace Engine;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, InBack, OutBack, OutBounce }

public enum LoopType { Restart, Yoyo }

/// <summary>Easing curves on normalised time t in [0, 1].</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: at t = 0.5 InBack gives about -0.088 and OutBack
    /// about 1.088.
    /// </summary>
    const float S = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InBack: return t * t * ((S + 1) * t - S);
            case Ease.OutBack:
                {
                    float u = t - 1;
                    return u * u * ((S + 1) * u + S) + 1;
                }
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // k equals d squared, so the first parabola reaches 1 at t = 1/d; each later arc starts
        // and ends at 1, dipping to 0.75, 0.9375 and 0.984375.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1 / d) return k * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
