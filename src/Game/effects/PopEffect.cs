using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The look of a short-lived effect sprite: it pops from <see cref="fromScale"/> to <see cref="toScale"/>,
/// optionally steps through <see cref="frames"/>, and fades out; or, when <see cref="pulse"/> is set,
/// breathes gently for as long as it lives.
/// </summary>
public sealed class PopEffect : Component
{
    public SpriteRenderer spr = null!;
    public Sprite?[] frames = Array.Empty<Sprite?>();
    public float fromScale = 0.4f;
    public float toScale = 1.2f;
    public float duration = 0.5f;
    public bool pulse;

    float elapsed;
    Vector3 baseScale;

    public override void Reused()
    {
        elapsed = 0;
        baseScale = default;
    }

    public override void Start()
    {
        baseScale = transform.localScale;
        if (pulse)
        {
            transform.ScaleTo(baseScale * 1.08f, 0.45f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            return;
        }
        transform.localScale = baseScale * fromScale;
        transform.ScaleTo(baseScale * toScale, duration).SetEase(Ease.OutBack);
        if (spr != null) spr.FadeTo(0f, duration * 0.6f).SetDelay(duration * 0.4f);
    }

    public override void Update()
    {
        if (frames.Length == 0 || spr == null) return;
        elapsed += Time.unscaledDeltaTime;
        int k = duration <= 0 ? frames.Length - 1 : (int)(elapsed / duration * frames.Length);
        if (k >= frames.Length) k = frames.Length - 1;
        spr.sprite = frames[k];
    }

    // The fade runs on the renderer, which the engine does not clear up with the transform.
    public override void OnDestroy()
    {
        if (spr != null) Tweens.Kill(spr);
    }
}
