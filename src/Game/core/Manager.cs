using System.Numerics;
using Engine;
using Utilities;

namespace Game;

/// <summary>The controller of one game: the tray, the score, the input loop and the game's transitions.</summary>
public sealed partial class Manager : Component
{
    public static Manager instance = null!;
    public Camera cameraMain = null!;
    public List<Block> blocks = new(8);
    public int score;
    public int bestScore;
    public SpriteRenderer spriteEnd = null!;
    public int countSaveMe;
    public bool isHighScore;
    public int countStep;
    public UIImage blackOut = null!;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public bool isBlockTouched;
    public Block? blockTouched;
    public int layerMask;
    public Transform? board;
    public Transform? bot;
    public SceneObject? boomLayer;
    public Transform guid_hand = null!;
    public TweenHandle mySequence;
    public SkeletonAnimation? mDecorTop, mDecorBot;

    /// <summary>Resting heights of the board and the tray once the intro has slid them in.</summary>
    public const float BoardY = 1.1f;
    public const float TrayY = -4.04f;

    /// <summary>
    /// Heights of the board and the tray when they are away (before the intro, after a game): 12
    /// and −8, or further out where the camera shows more than that, so that no part of the board's
    /// frame (4.2 below its root) or of a tray piece (1.5 about its root) is left in sight.
    /// </summary>
    public static float BoardAwayY => MathF.Max(12f, ViewHalfHeight + 4.2f);

    /// <inheritdoc cref="BoardAwayY"/>
    public static float TrayAwayY => MathF.Min(-8f, -(ViewHalfHeight + 1.5f));

    static float ViewHalfHeight => Camera.main != null ? Camera.main.orthographicSize : 9.6f;

    Action<TrackEntry>? freezeTop, freezeBot;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
        // Set by either copy: the display's target rate.
        Platform.TargetFrameRate = 60;
    }

    public override void Start()
    {
        if (Data.idTypeGame == Data.MODE_BOMB && boomLayer != null) boomLayer.SetActive(true);
        blocks = new List<Block>(8);
        score = 0;
        countSaveMe = 0;
        isHighScore = false;
        PlayDecorAnimation(true);
        EffectIn();
        Tweens.DelayedCall((Data.MATRIX_N - 1) * 0.1f + 1.5f, LoadScene);
    }

    /// <summary>Intro: the black overlay fades, then board and tray slide in. Returns 1.0 at once.</summary>
    public float EffectIn()
    {
        if (blackOut != null && blackOut.IsAlive)
            blackOut.ColorTo(new Color32(blackOut.color.r, blackOut.color.g, blackOut.color.b, 0), 0.5f).OnComplete(slideIn ??= SlideIn);
        else
            Tweens.DelayedCall(0.5f, slideIn ??= SlideIn);
        return 1.0f;
    }

    // Delegates of the intro and the end of a game, made once: every new game runs them again.
    Action? slideIn, boardAway, showEndDialog, finishResetLater, dealLater, restartLater;
    Action<object>? swellEnd;

    void SlideIn()
    {
        SoundManager.PlaySound("Down", 0.7f);
        board?.MoveY(BoardY, 0.5f).SetEase(Ease.OutBack);
        bot?.MoveY(TrayY, 0.5f).SetEase(Ease.OutBack);
        if (blackOut != null && blackOut.IsAlive) blackOut.gameObject.SetActive(false);
    }

    public void LoadScene()
    {
        if (!IsAlive) return;
        if (isGameLoaded)
        {
            // A restart during the intro has already dealt this game.
        }
        else if (Data.countHelp > 3)
        {
            LoadGameData();
        }
        else
        {
            ReplayRecorder.Begin("new");
            ReadFile();
            SetGuilHand(true);
        }
        // A dialog opened during the intro (the settings) or by the loading itself (the continue offer
        // of a restored game) stays what it is: its pause, its popup state and its hold on the clock.
        if (Data.idPopup == 0)
        {
            Data.isPauseGame = false;
            Data.isPlayEffect = false;
        }
        else if (Data.idTypeGame == Data.MODE_TIME)
        {
            TimeCount.instance?.PauseTime(true);
        }
        // The tip waits for the dialog to close; it never opens over another one.
        isTipDue = (Data.idTypeGame == Data.MODE_TIME && !Data.isTipTime) || (Data.idTypeGame == Data.MODE_BOMB && !Data.isTipBoomb);
        OpenTipWhenFree();
        BlocksIn();
    }

    /// <summary>The mode's one-time tip is still to be shown (held back while another dialog is open).</summary>
    bool isTipDue;

    void OpenTipWhenFree()
    {
        if (!isTipDue || Data.idPopup != 0 || Data.isGameOver || Data.isPauseGame) return;
        isTipDue = false;
        TipController.instance?.SetActive(true);
    }

    /// <summary>Play (or freeze) the two decorations; each run freezes itself again when it ends.</summary>
    public void PlayDecorAnimation(bool isPlay)
    {
        freezeTop ??= _ => { if (mDecorTop != null) mDecorTop.freeze = true; };
        freezeBot ??= _ => { if (mDecorBot != null) mDecorBot.freeze = true; };
        PlayDecor(mDecorTop, isPlay, freezeTop);
        PlayDecor(mDecorBot, isPlay, freezeBot);
    }

    static void PlayDecor(SkeletonAnimation? anim, bool isPlay, Action<TrackEntry> freeze)
    {
        if (anim == null || !anim.IsAlive) return;
        if (!isPlay) { anim.freeze = true; return; }
        anim.freeze = false;
        anim.SetAnimation(0, "animation", false);
        // One freezing handler is enough; adding it again on every call would only pile up copies.
        anim.Complete -= freeze;
        anim.Complete += freeze;
    }

    public override void Update()
    {
        // A game watched again takes its player's events here, where a player's own touch is read.
        ReplayFeed?.Invoke();
        if (continueBought) ApplyBoughtContinue();
        if (Input.GetKeyDown(Key.Escape)) BackKey();
        HandleTouch();
        if (isTipDue) OpenTipWhenFree();
        if (!Menu.AuthoringKeys) return;
        // Authoring aids, for the game's developers only (see the README).
        if (Input.GetKeyDown(Key.T)) SaveFile("help_start_3");
        if (Input.GetKeyDown(Key.X)) GameOver.instance?.SetActive(true, true);
        if (Input.GetKeyDown(Key.P)) TipController.instance?.SetActive(true);
    }

    void BackKey()
    {
        switch (Data.idPopup)
        {
            case 1: Setting.instance?.ResumeButton(); break;
            case 2: GameOver.instance?.ReSetButton(); break;
            case 3: LeaderBoard.instance?.Hide(); break;
            case 4: LeaderBoard.instance?.SetActiveNoti(false); break;
            case 5: LeaderBoard.instance?.SetActiveRename(false); break;
            case 6: case 8: case 9: break;
            case 7:
                // The continue offer refused.
                SaveMe.instance?.Hide();
                SetTxtEnd(true, true);
                GameOverFunction();
                break;
            case 10: HighScore.instance?.SetActive(false, 0); break;
            case 11: TipController.instance?.SetActive(false); break;
            case ReviewDialog.Popup: ReviewDialog.instance?.Close(); break;
            default: GamePlayUI.instance?.SettingClick(); break;
        }
    }

    void HandleTouch()
    {
        if (!Input.TryGetTouch(out var touch))
        {
            // A card that takes the pointer mid-drag (an ad on the way back to the window) takes the
            // piece from the finger too: it goes home rather than hang in the air.
            if (isBlockTouched && Input.captureOrder != null) CancelTouch();
            return;
        }
        var cam = cameraMain ?? Camera.main;
        if (cam == null) return;
        var screen = new Vector3(touch.position.X, touch.position.Y, 0);
        var w = cam.ScreenToWorldPoint(screen);
        var touchWorld = new Vector3(w.X, w.Y, 0);

        // A dialog (its shade or panel) over the touch takes it: nothing of the board, the tray or the
        // settings button beneath is reachable.
        if (touch.phase == TouchPhase.Began && !Data.isPauseGame && !UI.IsPointerOverUI(touch.position))
        {
            var ray = cam.ScreenPointToRay(screen);
            var hit = Physics2D.Raycast(new Vector2(ray.origin.X, ray.origin.Y), new Vector2(ray.direction.X, ray.direction.Y), 100f, layerMask);
            if (hit.collider != null)
            {
                var obj = hit.collider.gameObject;
                if (obj.tag.Contains("ButtonSetting", StringComparison.Ordinal))
                {
                    // A pulse still running means the button was just pressed; an open popup owns the game.
                    if (obj.transform.localScale.Y == 1f && Data.idPopup == 0)
                    {
                        SoundManager.PlaySound("btn", 0.6f);
                        obj.transform.ScaleTo(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo);
                        GamePlayUI.instance?.SettingClick();
                    }
                }
                else
                {
                    var block = obj.GetComponent<Block>();
                    if (block != null)
                    {
                        isBlockTouched = true;
                        blockTouched = block;
                        block.Down(touchWorld);
                    }
                }
            }
        }

        if (!isBlockTouched) return;
        if (blockTouched == null || !blockTouched.IsAlive)
        {
            blockTouched = null;
            isBlockTouched = false;
            return;
        }
        if (touch.phase == TouchPhase.Moved) blockTouched.Drag(touchWorld);
        else if (touch.phase == TouchPhase.Ended || touch.phase == TouchPhase.Canceled)
        {
            var held = blockTouched;
            blockTouched = null;
            isBlockTouched = false;
            held.Up(touchWorld);
        }
    }

    void CancelTouch()
    {
        var held = blockTouched;
        blockTouched = null;
        isBlockTouched = false;
        if (held != null && held.IsAlive) held.Cancel();
    }

    /// <summary>Deal <paramref name="countMax"/> pieces into slots 0, 1, ...; harder shapes join at 3000 and 5000 points.</summary>
    public void SpawBlock(int countMax)
    {
        for (int k = 0; k < countMax; k++)
        {
            int bound = score < 3000 ? 12 : score < 5000 ? 13 : 14;
            int id = Rng.Range(0, bound);
            int colour = Rng.Range(0, 6);
            var block = CreateBlock(id, k, colour);
            if (block != null) blocks.Add(block);
        }
        trayReview.OnDealt();
    }

    public Block CreateBlock(int id, int idPosInBot, int idTypeJewel)
    {
        if (objectPrefabs.Length == 0) throw new InvalidOperationException("the scene has no piece templates");
        if (id < 0 || id >= objectPrefabs.Length)
        {
            Log.Warning($"piece template {id} does not exist; dealing template 0 instead");
            id = 0;
        }
        var block = objectPrefabs[id].Instantiate<Block>(bot);
        float x = idPosInBot >= 0 && idPosInBot < Data.POS_BLOCK_BOT.Length ? Data.POS_BLOCK_BOT[idPosInBot] : 0f;
        block.SetTransform(x, 0f);
        block.idPosInBot = idPosInBot;
        block.idSprite = idTypeJewel;
        block.id = id;
        block.SetSprites();
        return block;
    }

    /// <summary>After a drop: take the piece off the tray, deal when the tray is empty, test the rest.</summary>
    public void CheckAndCreateBlocks(Block block, int countSpaw)
    {
        RemoveBlock(block);
        if (Data.countHelp <= 3)
        {
            ReadFile();
            SetGuilHand(true);
            BlocksIn();
        }
        else if (blocks.Count == 0)
        {
            SpawBlock(countSpaw);
            BlocksIn();
        }
        // A rocket cell with no rocket on it launches nothing: no landing would ever run the test.
        if (Data.isHaveRocketFly && PoolsRocket.instance.Exists() && !PoolsRocket.instance.RocketsInAir) Data.isHaveRocketFly = false;
        // While a rocket flies the rocket pool runs the test when the last one lands.
        if (!Data.isHaveRocketFly)
        {
            CheckAbilitiContinue();
            AutoSave();
        }
    }

    public void RemoveBlock(Block block) => blocks.Remove(block);

    public void BlocksIn()
    {
        for (int k = 0; k < blocks.Count; k++)
            if (blocks[k].IsAlive) blocks[k].mTranform.ScaleTo(Data.SCALE_BOT, 0.5f);
    }

    public void BlocksSort()
    {
        for (int k = 0; k < blocks.Count; k++)
        {
            if (!blocks[k].IsAlive) continue;
            blocks[k].mTranform.ScaleTo(Data.SCALE_BOT, 0.5f);
            blocks[k].idPosInBot = k;
        }
    }

    /// <summary>Can any tray piece still be placed? One left: mark its place. None: continue offer or the end.</summary>
    public void CheckAbilitiContinue()
    {
        // A rocket landing after the end (or after an explosion or time-up that ends the game a
        // second later) must neither end the game twice nor offer a continue on a lost game; one
        // landing while the continue offer is open (or its square clears) must not offer it again.
        if (IsEnding || Data.isGameOver) return;
        int fits = 0, last = -1;
        for (int k = 0; k < blocks.Count; k++)
        {
            if (!CheckAbilitiBlock(blocks[k])) continue;
            fits++;
            last = k;
        }
        if (fits == 1)
        {
            SetUnique(blocks[last]);
            return;
        }
        if (fits >= 2) return;
        if (score >= 1)
        {
            var ads = AdMobController.instance;
            if (countSaveMe <= 2 && (OfferChoice != null ? OfferChoice() : ads != null && ads.IsLoadedReward()))
            {
                offerOpen = true;
                LeaderBoard.instance?.SetBestScore(Data.KEY_BEST_SCORE, bestScore);
                PlayerPrefs.DeleteKey(Data.KEY_GAME_DATA);
                PlayerPrefs.DeleteKey(ReplayKey);
                PlayerPrefs.Flush();
                Log.Info("saved game removed: continue offered");
                Data.isGameOver = true;
                countSaveMe++;
                SaveMe.instance?.Show();
            }
            else
            {
                SetTxtEnd(true, true);
                GameOverFunction();
            }
            return;
        }
        // Nothing fits before a single point was made: three more pieces join the tray.
        SpawBlock(3);
        BlocksIn();
        for (int k = 0; k < blocks.Count; k++) CheckAbilitiBlock(blocks[k]);
    }

    /// <summary>Does the piece fit anywhere? Greys it when it does not.</summary>
    public bool CheckAbilitiBlock(Block block)
    {
        var board = Cells.instance;
        int n = Data.MATRIX_N;
        for (int i = 0; i < n; i++)
        {
            bool found = false;
            for (int j = 0; j < n; j++)
            {
                if (board != null && board.IsActiveCell(i, j)) continue;
                if (block.CheckAbilitiInMatrixBlock(i, j)) { found = true; break; }
            }
            block.SetColors(found);
            if (found) return true;
        }
        return false;
    }

    /// <summary>Mark the cells of the piece's placement when it has exactly one.</summary>
    public void SetUnique(Block block)
    {
        var board = Cells.instance;
        if (board == null) return;
        int n = Data.MATRIX_N;
        int count = 0, ui = 0, uj = 0;
        for (int i = 0; i < n && count < 2; i++)
        {
            for (int j = 0; j < n && count < 2; j++)
            {
                if (board.IsActiveCell(i, j)) continue;
                if (!block.CheckAbilitiInMatrixBlock(i, j)) continue;
                count++;
                ui = i;
                uj = j;
            }
        }
        if (count == 1) board.SetUnique(block.PlacementAt(ui, uj));
    }

    public void SetScore(int score)
    {
        // Saturates: a score at the top of the range stays there rather than wrapping negative.
        this.score = (int)Math.Clamp((long)this.score + score, int.MinValue, int.MaxValue);
        GamePlayUI.instance?.SetScore(this.score);
        if (this.score > bestScore)
        {
            bestScore = this.score;
            isHighScore = true;
            GamePlayUI.instance?.SetBest(bestScore);
        }
    }

    public void SynchronizedBestScore(int bestScore)
    {
        this.bestScore = bestScore;
        GamePlayUI.instance?.SetBest(bestScore);
    }

    public void ResetBlock()
    {
        for (int k = 0; k < blocks.Count; k++)
            if (blocks[k] != null) SceneObject.Destroy(blocks[k].gameObject);
        blocks.Clear();
    }
}
