using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Utilities;

namespace Game;

/// <summary>
/// Plays the game through the same touch input a player uses: picks a piece, drags it, drops it;
/// takes the continue when offered; after each game prints a summary line and plays again
/// until the wanted number of games is reached.
/// </summary>
public sealed class AutoPlayer : Component
{
    public static AutoPlayer? instance;

    /// <summary>Games to play before quitting (0: keep playing).</summary>
    public int gamesWanted;
    public int mode = 8;
    /// <summary>Play today's challenge (classic 8 × 8 on the day's seed) instead of <see cref="mode"/>.</summary>
    public bool daily;
    public readonly List<string> summaries = new();
    /// <summary>Called with each summary line (the desktop prints it).</summary>
    public Action<string>? onSummary;
    /// <summary>Run when the wanted games are done (the desktop quits).</summary>
    public Action? onFinished;

    /// <summary>Pieces to place before leaving the board standing still (-1: no limit).</summary>
    public int movesWanted = -1;

    enum Phase { Idle, Pressing, Lifting, Moving, Releasing, Settling }
    Phase phase;
    // Every wait is in seconds of real time, so the player plays alike at any frame rate; it counts
    // down by the frame time and ends when less than a hair is left (sums of 1/60 are not exact).
    // At 60 frames a second each wait spans the frames it always did: a wait checked before the
    // player acts (between moves, over a dialog) ends one frame after its length.
    float wait;
    Block? piece;
    Vector3 from, to;
    float moved;
    const float MoveSeconds = 10 / 60f;
    const float Hair = 1e-4f;
    int moves, lines, continues, gamesDone, movesPlaced;
    float gameStartTime;
    int lastPopup;
    float popupWait;
    bool finished;
    bool clears;
    float lastClearAt = float.NegativeInfinity;
    readonly List<Block> candidates = new();
    bool[,] filled = new bool[0, 0], grid = new bool[0, 0];
    bool[] fullRows = Array.Empty<bool>(), fullCols = Array.Empty<bool>();
    BPoint[] cellScratch = new BPoint[8];
    readonly List<UIButton> buttons = new();

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);
    }

    float menuSince = -1;

    /// <summary>Store a player who has done the tutorial and seen both tips, so that every mode starts at once.</summary>
    public static void StoreVeteran()
    {
        PlayerPrefs.SetInt(Data.KEY_HELP, 4);
        PlayerPrefs.SetBool(Data.KEY_TIP_BOOMB, true);
        PlayerPrefs.SetBool(Data.KEY_TIP_TIME, true);
        PlayerPrefs.Flush();
    }

    public int Moves => moves;
    /// <summary>Pieces placed since the player was made, over every game.</summary>
    public int MovesPlaced => movesPlaced;
    public int GamesDone => gamesDone;
    /// <summary>A piece is being carried over the board.</summary>
    public bool Dragging => phase == Phase.Moving;
    /// <summary>Real time of the last drop that cleared lines.</summary>
    public float LastClearAt => lastClearAt;

    /// <summary>Count a wait down by this frame's time; true while some of it is left.</summary>
    static bool Waiting(ref float seconds)
    {
        if (seconds <= Hair) return false;
        seconds -= Time.unscaledDeltaTime;
        return seconds > Hair;
    }

    public override void Update()
    {
        if (releaseIn > Hair && !Waiting(ref releaseIn)) Input.SetMouse(releaseAt, false);
        Waiting(ref clickCooldown);
        if (finished) return;
        if (SceneManager.ActiveScene == MenuScene.Name)
        {
            if (menuSince < 0) menuSince = Time.realtimeSinceStartup;
            StartModeFromMenu();
            return;
        }
        menuSince = -1;
        var m = Manager.instance;
        if (m == null || !m.IsAlive) return;
        if (phase != Phase.Idle) { Drive(m); return; }
        if (HandleAdCard()) return;
        if (HandlePopups(m)) return;
        if (Data.isPauseGame || Data.isGameOver || Data.isPlayEffect || Data.idPopup != 0) return;
        if (Waiting(ref wait)) return;
        if (movesWanted >= 0 && movesPlaced >= movesWanted) return;
        TryStartMove(m);
    }

    /// <summary>Real seconds the autoplayer waits on the menu for the ranking service's ticket, when online.</summary>
    public const float TicketWait = 10f;

    void StartModeFromMenu()
    {
        // The mode is chosen the way the menu does; the tutorial is played like any other game.
        if (SceneManager.HasPending) return;
        // Online, the game is played on the service's ticket (a game without one ranks on no board).
        var kit = Services.SocialManager.Instance;
        var board = daily ? DailyBoard.IdFor(DailyChallenge.Today) : kit.Settings.LeaderboardId(mode);
        if (kit.Online && !kit.HasTicketFor(board) && Time.realtimeSinceStartup < menuSince + TicketWait) return;
        // The menu opens the other modes only after the tutorial; the autoplayer is a tool and goes
        // straight in (without storing anything). In 10 × 10 it plays the tutorial when it is due.
        if (mode != 10 && Data.countHelp < 4) Data.countHelp = 4;
        if (daily) DailyChallenge.Begin(DailyChallenge.Today);
        else
        {
            Data.idTypeGame = mode;
            Data.Init();
        }
        SceneManager.LoadScene(GamePlayScene.Name);
        gameStartTime = Time.realtimeSinceStartup;
    }

    /// <summary>An interstitial card owns the input: close it like a player once its close button shows.</summary>
    bool HandleAdCard()
    {
        var overlay = Services.ServicesOverlay.instance;
        if (!overlay.Exists() || !overlay.InterstitialOpen) return false;
        var close = overlay.InterstitialCloseButton;
        if (close != null && clickCooldown <= Hair) Click(close);
        return true;
    }

    bool HandlePopups(Manager m)
    {
        int popup = Data.idPopup;
        if (popup != lastPopup) { lastPopup = popup; popupWait = 41 / 60f; }
        if (popup == 0) return false;
        if (Waiting(ref popupWait)) return true;
        switch (popup)
        {
            case 7: // continue offer: watch the ad
                continues++;
                var ok = FindButton("btn_watch");
                if (ok != null) Click(ok); else SaveMe.instance?.ButtonOK();
                popupWait = 61 / 60f;
                return true;
            case 10: // new best: close it
                var close = FindButton("btn_close", HighScoreRoot());
                if (close != null) Click(close); else HighScore.instance?.CloseButton();
                popupWait = 61 / 60f;
                return true;
            case 2: // end of the game
                FinishGame(m);
                return true;
            case 11: // one-time tip
                Input.PressKey(Key.Escape);
                popupWait = 31 / 60f;
                return true;
            case 1: // settings (opened by accident): resume
                Input.PressKey(Key.Escape);
                popupWait = 31 / 60f;
                return true;
            default:
                return true;
        }
    }

    void FinishGame(Manager m)
    {
        gamesDone++;
        float seconds = Time.realtimeSinceStartup - gameStartTime;
        var line = string.Format(CultureInfo.InvariantCulture,
            "game {0} mode {1} score {2} moves {3} lines {4} continues {5} seconds {6:0.0}",
            gamesDone, Data.idTypeGame, m.score, moves, lines, continues, seconds);
        summaries.Add(line);
        onSummary?.Invoke(line);
        moves = lines = continues = 0;
        gameStartTime = Time.realtimeSinceStartup;
        if (gamesWanted > 0 && gamesDone >= gamesWanted)
        {
            finished = true;
            onFinished?.Invoke();
            return;
        }
        var replay = FindButton("btn_replay");
        if (replay != null) Click(replay); else GameOver.instance?.ReSetButton();
        popupWait = 91 / 60f;
    }

    void TryStartMove(Manager m)
    {
        var board = Cells.instance;
        if (board == null || board.cells.GetLength(0) != Data.MATRIX_N || board.cells[0, 0] == null) return;
        int n = Data.MATRIX_N;
        // Scratch kept between moves: a move's search allocates nothing.
        if (filled.GetLength(0) != n)
        {
            filled = new bool[n, n];
            grid = new bool[n, n];
            fullRows = new bool[n];
            fullCols = new bool[n];
        }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                filled[i, j] = board.IsActiveCell(i, j);
        candidates.Clear();
        for (int k = 0; k < m.blocks.Count; k++)
        {
            var b = m.blocks[k];
            // isEffectMove says that the piece's last move ended: true of a piece under the finger, but
            // also of one that flew home after a bad drop and rests in the tray, which is free to play.
            if (b.Exists() && (!b.isEffectMove || (b != m.blockTouched && !Tweens.IsTweening(b.mTranform)))) candidates.Add(b);
        }
        AutoPolicy.Choice? best = null;
        for (int k = 0; k < candidates.Count; k++)
        {
            var b = candidates[k];
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    if (!b.CheckAbilitiInMatrixBlock(i, j)) continue;
                    int count = b.matrixLocal.Length;
                    if (cellScratch.Length < count) cellScratch = new BPoint[count];
                    bool inside = true;
                    for (int c = 0; c < count; c++)
                    {
                        // The same cell as the piece's LocalToWorld, written into the scratch point.
                        var p = cellScratch[c] ??= new BPoint();
                        p.x = b.matrixLocal[c].x + i;
                        p.y = b.matrixLocal[c].y + j;
                        p.status = 1;
                        if (p.x < 0 || p.y < 0 || p.x >= n || p.y >= n) inside = false;
                    }
                    if (!inside) continue;
                    var (l, iso) = AutoPolicy.Evaluate(filled, cellScratch.AsSpan(0, count), grid, fullRows, fullCols);
                    var choice = new AutoPolicy.Choice(k, i, j, l, iso);
                    if (best == null || AutoPolicy.Better(choice, best.Value)) best = choice;
                }
        }
        if (best == null) { wait = 21 / 60f; return; }
        var pick = best.Value;
        piece = candidates[pick.piece];
        lines += pick.lines;
        clears = pick.lines > 0;
        from = piece.trans.Length > 0 ? piece.trans[0].position : piece.transform.position;
        to = Data.MatrixToPos(pick.row, pick.col);
        SetPointer(from, true);
        phase = Phase.Pressing;
        wait = 0.2f;
    }

    void Drive(Manager m)
    {
        switch (phase)
        {
            case Phase.Pressing:
                SetPointer(from, true);
                if (Waiting(ref wait)) return;
                if (!piece.Exists()) { Abort(); return; }
                // The piece floats above the finger: aim the finger so the first square lands on the cell.
                var anchor = piece!.trans.Length > 0 ? piece.trans[0].position : piece.transform.position;
                var fingerNow = from;
                var offset = anchor - fingerNow;
                var aim = to - new Vector3(offset.X, offset.Y, 0);
                to = new Vector3(aim.X, aim.Y, 0);
                moved = 0;
                phase = Phase.Moving;
                return;
            case Phase.Moving:
                moved += Time.unscaledDeltaTime;
                bool there = moved >= MoveSeconds - Hair;
                SetPointer(there ? to : Vector3.Lerp(from, to, moved / MoveSeconds), true);
                if (there) { phase = Phase.Releasing; wait = 3 / 60f; }
                return;
            case Phase.Releasing:
                SetPointer(to, true);
                if (Waiting(ref wait)) return;
                SetPointer(to, false);
                moves++;
                movesPlaced++;
                if (clears) lastClearAt = Time.realtimeSinceStartup;
                phase = Phase.Settling;
                wait = 0.1f;
                return;
            case Phase.Settling:
                SetPointer(to, false);
                if (Waiting(ref wait)) return;
                phase = Phase.Idle;
                wait = 5 / 60f;
                return;
        }
    }

    void Abort()
    {
        var p = Input.mousePosition;
        Input.SetMouse(new Vector2(p.X, p.Y), false);
        phase = Phase.Idle;
        wait = 11 / 60f;
    }

    static void SetPointer(Vector3 world, bool down)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(world);
        Input.SetMouse(new Vector2(s.X, s.Y), down);
    }

    static Transform? HighScoreRoot() => HighScore.instance != null && HighScore.instance.IsAlive ? HighScore.instance.transform : null;

    /// <summary>An active UI button with this name (searching under <paramref name="root"/> when given).</summary>
    UIRect? FindButton(string name, Transform? root = null)
    {
        UIRect? found = null;
        var list = buttons;
        list.Clear();
        World.FindAll(list);
        for (int k = 0; k < list.Count; k++)
        {
            var b = list[k];
            if (b.gameObject.name != name || !b.isActiveAndEnabled || !b.interactable) continue;
            if (root != null && !IsUnder(b.transform, root)) continue;
            found = b.GetComponent<UIRect>();
        }
        return found;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    float releaseIn, clickCooldown;
    Vector2 releaseAt;

    void Click(UIRect r)
    {
        var c = UI.ScreenCenterOf(r);
        Input.SetMouse(c, true);
        // Release a few frames later so the UI sees a press, then a release over the same button.
        // Counted here rather than with a delayed call: ads pause every tween.
        releaseAt = c;
        releaseIn = 3 / 60f;
        // A press in the frame of the last release would hide that release from the UI.
        clickCooldown = 10 / 60f;
    }
}
