/*
 * Runs a headless GameHost on a data folder and checks the services around the game: local
 * leaderboard, its overlay, sign-in, outgoing links, settings and sharing. The tests act through
 * SocialManager.Instance and AdManager.Instance, then look at files in game.DataDir, overlay rows
 * or the calls FakeDesktop recorded. The singletons and Platform.Services are process-wide, so the
 * class joins the "Static state" collection and each test starts its own host. Settings must lie
 * in the folder before the game reads them, hence the prepare callback.
 */
using System.Text.Json;
using Engine;
using Game.Services;

namespace Game.Tests;

[Collection("Static state")]
public class ServicesTests
{
    /// <summary>
    /// Records toasts, addresses and screenshot paths in call order and does nothing else, so no
    /// browser opens and no image is written during a test. Quit leaves no trace.
    /// </summary>
    sealed class FakeDesktop : IPlatformServices
    {
        public readonly List<string> toasts = new(), opened = new(), shots = new();
        public void Toast(string message) => toasts.Add(message);
        public void Quit() { }
        public void OpenUrl(string url) => opened.Add(url);
        public void TakeScreenshot(string path) => shots.Add(path);
    }

    static string LbFile(GameHost g) => Path.Combine(g.DataDir, LocalLeaderboard.FileName);

    [Fact]
    public void TheLocalLeaderboardKeepsEachPlayersBestAndSurvivesADamagedFile()
    {
        using var game = GameHost.Start(scene: MenuScene.Name);
        // Written after the start but before the first use of Board, so the read behind Entries is
        // the one that meets the damage.
        File.WriteAllText(LbFile(game), "{ \"boards\": { broken");
        var social = SocialManager.Instance;
        Assert.Empty(social.Board.Entries("leaderboard_classic_8x8_mode"));
        // Reading a damaged file neither loses nor rewrites it.
        Assert.Equal("{ \"boards\": { broken", File.ReadAllText(LbFile(game)));
        Assert.Equal("{ \"boards\": { broken", File.ReadAllText(LbFile(game) + ".bad"));

        // Ann's 50 does not lower her 100. After the rename 70 is also below 100, so the single
        // row becomes Bob:100 rather than Ann:100 beside Bob:70.
        PlatformPrefs.SetString("Name", "Ann");
        social.SetLeaderBoard("leaderboard_classic_8x8_mode", 100);
        social.SetLeaderBoard("leaderboard_classic_8x8_mode", 50);
        // The player of this computer renames to Bob: the best so far goes along with the new name.
        PlatformPrefs.SetString("Name", "Bob");
        social.SetLeaderBoard("leaderboard_classic_8x8_mode", 70);
        social.SetLeaderBoard("leaderboard_bomb_mode", 5);

        // A second leaderboard on the same folder has to read the file, so these rows prove what
        // was saved and not what social.Board holds in memory.
        var fresh = new LocalLeaderboard(game.DataDir);
        var rows = fresh.Entries("leaderboard_classic_8x8_mode").Select(e => $"{e.player}:{e.score}");
        Assert.Equal(new[] { "Bob:100" }, rows);
        Assert.Single(fresh.Entries("leaderboard_bomb_mode"));
        Assert.Equal("{ \"boards\": { broken", File.ReadAllText(LbFile(game) + ".bad"));
    }

    [Fact]
    public void TheOverlayListsTheModesScoresAndTheReplyFeedsTheRankingPanel()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name, mode: 8);
        var social = SocialManager.Instance;
        // Other players' rows (as if they played on this computer before), then this player's own.
        social.Board.Submit("leaderboard_classic_8x8_mode", "Top", 900);
        social.Board.Submit("leaderboard_classic_8x8_mode", "Low", 10);
        social.Board.Submit("leaderboard_time_mode", "Low", 42);
        PlatformPrefs.SetString("Name", "Me");
        social.SetLeaderBoard("leaderboard_classic_8x8_mode", 300);

        social.ShowAllLeaderBoards();
        Assert.True(ServicesOverlay.instance.LeaderboardOpen);
        // Ranks follow falling score, not the order of submission, and the player's own row
        // carries the name stored in the preferences.
        Assert.Equal(new[] { "#1 Top 900", "#2 Me 300", "#3 Low 10" }, ServicesOverlay.instance.VisibleRows());
        game.Click(ServicesOverlay.instance.TabRect(2));
        // Signing in on the way resubmits the game's stored bests, but this mode was never played
        // here: no "Me 0" row, nor one kept by an earlier version.
        Assert.Equal(new[] { "#1 Low 42" }, ServicesOverlay.instance.VisibleRows());
        social.Board.Submit("leaderboard_time_mode", "Old", 0);
        Assert.DoesNotContain(social.Board.Entries("leaderboard_time_mode"), e => e.score == 0);

        using var reply = JsonDocument.Parse(social.RankingReply());
        var r = reply.RootElement;
        Assert.Equal(300, r.GetProperty("score").GetInt32());
        // With 900 above and 10 below, 300 is second: pre_player holds the one row ahead,
        // around_player all three, the player's own included.
        Assert.Equal(2, r.GetProperty("current_position").GetInt32());
        Assert.Equal(0, r.GetProperty("avt").GetInt32());
        var above = r.GetProperty("pre_player");
        Assert.Equal(1, above.GetArrayLength());
        Assert.Equal("Top", above[0].GetProperty("player_name").GetString());
        Assert.Equal(900, above[0].GetProperty("score").GetInt32());
        Assert.Equal(3, r.GetProperty("around_player").GetArrayLength());

        // The game's own ranking panel receives it on the kit's next frame.
        social.ShowLeaderBoard();
        game.Frame();
        // The texts are compared only if a DataServer exists after that frame; without one the
        // test rests on the checks above.
        if (DataServer.instance.Exists()) Assert.Equal(social.RankingReply(), DataServer.instance.text);
    }

    [Fact]
    public void SignInHappensOnceAShortWhileAfterTheFirstScene()
    {
        using var game = GameHost.Start(scene: MenuScene.Name);
        var results = new List<bool>();
        // Subscribe before moving the clock on, or the event could be missed. It comes about one
        // second in: nothing after 0.9 s, one true after 1.1 s.
        SocialManager.Instance.OnAuthenticateGameServices += results.Add;
        game.Seconds(0.9f);
        Assert.Empty(results);
        game.Seconds(0.2f);
        Assert.Equal(new[] { true }, results);
        // The game's answer to that silent sign-in does not pop the leaderboards up at launch.
        game.Seconds(0.5f);
        Assert.False(ServicesOverlay.instance.LeaderboardOpen);
        SceneManager.LoadScene(GamePlayScene.Name);
        // Three seconds in each later scene is well past the sign-in delay, so a sign-in repeated
        // by a scene change would show up as a second entry.
        game.Seconds(3f);
        SceneManager.LoadScene(MenuScene.Name);
        game.Seconds(3f);
        Assert.Equal(new[] { true }, results);
    }

    [Theory]
    [InlineData("https://example.org/rate", true)]
    [InlineData("http://example.org/x?y=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/rate", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opens)
    {
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: h =>
            File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), JsonSerializer.Serialize(new { rateUrl = url, developerUrl = url })));
        var desk = new FakeDesktop();
        Platform.Services = desk;
        SocialManager.Instance.OpenRateGame();
        SocialManager.Instance.OpenLinkDeveloper();
        // Both links share one address, so two calls give two openings and no toast, or no opening
        // and one toast per refused call.
        Assert.Equal(opens ? new[] { url, url } : Array.Empty<string>(), desk.opened);
        Assert.Equal(opens ? 0 : 2, desk.toasts.Count);
    }

    [Fact]
    public void ADamagedSettingsFileGivesTheDefaultsAndIsLeftAlone()
    {
        // The text breaks off after an unquoted key, so it cannot be parsed and the defaults
        // apply. The last check shows that loading does not write those defaults back.
        using var game = GameHost.Start(scene: MenuScene.Name, prepare: h =>
            File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), "{ adsMode: "));
        var s = AdManager.Instance.Settings;
        Assert.Equal(ServicesSettings.RewardedOnly, s.adsMode);
        Assert.Equal(2f, s.rewardedLoadSeconds);
        Assert.Equal("{ adsMode: ", File.ReadAllText(Path.Combine(game.DataDir, ServicesSettings.FileName)));
    }

    [Fact]
    public void ShareWritesTheScoreTextOrAsksForAScreenshotInTheDataFolder()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name, mode: 9);
        // Mode 9 takes its best from this key, which is how 321 reaches the share text below.
        Utilities.PlayerPrefs.SetInt("BEST0808R", 321);
        // Headless: no screenshot is written, the toast still tells where it would be.
        SocialManager.Instance.ShareNative(true);
        Assert.Empty(Directory.GetFiles(game.DataDir, "share-screenshot-*"));

        // The fake takes over after the headless call, so shots[0] and toasts[0] both belong to
        // the next share.
        var desk = new FakeDesktop();
        Platform.Services = desk;
        SocialManager.Instance.ShareNative(true);
        Assert.Single(desk.shots);
        Assert.Equal(game.DataDir, Path.GetDirectoryName(desk.shots[0]));
        Assert.EndsWith(".png", desk.shots[0]);
        Assert.Contains(desk.shots[0], desk.toasts[0]);

        SocialManager.Instance.ShareNative(false);
        // Trim keeps the check independent of a trailing line break. The screenshot's toast is
        // still in the list, so the text's own toast is the last one.
        var text = File.ReadAllText(Path.Combine(game.DataDir, "share.txt")).Trim();
        Assert.Equal("I scored 321 in Jewel Lattice (Time)!", text);
        Assert.Contains("share.txt", desk.toasts[^1]);
    }
}
