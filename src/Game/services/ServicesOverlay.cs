using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Services;

/// <summary>
/// The kit's window layer: a top canvas kept across scenes with the banner, the ad cards and the
/// leaderboard overlay. Its countdowns run on real frame time in its own per-frame step, so they
/// keep going while the game's tweens are paused for a rewarded ad.
/// </summary>
public sealed class ServicesOverlay : Component
{
    public static ServicesOverlay instance = null!;
    public const int SortingOrder = 100;

    public Canvas canvas = null!;
    UIImage banner = null!;
    SceneObject interstitialCard = null!, interstitialClose = null!, rewardedCard = null!, leaderboardCard = null!;
    UIText interstitialLabel = null!, rewardedLabel = null!;
    readonly UIText[] tabLabels = new UIText[4];
    readonly UIImage[] tabImages = new UIImage[4];
    TopRows rows = null!;
    UIText emptyLabel = null!;
    float interstitialLeft, rewardedLeft;
    int interstitialShown = -1, rewardedShown = -1;
    int tab;
    public const int RowCount = 10;

    static readonly string[] CloseIn = Countdown("Close in ");
    static readonly string[] RewardIn = Countdown("Reward in ");

    static string[] Countdown(string prefix)
    {
        var s = new string[61];
        for (int i = 0; i < s.Length; i++) s[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    public bool InterstitialOpen => interstitialCard != null && interstitialCard.ActiveSelf;
    public bool RewardedOpen => rewardedCard != null && rewardedCard.ActiveSelf;
    public bool LeaderboardOpen => leaderboardCard != null && leaderboardCard.ActiveSelf;
    /// <summary>The interstitial's close button once it may be pressed, else null.</summary>
    public UIRect? InterstitialCloseButton =>
        InterstitialOpen && interstitialClose.ActiveSelf ? interstitialClose.GetComponent<UIRect>() : null;

    /// <summary>An open interstitial is drawn over every other card of the kit (and so over the game).</summary>
    public bool InterstitialInFront =>
        InterstitialOpen && interstitialCard.transform.GetSiblingIndex() > leaderboardCard.transform.GetSiblingIndex()
        && (!RewardedOpen || interstitialCard.transform.GetSiblingIndex() > rewardedCard.transform.GetSiblingIndex());

    public bool BannerShown => banner != null && banner.gameObject.ActiveSelf;

    /// <summary>The live overlay, made on first use.</summary>
    public static ServicesOverlay Ensure()
    {
        if (instance.Exists()) return instance;
        var root = new SceneObject("ServicesCanvas");
        var c = root.AddComponent<Canvas>();
        c.sortingOrder = SortingOrder;
        var o = root.AddComponent<ServicesOverlay>();
        o.canvas = c;
        o.Build();
        return o;
    }

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    void Build()
    {
        var root = canvas.transform;
        banner = Ui.Image(root, "banner_ad", "banner_ad", new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(1080, 150));
        // The banner sits over the menu's top bar and lets touches through to it.
        banner.raycastTarget = false;
        banner.gameObject.SetActive(false);

        // Interstitial: the whole screen, closable after a few seconds.
        var inter = Ui.Full(root, "InterstitialCard").gameObject;
        Ui.Shade(inter.transform, "Shade", 235);
        Ui.Image(inter.transform, "Panel", "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1100));
        Ui.Text(inter.transform, "Title", "Advertisement", 64, new Vector2(0.5f, 0.5f), new Vector2(0, 380), new Vector2(820, 100));
        // A stand-in creative so the card reads as an ad, not an empty panel.
        Ui.Image(inter.transform, "Creative", "mascot", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(320, 320));
        Ui.Text(inter.transform, "Body", "Sponsored message", 44, new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(820, 120));
        interstitialLabel = Ui.Text(inter.transform, "Countdown", CloseIn[3], 44, new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(600, 90));
        interstitialClose = KitButton(inter.transform, "Close", "btn_close", new Vector2(0, -330), CloseInterstitial).gameObject;
        interstitialCard = inter;
        inter.SetActive(false);

        // Rewarded: a countdown to the reward; closing it early skips the reward.
        var rew = Ui.Full(root, "RewardedCard").gameObject;
        Ui.Shade(rew.transform, "Shade", 235);
        Ui.Image(rew.transform, "Panel", "panel_small", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 700));
        Ui.Text(rew.transform, "Title", "Rewarded video", 60, new Vector2(0.5f, 0.5f), new Vector2(0, 255), new Vector2(820, 100));
        // The reward to come, so the card reads as an ad rather than an empty panel.
        Ui.Image(rew.transform, "Creative", "gift", new Vector2(0.5f, 0.5f), new Vector2(0, 75), new Vector2(240, 240));
        rewardedLabel = Ui.Text(rew.transform, "Countdown", RewardIn[5], 48, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(700, 100));
        // Watching on is the button the keys start on (left of Close, first in reading order),
        // so an Enter pressed twice on the offer's Continue does not throw the reward away.
        KitButton(rew.transform, "Watch", "btn_watch", new Vector2(-195, -235), static () => { }, new Vector2(360, 120));
        KitButton(rew.transform, "Close", "btn_close", new Vector2(195, -235), SkipRewarded);
        rewardedCard = rew;
        rew.SetActive(false);

        BuildLeaderboard(root);
    }

    void BuildLeaderboard(Transform root)
    {
        var lb = Ui.Full(root, "LeaderboardOverlay").gameObject;
        Ui.Shade(lb.transform, "Shade", 220);
        Ui.Image(lb.transform, "Panel", "panel", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1000, 1560));
        Ui.Text(lb.transform, "Title", "Leaderboards", 64, new Vector2(0.5f, 0.5f), new Vector2(0, 680), new Vector2(900, 100));
        for (int k = 0; k < 4; k++)
        {
            int which = k;
            // Four tabs fit inside the panel's rim, the longest title on one line.
            var b = KitButton(lb.transform, "Tab" + k, "lb_tab", new Vector2(-321 + k * 214, 560), () => SelectTab(which), new Vector2(206, 90));
            tabImages[k] = b.GetComponent<UIImage>()!;
            tabLabels[k] = Ui.Text(b.transform, "Label", ServicesSettings.Boards[k].title, 27, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(196, 80));
        }
        rows = TopRows.Build(lb.transform, RowCount, 440);
        emptyLabel = Ui.Text(lb.transform, "Empty", "No scores yet", 44, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(800, 100));
        KitButton(lb.transform, "Close", "btn_close", new Vector2(0, -690), CloseLeaderboard);
        leaderboardCard = lb;
        lb.SetActive(false);
    }

    // The kit's own buttons: no click feedback of the game, so no game flag or sound changes.
    static UIButton KitButton(Transform parent, string name, string sprite, Vector2 position, Action onClick, Vector2? size = null)
    {
        var img = Ui.Image(parent, name, sprite, new Vector2(0.5f, 0.5f), position, size ?? new Vector2(300, 120));
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<UIButton>();
        b.onClick += onClick;
        return b;
    }

    public void SetBanner(bool visible) => banner.gameObject.SetActive(visible);

    public void OpenInterstitial(float closeSeconds)
    {
        interstitialLeft = closeSeconds;
        interstitialShown = -1;
        interstitialCard.SetActive(true);
        interstitialCard.transform.SetAsLastSibling();
        UpdateInterstitial();
    }

    public void OpenRewarded(float seconds)
    {
        rewardedLeft = seconds;
        rewardedShown = -1;
        rewardedCard.SetActive(true);
        rewardedCard.transform.SetAsLastSibling();
        UpdateRewarded();
    }

    public override void Update()
    {
        // Network results first: this overlay is the oldest object of the run, so this is the frame's start.
        SocialManager.Instance.Tick();
        // An open card owns the pointer and the keys, so nothing is played under it.
        bool cardOpen = InterstitialOpen || RewardedOpen || leaderboardCard.ActiveSelf;
        var canvas = GetComponent<Canvas>() ?? UI.CanvasOf(transform);
        Input.captureOrder = cardOpen ? (canvas?.sortingOrder ?? 100) : null;
        if (cardOpen && Input.RawKeyDown(Key.Escape))
        {
            // Back closes what may be closed: the leaderboard, a finished interstitial, a rewarded ad (skipped).
            if (LeaderboardOpen) CloseLeaderboard();
            else if (InterstitialOpen) CloseInterstitial();
            else if (RewardedOpen) SkipRewarded();
        }
        float dt = Time.unscaledDeltaTime;
        AdManager.Instance.Tick();
        if (InterstitialOpen && interstitialLeft > 0)
        {
            interstitialLeft -= dt;
            UpdateInterstitial();
        }
        if (RewardedOpen)
        {
            rewardedLeft -= dt;
            if (rewardedLeft <= 0)
            {
                rewardedCard.SetActive(false);
                AdManager.Instance.RewardedEnded(true);
            }
            else UpdateRewarded();
        }
    }

    void UpdateInterstitial()
    {
        int secs = Math.Clamp((int)MathF.Ceiling(interstitialLeft), 0, CloseIn.Length - 1);
        if (secs == interstitialShown) return;
        interstitialShown = secs;
        interstitialLabel.text = CloseIn[secs];
        interstitialLabel.gameObject.SetActive(secs > 0);
        interstitialClose.SetActive(secs == 0);
    }

    void UpdateRewarded()
    {
        int secs = Math.Clamp((int)MathF.Ceiling(rewardedLeft), 0, RewardIn.Length - 1);
        if (secs == rewardedShown) return;
        rewardedShown = secs;
        rewardedLabel.text = RewardIn[secs];
    }

    /// <summary>Close the interstitial (only once its countdown has run out).</summary>
    public void CloseInterstitial()
    {
        if (!InterstitialOpen || interstitialLeft > 0) return;
        interstitialCard.SetActive(false);
        AdManager.Instance.InterstitialEnded();
    }

    /// <summary>Close the rewarded card before its countdown ends: no reward.</summary>
    public void SkipRewarded()
    {
        if (!RewardedOpen) return;
        rewardedCard.SetActive(false);
        AdManager.Instance.RewardedEnded(false);
    }

    public void OpenLeaderboard(int mode)
    {
        int k = 0;
        for (int i = 0; i < 4; i++) if (ServicesSettings.Boards[i].mode == mode) k = i;
        leaderboardCard.SetActive(true);
        leaderboardCard.transform.SetAsLastSibling();
        // An interstitial asked for on the way in stays in front, so it is seen first.
        if (InterstitialOpen) interstitialCard.transform.SetAsLastSibling();
        if (RewardedOpen) rewardedCard.transform.SetAsLastSibling();
        SelectTab(k);
    }

    public void CloseLeaderboard() => leaderboardCard.SetActive(false);

    public int SelectedTab => tab;

    /// <summary>Show the scores of one mode's leaderboard.</summary>
    public void SelectTab(int k)
    {
        tab = k;
        for (int i = 0; i < 4; i++)
        {
            // The chosen tab lights up like the player's own row; the others stay dimmed.
            tabImages[i].sprite = Ui.Sprite(i == k ? "lb_tab_on" : "lb_tab");
            tabImages[i].color = i == k ? Color32.White : new Color32(190, 190, 210);
            tabLabels[i].color = i == k ? Color32.White : new Color32(185, 185, 215);
        }
        var social = SocialManager.Instance;
        var id = social.Settings.LeaderboardId(ServicesSettings.Boards[k].mode);
        if (social.Online)
        {
            // The service's top players; the last list seen meanwhile, or a loading line.
            var cached = social.RequestTop(id, TopArrived);
            if (cached != null) ShowRows(cached, SocialManager.OnlineName(social.PlayerName));
            else ShowRows(NoRows, "", "Loading...");
            return;
        }
        var local = social.Board.Entries(id);
        var rows = new List<RankingClient.TopEntry>(local.Count);
        for (int i = 0; i < local.Count; i++) rows.Add(new RankingClient.TopEntry { rank = i + 1, name = local[i].player, score = local[i].score });
        ShowRows(rows, social.PlayerName);
    }

    static readonly List<RankingClient.TopEntry> NoRows = new();
    public const string UnreachableText = "The ranking cannot be reached right now.";

    void TopArrived(string id, List<RankingClient.TopEntry>? entries)
    {
        if (!LeaderboardOpen) return;
        var social = SocialManager.Instance;
        if (social.Settings.LeaderboardId(ServicesSettings.Boards[tab].mode) != id) return;
        if (entries != null)
        {
            ShowRows(entries, SocialManager.OnlineName(social.PlayerName));
            Log.Info($"services: top of {id} shown: {string.Join(", ", VisibleRows())}");
        }
        else ShowRows(NoRows, "", UnreachableText);
    }

    void ShowRows(List<RankingClient.TopEntry> entries, string? me, string emptyText = "No scores yet")
    {
        rows.Show(entries, me);
        emptyLabel.text = emptyText;
        emptyLabel.gameObject.SetActive(entries.Count == 0);
    }

    /// <summary>The line shown when the chosen tab has no rows ("No scores yet", loading, unreachable).</summary>
    public string EmptyText => emptyLabel.gameObject.ActiveSelf ? emptyLabel.text : "";

    /// <summary>Texts of the visible rows (tests read the overlay like a player).</summary>
    public List<string> VisibleRows() => rows.Visible();

    public UIRect TabRect(int k) => tabImages[k].GetComponent<UIRect>()!;
}
