using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// "Could I have survived?": opened from the end dialog of a game that ended because nothing
/// fitted. It shows the board as it stood before the last tray's first piece went down, and either
/// says that no order and placement could have placed the whole tray, or shows one that does,
/// a ghosted piece at a time with the guide hand on it; Back and Next step through it.
/// </summary>
public sealed class ReviewDialog : Component
{
    public static ReviewDialog instance = null!;
    /// <summary>The popup number while the review is open.</summary>
    public const int Popup = 20;
    public const string NoneText = "No placement could have saved this tray";

    public SceneObject frame = null!;
    public UIRect content = null!;
    public UIText message = null!;
    public SceneObject buttonBack = null!, buttonNext = null!;

    TrayReview? review;
    TraySolver? solver;
    bool solved;
    int step;
    int[] jewels = Array.Empty<int>();
    SceneObject? drawn;
    int popupBefore;

    /// <summary>Board cells' side in canvas units, and the board's centre.</summary>
    const float BoardSide = 580, BoardY = 120, TrayY = -265, TrayCell = 32, HandW = 104, HandH = 130;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public bool IsOpen => frame != null && frame.ActiveSelf;

    /// <summary>The step shown (1 = the first piece of the plan); 0 when no plan exists.</summary>
    public int Step => step;

    public bool Solved => solved;

    /// <summary>Open the review of <paramref name="what"/>: the solver runs once, here.</summary>
    public void Open(TrayReview what)
    {
        if (!what.Offered) return;
        review = what;
        if (solver == null || solver.Size != what.n) solver = new TraySolver(what.n);
        solved = solver.Solve(what.Board(solver), what.pieces.AsSpan(0, what.pieceCount));
        step = solved ? 1 : 0;
        Log.Info(solved ? $"review: the tray of {what.pieceCount} could have been placed whole" : "review: no placement could have saved the tray");
        popupBefore = Data.idPopup;
        Data.idPopup = Popup;
        frame.SetActive(true);
        DialogPulse.Play(frame.transform);
        // The end dialog would show round the edges of this one: it waits hidden until Close.
        if (GameOver.instance.Exists()) GameOver.instance.frame.SetActive(false);
        Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        if (drawn != null) SceneObject.Destroy(drawn);
        drawn = null;
        frame.SetActive(false);
        Data.idPopup = popupBefore;
        if (GameOver.instance.Exists()) GameOver.instance.frame.SetActive(true);
    }

    public void Next()
    {
        if (!solved || review == null || step >= review.pieceCount) return;
        step++;
        Show();
    }

    public void Back()
    {
        if (!solved || step <= 1) return;
        step--;
        Show();
    }

    void Show()
    {
        var r = review!;
        int n = r.n;
        if (drawn != null) SceneObject.Destroy(drawn);
        drawn = new SceneObject("Drawn", content.transform);
        drawn.AddComponent<UIRect>().Stretch();
        var t = drawn.transform;

        // The board after the plan's pieces before this step, their full lines cleared.
        if (jewels.Length < n * n) jewels = new int[n * n];
        Array.Copy(r.cellJewels, jewels, n * n);
        for (int s = 0; s < step - 1; s++) PlaceOnto(jewels, n, r, solver!.Plan[s]);

        float cell = BoardSide / n;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                int jw = jewels[i * n + j];
                Ui.Image(t, "Cell", jw >= 0 ? "jewel_" + jw : "cell_net", new Vector2(0.5f, 0.5f), CellPos(n, i, j), new Vector2(cell, cell));
            }
        }

        if (solved)
        {
            var p = solver!.Plan[step - 1];
            var shape = PieceTemplates.Shapes[r.pieces[p.piece]];
            // A glow under each square and the jewel see-through: the piece to place stands apart
            // from the jewels already on the board.
            foreach (var (dr, dc) in shape)
            {
                var glow = Ui.Image(t, "Glow", "cell_shadow", new Vector2(0.5f, 0.5f), CellPos(n, p.row + dr, p.col + dc), new Vector2(cell * 1.1f, cell * 1.1f));
                glow.color = ScreenBuilders.Gold;
            }
            foreach (var (dr, dc) in shape)
            {
                var g = Ui.Image(t, "Ghost", "jewel_" + r.pieceJewels[p.piece], new Vector2(0.5f, 0.5f), CellPos(n, p.row + dr, p.col + dc), new Vector2(cell * 0.86f, cell * 0.86f));
                g.color = new Color32(255, 255, 255, 150);
            }
            // The hand points up at the piece from below its lowest square, so it hides none of it.
            int cols = 0, lowest = int.MaxValue, lowCol = 0;
            foreach (var (dr, dc) in shape) { cols = Math.Max(cols, dc + 1); lowest = Math.Min(lowest, dr); }
            float middle = (cols - 1) / 2f;
            bool found = false;
            foreach (var (dr, dc) in shape)
            {
                if (dr != lowest || (found && Math.Abs(dc - middle) >= Math.Abs(lowCol - middle))) continue;
                lowCol = dc;
                found = true;
            }
            var tip = CellPos(n, p.row + lowest, p.col + lowCol) - new Vector2(0, cell / 2 - 4);
            Ui.Image(t, "Hand", "hand", new Vector2(0.5f, 0.5f), tip + new Vector2(HandW * 0.125f, -HandH / 2), new Vector2(HandW, HandH));
            message.text = $"Piece {step} of {r.pieceCount}\nThis order and placement fits the whole tray";
        }
        else
        {
            message.text = NoneText;
        }
        DrawTray(t, r);
        buttonBack.SetActive(solved && step > 1);
        buttonNext.SetActive(solved && step < r.pieceCount);
    }

    Vector2 CellPos(int n, int i, int j)
    {
        float cell = BoardSide / n;
        return new Vector2((j - (n - 1) / 2f) * cell, BoardY + (i - (n - 1) / 2f) * cell);
    }

    /// <summary>The tray under the board, each piece with the number of its turn in the plan.</summary>
    void DrawTray(Transform t, TrayReview r)
    {
        for (int k = 0; k < r.pieceCount; k++)
        {
            int turn = 0;
            if (solved)
                for (int s = 0; s < r.pieceCount; s++)
                    if (solver!.Plan[s].piece == k) turn = s + 1;
            bool current = solved && turn == step;
            bool done = solved && turn < step;
            float x0 = (k - (r.pieceCount - 1) / 2f) * 300;
            byte alpha = current || !solved ? (byte)255 : (byte)(done ? 70 : 160);
            Cards.Piece(t, r.pieces[k], r.pieceJewels[k], new Vector2(x0, TrayY), TrayCell, alpha);
            if (turn > 0)
            {
                var label = Ui.Text(t, "Turn", turn.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(0.5f, 0.5f), new Vector2(x0, TrayY - 82), new Vector2(80, 46));
                label.color = current ? ScreenBuilders.Gold : ScreenBuilders.Ink;
            }
        }
    }

    static void PlaceOnto(int[] jewels, int n, TrayReview r, PlanStep p)
    {
        foreach (var (dr, dc) in PieceTemplates.Shapes[r.pieces[p.piece]]) jewels[(p.row + dr) * n + p.col + dc] = r.pieceJewels[p.piece];
        Span<bool> row = stackalloc bool[n], col = stackalloc bool[n];
        for (int a = 0; a < n; a++)
        {
            row[a] = col[a] = true;
            for (int b = 0; b < n; b++)
            {
                row[a] &= jewels[a * n + b] >= 0;
                col[a] &= jewels[b * n + a] >= 0;
            }
        }
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                if (row[a] || col[b]) jewels[a * n + b] = -1;
    }

    /// <summary>The dialog, hidden, over the end dialog of the play scene.</summary>
    public static ReviewDialog Build(Transform parent)
    {
        var center = new Vector2(0.5f, 0.5f);
        var root = Ui.Full(parent, "Review").gameObject;
        var d = root.AddComponent<ReviewDialog>();
        var frameObj = Ui.Full(root.transform, "Frame").gameObject;
        Ui.Shade(frameObj.transform, "Shade", 200);
        var panel = Ui.Image(frameObj.transform, "Panel", "panel", center, new Vector2(0, 60));
        panel.raycastTarget = true;
        var f = panel.transform;
        var title = Ui.Text(f, "Title", "Could I have survived?", 58, center, new Vector2(0, 470), new Vector2(820, 80));
        title.color = ScreenBuilders.Gold;
        d.content = Ui.Rect(f, "Content", center, Vector2.Zero, new Vector2(900, 1100));
        d.message = Ui.Text(f, "Message", "", 40, center, new Vector2(0, -448), new Vector2(820, 100));
        d.message.color = ScreenBuilders.Ink;
        d.message.shrinkToFit = true;
        var ft = frameObj.transform;
        d.buttonBack = ScreenBuilders.Button(ft, "ButtonBack", "btn_back", -330, -600, d.Back).gameObject;
        d.buttonNext = ScreenBuilders.Button(ft, "ButtonNext", "btn_next", 0, -600, d.Next).gameObject;
        ScreenBuilders.Button(ft, "ButtonClose", "btn_close", 330, -600, d.Close);
        frameObj.SetActive(false);
        d.frame = frameObj;
        return d;
    }
}
