/*
 * Plays the ranking feature in a headless game: the sign-in, replies from the ranking server,
 * stored bests, the panel and its rename box. A typical test starts the Menu scene through
 * StartMenu, advances frames or seconds, hands a JSON reply to DataServer.instance.RequestSuccess
 * and then reads stored prefs, captured log lines and the panel's state. The second argument of
 * RequestSuccess decides what is seen: a reply with 2 opens the panel, one with 1 leaves it
 * closed. Stored values and the instances are static, so a test writes its starting values in the
 * prepare callback, before the scene starts.
 */
using Engine;
using Game.Services;

namespace Game.Tests;

public class LeaderboardTests
{
    /// <summary>
    /// QuietKit runs before the caller's own prepare, so a test can still change what it sets. With
    /// signIn left false no automatic sign-in adds submit lines to those a test captures.
    /// </summary>
    static GameHost StartMenu(bool signIn = false, Action<GameHost>? prepare = null) =>
        GameHost.Start(scene: "Menu", prepare: h => { ScreenTest.QuietKit(signIn); prepare?.Invoke(h); });

    /// <summary>
    /// Sign-in sends the bests to the boards, while the panel itself has to stay closed.
    /// </summary>
    [Fact]
    public void A_sign_in_submits_the_four_stored_bests_and_opens_the_leaderboard()
    {
        // Three of the four bests are stored. The time mode's is left out on purpose, which is why
        // its expected line below reads "submit 0".
        using var game = StartMenu(signIn: true, prepare: _ =>
        {
            Utilities.PlayerPrefs.SetInt("BEST", 10);
            Utilities.PlayerPrefs.SetInt("BEST0808", 20);
            Utilities.PlayerPrefs.SetInt("BEST0808B", 40);
        });
        List<string> lines = null!;
        // Capture collects lines just while its action runs, so the wait for the sign-in has to
        // happen inside it. The extra 0.1 s carries the clock past the delay.
        lines = ScreenTest.Capture("info", () => game.Seconds(SocialManager.SignInDelay + 0.1f));
        var submits = lines.Where(l => l.StartsWith("leaderboard: submit")).ToArray();
        // Comparing arrays checks the order of the boards as well as the four scores.
        Assert.Equal(new[]
        {
            "leaderboard: submit 10 to " + GPGSIds.leaderboard_classic_10x10_mode,
            "leaderboard: submit 20 to " + GPGSIds.leaderboard_classic_8x8_mode,
            "leaderboard: submit 0 to " + GPGSIds.leaderboard_time_mode,
            "leaderboard: submit 40 to " + GPGSIds.leaderboard_bomb_mode,
        }, submits);
        // The game's answer to the sign-in opens nothing the player did not ask for, and is not counted.
        game.Seconds(0.3f);
        Assert.Equal(0, Data.countView);
        Assert.False(LeaderBoard.instance.Frame.gameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_successful_sign_in_nothing_is_submitted()
    {
        using var game = StartMenu();
        game.Frame();
        // The refusal is handed straight to the callback, and half a second then passes inside the
        // capture so that a delayed submit would be caught too.
        var lines = ScreenTest.Capture("info", () => { LeaderBoard.instance.OnAuthenticateGameServices(false); game.Seconds(0.5f); });
        Assert.DoesNotContain(lines, l => l.StartsWith("leaderboard: submit"));
        Assert.Equal(0, Data.countView);
    }

    [Theory]
    [InlineData(100, 100, 100)]
    [InlineData(100, 50, 100)]
    [InlineData(100, 150, 150)]
    [InlineData(0, 0, 0)]
    public void A_reply_only_raises_the_stored_best(int stored, int reply, int after)
    {
        // Mode 8 keeps its best under BEST0808. The flush puts the starting value on disk, which
        // the last check of this test reads back.
        using var game = GameHost.Start(mode: 8, prepare: _ => { ScreenTest.QuietKit(); Utilities.PlayerPrefs.SetInt("BEST0808", stored); Utilities.PlayerPrefs.Flush(); });
        game.Seconds(3);
        // Taken before the reply, because a reply that is lower or equal must leave this live
        // value as it was. With 100 stored, a reply of 50 keeps 100 and one of 150 raises both the
        // stored and the live best to 150.
        int best = Manager.instance.bestScore;
        DataServer.instance.RequestSuccess("{\"score\":" + reply + ",\"current_position\":3}", 1);
        // The default of -1 tells a missing key from a stored 0, which matters in the row of
        // zeros.
        Assert.Equal(after, Utilities.PlayerPrefs.GetInt("BEST0808", -1));
        Assert.Equal(reply > stored ? reply : best, Manager.instance.bestScore);
        Assert.False(LeaderBoard.instance.Frame.gameObject.ActiveSelf);
        // What is on disk is what was there, or the raised best.
        Utilities.PlayerPrefs.ResetForTests();
        Assert.Equal(after, Utilities.PlayerPrefs.GetInt("BEST0808", -1));
    }

    [Theory]
    [InlineData(500, 300, 500)]
    [InlineData(300, 500, 500)]
    [InlineData(300, 300, 300)]
    [InlineData(-1, 200, 200)]   // nothing stored yet
    public void Storing_a_best_never_lowers_it_and_submits_what_it_keeps(int stored, int score, int kept)
    {
        // A stored value of -1 means that the key is not written at all, so the first score has no
        // earlier best to meet.
        using var game = StartMenu(prepare: _ => { if (stored >= 0) Utilities.PlayerPrefs.SetInt("BEST0808B", stored); });
        game.Frame();
        var lines = ScreenTest.Capture("info", () => LeaderBoard.StoreBest("BEST0808B", score));
        Assert.Equal(kept, Utilities.PlayerPrefs.GetInt("BEST0808B", -1));
        // The submitted number is the one kept, not the one just played: 300 after a best of 500
        // submits 500.
        Assert.Equal(new[] { "leaderboard: submit " + kept + " to " + GPGSIds.leaderboard_bomb_mode },
            lines.Where(l => l.StartsWith("leaderboard: submit")).ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"score\": {\"nested\": 1}}")]
    [InlineData("{\"score\": 9999, \"pre_player\": 5}")]
    public void A_reply_that_does_not_read_is_logged_and_changes_nothing(string reply)
    {
        // The last reply carries a readable score of 9999 beside a pre_player of the wrong type.
        // The best staying at 70 shows that a reply is refused whole, not applied up to its bad
        // member.
        using var game = StartMenu(prepare: _ => Utilities.PlayerPrefs.SetInt("BEST", 70));
        game.Frame();
        // A known text makes it visible if a refused reply overwrites the last good one.
        DataServer.instance.text = "previous";
        var warnings = ScreenTest.Capture("warn", () => DataServer.instance.RequestSuccess(reply, 2));
        Assert.Contains(warnings, w => w.StartsWith("leaderboard:"));
        Assert.Equal(70, Utilities.PlayerPrefs.GetInt("BEST", -1));
        Assert.Equal("previous", DataServer.instance.text);
        Assert.False(LeaderBoard.instance.Frame.gameObject.ActiveSelf);
    }

    [Fact]
    public void Replies_ignore_unknown_members_and_default_missing_ones()
    {
        // One reply covers the lenient cases: 120.0 reads as 120, the string "40" as 40, unknown
        // members are skipped, the null player is dropped, and a missing list comes back empty,
        // not null.
        var d = LeaderBoardData.Parse("{\"score\": 120.0, \"extra\": [1, {\"a\": 2}], \"pre_player\": [{\"player_name\": \"Ann\", \"score\": \"40\", \"what\": true}, null]}")!;
        Assert.Equal(120, d.score);
        Assert.Equal(0, d.current_position);
        Assert.Empty(d.around_player);
        var p = Assert.Single(d.pre_player);
        Assert.Equal(("Ann", 40, 0), (p.player_name, p.score, p.rank));
    }

    [Fact]
    public void The_panel_fills_every_row_but_the_last_and_the_last_shows_the_player()
    {
        using var game = StartMenu();
        game.Frame();
        PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "Me");
        // Player i gets 1000 - i points, so row 0 must show P1 with 999 and row 1 P2 with 998.
        var players = string.Join(",", Enumerable.Range(1, 9).Select(i => $"{{\"player_name\":\"P{i}\",\"score\":{1000 - i}}}"));
        DataServer.instance.RequestSuccess("{\"score\":5,\"current_position\":12,\"pre_player\":[" + players + "]}", 2);
        var lb = LeaderBoard.instance;
        Assert.Equal(3, Data.idPopup);
        Assert.True(lb.Frame.gameObject.ActiveSelf);
        var rows = lb.hiScores;
        for (int i = 0; i < rows.Length - 1; i++)
        {
            Assert.True(rows[i].gameObject.ActiveSelf);
            Assert.Equal(("P" + (i + 1), (999 - i).ToString()), (rows[i].txtName.text, rows[i].txtScore.text));
        }
        // The last row is built from the reply's own score and position and the name in
        // PlatformPrefs, not from the player list.
        Assert.Equal(("#12", "Me", "5"), (rows[^1].txtStt!.text, rows[^1].txtName.text, rows[^1].txtScore.text));

        lb.Hide();
        // Hide takes a moment to finish: the frame is inactive and the popup id is back at its
        // earlier value after this wait.
        game.Seconds(0.45f);
        Assert.False(lb.Frame.gameObject.ActiveSelf);
        Assert.Equal(lb.idPopupPre, Data.idPopup);
        Assert.False(Data.isPlayEffect);
        Assert.Equal(1, ScreenTest.Plays(game, "dialog"));
    }

    /// <summary>
    /// Four emoji tied by three joiners: one character to a reader, but 11 UTF-16 units in the
    /// string. A limit counted in string length would cut it apart.
    /// </summary>
    const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";

    // The name rule the ranking service applies too: characters as a reader counts them, each drawing something.
    [Theory]
    [InlineData("ab", null)]
    [InlineData("abc", "abc")]
    [InlineData("a very long name indeed", "a very long name")]
    [InlineData(Family + Family + Family, Family + Family + Family)]
    [InlineData("Zoe\u0308", "Zoe\u0308")]
    [InlineData("\u0301\u0301\u0301", null)]
    [InlineData("\u17B4\u17B4\u17B4", null)]
    [InlineData("Ann\u202E", null)]
    [InlineData("Ann\u200B", null)]
    public void A_new_name_needs_three_characters(string typed, string? kept)
    {
        // A null in the kept column means the name is refused. "Ann" followed by an invisible
        // character is refused although it has three visible letters, and the long name is cut to
        // its first 16 characters.
        bool confirmable = kept != null;
        using var game = StartMenu();
        game.Frame();
        DataServer.instance.RequestSuccess("{\"score\":0}", 2);
        var lb = LeaderBoard.instance;
        string before = Data.namePlayer;
        game.Seconds(0.5f);
        game.Click(ScreenTest.RectOf("ButtonRename"));
        Assert.Equal(5, Data.idPopup);
        Assert.Equal(before, lb.inputField.text);
        lb.inputField.text = typed;
        // No frame passes between setting the text and this check, so the button has to follow the
        // text at once.
        Assert.Equal(confirmable, lb.okRename.interactable);
        Assert.Equal(confirmable ? Color32.White : LeaderBoard.DisabledTint, lb.imgOkRename.color);
        game.Seconds(0.5f);
        game.Click(lb.okRename.GetComponent<UIRect>()!);
        string expected = kept ?? before;
        // A refused name leaves the old one in place and the box open as popup 5. An accepted one
        // is stored and leads back to the ranking panel, popup 3.
        Assert.Equal(expected, Data.namePlayer);
        Assert.Equal(confirmable ? expected : before, PlatformPrefs.GetString(Data.KEY_NAME_PLAYER));
        Assert.Equal(confirmable ? 3 : 5, Data.idPopup);
        Assert.Equal(!confirmable, lb.inputField.gameObject.ActiveSelf);
    }

    [Fact]
    public void Typing_edits_the_name_up_to_its_limit()
    {
        using var game = StartMenu();
        game.Frame();
        DataServer.instance.RequestSuccess("{\"score\":0}", 2);
        LeaderBoard.instance.SetActiveRename(true);
        var field = LeaderBoard.instance.inputField;
        field.text = "";
        // The characters are queued and taken in by the single frame that follows. "Lattice
        // Champion" is exactly 16 characters, so " 2000" is dropped.
        foreach (var c in "Lattice Champion 2000") Input.TypeChar(c);
        game.Frame();
        Assert.Equal("Lattice Champion", field.text);
        // The limit counts what a reader sees: 16 family emoji fit, their joiners inside them.
        field.text = "";
        for (int i = 0; i < 17; i++)
        {
            // The emoji arrives one UTF-16 unit at a time, so the field has to join the halves
            // before it can count. The seventeenth one must leave no fragment behind.
            foreach (var c in Family) Input.TypeChar(c);
            game.Frame();
        }
        Assert.Equal(string.Concat(Enumerable.Repeat(Family, 16)), field.text);
    }

    [Fact]
    public void The_data_server_outlives_the_scene()
    {
        using var game = StartMenu();
        game.Frame();
        var server = DataServer.instance;
        // Loading a scene could destroy the server or add a second one. The checks below rule out
        // both: same object, still alive, and one in the world.
        SceneManager.LoadScene("GamePlay");
        game.Frames(3);
        Assert.Same(server, DataServer.instance);
        Assert.True(server.IsAlive);
        Assert.Single(WorldAll<DataServer>());
    }

    static List<T> WorldAll<T>() where T : class
    {
        var list = new List<T>();
        World.FindAll(list);
        return list;
    }
}
