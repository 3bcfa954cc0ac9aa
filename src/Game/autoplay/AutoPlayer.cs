using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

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
    public readonly List<string> summaries = new();
    /// <summary>Called with each summary line (the desktop prints it).</summary>
    public Action<string>? onSummary;
    /// <summary>Run when the wanted games are done (the desktop quits).</summary>
    public Action? onFinished;

    enum Phase { Idle, Pressing, Lifting, Moving, Releasing, Settling }
    Phase phase;
    int wait;
    Block? piece;
    Vector3 from, to;
    int step;
    const int MoveSteps = 10;
    int moves, lines, continues, gamesDone;
    float gameStartTime;
    int lastPopup;
    int popupWait;
    bool finished;
    readonly List<Block> candidates = new();

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);
    }

    public int Moves => moves;
    public int GamesDone => gamesDone;

    public override void Update()
    {
        if (releaseIn > 0 && --releaseIn == 0) Input.SetMouse(releaseAt, false);
        if (clickCooldown > 0) clickCooldown--;
        if (finished) return;
        if (SceneManager.ActiveScene == MenuScene.Name) { StartModeFromMenu(); return; }
        var m = Manager.instance;
        if (m == null || !m.IsAlive) return;
        if (phase != Phase.Idle) { Drive(m); return; }
        if (HandleAdCard()) return;
        if (HandlePopups(m)) return;
        if (Data.isPauseGame || Data.isGameOver || Data.isPlayEffect || Data.idPopup != 0) return;
        if (wait > 0) { wait--; return; }
        TryStartMove(m);
    }

    void StartModeFromMenu()
    {
        // The mode is chosen the way the menu does; the tutorial is played like any other game.
        if (SceneManager.HasPending) return;
        // The menu opens the other modes only after the tutorial; the autoplayer is a tool and goes
        // straight in (without storing anything). In 10 × 10 it plays the tutorial when it is due.
        if (mode != 10 && Data.countHelp < 4) Data.countHelp = 4;
        Data.idTypeGame = mode;
        Data.Init();
        SceneManager.LoadScene(GamePlayScene.Name);
        gameStartTime = Time.realtimeSinceStartup;
    }

    /// <summary>An interstitial card owns the input: close it like a player once its close button shows.</summary>
    bool HandleAdCard()
    {
        var overlay = Services.ServicesOverlay.instance;
        if (!overlay.Exists() || !overlay.InterstitialOpen) return false;
        var close = overlay.InterstitialCloseButton;
        if (close != null && clickCooldown == 0) Click(close);
        return true;
    }

    bool HandlePopups(Manager m)
    {
        int popup = Data.idPopup;
        if (popup != lastPopup) { lastPopup = popup; popupWait = 40; }
        if (popup == 0) return false;
        if (popupWait-- > 0) return true;
        switch (popup)
        {
            case 7: // continue offer: watch the ad
                continues++;
                var ok = FindButton("btn_watch");
                if (ok != null) Click(ok); else SaveMe.instance?.ButtonOK();
                popupWait = 60;
                return true;
            case 10: // new best: close it
                var close = FindButton("btn_close", HighScoreRoot());
                if (close != null) Click(close); else HighScore.instance?.CloseButton();
                popupWait = 60;
                return true;
            case 2: // end of the game
                FinishGame(m);
                return true;
            case 11: // one-time tip
                Input.PressKey(Key.Escape);
                popupWait = 30;
                return true;
            case 1: // settings (opened by accident): resume
                Input.PressKey(Key.Escape);
                popupWait = 30;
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
        popupWait = 90;
    }

    void TryStartMove(Manager m)
    {
        var board = Cells.instance;
        if (board == null || board.cells.GetLength(0) != Data.MATRIX_N || board.cells[0, 0] == null) return;
        int n = Data.MATRIX_N;
        var filled = new bool[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                filled[i, j] = board.IsActiveCell(i, j);
        candidates.Clear();
        foreach (var b in m.blocks) if (b.Exists() && !b.isEffectMove) candidates.Add(b);
        AutoPolicy.Choice? best = null;
        for (int k = 0; k < candidates.Count; k++)
        {
            var b = candidates[k];
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    if (!b.CheckAbilitiInMatrixBlock(i, j)) continue;
                    var cells = b.GetMatrixWorld(i, j);
                    bool inside = true;
                    foreach (var c in cells) if (c.x < 0 || c.y < 0 || c.x >= n || c.y >= n) inside = false;
                    if (!inside) continue;
                    var (l, iso) = AutoPolicy.Evaluate(filled, cells);
                    var choice = new AutoPolicy.Choice(k, i, j, l, iso);
                    if (best == null || AutoPolicy.Better(choice, best.Value)) best = choice;
                }
        }
        if (best == null) { wait = 20; return; }
        var pick = best.Value;
        piece = candidates[pick.piece];
        lines += pick.lines;
        from = piece.trans.Length > 0 ? piece.trans[0].position : piece.transform.position;
        to = Data.MatrixToPos(pick.row, pick.col);
        SetPointer(from, true);
        phase = Phase.Pressing;
        wait = 12;
    }

    void Drive(Manager m)
    {
        switch (phase)
        {
            case Phase.Pressing:
                SetPointer(from, true);
                if (--wait > 0) return;
                if (!piece.Exists()) { Abort(); return; }
                // The piece floats above the finger: aim the finger so the first square lands on the cell.
                var anchor = piece!.trans.Length > 0 ? piece.trans[0].position : piece.transform.position;
                var fingerNow = from;
                var offset = anchor - fingerNow;
                var aim = to - new Vector3(offset.X, offset.Y, 0);
                to = new Vector3(aim.X, aim.Y, 0);
                step = 0;
                phase = Phase.Moving;
                return;
            case Phase.Moving:
                step++;
                SetPointer(Vector3.Lerp(from, to, step / (float)MoveSteps), true);
                if (step >= MoveSteps) { phase = Phase.Releasing; wait = 3; }
                return;
            case Phase.Releasing:
                SetPointer(to, true);
                if (--wait > 0) return;
                SetPointer(to, false);
                moves++;
                phase = Phase.Settling;
                wait = 6;
                return;
            case Phase.Settling:
                SetPointer(to, false);
                if (--wait > 0) return;
                phase = Phase.Idle;
                wait = 4;
                return;
        }
    }

    void Abort()
    {
        var p = Input.mousePosition;
        Input.SetMouse(new Vector2(p.X, p.Y), false);
        phase = Phase.Idle;
        wait = 10;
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
        var list = new List<UIButton>();
        World.FindAll(list);
        foreach (var b in list)
        {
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

    int releaseIn, clickCooldown;
    Vector2 releaseAt;

    void Click(UIRect r)
    {
        var c = UI.ScreenCenterOf(r);
        Input.SetMouse(c, true);
        // Release a few frames later so the UI sees a press, then a release over the same button.
        // Counted here rather than with a delayed call: ads pause every tween.
        releaseAt = c;
        releaseIn = 3;
        // A press in the frame of the last release would hide that release from the UI.
        clickCooldown = 10;
    }
}
