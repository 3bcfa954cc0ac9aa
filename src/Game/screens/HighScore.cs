using System.Numerics;
using Engine;

namespace Game;

/// <summary>The new-best screen: the animated banner, the new best counted up with ticks, Share and Close.</summary>
public sealed class HighScore : Component
{
    public static HighScore instance = null!;
    public const float CountDuration = 1.0f;

    public SkeletonAnimation mBannerAnimation = null!;
    public SceneObject frame = null!;
    public SceneObject buttonShare = null!, buttonClose = null!;
    public SceneObject txt = null!;
    public UIText txtScore = null!;
    public UIImage blackImage = null!;
    public int bestScore;
    /// <summary>
    /// The end dialog's ribbon: it sticks out above this screen's panel and showed through the banner's
    /// rays, so it is hidden while this screen is open.
    /// </summary>
    public SceneObject? coveredRibbon;

    Action? stepTime;
    readonly CountingText bestText = new();
    /// <summary>The tweens of the current opening, stopped if the screen closes before they end.</summary>
    readonly List<TweenHandle> opening = new(6);

    public int Best
    {
        get => bestScore;
        set { bestScore = value; if (txtScore != null) txtScore.text = bestText.Spell(value, txtScore.text); }
    }

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        stepTime = StepTime;
    }

    public override void OnDestroy() => Timers.CancelInvoke(this);

    public void SetActive(bool isActive, int bestScore)
    {
        if (isActive) Open(bestScore);
        else Close();
    }

    void Open(int target)
    {
        frame.SetActive(true);
        blackImage.enabled = true;
        if (coveredRibbon != null) coveredRibbon.SetActive(false);

        var banner = mBannerAnimation.transform;
        banner.localScale = Vector3.Zero;
        if (mBannerAnimation.Has("animation")) mBannerAnimation.SetAnimation(0, "animation", true);
        opening.Clear();
        opening.Add(banner.ScaleTo(1f, 0.5f).OnComplete(PlayClip));

        opening.Add(buttonClose.transform.ScaleTo(1f, 2.0f));
        opening.Add(txt.transform.ScaleTo(1f, 2.0f));
        opening.Add(txtScore.transform.ScaleTo(1f, 2.0f).OnComplete(() =>
        {
            StepTime();
            Timers.InvokeRepeating(this, stepTime!, GameOver.TickInterval, GameOver.TickInterval);
            opening.Add(Tweens.To(() => Best, v => Best = v, target, CountDuration).SetTarget(this).OnComplete(() =>
            {
                opening.Add(buttonShare.transform.ScaleTo(1f, 1.0f));
                Timers.CancelInvoke(this);
            }));
        }));
        Data.idPopup = 10;
    }

    void Close()
    {
        // Closed before its sequence is done: the growing parts, the count and its tick stop here, so
        // nothing ticks behind the end dialog and the next opening starts again from zero. Only the
        // opening's own tweens: the buttons' click pulses must still end and re-arm their buttons.
        for (int i = 0; i < opening.Count; i++) if (opening[i].IsActive) opening[i].Kill();
        opening.Clear();
        Timers.CancelInvoke(this);
        DialogPulse.Play(frame.transform, () =>
        {
            if (coveredRibbon != null) coveredRibbon.SetActive(true);
            buttonShare.transform.localScale = Vector3.Zero;
            buttonClose.transform.localScale = Vector3.Zero;
            txt.transform.localScale = Vector3.Zero;
            txtScore.transform.localScale = Vector3.Zero;
            Best = 0;
            blackImage.enabled = false;
            frame.SetActive(false);
            Data.idPopup = 2;
        });
    }

    void PlayClip()
    {
        var player = mBannerAnimation.GetComponent<AudioSource>();
        if (player != null && Data.isSound == 1) player.Play();
    }

    public void StepTime() => SoundManager.PlaySound("score", 0.8f);

    /// <summary>Share with a screenshot of the new best.</summary>
    public void ShareButton() => Services.SocialManager.Instance.ShareNative(true);

    public void CloseButton() => SetActive(false, 0);
}
