using System.Numerics;
using Engine;

namespace Game;

/// <summary>The main menu: intro, mode selection behind the tutorial gate, Rank, Rate, Share, Settings.</summary>
public sealed class Menu : Component
{
    /// <summary>The made-up ranking (key L) is for looking at the panel while authoring, never for players.</summary>
    public static bool AuthoringKeys = Environment.GetEnvironmentVariable("JEWEL_LATTICE_AUTHORING") == "1";

    public static Menu instance = null!;
    public const string LockedToast = "Please complete Tutorial in Classic mode to play this mode";
    /// <summary>The only mode open before the tutorial has been played (it is where the tutorial runs).</summary>
    public const int TutorialMode = 10;
    public static readonly Color32 LockedTint = new(200, 200, 200, 255);

    public UIRect top = null!;
    public UIRect title = null!;
    public UIRect bottom = null!;
    public UIRect? character;
    public UIRect button88 = null!, buttonBomb = null!, buttonRotate = null!, button1010 = null!;
    public UIRect buttonRank = null!, buttonRate = null!, buttonShare = null!, buttonSetting = null!;
    public UIImage blackIn = null!;
    /// <summary>Today's challenge and the statistics, and the caption that says how today stands.</summary>
    public UIRect? buttonDaily;
    public UIText? dailyCaption;
    public bool isEndEffect;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        DailyChallenge.End();
        Data.InitStatic();
    }

    public override void Start()
    {
        var music = MusicManager.instance;
        if (Data.isMusic == 1 && music.Exists() && music.audioSourceBG != null && !music.IsPlaying(music.audioSourceBG))
            music.Play(music.audioSourceBG, 1f);
        isEndEffect = false;
        EffectIn();
        Platform.TargetFrameRate = 60;
        Tweens.DelayedCall(1.2f, static () => { if (AdMobController.instance.Exists()) AdMobController.instance.ShowBanner(); });
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackKey();
        else if (AuthoringKeys && Input.GetKeyDown(Key.L) && DataServer.instance.Exists()) DataServer.instance.ShowSampleRanking();
    }

    void BackKey()
    {
        switch (Data.idPopup)
        {
            case 1: if (Setting.instance.Exists()) Setting.instance.ResumeButton(); break;
            case 3: if (LeaderBoard.instance.Exists()) LeaderBoard.instance.Hide(); break;
            case 4: if (LeaderBoard.instance.Exists()) LeaderBoard.instance.SetActiveNoti(false); break;
            case 5: if (LeaderBoard.instance.Exists()) LeaderBoard.instance.SetActiveRename(false); break;
            case 6: break;
            case DailyScreen.Popup or DailyScreen.RankingPopup or StatsScreen.Popup: if (DailyScreen.instance.Exists()) DailyScreen.instance.Back(); break;
            default: Platform.Quit(); break;
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        // The menu has no rewarded ads of its own to come back from, so the rule skips that step here.
        if (!paused) AdMobController.ForegroundRule(isPlayScene: false);
    }

    /// <summary>Every object flies or bounces in; the mode buttons answer once the last one has landed.</summary>
    public void EffectIn()
    {
        // Until the tutorial has been played only its own mode is open; the others look locked.
        bool locked = Data.countHelp <= 0;
        Tint(button88, locked && ModeOf(button88) != TutorialMode);
        Tint(buttonBomb, locked && ModeOf(buttonBomb) != TutorialMode);
        Tint(buttonRotate, locked && ModeOf(buttonRotate) != TutorialMode);
        Tint(button1010, locked && ModeOf(button1010) != TutorialMode);

        if (character.Exists()) character!.AnchorPosY(100, 0.8f).SetEase(Ease.OutBack);
        top.AnchorPosY(-160, 0.5f).SetDelay(0.2f);
        bottom.AnchorPosY(0, 0.3f).SetDelay(0.2f);
        ScaleIn(title, 0.8f, 0.3f);
        ScaleIn(buttonRotate, 0.8f, 0.7f);
        ScaleIn(button1010, 0.8f, 0.5f);
        ScaleIn(buttonBomb, 0.8f, 0.7f);
        ScaleIn(button88, 0.6f, 0.5f);
        ScaleIn(buttonRank, 0.3f, 0.8f);
        ScaleIn(buttonRate, 0.3f, 1.0f);
        ScaleIn(buttonShare, 0.3f, 1.2f);
        if (buttonDaily != null) ScaleIn(buttonDaily, 0.3f, 1.2f);
        ScaleIn(buttonSetting, 0.3f, 1.4f).OnComplete(() => isEndEffect = true);
    }

    /// <summary>Everything leaves, the screen fades to black and the play scene loads (2.3 s after the tap).</summary>
    public void EffectOut()
    {
        ScaleOut(buttonRank, 0.6f, 0);
        ScaleOut(buttonRate, 0.6f, 0);
        ScaleOut(buttonShare, 0.6f, 0);
        ScaleOut(buttonSetting, 0.6f, 0);
        if (buttonDaily != null) ScaleOut(buttonDaily, 0.6f, 0);
        ScaleOut(buttonRotate, 0.4f, 0);
        buttonRotate.AnchorPosX(355, 0.4f);
        ScaleOut(button1010, 0.6f, 0);
        ScaleOut(buttonBomb, 0.4f, 0);
        buttonBomb.AnchorPosX(-355, 0.4f);
        ScaleOut(button88, 0.8f, 0.3f);
        if (character.Exists())
        {
            character!.transform.ScaleTo(2f, 1.0f).SetDelay(0.4f);
            character.AnchorPosTo(new Vector2(700, -315), 1.0f).SetDelay(0.4f);
        }
        ScaleOut(title, 1.0f, 0.4f);
        Tweens.DelayedCall(1.4f, () =>
        {
            blackIn.gameObject.SetActive(true);
            blackIn.enabled = true;
            // The banner belongs to the menu; it would stand out on the black fade.
            Services.AdManager.Instance.HideBannerAds();
            blackIn.ColorTo(Color32.Black, 0.5f).OnComplete(static () => SceneManager.LoadScene(GamePlayScene.Name));
        });
    }

    /// <summary>Until the tutorial has been played only its mode starts.</summary>
    public static bool IsLocked(int mode) => mode != TutorialMode && Data.countHelp <= 0;

    /// <summary>The action of the four mode buttons.</summary>
    public void GotoGame(int typeBlock)
    {
        if (!isEndEffect) return;
        if (IsLocked(typeBlock))
        {
            Platform.Toast(LockedToast);
            return;
        }
        isEndEffect = false;
        Data.idTypeGame = typeBlock;
        Data.Init();
        Tweens.DelayedCall(0.4f, EffectOut);
    }

    public void SettingClick()
    {
        Data.idPopup = 1;
        if (Setting.instance.Exists()) Setting.instance.SetActive(true);
    }

    public void RateClick() => Services.SocialManager.Instance.OpenRateGame();

    public void LeaderBoardClick()
    {
        if (DataServer.instance.Exists()) DataServer.instance.Request(2);
    }

    public void ShareClick() => Services.SocialManager.Instance.ShareNative(false);

    /// <summary>The mode a mode button starts, as the scene wired it.</summary>
    public static int ModeOf(UIRect button) => button.GetComponent<ModeButton>()?.mode ?? 0;

    static void Tint(UIRect button, bool grey)
    {
        var img = button.GetComponent<UIImage>();
        if (img != null) img.color = grey ? LockedTint : Color32.White;
        // The tint alone is easy to miss; the padlock says why the button does not start a game.
        var padlock = button.GetComponent<ModeButton>()?.padlock;
        if (padlock != null) padlock.SetActive(grey);
    }

    static Tween ScaleIn(UIRect r, float duration, float delay)
    {
        r.transform.localScale = Vector3.Zero;
        return r.transform.ScaleTo(1f, duration).SetDelay(delay).SetEase(Ease.OutBack);
    }

    static Tween ScaleOut(UIRect r, float duration, float delay) =>
        r.transform.ScaleTo(0f, duration).SetDelay(delay).SetEase(Ease.InBack);
}

/// <summary>The mode number a menu button passes to <see cref="Menu.GotoGame"/>.</summary>
public sealed class ModeButton : Component
{
    public int mode;
    /// <summary>The mode cannot be started yet (a press only says why).</summary>
    public bool Locked => Menu.IsLocked(mode);
    /// <summary>Shown over the button while its mode is locked.</summary>
    public SceneObject? padlock;
}
