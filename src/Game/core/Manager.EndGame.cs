using System.Numerics;
using Engine;
using Utilities;

namespace Game;

// End of a game, the continue, restart, replay, resume and the trip to the background.
public sealed partial class Manager
{
    /// <summary>
    /// Set once the end of this game has begun. A rocket that lands, a bomb or the clock can all ask
    /// for the end; the first request ends the game and the later ones find it over.
    /// </summary>
    bool isEnding;

    /// <summary>
    /// An explosion or the clock has announced the end, which follows a second later. Meanwhile no
    /// continue test may run: it would replace the banner or open a continue offer on a lost game.
    /// </summary>
    public bool isEndPending;

    /// <summary>The game has ended or its end is on the way; the continue test has nothing to decide.</summary>
    public bool IsEnding => isEnding || isEndPending;

    /// <summary>
    /// The game is saved (left, closed or put away) in the second between an explosion or the
    /// clock's end and the end itself. It is lost already: nothing is kept to go on with, its best
    /// is kept and its record ends here, as the game's end would close it. The end itself (banner,
    /// dialog) still follows if the scene stays.
    /// </summary>
    void CloseLostGame()
    {
        ReplayRecorder.End(score, over: true);
        KeepBest(submit: true);
        PlayerPrefs.DeleteKey(Data.KEY_GAME_DATA);
        PlayerPrefs.DeleteKey(ReplayKey);
        PlayerPrefs.Flush();
        Log.Info("saved game removed: the game was left as it ended");
    }

    /// <summary>A re-play's end mark that came while the game's end was on the way: the player's game was saved there.</summary>
    public bool CloseLostGameAtEndMark()
    {
        if (!isEndPending || isEnding || !ReplayRecorder.Active) return false;
        CloseLostGame();
        return true;
    }

    public void GameOverFunction()
    {
        // An end asked for by a game whose scene has gone (its delayed call outlived it) ends nothing.
        if (!IsAlive) return;
        if (isEnding)
        {
            Log.Info("game already ending; second end request ignored");
            return;
        }
        isEnding = true;
        if (offerOpen)
        {
            offerOpen = false;
            ReplayRecorder.Mark('d');
        }
        adShowing = false;
        ReplayRecorder.End(score, over: true);

        if (Data.idTypeGame == Data.MODE_TIME) TimeCount.instance?.PauseTime(true);
        SoundManager.PlaySound("over", 0.6f);
        Data.isPauseGame = true;
        Data.isGameOver = true;
        GameOver.instance?.ResetScore();
        LeaderBoard.instance?.SetBestScore(Data.KEY_BEST_SCORE, bestScore);
        PlayerPrefs.DeleteKey(Data.KEY_GAME_DATA);
        DailyChallenge.ForgetDraws();
        PlayerPrefs.DeleteKey(ReplayKey);
        PlayerPrefs.Flush();
        Log.Info("saved game removed: game over");
        PlayRecords.GameEnded(score);
        Cells.instance?.GameOverEffect();
        PoolsRocket.instance?.PoolObject();
        PoolCrack.instance?.PoolObject();
        PoolsBomb.instance?.PoolObject();
        PoolAddTime.instance?.PoolObject();
        PoolsCellShadown.instance?.PoolObject();
        SoundManager.PlaySound("Up", 0.6f);
        Tweens.DelayedCall(2.5f, boardAway ??= BoardAway);
    }

    void BoardAway()
    {
        SetTxtEnd(false, false);
        AdMobController.instance?.ShowInterstitial();
        if (board != null) board.MoveY(BoardAwayY, 0.5f).SetEase(Ease.InBack);
        if (bot != null) bot.MoveY(TrayAwayY, 0.5f).SetEase(Ease.InBack).OnComplete(showEndDialog ??= ShowEndDialog);
    }

    static readonly Action<object> hide = static o => ((SceneObject)o).SetActive(false);

    void ShowEndDialog()
    {
        ResetBlock();
        PoolsBlockEnd.instance?.PoolObject();
        Data.idPopup = 2;
        GameOver.instance?.SetActive(true, isHighScore);
        EffectScore();
    }

    /// <summary>
    /// The end banner swells to twice its size, or less where the view is too narrow for that:
    /// at its biggest it keeps within 95 % of the visible width.
    /// </summary>
    float EndBannerSwell()
    {
        var cam = Camera.main;
        float w = spriteEnd?.sprite != null ? spriteEnd.sprite.WorldSize.X : 0;
        if (cam == null || w <= 0) return 2f;
        return Math.Clamp(cam.HalfWidth * 2 * 0.95f / w, 1f, 2f);
    }

    public void SetTxtEnd(bool isActive, bool isNoMove)
    {
        if (isActive && isNoMove) trayReview.OnNoFitEnd(blocks);
        if (spriteEnd == null) return;
        var t = spriteEnd.transform;
        if (isActive)
        {
            var ends = MyResources.instance?.endsName;
            int k = 0;
            if (!isNoMove && Data.idTypeGame != Data.MODE_CLASSIC_8 && Data.idTypeGame != Data.MODE_CLASSIC_10)
                k = Data.idTypeGame == Data.MODE_TIME ? 1 : 2;
            if (ends != null && k < ends.Length) spriteEnd.sprite = ends[k];
            spriteEnd.gameObject.SetActive(true);
            Tweens.DelayedCall(0.5f, swellEnd ??= o => ((Transform)o).ScaleTo(EndBannerSwell(), 0.2f).SetLoops(2, LoopType.Yoyo), t);
        }
        else
        {
            t.ScaleTo(EndBannerSwell(), 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(hide, spriteEnd.gameObject);
        }
    }

    public void EffectScore()
    {
        GameOver.instance?.SetScore(score);
        GameOver.instance?.SetBest(bestScore);
    }

    /// <summary>
    /// A rewarded ad bought a continue: clear a 5 × 5 square. Both starts are drawn from [0, N − 5),
    /// so the square never reaches the last row or column.
    /// </summary>
    public void SaveMeEat()
    {
        // The reward comes too late for a game that has ended meanwhile: it must not bring it back.
        if (IsEnding)
        {
            Log.Info("continue bought for a game that has already ended; ignored");
            return;
        }
        GameStats.instance?.OnContinue();
        int x = Rng.Range(0, Data.MATRIX_N - 5);
        int y = Rng.Range(0, Data.MATRIX_N - 5);
        Cells.instance?.EatCellsSaveMe(x, y);
    }

    public void ResetButton()
    {
        if (!Data.isGameOver && !IsEnding) PlayRecords.GameThrownAway(score);
        Data.isPlayEffect = true;
        Data.isPauseGame = false;
        Data.isGameOver = false;
        isEnding = false;
        isEndPending = false;
        offerOpen = false;
        // A best reached in the abandoned game is kept and submitted, not reset with the score.
        KeepBest(submit: true);
        PlayerPrefs.DeleteKey(Data.KEY_GAME_DATA);
        PlayerPrefs.DeleteKey(ReplayKey);
        PlayerPrefs.Flush();
        bool had = Cells.instance != null && Cells.instance.EatCells();
        ResetGame(!had);
        Cells.instance?.ResetUnique();
    }

    public void ResetGame(bool isNow)
    {
        // Dealt before the score is reset: the new tray's size tier follows the abandoned game.
        GameStats.instance?.Begin();
        ResetBlock();
        ReplayRecorder.Begin("restart", score, !isNow);
        // After the record's own seeding: the day's challenge is dealt from the day's sequence.
        DailyChallenge.Reseed();
        SpawBlock(3);
        // This is the game now, also when the restart comes before the intro's loading.
        isGameLoaded = true;
        countStep = 0;
        score = 0;
        bestScore = LeaderBoard.ReadBest(Data.KEY_BEST_SCORE);
        GamePlayUI.instance?.ResetScore();
        if (isNow)
        {
            FinishReset();
            return;
        }
        Tweens.DelayedCall(1.0f, finishResetLater ??= () =>
        {
            Tweens.CompleteAll();
            FinishReset();
        });
    }

    void FinishReset()
    {
        Data.isPlayEffect = false;
        Data.idPopup = 0;
        CheckAbilitiContinue();
        Cells.instance?.ResetEffect();
        Tweens.DelayedCall((Data.MATRIX_N - 1) * 0.1f, dealLater ??= () =>
        {
            Cells.instance?.EffectIn();
            BlocksIn();
        });
        if (Data.idTypeGame == Data.MODE_TIME) TimeCount.instance?.SetActive(true, 120);
    }

    public void RePlayButton()
    {
        KeepBest(submit: true);
        PlayerPrefs.Flush();
        Data.isPlayEffect = true;
        Tweens.CompleteAll();
        Cells.instance?.ResetCells();
        Data.isPlayEffect = false;
        Data.idPopup = 0;
        Data.isPauseGame = false;
        Data.isGameOver = false;
        countStep = 0;
        ResetStart();
    }

    public void ResetStart()
    {
        ReplayRecorder.Begin("again");
        isEnding = false;
        isEndPending = false;
        countSaveMe = 0;
        score = 0;
        isHighScore = false;
        bestScore = LeaderBoard.ReadBest(Data.KEY_BEST_SCORE);
        GamePlayUI.instance?.ResetScore();
        EffectIn();
        Tweens.DelayedCall(1.5f, restartLater ??= () =>
        {
            Cells.instance?.EffectIn();
            DailyChallenge.Reseed();
            GameStats.instance?.Begin();
            SpawBlock(3);
            CheckAbilitiContinue();
            BlocksIn();
        });
        if (Data.idTypeGame == Data.MODE_TIME) TimeCount.instance?.SetActive(true, 120);
    }

    public void ResumeButton()
    {
        Data.isPauseGame = false;
        Data.isPlayEffect = false;
        Data.idPopup = 0;
    }

    /// <summary>
    /// Background (on a desktop also minimised, unfocused or closing): keep the game in progress.
    /// Foreground: maybe an interstitial, unless we are coming back from our own rewarded ad or
    /// the last button asked for none.
    /// </summary>
    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!Data.isGameOver) SaveGameData();
            return;
        }
        if (Data.isViewVideo)
        {
            Data.isViewVideo = false;
            return;
        }
        if (!Data.isAllowShowVideo)
        {
            Data.isAllowShowVideo = true;
            return;
        }
        if (Rng.Effect(0, 1000) % 100 < 50) AdMobController.instance?.ShowInterstitial();
    }
}
