using Engine;

namespace Game;

/// <summary>The end-of-game dialog: the mode's title, the final score counted up with ticks, the best.</summary>
public sealed class GameOver : Component
{
    public static GameOver instance = null!;
    public const float CountDuration = 2.0f;
    public const float TickInterval = 0.287f;
    /// <summary>From the dialog's opening to the new-best screen.</summary>
    public const float NewBestDelay = 2.5f;

    public UIText txtScore = null!;
    public UIText txtHighScore = null!;
    public int score;
    public int bestScore;
    public SceneObject frame = null!;
    public Sprite? title88, title1010, titleBomb, titleTime;
    public UIImage title = null!;
    /// <summary>Opens the review of the last tray; shown only when the game ended because nothing fitted.</summary>
    public SceneObject? buttonReview;

    TweenHandle newBestCall;
    Action? stepTime, stopTick, hideFrame, openNewBest;
    Func<int>? getScore, getBest;
    Action<int>? setScore, setBest;
    readonly CountingText scoreText = new(), bestText = new();

    public int Score
    {
        get => score;
        set { score = value; if (txtScore != null) txtScore.text = scoreText.Spell(value, txtScore.text); }
    }

    public int Best
    {
        get => bestScore;
        set { bestScore = value; if (txtHighScore != null) txtHighScore.text = bestText.Spell(value, txtHighScore.text); }
    }

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        stepTime = StepTime;
        stopTick = () => Timers.CancelInvoke(this);
        getScore = () => Score;
        setScore = v => Score = v;
        getBest = () => Best;
        setBest = v => Best = v;
    }

    // A tick whose count was stopped (Home stops every tween) would otherwise outlive the scene.
    public override void OnDestroy() => Timers.CancelInvoke(this);

    public void SetActive(bool isActive, bool isHigh)
    {
        if (isActive)
        {
            title.sprite = Data.idTypeGame switch { 11 => titleBomb, 10 => title1010, 9 => titleTime, _ => title88 };
            title.SetNativeSize();
            buttonReview?.SetActive(Manager.instance.Exists() && Manager.instance.trayReview.Offered);
            frame.SetActive(true);
            DialogPulse.Play(frame.transform);
        }
        else
        {
            DialogPulse.Play(frame.transform, hideFrame ??= () => frame.SetActive(false));
        }
        if (isHigh)
        {
            newBestCall = Tweens.DelayedCall(NewBestDelay, openNewBest ??= () =>
            {
                newBestCall = default;
                SoundManager.PlaySound("newbest", 0.6f);
                if (HighScore.instance.Exists()) HighScore.instance.SetActive(true, bestScore);
            });
        }
    }

    /// <summary>Count the final score up with a tick now and every 0.287 s until the count ends.</summary>
    public void SetScore(int score)
    {
        StepTime();
        Timers.InvokeRepeating(this, stepTime!, TickInterval, TickInterval);
        Tweens.To(getScore!, setScore!, score, CountDuration).SetTarget(this).OnComplete(stopTick!);
    }

    public void StepTime() => SoundManager.PlaySound("score", 0.8f);

    public void SetBest(int bestScore) => Tweens.To(getBest!, setBest!, bestScore, CountDuration).SetTarget(this);

    public void ResetScore()
    {
        Tweens.To(getScore!, setScore!, 0, CountDuration).SetTarget(this);
        Tweens.To(getBest!, setBest!, 0, CountDuration).SetTarget(this);
    }

    public void RankButton()
    {
        if (DataServer.instance.Exists()) DataServer.instance.Request(2);
    }

    public void HomeButton() => GoHome();

    public void ReviewButton()
    {
        if (Manager.instance.Exists() && ReviewDialog.instance.Exists()) ReviewDialog.instance.Open(Manager.instance.trayReview);
    }

    public void RateButton() => Services.SocialManager.Instance.OpenRateGame();

    /// <summary>Play again from the end dialog.</summary>
    public void ReSetButton()
    {
        // Replay completes every pending call; a new-best screen still waiting must not open over the new game.
        newBestCall.Kill();
        newBestCall = default;
        if (Manager.instance.Exists()) Manager.instance.RePlayButton();
        Data.isPauseGame = false;
        Data.isPlayEffect = false;
        Data.idPopup = 0;
        SetActive(false, false);
    }

    public void ShareButton() => Services.SocialManager.Instance.ShareNative(false);

    static readonly Action LoadMenu = static () =>
    {
        // The dialog Home was pressed in goes with the scene: the menu and the next game start with none open.
        Data.idPopup = 0;
        Data.isPauseGame = false;
        Data.isPlayEffect = false;
        SceneManager.LoadScene(MenuScene.Name);
    };

    /// <summary>
    /// Leave for the menu: stop every animation, save a game still in progress, fade the controller's
    /// black overlay in and load the menu when it is opaque. Shared with the settings dialog.
    /// </summary>
    public static void GoHome(Action? beforeFade = null)
    {
        Tweens.KillAll();
        // The counts just stopped will never end their ticks.
        if (instance.Exists()) Timers.CancelInvoke(instance);
        if (HighScore.instance.Exists()) Timers.CancelInvoke(HighScore.instance);
        var m = Manager.instance;
        if (!Data.isGameOver && m.Exists()) m.SaveGameData();
        beforeFade?.Invoke();
        var black = m.Exists() ? m.blackOut : null;
        if (black != null && black.IsAlive)
        {
            black.gameObject.SetActive(true);
            black.enabled = true;
            black.ColorTo(Color32.Black, 0.5f).OnComplete(LoadMenu);
        }
        else Tweens.DelayedCall(0.5f, LoadMenu);
    }
}
