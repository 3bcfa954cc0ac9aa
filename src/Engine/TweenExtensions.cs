using System.Numerics;

namespace Engine;

/// <summary>Tween verbs on the things they animate. Each tween targets its object so Kill(target) finds it.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 world, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, world, duration).SetTarget(t);

    public static Tween MoveX(this Transform t, float x, float duration) =>
        Tweens.To(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, x, duration).SetTarget(t);

    public static Tween MoveY(this Transform t, float y, float duration) =>
        Tweens.To(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, y, duration).SetTarget(t);

    public static Tween LocalMoveTo(this Transform t, Vector3 local, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, local, duration).SetTarget(t);

    public static Tween LocalMoveY(this Transform t, float y, float duration) =>
        Tweens.To(() => t.localPosition.Y, v => t.localPosition.Y = v, y, duration).SetTarget(t);

    public static Tween LocalMoveX(this Transform t, float x, float duration) =>
        Tweens.To(() => t.localPosition.X, v => t.localPosition.X = v, x, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, scale, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, float uniform, float duration) => t.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Local Euler angles to <paramref name="euler"/> (degrees), straight interpolation.</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration) =>
        Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, euler, duration).SetTarget(t);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Tweens.Add(new ShakeRotationTween(t, duration, strength, vibrato, randomness, fadeOut));

    public static Tween ColorTo(this SpriteRenderer r, Color32 c, float duration) =>
        Tweens.To(() => r.color, v => r.color = v, c, duration).SetTarget(r);

    public static Tween FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        Tweens.To(() => r.color.a / 255f, v => r.color.a = ToByte(v), alpha, duration).SetTarget(r);

    public static Tween ColorTo(this UIImage r, Color32 c, float duration) =>
        Tweens.To(() => r.color, v => r.color = v, c, duration).SetTarget(r);

    public static Tween FadeTo(this UIImage r, float alpha, float duration) =>
        Tweens.To(() => r.color.a / 255f, v => r.color.a = ToByte(v), alpha, duration).SetTarget(r);

    public static Tween FadeTo(this TextLabel r, float alpha, float duration) =>
        Tweens.To(() => r.color.a / 255f, v => r.color.a = ToByte(v), alpha, duration).SetTarget(r);

    public static Tween AnchorPosTo(this UIRect r, Vector2 pos, float duration) =>
        Tweens.To(() => new Vector3(r.anchoredPosition, 0), v => r.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(pos, 0), duration).SetTarget(r);

    public static Tween AnchorPosY(this UIRect r, float y, float duration) =>
        Tweens.To(() => r.anchoredPosition.Y, v => r.anchoredPosition.Y = v, y, duration).SetTarget(r);

    public static Tween AnchorPosX(this UIRect r, float x, float duration) =>
        Tweens.To(() => r.anchoredPosition.X, v => r.anchoredPosition.X = v, x, duration).SetTarget(r);

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
