using Engine;

namespace Game;

/// <summary>The continue offer: watch a rewarded ad to go on, or give up.</summary>
public sealed class SaveMe : Component
{
    public static SaveMe instance = null!;
    public UIImage imageShadow = null!;
    public UIRect Frame = null!;
    Action? hidden;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    public void Show()
    {
        if (Data.idTypeGame == Data.MODE_TIME && TimeCount.instance.Exists()) TimeCount.instance.PauseTime(true);
        var music = MusicManager.instance;
        if (music.Exists())
        {
            music.Pause(music.audioSourceBG);
            music.Play(music.audioSourceSave, 1f);
        }
        imageShadow.enabled = true;
        Frame.gameObject.SetActive(true);
        DialogPulse.Play(Frame.transform);
        Data.idPopup = 7;
    }

    public void Hide() => Hide(resumeClock: true);

    /// <summary>
    /// Close the offer. Watching the ad keeps the clock held: it resumes when the ad has bought the
    /// continue, not before the ad starts.
    /// </summary>
    void Hide(bool resumeClock)
    {
        // A game that has ended keeps its clock stopped, whatever closes the offer.
        bool ending = Manager.instance.Exists() && Manager.instance.IsEnding;
        if (resumeClock && !ending && Data.idTypeGame == Data.MODE_TIME && TimeCount.instance.Exists()) TimeCount.instance.PauseTime(false);
        var music = MusicManager.instance;
        if (music.Exists())
        {
            music.Pause(music.audioSourceSave);
            music.Play(music.audioSourceBG, 1f);
        }
        DialogPulse.Play(Frame.transform, hidden ??= () =>
        {
            imageShadow.enabled = false;
            Frame.gameObject.SetActive(false);
        });
        Data.idPopup = 0;
    }

    /// <summary>Closed for the ad that buys the continue: the clock stays held until the continue is taken.</summary>
    public void CloseForAd() => Hide(resumeClock: false);

    /// <summary>Watch the ad; its outcome continues or ends the game.</summary>
    public void ButtonOK()
    {
        Manager.instance?.ContinueAdStarted();
        Hide(resumeClock: false);
        if (AdMobController.instance.Exists()) AdMobController.instance.ShowReward();
    }

    /// <summary>Give up: the end banner, then the end of the game.</summary>
    public void ButtonNoThank()
    {
        Hide();
        var m = Manager.instance;
        if (!m.Exists()) return;
        m.SetTxtEnd(true, true);
        m.GameOverFunction();
    }
}
