using Engine;

namespace Game;

// What the record of a game needs from the controller: the continue's moment, the offer's state,
// and the place where a game watched again takes its events.
public sealed partial class Manager
{
    /// <summary>Set by a re-play: called at the top of every step's update, where a player's touch is read.</summary>
    public static Action? ReplayFeed;

    /// <summary>
    /// Set by a re-play: whether a continue the rules allow is offered, in place of asking the ads
    /// whether one is ready (the record shows what the player's ads answered).
    /// </summary>
    public static Func<bool>? OfferChoice;

    /// <summary>A continue offer was made and has not been answered yet (taken or declined).</summary>
    bool offerOpen;

    /// <summary>A rewarded ad has bought the continue; it is taken at the top of the next update.</summary>
    bool continueBought;

    public bool IsOfferOpen => offerOpen;

    /// <summary>The offer was answered with the ad, which is still playing (everything of the game stands still).</summary>
    bool adShowing;

    /// <summary>The player chose to watch the ad for the continue: the game stands still until it ends.</summary>
    public void ContinueAdStarted()
    {
        if (!offerOpen) return;
        adShowing = true;
        ReplayRecorder.Mark('a');
    }

    /// <summary>A re-play starts the continue's ad as the player did (without a card): false when no offer waits for it.</summary>
    public bool StartOfferedAd()
    {
        if (!offerOpen || adShowing || IsEnding) return false;
        SaveMe.instance?.CloseForAd();
        ContinueAdStarted();
        AdMobController.HoldForRewardedAd();
        return true;
    }

    /// <summary>A re-play's ad that was skipped or failed: the game ends as a refused offer does.</summary>
    public bool EndOfferedAd()
    {
        if (!offerOpen || !adShowing || IsEnding) return false;
        AdMobController.EndAfterRefusal();
        return true;
    }

    string? replayKeyOf;
    string replayKey = "";

    /// <summary>Preference key of the saved game's record: the saved game's own key plus "Replay".</summary>
    string ReplayKey
    {
        get
        {
            if (!ReferenceEquals(replayKeyOf, Data.KEY_GAME_DATA))
            {
                replayKeyOf = Data.KEY_GAME_DATA;
                replayKey = Data.KEY_GAME_DATA + "Replay";
            }
            return replayKey;
        }
    }

    /// <summary>
    /// The ad that buys a continue has been watched. Taken at the top of the controller's next update,
    /// whatever part of a step the ad ended in, so that the continue comes at a point of the step a
    /// re-play can find again.
    /// </summary>
    public void ContinueBought() => continueBought = true;

    void ApplyBoughtContinue()
    {
        continueBought = false;
        AdMobController.BackFromRewardedAd();
        adShowing = false;
        if (!offerOpen || IsEnding) return;
        offerOpen = false;
        ReplayRecorder.Mark('c');
        // The clock that the offer held resumes now that the continue is bought.
        if (Data.idTypeGame == Data.MODE_TIME && TimeCount.instance.Exists()) TimeCount.instance.PauseTime(false);
        SaveMeEat();
    }

    /// <summary>
    /// A re-play takes the offered continue, as a watched ad does: false when no offer is open.
    /// </summary>
    public bool TakeOfferedContinue()
    {
        if (!offerOpen || !adShowing || IsEnding) return false;
        ApplyBoughtContinue();
        return true;
    }

    /// <summary>The scene is going away (home, another scene): the saved game keeps the record, which waits to be taken up again.</summary>
    public override void OnDestroy()
    {
        if (instance == this) ReplayRecorder.Suspend();
    }
}
