using System.Globalization;
using System.Numerics;
using Engine;
using Utilities;

namespace Game;

// The saved game in progress and the tutorial boards.
public sealed partial class Manager
{
    /// <summary>
    /// Set once this scene has restored, dealt or read its first board. Before that the board is
    /// still empty, and a save would replace the stored game with nothing.
    /// </summary>
    public bool isGameLoaded;

    /// <summary>Start and end of the guide hand per tutorial board.</summary>
    public static readonly Vector3[] HandStart =
    {
        new(0, -4.49f, -3.3f), new(0, -4.58f, -3.0f), new(0, -4.44f, -3.0f), new(0, -4.44f, -3.0f),
    };

    public static readonly Vector3[] HandEnd =
    {
        new(0, 0.61f, -3.3f), new(0.38f, 0.18f, -3.0f), new(0, 0.18f, -3.0f), new(0, 0.18f, -3.0f),
    };

    /// <summary>The game in progress as a record, the way it is saved.</summary>
    public GameData BuildGameData(bool withClock)
    {
        var data = new GameData();
        FillGameData(data, withClock);
        return data;
    }

    /// <summary>The game in progress into <paramref name="data"/>, which is emptied first and whose entries are reused.</summary>
    public void FillGameData(GameData data, bool withClock)
    {
        data.Clear();
        data.score = score;
        data.countStep = countStep;
        data.countTimeLeft = withClock && Data.idTypeGame == Data.MODE_TIME && TimeCount.instance != null ? TimeCount.instance.countTimeLeft : 0f;
        Cells.instance?.AddCellsData(data);
        for (int k = 0; k < blocks.Count; k++)
        {
            var b = blocks[k];
            if (b.Exists()) data.AddBlock(b.id, b.idPosInBot, b.idSprite);
        }
    }

    // The game in progress is saved after every settled move: its record, its JSON and the log line
    // are built into these each time rather than made anew. Kept from scene to scene (the game's
    // thread only), sized for a full board, so that no move of any game has to grow them.
    static readonly GameData savedRecord = new();
    static readonly TextBuffer savedJson = new(16 * 1024);
    static readonly TextBuffer savedReplay = new(16 * 1024);
    static readonly TextBuffer saveLine = new(64);

    /// <summary>The game in progress as it stands into <see cref="savedRecord"/>, and its JSON stored under the mode's key.</summary>
    void StoreGameData()
    {
        savedRecord.Reserve(Data.MATRIX_N * Data.MATRIX_N, 3);
        FillGameData(savedRecord, true);
        savedRecord.WriteJson(savedJson.Clear());
        PlayerPrefs.SetString(Data.KEY_GAME_DATA, savedJson.Span);
        DailyChallenge.StoreDraws();
        // The game's record beside it, in the same file and the same write.
        if (ReplayRecorder.Active)
        {
            ReplayRecorder.WriteSaved(savedReplay.Clear(), score);
            PlayerPrefs.SetString(ReplayKey, savedReplay.Span);
        }
    }

    public void SaveGameData()
    {
        if (!isGameLoaded)
        {
            Log.Info("no board yet; the stored game is kept as it is");
            return;
        }
        if (Data.isGameOver) return;
        if (isEndPending && !isEnding)
        {
            CloseLostGame();
            return;
        }
        KeepBest(submit: true);
        StoreGameData();
        PlayerPrefs.Flush();
        GameStats.instance?.OnSaved();
        if (PlayerPrefs.ReadOnly) Log.Warning("game not saved: the data folder is in use by another copy of the game");
        else if (PlayerPrefs.SaveProblem != null) Log.Warning("game not saved: " + PlayerPrefs.SaveProblem);
        else Log.Info("game saved " + BoardDigest(savedRecord));
    }

    /// <summary>
    /// A move has settled and the game goes on: the game in progress is kept (the same record and
    /// key as <see cref="SaveGameData"/>) so that it survives a crash, and written in the background
    /// so that no frame waits on the disk. A new best goes into the store with it; it is submitted
    /// when the game is left or ends. Nothing here allocates once the buffers have grown.
    /// </summary>
    public void AutoSave()
    {
        if (!isGameLoaded || Data.isGameOver || Data.countHelp <= 3 || IsEnding || !IsAlive) return;
        KeepBest(submit: false);
        StoreGameData();
        PlayerPrefs.FlushInBackground();
        // Crash runs read the save points from the log: "autosave score N board H".
        Log.Info(AppendDigest(saveLine.Clear().Append("autosave "), savedRecord).Span);
    }

    /// <summary>
    /// Stores the best of this game when it beats the stored one, before anything throws the game
    /// away. With <paramref name="submit"/> it also goes to the mode's leaderboard.
    /// </summary>
    public void KeepBest(bool submit)
    {
        if (bestScore <= LeaderBoard.ReadBest(Data.KEY_BEST_SCORE)) return;
        if (submit) LeaderBoard.StoreBest(Data.KEY_BEST_SCORE, bestScore);
        else PlayerPrefs.SetInt(Data.KEY_BEST_SCORE, bestScore);
    }

    /// <summary>A short fingerprint of a record's board, tray and score (the clock is left out), for logs and fault runs.</summary>
    public static string BoardDigest(GameData data) => AppendDigest(new TextBuffer(48), data).ToString();

    /// <summary>"score N board H", the text of <see cref="BoardDigest"/>, appended to <paramref name="text"/>.</summary>
    static TextBuffer AppendDigest(TextBuffer text, GameData data)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { unchecked { h = (h ^ (uint)v) * 1099511628211UL; } }
        Mix(data.score);
        Mix(data.cells.Count);
        foreach (var c in data.cells) { Mix(c.i); Mix(c.j); Mix(c.idSprite); Mix(c.status); Mix(c.count); }
        Mix(data.blocks.Count);
        foreach (var b in data.blocks) { Mix(b.id); Mix(b.idPosInBot); Mix(b.idTypeJewel); }
        return text.Append("score ").Append(data.score).Append(" board ").Append(h, "x16");
    }

    public void LoadGameData()
    {
        bestScore = LeaderBoard.ReadBest(Data.KEY_BEST_SCORE);
        GamePlayUI.instance?.SetBest(bestScore);
        string text = PlayerPrefs.GetString(Data.KEY_GAME_DATA, "");
        GameData? data = null;
        if (text.Length > 0)
        {
            if (GameData.TryParse(text, out var parsed, out string error)) data = parsed;
            // The record stays in the store until a deliberate save or delete replaces it, and a copy
            // is kept beside the store for good.
            else Log.Warning($"saved game under {Data.KEY_GAME_DATA} does not parse ({Log.Clip(error, 200)}); a fresh game is dealt; " + KeepUnreadable(text));
        }

        if (data == null)
        {
            ReplayRecorder.Begin("new");
            Log.Info("restored none");
            DailyChallenge.Reseed();
            GameStats.instance?.Begin();
            SpawBlock(3);
            if (Data.idTypeGame == Data.MODE_TIME) TimeCount.instance?.SetActive(true, 120);
        }
        else
        {
            ReplayRecorder.Resume(PlayerPrefs.GetString(ReplayKey, ""));
            SetScore(data.score);
            DailyChallenge.ResumeDraws();
            GameStats.instance?.Resume();
            RestoreCells(data, withAddTime: true);
            int missing = data.damagedBlocks + RestoreBlocks(data);
            if (missing > 0) DealMissing(missing);
            trayReview.OnDealt();
            Log.Info("restored " + BoardDigest(data));
            if (Data.idTypeGame == Data.MODE_TIME)
            {
                float left = data.countTimeLeft;
                float max = TimeCount.instance != null ? TimeCount.instance.maxTime : 120f;
                if (!(left >= 0 && left <= max))
                {
                    Log.Warning($"saved clock {left.ToString(CultureInfo.InvariantCulture)} s is outside 0..{max.ToString(CultureInfo.InvariantCulture)}; clamped");
                    left = float.IsNaN(left) ? max : Math.Clamp(left, 0, max);
                }
                TimeCount.instance?.SetActive(true, left);
            }
            if (Data.idTypeGame == Data.MODE_BOMB) countStep = data.countStep;
        }
        isGameLoaded = true;
        CheckAbilitiContinue();
    }

    /// <summary>Where the text of a saved game that did not parse is kept.</summary>
    public static string UnreadablePath(string key) => Path.Combine(Platform.PersistentDataPath, key + ".unreadable.json");

    static string KeepUnreadable(string text)
    {
        if (Platform.DataReadOnly) return "the record is left as it is";
        try { return "the record is kept as " + AtomicFile.KeepAside(UnreadablePath(Data.KEY_GAME_DATA), new System.Text.UTF8Encoding(false).GetBytes(text)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "no copy could be kept (" + e.Message + ")"; }
    }

    public void ReadFile()
    {
        string path = "Help/help_start_" + Data.countHelp.ToString(CultureInfo.InvariantCulture);
        string? text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Warning($"tutorial board {path} is missing");
        }
        else if (!GameData.TryParse(text, out var data, out string error))
        {
            Log.Warning($"tutorial board {path} does not parse ({error})");
        }
        else
        {
            SetScore(data.score);
            RestoreCells(data, withAddTime: false);
            RestoreBlocks(data);
        }
        isGameLoaded = true;
        CheckAbilitiContinue();
    }

    /// <summary>
    /// Cells of a record, set on top of what the board holds. A cell the board cannot hold is
    /// skipped with a log line; the rest is restored.
    /// </summary>
    void RestoreCells(GameData data, bool withAddTime)
    {
        var cells = Cells.instance;
        if (cells == null) return;
        int n = Data.MATRIX_N;
        for (int k = 0; k < data.cells.Count; k++)
        {
            var c = data.cells[k];
            if (c.i < 0 || c.i >= n || c.j < 0 || c.j >= n)
            {
                Log.Warning($"saved cell ({c.i}, {c.j}) lies off the {n} x {n} board; skipped");
                continue;
            }
            if (c.idSprite < 0 || c.idSprite > 5)
            {
                Log.Warning($"saved cell ({c.i}, {c.j}) has colour {c.idSprite}, not 0..5; skipped");
                continue;
            }
            if (c.status == 0)
            {
                // Only filled cells are saved; an empty one would wipe a good record of the same cell.
                Log.Warning($"saved cell ({c.i}, {c.j}) is marked empty; skipped");
                continue;
            }
            cells.SetActiveCell(true, c.idSprite, c.status, c.i, c.j);
            if (Data.idTypeGame == Data.MODE_BOMB && c.status == 3) cells.CreateBomb(c.i, c.j, c.count);
            if (c.status == 4) cells.CreateRocket(c.i, c.j);
            if (withAddTime && Data.idTypeGame == Data.MODE_TIME && c.status == 5) cells.CreateAddTime(c.i, c.j, c.addTime);
        }
    }

    /// <summary>Puts the record's pieces in the tray; the number of pieces that had to be left out.</summary>
    int RestoreBlocks(GameData data)
    {
        int skipped = 0;
        for (int k = 0; k < data.blocks.Count; k++)
        {
            var b = data.blocks[k];
            if (b.id < 0 || b.id >= objectPrefabs.Length)
            {
                Log.Warning($"saved piece {b.id} has no template (0..{objectPrefabs.Length - 1}); skipped");
                skipped++;
                continue;
            }
            if (b.idPosInBot < 0 || b.idPosInBot > 2)
            {
                Log.Warning($"saved piece {b.id} stands in slot {b.idPosInBot}, not 0..2; skipped");
                skipped++;
                continue;
            }
            if (b.idTypeJewel < 0 || b.idTypeJewel > 5)
            {
                Log.Warning($"saved piece {b.id} has colour {b.idTypeJewel}, not 0..5; skipped");
                skipped++;
                continue;
            }
            var block = CreateBlock(b.id, b.idPosInBot, b.idTypeJewel);
            if (block != null) blocks.Add(block);
        }
        return skipped;
    }

    /// <summary>
    /// Pieces of a saved tray that could not be read are dealt afresh into free slots, so the good
    /// ones are kept and the tray is whole again.
    /// </summary>
    void DealMissing(int count)
    {
        for (int slot = 0; slot < 3 && count > 0; slot++)
        {
            bool taken = false;
            for (int k = 0; k < blocks.Count; k++) taken |= blocks[k].Exists() && blocks[k].idPosInBot == slot;
            if (taken) continue;
            int bound = score < 3000 ? 12 : score < 5000 ? 13 : 14;
            var block = CreateBlock(Rng.Range(0, bound), slot, Rng.Range(0, 6));
            if (block != null) blocks.Add(block);
            count--;
            Log.Info($"saved tray: slot {slot} dealt afresh in place of a piece that could not be read");
        }
    }

    /// <summary>Writes the current game as a tutorial board, name + ".json" in the data folder.</summary>
    public void SaveFile(string name)
    {
        var path = Path.Combine(Platform.PersistentDataPath, name + ".json");
        try
        {
            AtomicFile.WriteAllText(path, BuildGameData(false).ToJson());
            Log.Info($"board written to {path}");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning($"could not write board {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The demonstrated drop of each tutorial board: the anchor cell of the middle tray piece. Boards
    /// 0 to 2 accept only this anchor; board 3 is a normal fit, and its board is built around this one.
    /// </summary>
    public static readonly (int i, int j)[] TutorialDrops = { (5, 3), (6, 5), (5, 4), (4, 4) };

    /// <summary>Offset from the hand's position to its fingertip at scale 1 (set by the scene).</summary>
    public Vector3 handTip = new(0, 1.0f, 0);

    /// <summary>
    /// The hand's path on board <paramref name="k"/> in world units: from the middle tray piece
    /// (fingertip on its centre; the hand is drawn under the pieces, so it hides none of it) to
    /// the cells where that piece lands on the board's demonstrated drop (fingertip on their centre).
    /// </summary>
    public void GetHandPath(int k, out Vector3 start, out Vector3 end)
    {
        start = HandStart[k];
        end = HandEnd[k];
        var piece = TaughtPiece();
        if (piece == null) return;
        var centre = LocalCentre(piece);
        // At rest in the tray (it may still be growing in).
        var rest = piece.transform.position + centre * Data.SCALE_BOT;
        start = new Vector3(rest.X, rest.Y, start.Z) - handTip * 1.2f;
        var (i, j) = TutorialDrops[k];
        var cells = piece.GetMatrixWorld(i, j);
        var target = Vector3.Zero;
        for (int n = 0; n < cells.Length; n++) target += Data.MatrixToPos(cells[n].x, cells[n].y);
        if (cells.Length > 0) target /= cells.Length;
        end = new Vector3(target.X, target.Y, end.Z) - handTip;
    }

    /// <summary>
    /// Where the finger lets go on board <paramref name="k"/> so that the held piece (which floats
    /// above the finger, see Block.Down) lands on the demonstrated drop.
    /// </summary>
    public Vector3 HandDropPoint(int k)
    {
        var piece = TaughtPiece();
        var (i, j) = TutorialDrops[k];
        var cell = Data.MatrixToPos(i, j);
        var anchorLocal = piece != null && piece.trans.Length > 0 ? piece.trans[0].localPosition : Vector3.Zero;
        return new Vector3(cell.X - Data.SCALE_MOVE * anchorLocal.X, cell.Y - Data.SCALE_MOVE * anchorLocal.Y - 2.6f, 0);
    }

    Block? TaughtPiece()
    {
        Block? piece = null;
        for (int n = 0; n < blocks.Count; n++)
            if (blocks[n].Exists() && (piece == null || blocks[n].idPosInBot == 1)) piece = blocks[n];
        return piece;
    }

    static Vector3 LocalCentre(Block piece)
    {
        if (piece.trans.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (int n = 0; n < piece.trans.Length; n++) sum += piece.trans[n].localPosition;
        var c = sum / piece.trans.Length;
        return new Vector3(c.X, c.Y, 0);
    }

    public void SetGuilHand(bool is_active)
    {
        if (guid_hand == null) return;
        if (is_active)
        {
            int k = Math.Clamp(Data.countHelp, 0, HandStart.Length - 1);
            mySequence.Kill();
            GetHandPath(k, out var start, out var end);
            guid_hand.position = start;
            // The loop starts with the finger lifted, so that the press reads.
            guid_hand.localScale = new Vector3(1.2f);
            var seq = Tweens.Sequence();
            seq.Append(guid_hand.ScaleTo(1f, 0.3f).SetDelay(0.2f));
            seq.Append(guid_hand.MoveTo(end, 1.0f).SetDelay(0.3f));
            seq.Append(guid_hand.ScaleTo(1.2f, 0.3f).SetDelay(0.5f));
            seq.Append(guid_hand.MoveTo(end, 0.7f));
            seq.SetLoops(-1, LoopType.Restart);
            mySequence = seq;
        }
        else
        {
            mySequence.Kill();
        }
        guid_hand.gameObject.SetActive(is_active);
    }
}
