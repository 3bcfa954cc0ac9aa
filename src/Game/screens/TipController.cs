/*
 * Swaps in a tip's icon and text by game mode, then opens or closes it over the play scene. Start
 * picks the sprites from Data.idTypeGame, and SetActive shows the frame and stores the mode's seen
 * flag. Nothing here reads those flags, so the caller must decide whether the tip is due.
 */
using Engine;
using Utilities;

namespace Game;

/// <summary>The one-time tip of time mode and bomb mode; marked as seen the moment it opens.</summary>
public sealed class TipController : Component
{
    public static TipController instance = null!;
    public SceneObject frame = null!;
    public UIImage icon = null!;
    public UIImage txt = null!;
    public Sprite? bombIcon, bombTxt;
    public Sprite? timeIcon, timeTxt;
    public UIImage blackImage = null!;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    public override void Start()
    {
        // In any other mode neither branch runs, and both images keep the sprites they already
        // had.
        if (Data.idTypeGame == Data.MODE_TIME) { icon.sprite = timeIcon; txt.sprite = timeTxt; }
        else if (Data.idTypeGame == Data.MODE_BOMB) { icon.sprite = bombIcon; txt.sprite = bombTxt; }
        icon.SetNativeSize();
        txt.SetNativeSize();
    }

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            blackImage.enabled = true;
            frame.SetActive(true);
            DialogPulse.Play(frame.transform);
            Data.idPopup = 11;
            // Stored now, not on closing: a game killed while the tip is open never shows it again.
            if (Data.idTypeGame == Data.MODE_TIME)
            {
                Data.isTipTime = true;
                PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
            }
            else if (Data.idTypeGame == Data.MODE_BOMB)
            {
                Data.isTipBoomb = true;
                PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
            }
            PlayerPrefs.Flush();
        }
        else
        {
            // Closing an already hidden tip adds no mark to the replay, though the rest of the
            // branch still runs.
            if (frame.ActiveSelf) ReplayRecorder.Mark('u');
            DialogPulse.Play(frame.transform, () =>
            {
                blackImage.enabled = false;
                frame.SetActive(false);
                // Cleared in the callback together with the frame, so idPopup stays 11 until
                // DialogPulse invokes it.
                Data.idPopup = 0;
            });
        }
        if (Data.idTypeGame == Data.MODE_TIME && TimeCount.instance.Exists()) TimeCount.instance.PauseTime(isActive);
    }
}
