using System.Globalization;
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

    Action? stepTime;

    public int Best
    {
        get => bestScore;
        set { bestScore = value; if (txtScore != null) txtScore.text = value.ToString(CultureInfo.InvariantCulture); }
    }

    public override void Awake()
    {
        if (instance.Exists() && instance != this) { SceneObject.Destroy(gameObject); return; }
        instance = this;
        stepTime = StepTime;
    }

    public void SetActive(bool isActive, int bestScore)
    {
        if (isActive) Open(bestScore);
        else Close();
    }

    void Open(int target)
    {
        frame.SetActive(true);
        blackImage.enabled = true;

        var banner = mBannerAnimation.transform;
        banner.localScale = Vector3.Zero;
        if (mBannerAnimation.Has("animation")) mBannerAnimation.SetAnimation(0, "animation", true);
        banner.ScaleTo(1f, 0.5f).OnComplete(PlayClip);

        buttonClose.transform.ScaleTo(1f, 2.0f);
        txt.transform.ScaleTo(1f, 2.0f);
        txtScore.transform.ScaleTo(1f, 2.0f).OnComplete(() =>
        {
            StepTime();
            Timers.InvokeRepeating(this, stepTime!, GameOver.TickInterval, GameOver.TickInterval);
            Tweens.To(() => Best, v => Best = v, target, CountDuration).SetTarget(this).OnComplete(() =>
            {
                buttonShare.transform.ScaleTo(1f, 1.0f);
                Timers.CancelInvoke(this);
            });
        });
        Data.idPopup = 10;
    }

    void Close()
    {
        DialogPulse.Play(frame.transform, () =>
        {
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
