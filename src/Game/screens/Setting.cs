using Engine;
using Utilities;

namespace Game;

/// <summary>The settings dialog of both scenes: sound and music switches, resume, rank, home, rate, replay, exit.</summary>
public sealed class Setting : Component
{
    public static Setting instance = null!;
    public UIImage sprSoundOff = null!;
    public UIImage sprMusicOff = null!;
    public UIImage blackImage = null!;
    public SceneObject frame = null!;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    public override void Start()
    {
        sprSoundOff.gameObject.SetActive(Data.isSound <= 0);
        sprMusicOff.gameObject.SetActive(Data.isMusic <= 0);
    }

    /// <summary>Open or close the dialog; the callers keep <c>idPopup</c>. Time mode's clock stands still while it is open.</summary>
    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            blackImage.enabled = true;
            frame.SetActive(true);
            DialogPulse.Play(frame.transform);
        }
        else
        {
            DialogPulse.Play(frame.transform, () =>
            {
                blackImage.enabled = false;
                frame.SetActive(false);
            });
        }
        if (Data.idTypeGame == Data.MODE_TIME && TimeCount.instance.Exists()) TimeCount.instance.PauseTime(isActive);
    }

    public void SoundButton()
    {
        Data.isSound = Data.isSound == 0 ? 1 : 0;
        sprSoundOff.gameObject.SetActive(Data.isSound <= 0);
        PlayerPrefs.SetInt(Data.KEY_SOUND, Data.isSound);
        PlayerPrefs.Flush();
    }

    public void MusicButton()
    {
        var music = MusicManager.instance;
        var bg = music.Exists() ? music.audioSourceBG : null;
        // Only 1 is on (anything else plays no music), so a stray stored value switches it on.
        if (Data.isMusic == 1)
        {
            Data.isMusic = 0;
            if (bg != null && music.IsPlaying(bg)) music.Pause(bg);
        }
        else
        {
            Data.isMusic = 1;
            if (bg != null && !music.IsPlaying(bg)) music.Play(bg, 1f);
        }
        sprMusicOff.gameObject.SetActive(Data.isMusic <= 0);
        PlayerPrefs.SetInt(Data.KEY_MUSIC, Data.isMusic);
        PlayerPrefs.Flush();
    }

    public void ResumeButton()
    {
        ReplayRecorder.Mark('r');
        Data.isPauseGame = false;
        Data.isPlayEffect = false;
        Data.idPopup = 0;
        SetActive(false);
    }

    /// <summary>Open the leaderboard; the dialog stays open underneath.</summary>
    public void RankButton()
    {
        if (DataServer.instance.Exists()) DataServer.instance.Request(2);
    }

    public void HomeButton() => GameOver.GoHome(() => SetActive(false));

    public void RateButton() => Services.SocialManager.Instance.OpenRateGame();

    /// <summary>Throw the game away and start a new one of the same mode.</summary>
    public void ReSetButton()
    {
        if (Manager.instance.Exists()) Manager.instance.ResetButton();
        Data.isPauseGame = false;
        Data.isPlayEffect = false;
        Data.idPopup = 0;
        SetActive(false);
    }

    public void ExitButton() => Platform.Quit();

    /// <summary>The developer's page.</summary>
    public void Policy() => Services.SocialManager.Instance.OpenLinkDeveloper();
}
