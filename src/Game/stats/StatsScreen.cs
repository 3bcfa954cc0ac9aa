/*
 * Shows the saved games as a pop-up of figures and two charts made of quads. Build lays out the
 * hidden frame once, sets the fields the other methods rely on and wires the tab and close
 * buttons. Open loads the store, takes over the pop-up number and calls ShowTab, which filters the
 * games, fills in the texts and has Draw rebuild the charts; a tab button enters at ShowTab too.
 * Close hides the frame and gives the pop-up number back.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The statistics: one tab per mode, the day's challenge and all games together; the figures, the
/// last 50 scores as bars with the best marked, and how the scores spread. Read from the file each
/// time it opens, so it shows what is on disk.
/// </summary>
public sealed class StatsScreen : Component
{
    public static StatsScreen instance = null!;
    public const int Popup = 22;

    /// <summary>Tabs: every game, then each mode, then the day's challenge.</summary>
    public static readonly (string label, int mode, bool daily)[] Tabs =
    {
        ("All", 0, false), ("8x8", Data.MODE_CLASSIC_8, false), ("10x10", Data.MODE_CLASSIC_10, false),
        ("Time", Data.MODE_TIME, false), ("Bomb", Data.MODE_BOMB, false), ("Daily", 0, true),
    };

    public SceneObject frame = null!;
    public UIRect content = null!;
    /// <summary>Two columns of figures: names on the left of each, values on its right.</summary>
    public UIText figuresLeft = null!, figuresRight = null!, valuesLeft = null!, valuesRight = null!;
    public UIImage[] tabImages = Array.Empty<UIImage>();

    /// <summary>
    /// Null until the first Open, then the games as they were at the latest Open; changing tabs
    /// does not read the file again.
    /// </summary>
    StatsStore? store;
    /// <summary>
    /// Outlives Close, so the screen reopens on the tab last shown.
    /// </summary>
    int tab;
    int popupBefore;
    /// <summary>
    /// Parent of everything Draw makes, so one Destroy clears the old charts before the next are
    /// drawn.
    /// </summary>
    SceneObject? drawn;

    /// <summary>The figures of the tab shown.</summary>
    public StatsSummary? Shown { get; private set; }
    public int Tab => tab;

    /// <summary>
    /// The Y values are chart centres within content: the score bars stand on -20 - 150 = -170, the
    /// histogram on -470 - 105 = -575.
    /// </summary>
    const float ChartW = 820, ChartH = 300, ChartY = -20, HistH = 210, HistY = -470;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    /// <summary>
    /// Also false while Build has not yet set the frame.
    /// </summary>
    public bool IsOpen => frame != null && frame.ActiveSelf;

    public void Open()
    {
        // Loaded before ShowTab below, which takes its games from it.
        store = StatsStore.Load(Platform.PersistentDataPath);
        popupBefore = Data.idPopup;
        Data.idPopup = Popup;
        frame.SetActive(true);
        DialogPulse.Play(frame.transform);
        ShowTab(tab);
    }

    public void Close()
    {
        // Without this, closing a hidden screen would put an old number over Data.idPopup.
        if (!IsOpen) return;
        frame.SetActive(false);
        Data.idPopup = popupBefore;
    }

    /// <summary>Figures of the games a tab takes.</summary>
    public static StatsSummary For(IReadOnlyList<GameRecord> games, int tab)
    {
        var (_, mode, daily) = Tabs[tab];
        // A daily game played in mode 8 counts under "All" and "Daily" but not under "8x8"; mode 0
        // without daily lets every game through.
        return StatsSummary.Of(games, g => daily ? g.daily : mode == 0 || (g.mode == mode && !g.daily));
    }

    public void ShowTab(int k)
    {
        tab = Math.Clamp(k, 0, Tabs.Length - 1);
        for (int i = 0; i < tabImages.Length; i++) tabImages[i].color = i == tab ? new Color32(230, 160, 30, 255) : new Color32(70, 56, 150, 255);
        var s = Shown = For(store?.games ?? new List<GameRecord>(), tab);
        var c = CultureInfo.InvariantCulture;
        // The order and number of lines must match the names in Build; the right column's blank
        // last line pairs with the one in namesRight.
        valuesLeft.text = string.Format(c, "{0}\n{1}\n{2:0}\n{3:0.#}\n{4}\n{5}", s.games, s.best, s.average, s.median, s.lines, s.biggestClear);
        valuesRight.text = string.Format(c, "{0}\n{1}\n{2}\n{3}\n{4}\n ", s.rockets, s.bombsDefused, s.bombsSetOff, s.continues, Duration(s.seconds));
        Draw(s);
    }

    /// <summary>
    /// Whole units, cut rather than rounded: 125 seconds give "2m 05s", 3725 give "1h 02m". Hours
    /// come from the total, so 30 hours stay "30h" instead of rolling over into a day; negative
    /// input reads as zero.
    /// </summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}h {1:00}m", (int)t.TotalHours, t.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0}m {1:00}s", t.Minutes, t.Seconds);
    }

    void Draw(StatsSummary s)
    {
        if (drawn != null) SceneObject.Destroy(drawn);
        drawn = new SceneObject("Drawn", content.transform);
        drawn.AddComponent<UIRect>().Stretch();
        var t = drawn.transform;
        var c = CultureInfo.InvariantCulture;

        Caption(t, $"Last {StatsSummary.RecentCount} games", ChartY + ChartH / 2 + 80);
        Cards.Quad(t, "ChartBase", new Vector2(0, ChartY - ChartH / 2), new Vector2(ChartW, 4), Cards.Dim);
        if (s.recent.Count == 0) Caption(t, "No games yet", ChartY);
        // At least 1, so a tab whose scores are all 0 does not divide by zero.
        int top = Math.Max(1, s.best);
        // A slot's width depends on RecentCount, not on the games there are, so a short list fills
        // the chart from the left.
        float slot = ChartW / StatsSummary.RecentCount;
        for (int k = 0; k < s.recent.Count; k++)
        {
            // With a best of 2000, a score of 500 is 300 * 500 / 2000 = 75 high; the floor of 3
            // keeps a zero score visible.
            float h = Math.Max(3, ChartH * s.recent[k] / (float)top);
            bool best = k == s.bestRecent;
            var x = -ChartW / 2 + slot * (k + 0.5f);
            // The pivot at the bottom middle makes the bar grow upwards from the base line.
            Cards.Quad(t, "Bar", new Vector2(x, ChartY - ChartH / 2), new Vector2(slot * 0.7f, h), best ? ScreenBuilders.Gold : Cards.BarInk, new Vector2(0.5f, 0));
            if (!best) continue;
            // The centre is held within 320 of the middle, so the 200 wide box ends at 420 at
            // most, inside the card's half width of 480.
            var label = Ui.Text(t, "BestMark", "Best " + s.recent[k].ToString(c), 30, Cards.Center, new Vector2(Math.Clamp(x, -ChartW / 2 + 90, ChartW / 2 - 90), ChartY - ChartH / 2 + h + 22), new Vector2(200, 40));
            label.color = ScreenBuilders.Gold;
        }

        Caption(t, "Scores", HistY + HistH / 2 + 70);
        Cards.Quad(t, "HistBase", new Vector2(0, HistY - HistH / 2), new Vector2(ChartW, 4), Cards.Dim);
        int most = Math.Max(1, s.histogram.Max());
        float bw = ChartW / StatsSummary.Buckets;
        for (int k = 0; k < StatsSummary.Buckets; k++)
        {
            float x = -ChartW / 2 + bw * (k + 0.5f);
            if (s.histogram[k] > 0)
            {
                // The fullest bucket takes the whole height: counts of 8 and 2 give 210 and 52.5.
                float h = HistH * s.histogram[k] / (float)most;
                Cards.Quad(t, "Bucket", new Vector2(x, HistY - HistH / 2), new Vector2(bw * 0.85f, h), new Color32(150, 110, 240, 255), new Vector2(0.5f, 0));
                var n = Ui.Text(t, "Count", s.histogram[k].ToString(c), 26, Cards.Center, new Vector2(x, HistY - HistH / 2 + h + 16), new Vector2(bw, 30));
                n.color = Cards.Dim;
            }
            // Labels are 1.6 buckets wide, so naming every bucket would make neighbours overlap.
            // Each stands at its bucket's left edge, as it gives the lowest score there; the
            // product is a long so that it cannot overflow an int.
            if (k % 2 == 0 && s.games > 0)
            {
                var from = Ui.Text(t, "From", Short(k * (long)s.bucketWidth), 24, Cards.Center, new Vector2(x - bw / 2, HistY - HistH / 2 - 22), new Vector2(bw * 1.6f, 30));
                from.color = Cards.Dim;
            }
        }
    }

    /// <summary>
    /// Thousands are cut, not rounded: 9999 stays "9999", 12500 becomes "12k".
    /// </summary>
    static string Short(long v) => v >= 10000 ? (v / 1000).ToString(CultureInfo.InvariantCulture) + "k" : v.ToString(CultureInfo.InvariantCulture);

    static void Caption(Transform t, string text, float y)
    {
        var label = Ui.Text(t, "Caption", text, 34, Cards.Center, new Vector2(0, y), new Vector2(800, 44));
        label.color = Cards.Dim;
    }

    /// <summary>The screen, hidden, on the menu's dialog layer.</summary>
    public static StatsScreen Build(Transform parent)
    {
        var root = Ui.Full(parent, "Statistics").gameObject;
        var s = root.AddComponent<StatsScreen>();
        var frameObj = Ui.Full(root.transform, "Frame").gameObject;
        Ui.Shade(frameObj.transform, "Shade", 200);
        var card = Cards.Card(frameObj.transform, "Card", new Vector2(0, 80), new Vector2(960, 1560));
        var f = card.transform;
        var title = Ui.Text(f, "Title", "Statistics", 66, Cards.Center, new Vector2(0, 700), new Vector2(800, 90));
        title.color = ScreenBuilders.Gold;
        s.tabImages = new UIImage[Tabs.Length];
        for (int k = 0; k < Tabs.Length; k++)
        {
            // A copy for each button: the lambda would otherwise share k, which ends at
            // Tabs.Length, and ShowTab would clamp every click to the last tab.
            int tab = k;
            // Six tabs 150 apart run from -375 to 375, centred on the card; another tab needs new
            // spacing.
            var b = Cards.TextButton(f, "Tab" + Tabs[k].label, Tabs[k].label, new Vector2(-375 + k * 150, 595), new Vector2(138, 76), () => s.ShowTab(tab));
            s.tabImages[k] = b.GetComponent<UIImage>()!;
        }
        const string namesLeft = "Games played\nBest score\nAverage\nMedian\nLines cleared\nBiggest clear";
        const string namesRight = "Rockets set off\nBombs defused\nBombs set off\nContinues\nTime played\n ";
        // Names and values share one box, aligned to opposite sides, so size and font must stay
        // equal for the lines to meet.
        s.figuresLeft = Ui.Text(f, "FiguresLeft", namesLeft, 36, Cards.Center, new Vector2(-220, 360), new Vector2(400, 330), TextAlign.Left);
        s.valuesLeft = Ui.Text(f, "ValuesLeft", "", 36, Cards.Center, new Vector2(-220, 360), new Vector2(400, 330), TextAlign.Right);
        s.figuresRight = Ui.Text(f, "FiguresRight", namesRight, 36, Cards.Center, new Vector2(220, 360), new Vector2(400, 330), TextAlign.Left);
        s.valuesRight = Ui.Text(f, "ValuesRight", "", 36, Cards.Center, new Vector2(220, 360), new Vector2(400, 330), TextAlign.Right);
        s.figuresLeft.color = s.figuresRight.color = Cards.Dim;
        s.valuesLeft.color = s.valuesRight.color = ScreenBuilders.Ink;
        s.content = Ui.Rect(f, "Content", Cards.Center, new Vector2(0, -40), new Vector2(960, 1560));
        ScreenBuilders.Button(frameObj.transform, "ButtonClose", "btn_close", 0, -860, s.Close);
        // Only the frame is switched off, the object that Open turns on and IsOpen checks.
        frameObj.SetActive(false);
        s.frame = frameObj;
        return s;
    }
}
