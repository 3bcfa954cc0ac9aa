using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Opened by the menu's daily button: today's challenge (its date, its first tray, whether its
/// counted attempt is played, its score and the best of the day), Play, the day's ranking, and
/// the statistics.
/// </summary>
public sealed class DailyScreen : Component
{
    public static DailyScreen instance = null!;
    public const int Popup = 21;
    /// <summary>The day's ranking panel, opened over this screen.</summary>
    public const int RankingPopup = 23;

    public SceneObject frame = null!;
    public UIText date = null!, status = null!;
    public UIRect trayArea = null!;
    public SceneObject rankingFrame = null!;
    public UIText rankingTitle = null!, rankingNote = null!;
    public Services.TopRows rankingRows = null!;
    /// <summary>The caption under the menu's daily button.</summary>
    public UIText? menuCaption;

    SceneObject? drawnTray;
    int rankingRequest;
    /// <summary>The day's counted game was being verified when the panel opened: it is read again once that is over.</summary>
    bool awaitingVerification;
    /// <summary>The board whose game is being verified, named when the panel read it (no text is built per frame).</summary>
    string awaitedBoard = "";

    public const string VerifyingText = "verifying\u2026";

    public override void Update()
    {
        if (!awaitingVerification || !RankingOpen) return;
        if (Services.SocialManager.Instance.VerifyingOn(awaitedBoard)) return;
        awaitingVerification = false;
        Ranking();
    }

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void Start() => RefreshCaption();

    public bool IsOpen => frame != null && frame.ActiveSelf;
    public bool RankingOpen => rankingFrame != null && rankingFrame.ActiveSelf;

    /// <summary>What the menu says about today: "Daily 26 Dec: not played" and the best.</summary>
    public static string Caption(DateOnly day, DailyRecords.Day? d) =>
        d == null
            ? $"Daily {day.ToString("d MMM", CultureInfo.InvariantCulture)}\nnot played"
            : $"Daily {day.ToString("d MMM", CultureInfo.InvariantCulture)}: {d.score.ToString(CultureInfo.InvariantCulture)}\nbest {d.best.ToString(CultureInfo.InvariantCulture)}";

    public void RefreshCaption()
    {
        if (menuCaption == null) return;
        var today = DailyChallenge.Today;
        menuCaption.text = Caption(today, DailyRecords.Load(Platform.PersistentDataPath).Of(today));
    }

    public void Open()
    {
        if (Menu.instance.Exists() && !Menu.instance.isEndEffect) return;
        var today = DailyChallenge.Today;
        var d = DailyRecords.Load(Platform.PersistentDataPath).Of(today);
        date.text = today.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture) + " (UTC)";
        status.text = d == null
            ? "Not played yet: your first game today counts"
            : string.Format(CultureInfo.InvariantCulture, "Played: {0}    Best today: {1}\n{2} game{3} today; replays are not ranked", d.score, d.best, d.plays, d.plays == 1 ? "" : "s");
        DrawFirstTray(today);
        Data.idPopup = Popup;
        frame.SetActive(true);
        DialogPulse.Play(frame.transform);
    }

    /// <summary>The day's first tray, drawn from the day's seed exactly as the game deals it.</summary>
    void DrawFirstTray(DateOnly day)
    {
        if (drawnTray != null) SceneObject.Destroy(drawnTray);
        drawnTray = new SceneObject("Tray", trayArea.transform);
        drawnTray.AddComponent<UIRect>().Stretch();
        var rng = DailyChallenge.SourceFor(DailyChallenge.SeedFor(day));
        for (int k = 0; k < 3; k++)
        {
            int id = rng.Range(0, 12);
            int colour = rng.Range(0, 6);
            Cards.Piece(drawnTray.transform, id, colour, new Vector2((k - 1) * 240, 0), 40);
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        frame.SetActive(false);
        Data.idPopup = 0;
        RefreshCaption();
    }

    /// <summary>Escape on the menu while one of these screens is open.</summary>
    public void Back()
    {
        if (StatsScreen.instance.Exists() && StatsScreen.instance.IsOpen) StatsScreen.instance.Close();
        else if (RankingOpen) CloseRanking();
        else Close();
    }

    public void Play()
    {
        if (Data.countHelp <= 0)
        {
            Platform.Toast(Menu.LockedToast);
            return;
        }
        frame.SetActive(false);
        Data.idPopup = 0;
        DailyChallenge.Begin(DailyChallenge.Today);
        Menu.instance.isEndEffect = false;
        Tweens.DelayedCall(0.4f, Menu.instance.EffectOut);
    }

    public void Stats()
    {
        if (StatsScreen.instance.Exists()) StatsScreen.instance.Open();
    }

    /// <summary>The day's board: the service's top when online, this computer's scores otherwise.</summary>
    public void Ranking()
    {
        var today = DailyChallenge.Today;
        var id = DailyBoard.IdFor(today);
        rankingTitle.text = "Daily " + today.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
        var social = Services.SocialManager.Instance;
        int seq = ++rankingRequest;
        if (social.Online)
        {
            var me = Services.SocialManager.OnlineName(social.PlayerName);
            // The day's game on its way through verification: the board is read again once it is ranked.
            awaitingVerification = social.VerifyingOn(id);
            awaitedBoard = id;
            var cached = social.RequestTop(id, (board, entries) =>
            {
                if (seq != rankingRequest || !RankingOpen) return;
                if (entries != null) ShowRows(entries, me, NoScoreText);
                else ShowRows(LocalRows(id), social.PlayerName, "The ranking service cannot be reached.", unreachable: true);
            });
            if (cached != null) ShowRows(cached, me, NoScoreText);
            else ShowRows(NoRows, me, "Loading...");
        }
        else ShowRows(LocalRows(id), social.PlayerName, NoScoreText);
        Data.idPopup = RankingPopup;
        // The daily screen would show round the edges of the ranking: it waits hidden.
        frame.SetActive(false);
        rankingFrame.SetActive(true);
        DialogPulse.Play(rankingFrame.transform);
    }

    public const string NoScoreText = "No score yet today";
    static readonly List<Services.RankingClient.TopEntry> NoRows = new();

    void ShowRows(List<Services.RankingClient.TopEntry> rows, string? me, string emptyText, bool unreachable = false)
    {
        rankingRows.Show(rows, me);
        // Offline rows come from this computer: said under the list, or instead of it when empty.
        rankingNote.text = unreachable ? emptyText + (rows.Count > 0 ? " Scores on this computer above." : "") : awaitingVerification ? VerifyingText : rows.Count == 0 ? emptyText : "";
        // In the middle of an empty panel, or under the rows.
        rankingNote.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0, rows.Count == 0 ? 200 : -600);
    }

    static List<Services.RankingClient.TopEntry> LocalRows(string id)
    {
        var list = Services.SocialManager.Instance.Board.Entries(id);
        var rows = new List<Services.RankingClient.TopEntry>(list.Count);
        for (int i = 0; i < list.Count && i < Services.ServicesOverlay.RowCount; i++)
            rows.Add(new Services.RankingClient.TopEntry { rank = i + 1, name = list[i].player, score = list[i].score });
        return rows;
    }

    public void CloseRanking()
    {
        if (!RankingOpen) return;
        rankingFrame.SetActive(false);
        frame.SetActive(true);
        Data.idPopup = Popup;
    }

    /// <summary>The hub and its ranking panel, hidden, on the menu's dialog layer.</summary>
    public static DailyScreen Build(Transform parent)
    {
        var root = Ui.Full(parent, "Daily").gameObject;
        var d = root.AddComponent<DailyScreen>();
        var frameObj = Ui.Full(root.transform, "Frame").gameObject;
        Ui.Shade(frameObj.transform, "Shade", 200);
        var panel = Ui.Image(frameObj.transform, "Panel", "panel", Cards.Center, Vector2.Zero);
        panel.raycastTarget = true;
        var f = panel.transform;
        var title = Ui.Text(f, "Title", "Daily challenge", 68, Cards.Center, new Vector2(0, 450), new Vector2(800, 90));
        title.color = ScreenBuilders.Gold;
        d.date = Ui.Text(f, "Date", "", 40, Cards.Center, new Vector2(0, 360), new Vector2(800, 60));
        d.date.color = ScreenBuilders.Ink;
        var mode = Ui.Text(f, "Mode", "Classic 8x8, the same trays for every player today", 32, Cards.Center, new Vector2(0, 300), new Vector2(800, 50));
        mode.color = Cards.Dim;
        mode.shrinkToFit = true;
        var cap = Ui.Text(f, "TrayCaption", "Today's first tray", 34, Cards.Center, new Vector2(0, 230), new Vector2(800, 50));
        cap.color = Cards.Dim;
        d.trayArea = Ui.Rect(f, "TrayArea", Cards.Center, new Vector2(0, 110), new Vector2(800, 200));
        d.status = Ui.Text(f, "Status", "", 38, Cards.Center, new Vector2(0, -50), new Vector2(820, 110));
        d.status.color = ScreenBuilders.Ink;
        d.status.shrinkToFit = true;
        ScreenBuilders.Button(f, "ButtonPlay", "btn_play", 0, -190, d.Play);
        ScreenBuilders.Button(f, "ButtonRank", "btn_rank", -170, -330, d.Ranking);
        ScreenBuilders.Button(f, "ButtonStats", "btn_stats", 170, -330, d.Stats);
        ScreenBuilders.Button(f, "ButtonClose", "btn_close", 0, -470, d.Close);
        frameObj.SetActive(false);
        d.frame = frameObj;

        var rankObj = Ui.Full(root.transform, "Ranking").gameObject;
        Ui.Shade(rankObj.transform, "Shade", 200);
        var rt = rankObj.transform;
        Ui.Image(rt, "Panel", "panel", Cards.Center, new Vector2(0, -20), new Vector2(1000, 1560)).raycastTarget = true;
        d.rankingTitle = Ui.Text(rt, "Title", "", 60, Cards.Center, new Vector2(0, 650), new Vector2(900, 100));
        d.rankingTitle.color = ScreenBuilders.Gold;
        d.rankingTitle.shrinkToFit = true;
        d.rankingRows = Services.TopRows.Build(rt, Services.ServicesOverlay.RowCount, 500);
        d.rankingNote = Ui.Text(rt, "Note", "", 40, Cards.Center, new Vector2(0, 200), new Vector2(860, 80));
        d.rankingNote.color = Cards.Dim;
        d.rankingNote.shrinkToFit = true;
        ScreenBuilders.Button(rt, "ButtonClose", "btn_close", 0, -690, d.CloseRanking);
        rankObj.SetActive(false);
        d.rankingFrame = rankObj;
        return d;
    }
}
