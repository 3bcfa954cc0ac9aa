/*
 * Turns calls such as a move, scale or fade into scheduled tweens. A verb has a pooled tween
 * filled in with its object, end value and duration, then hands it to Tweens.Add, which queues it
 * for the running frame loop or, between frames, puts it straight on the active list. The property
 * tween reads its start value in Startup, not when it is made, and ApplyEased then writes the
 * blend of start and end back to the object. Which member is read and written hangs on one
 * TweenProperty value, so both switches must agree on it.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tween verbs on the things they animate. Each tween targets its object so Kill(target) finds it.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Does not stop an earlier tween of the same object. While two of them drive the position,
    /// both write it each step, and the one later in the scheduler's list has the last word.
    /// </summary>
    public static Tween MoveTo(this Transform t, Vector3 world, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.Position, world, duration));

    /// <summary>
    /// Only X is driven; Y and Z are read afresh at each step, so a MoveY on the same transform can
    /// run alongside.
    /// </summary>
    public static Tween MoveX(this Transform t, float x, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.PositionX, x, duration));

    public static Tween MoveY(this Transform t, float y, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.PositionY, y, duration));

    public static Tween LocalMoveTo(this Transform t, Vector3 local, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.LocalPosition, local, duration));

    public static Tween LocalMoveY(this Transform t, float y, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.LocalY, y, duration));

    public static Tween LocalMoveX(this Transform t, float x, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.LocalX, x, duration));

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.Scale, scale, duration));

    public static Tween ScaleTo(this Transform t, float uniform, float duration) => t.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Local Euler angles to <paramref name="euler"/> (degrees), straight interpolation.</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration) =>
        Tweens.Add(PropertyTween.Make(t, TweenProperty.Euler, euler, duration));

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Tweens.Add(ShakeRotationTween.Make(t, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// Writes the whole colour, alpha included, so running it together with FadeTo on the same
    /// renderer makes the two compete for alpha.
    /// </summary>
    public static Tween ColorTo(this SpriteRenderer r, Color32 c, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.SpriteColor, c, duration));

    /// <summary>
    /// Alpha is a fraction from 0 to 1, not a byte: 0.5 ends at 128 of 255.
    /// </summary>
    public static Tween FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.SpriteAlpha, alpha, duration));

    public static Tween ColorTo(this UIImage r, Color32 c, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.ImageColor, c, duration));

    public static Tween FadeTo(this UIImage r, float alpha, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.ImageAlpha, alpha, duration));

    public static Tween FadeTo(this TextLabel r, float alpha, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.LabelAlpha, alpha, duration));

    public static Tween AnchorPosTo(this UIRect r, Vector2 pos, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.AnchorPosition, new Vector3(pos, 0), duration));

    public static Tween AnchorPosY(this UIRect r, float y, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.AnchorY, y, duration));

    public static Tween AnchorPosX(this UIRect r, float x, float duration) =>
        Tweens.Add(PropertyTween.Make(r, TweenProperty.AnchorX, x, duration));
}

/// <summary>What a verb's tween moves on its object.</summary>
internal enum TweenProperty : byte
{
    /// <summary>
    /// A new value needs a case in both Startup and ApplyEased. Neither switch has a default, so a
    /// forgotten one raises no error and the tween starts from zero or moves nothing.
    /// </summary>
    Position,
    PositionX,
    PositionY,
    LocalPosition,
    LocalX,
    LocalY,
    Scale,
    Euler,
    SpriteColor,
    SpriteAlpha,
    ImageColor,
    ImageAlpha,
    LabelAlpha,
    AnchorPosition,
    AnchorX,
    AnchorY,
}

/// <summary>
/// The tween of a verb: holds its object and which of its values it moves, so making one needs no
/// getter, setter or closure. Single values travel in X; colours in their own pair.
/// </summary>
internal sealed class PropertyTween : Tween
{
    internal static void Prewarm(int count) => TweenPool<PropertyTween>.Prewarm(count, static () => new PropertyTween());

    /// <summary>
    /// Its runtime type must suit the property, since the casts below rely on that pairing and
    /// throw on a mismatch.
    /// </summary>
    object subject = null!;
    TweenProperty property;
    /// <summary>
    /// For a single value only X counts, even when it drives a Y axis or an alpha.
    /// </summary>
    Vector3 from, to;
    Color32 fromColor, toColor;

    internal static PropertyTween Make(object subject, TweenProperty property, Vector3 end, float duration)
    {
        var t = Take(subject, property, duration);
        t.to = end;
        return t;
    }

    internal static PropertyTween Make(object subject, TweenProperty property, float end, float duration)
    {
        var t = Take(subject, property, duration);
        t.to = new Vector3(end, 0, 0);
        return t;
    }

    internal static PropertyTween Make(object subject, TweenProperty property, Color32 end, float duration)
    {
        var t = Take(subject, property, duration);
        t.toColor = end;
        return t;
    }

    /// <summary>
    /// Reuses a free tween, or makes one when the pool gives null. The Make overloads then add only
    /// the end value.
    /// </summary>
    static PropertyTween Take(object subject, TweenProperty property, float duration)
    {
        var t = TweenPool<PropertyTween>.Take() ?? new PropertyTween { recyclable = true };
        t.subject = subject;
        t.property = property;
        t.duration = duration;
        // Kill and IsTweening compare this by reference, so a tween made on a UIRect is not found
        // through its Transform.
        t.target = subject;
        // A reused tween still holds its last values, and each Make overload sets just one kind of
        // end, so both pairs are cleared here.
        t.from = t.to = Vector3.Zero;
        t.fromColor = t.toColor = default;
        return t;
    }

    /// <summary>
    /// Captures where the object stands at this call, so changes made to it after the verb was
    /// called are taken into account.
    /// </summary>
    internal override void Startup()
    {
        switch (property)
        {
            case TweenProperty.Position: from = Tr.position; break;
            case TweenProperty.PositionX: from.X = Tr.position.X; break;
            case TweenProperty.PositionY: from.X = Tr.position.Y; break;
            case TweenProperty.LocalPosition: from = Tr.localPosition; break;
            case TweenProperty.LocalX: from.X = Tr.localPosition.X; break;
            case TweenProperty.LocalY: from.X = Tr.localPosition.Y; break;
            case TweenProperty.Scale: from = Tr.localScale; break;
            case TweenProperty.Euler: from = Tr.localEulerAngles; break;
            case TweenProperty.SpriteColor: fromColor = ((SpriteRenderer)subject).color; break;
            case TweenProperty.SpriteAlpha: from.X = ((SpriteRenderer)subject).color.a / 255f; break;
            case TweenProperty.ImageColor: fromColor = ((UIImage)subject).color; break;
            case TweenProperty.ImageAlpha: from.X = ((UIImage)subject).color.a / 255f; break;
            case TweenProperty.LabelAlpha: from.X = ((TextLabel)subject).color.a / 255f; break;
            case TweenProperty.AnchorPosition: from = new Vector3(Rect.anchoredPosition, 0); break;
            case TweenProperty.AnchorX: from.X = Rect.anchoredPosition.X; break;
            case TweenProperty.AnchorY: from.X = Rect.anchoredPosition.Y; break;
        }
    }

    /// <summary>
    /// At e = 0 this gives the start and at 1 the end. Vectors and floats are not clamped: from 2
    /// to 6, e = 1.1 writes 6.4, so an overshooting ease passes the end.
    /// </summary>
    internal override void ApplyEased(float e)
    {
        switch (property)
        {
            case TweenProperty.Position: Tr.position = Lerp(e); break;
            case TweenProperty.PositionX: { var p = Tr.position; p.X = LerpX(e); Tr.position = p; break; }
            case TweenProperty.PositionY: { var p = Tr.position; p.Y = LerpX(e); Tr.position = p; break; }
            case TweenProperty.LocalPosition: Tr.localPosition = Lerp(e); break;
            case TweenProperty.LocalX: Tr.localPosition.X = LerpX(e); break;
            case TweenProperty.LocalY: Tr.localPosition.Y = LerpX(e); break;
            case TweenProperty.Scale: Tr.localScale = Lerp(e); break;
            // Angles blend as plain numbers without taking the shorter way round: from 350 to 10,
            // e = 0.5 gives 180.
            case TweenProperty.Euler: Tr.localEulerAngles = Lerp(e); break;
            case TweenProperty.SpriteColor: ((SpriteRenderer)subject).color = Color32.Lerp(fromColor, toColor, e); break;
            case TweenProperty.SpriteAlpha: ((SpriteRenderer)subject).color.a = ToByte(LerpX(e)); break;
            case TweenProperty.ImageColor: ((UIImage)subject).color = Color32.Lerp(fromColor, toColor, e); break;
            case TweenProperty.ImageAlpha: ((UIImage)subject).color.a = ToByte(LerpX(e)); break;
            case TweenProperty.LabelAlpha: ((TextLabel)subject).color.a = ToByte(LerpX(e)); break;
            case TweenProperty.AnchorPosition: { var v = Lerp(e); Rect.anchoredPosition = new Vector2(v.X, v.Y); break; }
            case TweenProperty.AnchorX: Rect.anchoredPosition.X = LerpX(e); break;
            case TweenProperty.AnchorY: Rect.anchoredPosition.Y = LerpX(e); break;
        }
    }

    Transform Tr => (Transform)subject;

    UIRect Rect => (UIRect)subject;

    Vector3 Lerp(float e) => from + (to - from) * e;

    float LerpX(float e) => from.X + (to.X - from.X) * e;

    /// <summary>
    /// Clamped before the cast because an overshooting ease can leave the byte range: 1.2 becomes
    /// 306, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Lets go of the object so that an idle tween in the pool does not keep it alive. Startup and
    /// ApplyEased cannot run again until Take sets a new subject.
    /// </summary>
    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        subject = null!;
    }

    /// <summary>
    /// From here Take may hand this same instance to another verb, so a reference kept by a caller
    /// can end up controlling an unrelated animation.
    /// </summary>
    internal override void ReturnToPool() => TweenPool<PropertyTween>.Return(this);
}
