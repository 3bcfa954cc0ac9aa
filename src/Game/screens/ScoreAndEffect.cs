using System.Numerics;
using Engine;

namespace Game;

/// <summary>The points popup and praise picture at the place of a clear.</summary>
public sealed class ScoreAndEffect : Component
{
    public static ScoreAndEffect instance = null!;
    /// <summary>One popup per jewel picture, indexed by the placed piece's picture number.</summary>
    public Transform[] scores = Array.Empty<Transform>();
    public TextLabel[] txtScores = Array.Empty<TextLabel>();
    CountingText[] spelling = Array.Empty<CountingText>();

    CountingText Spelling(int id)
    {
        if (spelling.Length != txtScores.Length) spelling = new CountingText[txtScores.Length];
        return spelling[id] ??= new CountingText();
    }
    /// <summary>Praise pictures: element 0 for 2 lines, 1 for 3 lines, and so on.</summary>
    public Sprite?[] effects = Array.Empty<Sprite?>();
    public SpriteRenderer sprEffect = null!;
    public Transform effect = null!;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    // Each colour's spelling made before play, not at its first large score.
    public override void Start()
    {
        for (int id = 0; id < txtScores.Length; id++) Spelling(id);
    }

    /// <summary>Show the points of one clear of <paramref name="row"/> lines at world position <paramref name="po"/>.</summary>
    public void SetActive(int row, int typeBlockID, Vector3 po, int score)
    {
        if (scores.Length == 0) return;
        int id = Math.Clamp(typeBlockID, 0, scores.Length - 1);
        var popup = scores[id];
        if (id < txtScores.Length && txtScores[id] != null) txtScores[id].text = Spelling(id).Spell(score, txtScores[id].text);

        if (row < 2)
        {
            popup.position = po + new Vector3(0, 0.1f, 0);
            popup.gameObject.SetActive(true);
            popup.ScaleTo(1f, 1.0f).SetEase(Ease.OutBounce);
            Tweens.DelayedCall(1.2f, rest, popup);
            return;
        }

        float x = PosXLimit(row - 2, po.X);
        // Clears beyond the last picture show the biggest praise.
        if (effects.Length > 0) sprEffect.sprite = effects[Math.Min(row - 2, effects.Length - 1)];
        effect.position = new Vector3(x, po.Y, po.Z) + new Vector3(0, PraiseLift(popup), 0);
        effect.gameObject.SetActive(true);
        effect.ScaleTo(1f, 1.0f).SetEase(Ease.OutBounce);
        Tweens.DelayedCall(1.2f, rest, effect);

        popup.gameObject.SetActive(true);
        popup.position = new Vector3(x, po.Y, po.Z);
        Tweens.DelayedCall(0.4f, bounceIn, popup);
        Tweens.DelayedCall(1.6f, rest, popup);
    }

    /// <summary>
    /// How far above the points the praise picture stands: 0.6, or more when the picture is too
    /// tall for that, so that its lower edge stays clear of the points badge under it.
    /// </summary>
    float PraiseLift(Transform popup)
    {
        float praiseHalf = sprEffect.sprite != null ? sprEffect.sprite.WorldSize.Y / 2 : 0;
        var badge = popup.gameObject.GetComponent<SpriteRenderer>()?.sprite;
        float badgeHalf = badge != null ? badge.WorldSize.Y / 2 : 0;
        return MathF.Max(0.6f, badgeHalf + praiseHalf + 0.05f);
    }

    /// <summary>Keeps the wide praise of bigger clears on screen: ±2.52 (2 lines), ±2.4 (3), ±1.9 (more).</summary>
    public float PosXLimit(int id, float PosX)
    {
        float limit = id == 0 ? 2.52f : id == 1 ? 2.4f : 1.9f;
        return Math.Clamp(PosX, -limit, limit);
    }

    // Made once: each call carries the picture it works on.
    static readonly Action<object> rest = static t => Rest((Transform)t);
    static readonly Action<object> bounceIn = static t => ((Transform)t).ScaleTo(1f, 1.0f).SetEase(Ease.OutBounce);

    static void Rest(Transform t)
    {
        t.localScale = Vector3.Zero;
        t.gameObject.SetActive(false);
    }
}
