using System.Text.Json;
using Engine;
using Game.Services;

namespace Game.Tests;

/// <summary>What one press of Rank shows: one view, the right mode, the seventh one behind an ad; and the kit's ad default.</summary>
[Collection("Static state")]
public class RankPressTests
{
    [Theory]
    // 0: the menu of a fresh start, before any mode has been picked.
    [InlineData(0, "title_1010", "500")]
    [InlineData(8, "title_88", "77")]
    [InlineData(10, "title_1010", "500")]
    [InlineData(9, "title_time", "33")]
    [InlineData(11, "title_bomb", "12")]
    public void The_panel_names_the_mode_whose_scores_it_shows(int mode, string title, string ownScore)
    {
        // Four different scores under four keys, so the number shown tells which mode's key was
        // read: BEST belongs to mode 10, BEST0808 to 8, and the endings R and B to 9 and 11.
        void Bests(GameHost _)
        {
            ScreenTest.QuietKit();
            Utilities.PlayerPrefs.SetInt("BEST", 500);
            Utilities.PlayerPrefs.SetInt("BEST0808", 77);
            Utilities.PlayerPrefs.SetInt("BEST0808R", 33);
            Utilities.PlayerPrefs.SetInt("BEST0808B", 12);
        }
        using var game = mode == 0
            ? GameHost.Start(scene: MenuScene.Name, prepare: Bests)
            : GameHost.Start(scene: GamePlayScene.Name, mode: mode, prepare: Bests);
        game.Seconds(3);
        DataServer.instance.Request(2);
        game.Frames(2);
        var lb = LeaderBoard.instance;
        Assert.True(lb.Frame.gameObject.ActiveSelf);
        Assert.Same(Ui.Sprite(title), lb.title.sprite);
        // The player's own score stands in the last row of the list. Mode 0 expects the same title
        // and score as mode 10.
        Assert.Equal(ownScore, lb.hiScores[^1].txtScore.text);
    }

    [Fact]
    public void One_press_opens_the_ranking_panel_only_and_every_seventh_brings_the_interstitial_in_front()
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: _ => ScreenTest.QuietKit(signIn: true));
        // The silent sign-in at start and the game's answer to it: nothing opens and nothing is counted.
        game.Seconds(SocialManager.SignInDelay + 0.5f);
        Assert.True(SocialManager.Instance.IsSignedIn);
        Assert.Equal(0, Data.countView);
        var lb = LeaderBoard.instance;
        var overlay = ServicesOverlay.instance;
        Assert.False(lb.Frame.gameObject.ActiveSelf);

        var adsAt = new List<int>();
        for (int press = 1; press <= 14; press++)
        {
            // Read afresh at each press, because the ad started by hand further down raises the
            // same counter.
            int before = AdManager.Instance.InterstitialsShown;
            game.Click(ScreenTest.RectOf("ButtonRank"));
            game.Frames(2);
            Assert.True(lb.Frame.gameObject.ActiveSelf);
            // One press opens one view: the game's own panel, and not the kit's leaderboard
            // overlay as well.
            Assert.False(overlay.LeaderboardOpen);
            // The popup id is 3 while the panel is open and must return to 0 on closing.
            Assert.Equal(3, Data.idPopup);
            if (AdManager.Instance.InterstitialsShown > before)
            {
                adsAt.Add(press);
                Assert.True(overlay.InterstitialInFront);
                // The ad takes the pointer: the panel under it cannot be closed yet.
                game.Seconds(0.5f);
                game.Click(ScreenTest.RectOf("ButtonCloseBoard"));
                game.Seconds(0.5f);
                Assert.True(lb.Frame.gameObject.ActiveSelf);
                ScreenTest.CloseAd(game);
                // The kit's overlay of every mode, asked for from the panel, also stays behind an ad.
                AdManager.Instance.ShowInterstitialAds(null, null, null);
                // Asked for while an ad is open, the overlay opens underneath and only comes to
                // light once the ad is closed. It must then be closed too, or the check for a
                // second view below would fail.
                SocialManager.Instance.ShowAllLeaderBoards();
                Assert.True(overlay.InterstitialInFront);
                ScreenTest.CloseAd(game);
                overlay.CloseLeaderboard();
            }
            // Closing the panel reveals the menu, with no second view underneath.
            game.Seconds(0.5f);
            game.Click(ScreenTest.RectOf("ButtonCloseBoard"));
            game.Seconds(0.5f);
            Assert.False(lb.Frame.gameObject.ActiveSelf);
            Assert.False(overlay.LeaderboardOpen);
            Assert.Equal(0, Data.idPopup);
        }
        // Fourteen presses cover two full rounds, which shows that the seventh press is not a
        // single event and that the ad started by hand does not shift the count.
        Assert.Equal(new[] { 7, 14 }, adsAt.ToArray());
    }

    [Fact]
    public void The_desktop_default_offers_the_rewarded_continue_and_no_banner_or_interstitial()
    {
        // No prepare step, unlike the other tests, so the game runs with the settings it makes for
        // itself.
        using var game = GameHost.Start(scene: MenuScene.Name);
        game.Seconds(2.5f);
        var ads = AdManager.Instance;
        Assert.Equal(ServicesSettings.RewardedOnly, ads.Settings.adsMode);
        Assert.False(ads.IsBannerShown);
        int failed = 0;
        ads.ShowInterstitialAds(null, null, () => failed++);
        AdMobController.instance.ShowInterstitial();
        // Nothing was shown, and the failure callback ran once, for the only call that passed one.
        Assert.Equal((0, 1), (ads.InterstitialsShown, failed));
        Assert.False(ads.IsInterstitialOpen);
        Assert.True(AdMobController.instance.IsLoadedReward());

        // The written file holds what a person may change, the ranking address and the four boards among them.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, ServicesSettings.FileName)));
        var root = doc.RootElement;
        // The names are checked in the file's text and not on the settings object, since the point
        // is what a person finds when opening it.
        var keys = root.EnumerateObject().Select(p => p.Name).ToHashSet();
        Assert.DoesNotContain("AdsOff", keys);
        Assert.DoesNotContain("AdsFail", keys);
        Assert.Contains("rankingUrl", keys);
        Assert.Equal("", root.GetProperty("rankingUrl").GetString());
        Assert.Equal(ServicesSettings.RewardedOnly, root.GetProperty("adsMode").GetString());
        // The boards are keyed by mode number written as text, so 9 is the time mode and 11 the
        // bomb mode.
        var boards = root.GetProperty("leaderboards");
        Assert.Equal(GPGSIds.leaderboard_classic_8x8_mode, boards.GetProperty("8").GetString());
        Assert.Equal(GPGSIds.leaderboard_classic_10x10_mode, boards.GetProperty("10").GetString());
        Assert.Equal(GPGSIds.leaderboard_time_mode, boards.GetProperty("9").GetString());
        Assert.Equal(GPGSIds.leaderboard_bomb_mode, boards.GetProperty("11").GetString());
        // Read back, it gives the same settings.
        var again = ServicesSettings.Load();
        // Comparing the serialized text compares the settings by value; the two objects themselves
        // are different instances.
        Assert.Equal(JsonSerializer.Serialize(ads.Settings), JsonSerializer.Serialize(again));
    }

    [Theory]
    [InlineData("{\"rankingUrl\": \"http://127.0.0.1:9\", \"rewardedSeconds\": \"soon\"}", "http://127.0.0.1:9", 5f, "rewarded", "leaderboard_classic_8x8_mode")]
    [InlineData("{\"adsMode\": \"on\", \"leaderboards\": {\"8\": \"custom_8x8\"}, \"signInAtStart\": 3}", "", 5f, "on", "custom_8x8")]
    [InlineData("{\"rankingUrl\": \"file:///etc/passwd\", \"rewardedSeconds\": 7, \"leaderboards\": [1]}", "", 7f, "rewarded", "leaderboard_classic_8x8_mode")]
    [InlineData("{\"adsMode\": \"loud\", \"rankingUrl\": 80, }", "", 5f, "rewarded", "leaderboard_classic_8x8_mode")]
    // The token would cross the network in clear.
    [InlineData("{\"rankingUrl\": \"http://ranking.example.org\"}", "", 5f, "rewarded", "leaderboard_classic_8x8_mode")]
    [InlineData("{\"rankingUrl\": \"https://ranking.example.org/v\", \"rewardedSeconds\": true}", "https://ranking.example.org/v", 5f, "rewarded", "leaderboard_classic_8x8_mode")]
    [InlineData("[1, 2", "", 5f, "rewarded", "leaderboard_classic_8x8_mode")]
    // A name given twice, at the top or inside the boards: the last copy counts.
    [InlineData("{\"adsMode\":\"on\",\"adsMode\":\"off\",\"rewardedSeconds\": 7}", "", 7f, "off", "leaderboard_classic_8x8_mode")]
    [InlineData("{\"leaderboards\": {\"8\": \"a\", \"8\": \"custom_8x8\"}, \"rankingUrl\": \"http://127.0.0.1:9\"}", "http://127.0.0.1:9", 5f, "rewarded", "custom_8x8")]
    public void A_partial_or_damaged_settings_file_keeps_every_setting_that_reads(string file, string url, float rewardedSeconds, string adsMode, string board8)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: h => File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), file));
        List<string> warnings = null!;
        // Both variables need a first value, as the compiler does not count an assignment made
        // inside a lambda.
        ServicesSettings s = null!;
        // The game has already read the file at start; it is loaded again here so that the
        // warnings can be captured.
        warnings = ScreenTest.Capture("warn", () => s = ServicesSettings.Load());
        Assert.Equal((url, rewardedSeconds, adsMode), (s.rankingUrl, s.rewardedSeconds, s.adsMode));
        Assert.Equal(board8, s.LeaderboardId(8));
        // Replacing the board of mode 8 must leave the one of mode 10 at its default, so the map
        // is merged key by key.
        Assert.Equal(GPGSIds.leaderboard_classic_10x10_mode, s.LeaderboardId(10));
        // A refused or missing address is an empty string in the setting and null as
        // RankingAddress, and the two must agree.
        Assert.Equal(url.Length > 0, s.RankingAddress != null);
        // One row gives this setting as the number 3, which is no boolean, so the default of true
        // stands.
        Assert.True(s.signInAtStart);
        Assert.NotEmpty(warnings);
        // The person's file is never rewritten by reading it.
        Assert.Equal(file, File.ReadAllText(Path.Combine(game.DataDir, ServicesSettings.FileName)));
    }
}
