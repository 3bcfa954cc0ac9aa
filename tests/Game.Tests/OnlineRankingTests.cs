/*
 * Runs the game host frame by frame against a fake ranking service and checks the outcome on
 * screen, in the data folder and in the service's record of requests. A test takes a folder from
 * Folder, may put files in it, and passes it to Start, which points the host's settings at the
 * service. Until then pumps frames until the awaited state shows up or time runs out. The game is
 * reached through static singletons such as SocialManager.Instance and LeaderBoard.instance, so
 * the tests share one xUnit collection and do not run in parallel with each other.
 */
using System.Diagnostics;
using Engine;
using Game.Services;

namespace Game.Tests;

/// <summary>The kit against a ranking service on loopback: one that answers, one that is down, one that is slow.</summary>
[Collection("Static state")]
public sealed class OnlineRankingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so request counts and players start
    /// afresh. Within a test the service outlives the hosts, which lets two runs of the game be
    /// counted together.
    /// </summary>
    readonly FakeRankingService service = new();
    readonly List<string> folders = new();
    /// <summary>The longest a single frame took (wall clock) while a test pumped frames.</summary>
    double slowestFrameMs;

    /// <summary>
    /// Runs after the test body, whose using blocks have already disposed the hosts. A folder whose
    /// deletion raises an IOException is left behind, so leftover files do not turn a passed test
    /// into a failed one.
    /// </summary>
    public void Dispose()
    {
        service.Dispose();
        foreach (var f in folders)
            try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>
    /// The GUID keeps test runs out of each other's folders, and the list lets Dispose find them.
    /// It is separate from Start because some tests write files before the host starts, or start
    /// two hosts on one folder to act as the same player coming back.
    /// </summary>
    string Folder()
    {
        var f = Path.Combine(Path.GetTempPath(), "jl-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// Starts a host on the given folder with settings that name this test's service. The timeout
    /// is written with the invariant culture: under a culture with a decimal comma, 1.5 would
    /// become "1,5" and the settings would no longer be valid JSON.
    /// </summary>
    GameHost Start(string folder, string scene = MenuScene.Name, float timeout = 2f, Action<GameHost>? prepare = null) =>
        GameHost.Start(scene: scene, dataDir: folder, prepare: h =>
        {
            File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName),
                "{\"rankingUrl\": \"" + service.Url + "\", \"rankingTimeoutSeconds\": " + timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
            // These tests follow bests as plain numbers (the kit's test flag); games as replays have tests of their own.
            SocialManager.Instance.BareScoresForTests = true;
            // The caller's step comes after the defaults, so it can override them, and before the
            // flush, so the PlayerPrefs values it sets are flushed too.
            prepare?.Invoke(h);
            Utilities.PlayerPrefs.Flush();
        });

    /// <summary>Run frames (with a little real time between them) until <paramref name="done"/> or a few seconds.</summary>
    bool Until(GameHost game, Func<bool> done, double seconds = 6)
    {
        // The limit is wall-clock time, not game time, because the service answers in real time.
        // Running out returns false instead of throwing, so callers have to assert the result.
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            var frame = Stopwatch.StartNew();
            game.Frame();
            // Only the frame itself is timed, not the condition or the sleep. The maximum carries
            // over from one Until call to the next unless a test resets it, and frames run
            // directly through game.Seconds are not measured here.
            slowestFrameMs = Math.Max(slowestFrameMs, frame.Elapsed.TotalMilliseconds);
            // Checked once after each frame, so a condition may count frames by incrementing a
            // variable.
            if (done()) return true;
            Thread.Sleep(4);
        }
        return false;
    }

    /// <summary>Signed in, the stored bests submitted, and the game's answer to the sign-in gone by.</summary>
    void SignedInAndSettled(GameHost game)
    {
        // Settled: the stored bests and the tickets for the next games answered.
        Assert.True(Until(game, () => SocialManager.Instance.IsSignedIn && SocialManager.Instance.SubmissionsInFlight == 0 && SocialManager.Instance.TicketsInFlight == 0));
        game.Seconds(0.5f);
    }

    /// <summary>
    /// These properties read the live singleton at each use, so inside an Until condition they
    /// follow the panel from frame to frame. They need a running host.
    /// </summary>
    static bool Loading => LeaderBoard.instance.loadingObject.ActiveSelf;
    static bool PanelOpen => LeaderBoard.instance.Frame.gameObject.ActiveSelf;
    static bool NoticeOpen => LeaderBoard.instance.noti.gameObject.ActiveSelf;
    static bool Verifying => LeaderBoard.instance.verifyingText!.ActiveSelf;

    /// <summary>
    /// Stores the bests under the keys whose values the tests later find on the 10 x 10 and 8 x 8
    /// boards. Call it from Start's prepare step, which flushes afterwards.
    /// </summary>
    static void Bests(int classic10, int classic8 = 0)
    {
        Utilities.PlayerPrefs.SetInt("BEST", classic10);
        Utilities.PlayerPrefs.SetInt("BEST0808", classic8);
    }

    [Fact]
    public void Sign_in_registers_once_keeps_the_token_in_the_kits_own_file_and_submits_the_stored_bests()
    {
        var folder = Folder();
        var outcomes = new List<bool>();
        var lines = new List<string>();
        string id;
        using (var game = Start(folder, prepare: _ => { PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "Alice"); Bests(120, 30); }))
        {
            // The previous sink is still called, so the captured lines also reach the usual log.
            // The list covers the time from here until the sink is put back, sign-in and
            // submissions included.
            var before = Log.Sink;
            Log.Sink = (l, m) => { lines.Add(m); before?.Invoke(l, m); };
            SocialManager.Instance.OnAuthenticateGameServices += outcomes.Add;
            Assert.True(Until(game, () => outcomes.Count > 0));
            Assert.Equal(new[] { true }, outcomes);
            id = SocialManager.Instance.OnlineId!;
            Assert.True(Until(game, () => service.BestOf(GPGSIds.leaderboard_classic_10x10_mode, id) == 120
                && service.BestOf(GPGSIds.leaderboard_classic_8x8_mode, id) == 30));
            // Modes never played send nothing: no "#1 ... 0" on their boards.
            game.Seconds(0.3f);
            Assert.Null(service.BestOf(GPGSIds.leaderboard_bomb_mode, id));
            Assert.Null(service.BestOf(GPGSIds.leaderboard_time_mode, id));
            // Two scores (the kit's tickets for the next games are asked for on the same boards' routes).
            Assert.Equal(2, service.Requests.Count(r => r.StartsWith("POST /v1/boards/", StringComparison.Ordinal) && r.Contains("/scores", StringComparison.Ordinal)));
            Assert.Equal("Alice", service.NameOf(id));
            // The silent sign-in opened nothing.
            game.Seconds(0.5f);
            Assert.False(PanelOpen || Loading || ServicesOverlay.instance.LeaderboardOpen);
            Assert.Equal(0, Data.countView);
            Log.Sink = before;
        }

        var accountFile = RankingAccount.PathIn(folder);
        // The token is taken from what the service received: cutting the 7 characters of "Bearer "
        // off the first Authorization header leaves it bare. Finding it in the account file first
        // shows the later searches look for the right text.
        var token = service.AuthHeaders.First()["Bearer ".Length..];
        Assert.Contains(token, File.ReadAllText(accountFile));
        foreach (var f in Directory.GetFiles(folder).Where(f => f != accountFile))
            Assert.DoesNotContain(token, File.ReadAllText(f));
        Assert.DoesNotContain(lines, l => l.Contains(token));
        // File.GetUnixFileMode throws on Windows, hence the guard. Elsewhere the file must be
        // readable and writable by its owner and closed to group and others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(accountFile));

        // The next run is the same player: no second registration.
        outcomes.Clear();
        using (var game = Start(folder))
        {
            SocialManager.Instance.OnAuthenticateGameServices += outcomes.Add;
            Assert.True(Until(game, () => outcomes.Count > 0));
            Assert.Equal(new[] { true }, outcomes);
            Assert.Equal(id, SocialManager.Instance.OnlineId);
        }
        // Counts both runs, since the same service answered both hosts: one registration in the
        // first, none in the second.
        Assert.Equal(1, service.Count("POST /v1/players"));
        Assert.Equal(1, service.PlayerCount);
    }

    [Fact]
    public void The_panel_shows_the_services_ranking_of_the_mode_it_names_and_a_rename_reaches_the_service()
    {
        service.AddPlayer("Carol", GPGSIds.leaderboard_classic_10x10_mode, 900);
        service.AddPlayer("Dave", GPGSIds.leaderboard_classic_10x10_mode, 400);
        // Zed exists only on the 8 x 8 board. Were the panel to ask for the wrong mode, his 5000
        // would stand at the top instead of Carol's 900.
        service.AddPlayer("Zed", GPGSIds.leaderboard_classic_8x8_mode, 5000);
        var folder = Folder();
        using var game = Start(folder, prepare: _ => { PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "Alice"); Bests(700, 10); });
        SignedInAndSettled(game);

        // A fresh start: nothing picked yet, so the 10 x 10 board, named as such.
        game.Click(ScreenTest.RectOf("ButtonRank"));
        // Either state is right here, because the loopback reply may already have arrived by the
        // time the click returns.
        Assert.True(Loading || PanelOpen);
        Assert.Equal(3, Data.idPopup);
        Assert.True(Until(game, () => PanelOpen));
        var lb = LeaderBoard.instance;
        Assert.False(Loading);
        Assert.Same(Ui.Sprite("title_1010"), lb.title.sprite);
        // The panel has a row for the leader and, last in the array, one for the player. With 900
        // and 400 on the board, Alice's 700 ranks second, so the last row reads "#2" while the row
        // after the leader stays hidden.
        Assert.Equal(("Carol", "900"), (lb.hiScores[0].txtName.text, lb.hiScores[0].txtScore.text));
        Assert.False(lb.hiScores[1].gameObject.ActiveSelf);
        Assert.Equal(("#2", "Alice", "700"), (lb.hiScores[^1].txtStt!.text, lb.hiScores[^1].txtName.text, lb.hiScores[^1].txtScore.text));
        Assert.False(ServicesOverlay.instance.LeaderboardOpen);

        // The rename box renames on the service too, and the panel comes back with the new name.
        game.Seconds(0.5f);
        game.Click(ScreenTest.RectOf("ButtonRename"));
        lb.inputField.text = "Lattice Queen";
        game.Click(lb.okRename.GetComponent<UIRect>()!);
        var id = SocialManager.Instance.OnlineId!;
        // Waits for both the new name and the end of the panel's request, as the service can know
        // the name before the panel has its fresh ranking.
        Assert.True(Until(game, () => service.NameOf(id) == "Lattice Queen" && !SocialManager.Instance.PanelWaiting));
        Assert.Contains("Lattice Queen", File.ReadAllText(RankingAccount.PathIn(folder)));

        // The kit's overlay of every mode lists the service's top players, tab by tab.
        var overlay = ServicesOverlay.instance;
        SocialManager.Instance.ShowAllLeaderBoards();
        Assert.True(Until(game, () => overlay.VisibleRows().Count == 3));
        Assert.Equal(new[] { "#1 Carol 900", "#2 Lattice Queen 700", "#3 Dave 400" }, overlay.VisibleRows());
        // Tab 0 is the 8 x 8 board, where Zed has 5000 and the player the stored 10, which gives
        // ranks 1 and 2.
        game.Click(overlay.TabRect(0));
        Assert.True(Until(game, () => overlay.VisibleRows().FirstOrDefault() == "#1 Zed 5000"));
        Assert.Equal("#2 Lattice Queen 10", overlay.VisibleRows()[1]);
    }

    [Fact]
    public void A_service_that_is_down_keeps_frames_running_shows_the_notice_and_gets_the_bests_once_back()
    {
        service.Down();
        var folder = Folder();
        var outcomes = new List<bool>();
        using var game = Start(folder, prepare: _ => Bests(250));
        // Shortens the pause between sign-in attempts so that the recovery further down fits into
        // its 10-second wait.
        SocialManager.Instance.RetrySeconds = 0.5f;
        SocialManager.Instance.OnAuthenticateGameServices += outcomes.Add;
        Assert.True(Until(game, () => outcomes.Count > 0));
        Assert.Equal(new[] { false }, outcomes);

        game.Click(ScreenTest.RectOf("ButtonRank"));
        Assert.True(Loading);
        Assert.True(Until(game, () => NoticeOpen));
        Assert.False(Loading || PanelOpen);
        Assert.Equal(4, Data.idPopup);
        Assert.Equal(1, Data.countView);
        game.Seconds(0.5f);
        game.Back();
        game.Seconds(0.5f);
        Assert.False(NoticeOpen);
        Assert.Equal(0, Data.idPopup);
        // The default of -1 tells a lost key from a stored 0; the failed sign-in must leave the
        // local best alone.
        Assert.Equal(250, Utilities.PlayerPrefs.GetInt("BEST", -1));

        // Back up: the kit signs in again on its own and the stored best reaches the service.
        service.Up();
        // OnlineId can be null until a registration succeeds, so the pattern checks it before
        // asking for that player's best.
        Assert.True(Until(game, () => SocialManager.Instance.OnlineId is { } id && service.BestOf(GPGSIds.leaderboard_classic_10x10_mode, id) == 250, 10));
        // Only the first and last outcomes are compared, because the number of failed retries in
        // between depends on timing.
        Assert.Equal((false, true), (outcomes[0], outcomes[^1]));
        // Nothing popped up for that sign-in, and the next press shows the ranking.
        Assert.False(PanelOpen || NoticeOpen || Loading);
        game.Click(ScreenTest.RectOf("ButtonRank"));
        Assert.True(Until(game, () => PanelOpen));
        Assert.Equal(("#1", "250"), (LeaderBoard.instance.hiScores[^1].txtStt!.text, LeaderBoard.instance.hiScores[^1].txtScore.text));
        // The request timeout is 2 s here, so a frame that blocked for all of it would take about
        // 2000 ms and break this bound.
        Assert.InRange(slowestFrameMs, 0, 1000);
    }

    [Fact]
    public void A_panel_opened_before_the_sign_in_says_verifying_while_the_game_the_sign_in_sent_is_verified()
    {
        // A game kept from a session without the service: the sign-in sends it.
        var folder = Folder();
        Directory.CreateDirectory(Path.Combine(folder, "games-to-send"));
        File.WriteAllText(Path.Combine(folder, "games-to-send", "local-1.json"),
            "{\"board\":\"leaderboard_classic_10x10_mode\",\"gameId\":null,\"score\":120,\"replay\":\"{}\"}");
        service.HoldVerdicts = true;
        service.DelayMs = 3000;
        // The 10 s timeout exceeds the service's 3 s delay, so the sign-in is merely late. With
        // the default of 2 s it would fail, and the notice would be tested instead.
        using var game = Start(folder, timeout: 10f);
        game.Seconds(2.6f);
        Assert.False(SocialManager.Instance.IsSignedIn);
        service.DelayMs = 0;
        game.Click(ScreenTest.RectOf("ButtonRank"));
        Assert.True(Loading);
        // The kept game is sent by the sign-in, which has not finished, so there is nothing to
        // verify yet.
        Assert.False(Verifying);

        Assert.True(Until(game, () => service.Count("POST /v1/boards/leaderboard_classic_10x10_mode/games") == 1 && Verifying));
        // Keeps running with the verdict held, to show that the panel really waits for it and does
        // not open a little later by itself.
        game.Seconds(1.5f);
        Assert.True(Loading && Verifying && !PanelOpen);

        service.HoldVerdicts = false;
        Assert.True(Until(game, () => PanelOpen));
        Assert.False(Loading || Verifying);
        // No best was stored for this run, so the 120 can only come from the kept game.
        Assert.Equal("120", LeaderBoard.instance.hiScores[^1].txtScore.text);
    }

    [Fact]
    public void Waiting_games_that_do_not_read_are_set_aside_and_the_one_that_does_is_still_sent()
    {
        var folder = Folder();
        var waiting = Path.Combine(folder, "games-to-send");
        Directory.CreateDirectory(waiting);
        // Three ways to be unreadable: text cut off in mid-JSON, and valid JSON with a null replay
        // or a null board. The files must not stop the good one written next to them.
        var bad = new Dictionary<string, string>
        {
            ["not-json.json"] = "{\"board\": \"leaderb",
            ["no-replay.json"] = "{\"board\":\"leaderboard_classic_10x10_mode\",\"gameId\":null,\"score\":90,\"replay\":null}",
            ["no-board.json"] = "{\"board\":null,\"gameId\":null,\"score\":90,\"replay\":\"{}\"}",
        };
        foreach (var (name, text) in bad) File.WriteAllText(Path.Combine(waiting, name), text);
        File.WriteAllText(Path.Combine(waiting, "local-1.json"),
            "{\"board\":\"leaderboard_classic_10x10_mode\",\"gameId\":null,\"score\":120,\"replay\":\"{}\"}");
        using var game = Start(folder);

        // The file of a sent game is removed afterwards, so the wait covers both the request and
        // the removal.
        Assert.True(Until(game, () => service.Count("POST /v1/boards/leaderboard_classic_10x10_mode/games") == 1 && !File.Exists(Path.Combine(waiting, "local-1.json"))));
        // Gives a wrongly sent bad file time to reach the service before the requests are counted.
        game.Seconds(0.5f);
        Assert.Single(service.Requests, r => r.StartsWith("POST /v1/boards/", StringComparison.Ordinal) && r.EndsWith("/games", StringComparison.Ordinal));
        // Setting aside appends to the full name, as in "no-board.json.unreadable", and leaves the
        // content as it was.
        foreach (var (name, text) in bad) Assert.Equal(text, File.ReadAllText(Path.Combine(waiting, name + ".unreadable")));
    }

    [Fact]
    public void A_slow_service_shows_the_loading_mark_while_frames_go_on_then_the_notice_or_the_ranking()
    {
        var folder = Folder();
        using var game = Start(folder, timeout: 1f, prepare: _ => Bests(80));
        // Settling first means the delays set below hit the panel's request and not the sign-in.
        SignedInAndSettled(game);

        // Slower than the game waits: the mark turns while frames keep coming, then the notice.
        service.DelayMs = 2500;
        // Drops the start-up frames from the maximum, so the bounds below judge the frames pumped
        // while waiting.
        slowestFrameMs = 0;
        game.Click(ScreenTest.RectOf("ButtonRank"));
        int frames = 0;
        Assert.True(Until(game, () => { frames++; return !Loading; }));
        Assert.True(NoticeOpen);
        Assert.False(PanelOpen);
        Assert.True(frames > 30, $"only {frames} frames while waiting");
        // A frame that blocked for the whole 1 s timeout would take about 1000 ms and fail here.
        Assert.InRange(slowestFrameMs, 0, 700);
        game.Seconds(0.5f);
        LeaderBoard.instance.SetActiveNoti(false);
        game.Seconds(0.5f);

        // Slow but within the wait: the mark, then the ranking.
        service.DelayMs = 400;
        game.Click(ScreenTest.RectOf("ButtonRank"));
        Assert.True(Loading);
        // A second press meanwhile opens nothing more.
        DataServer.instance.Request(2);
        Assert.True(Until(game, () => PanelOpen));
        Assert.False(Loading || NoticeOpen);
        Assert.Equal("80", LeaderBoard.instance.hiScores[^1].txtScore.text);
        // One request timed out and one was answered after 400 ms. A third would mean the second
        // press had asked again.
        Assert.Equal(2, service.Count("GET /v1/boards/leaderboard_classic_10x10_mode/ranking"));

        // The back key during the wait cancels it: the late reply opens nothing.
        game.Seconds(0.5f);
        LeaderBoard.instance.Hide();
        game.Seconds(0.5f);
        Assert.Equal(0, Data.idPopup);
        // 600 ms is within the 1 s timeout, so without the cancel this reply would open the panel.
        service.DelayMs = 600;
        game.Click(ScreenTest.RectOf("ButtonRank"));
        Assert.True(Loading);
        game.Back();
        Assert.True(Until(game, () => !SocialManager.Instance.PanelWaiting));
        game.Seconds(0.5f);
        Assert.False(PanelOpen || Loading || NoticeOpen);
        Assert.Equal(0, Data.idPopup);
        Assert.InRange(slowestFrameMs, 0, 700);
    }

    [Fact]
    public void A_failed_submission_changes_nothing_in_the_game_and_the_bests_go_again_at_the_next_sign_in()
    {
        var folder = Folder();
        using var game = Start(folder, scene: GamePlayScene.Name, prepare: _ => Bests(0, 60));
        SocialManager.Instance.RetrySeconds = 0.5f;
        SignedInAndSettled(game);
        var id = SocialManager.Instance.OnlineId!;
        Assert.Equal(60, service.BestOf(GPGSIds.leaderboard_classic_8x8_mode, id));

        // The store fails while the game ends with a new best.
        service.StoreDown = true;
        var warnings = ScreenTest.Capture("warn", () =>
        {
            LeaderBoard.instance.SetBestScore(Data.KEY_BEST_SCORE, 90);
            Utilities.PlayerPrefs.Flush();
            // The wait sits inside the capture because the warning is logged while frames run. The
            // failed submission also ends the signed-in state, and the next sign-in is what sends
            // the bests again.
            Assert.True(Until(game, () => !SocialManager.Instance.IsSignedIn));
        });
        Assert.Contains(warnings, w => w.Contains("did not reach the ranking service"));
        Assert.Equal(90, Utilities.PlayerPrefs.GetInt("BEST0808", -1));
        Assert.False(Data.isPauseGame);
        // The service still has the old 60, so the 90 that arrives later must come from the
        // repeated submission.
        Assert.Equal(60, service.BestOf(GPGSIds.leaderboard_classic_8x8_mode, id));

        service.StoreDown = false;
        Assert.True(Until(game, () => service.BestOf(GPGSIds.leaderboard_classic_8x8_mode, id) == 90, 10));
        // The same id shows that the player signed in again with the stored account and was not
        // registered anew.
        Assert.Equal(id, SocialManager.Instance.OnlineId);
    }

    [Fact]
    public void A_service_that_lost_the_player_gets_a_new_registration_and_every_stored_best()
    {
        var folder = Folder();
        using var game = Start(folder, prepare: _ => Bests(300, 40));
        SocialManager.Instance.RetrySeconds = 0.5f;
        SignedInAndSettled(game);
        var first = SocialManager.Instance.OnlineId!;

        service.Wipe();
        // The press is what makes the game ask the service about a player it no longer knows. That
        // request ends in the notice, and the new registration follows without another press.
        game.Click(ScreenTest.RectOf("ButtonRank"));
        Assert.True(Until(game, () => NoticeOpen));
        // Requires a different id and both bests under it, since the service lost the earlier
        // submissions along with the player.
        Assert.True(Until(game, () => SocialManager.Instance.OnlineId is { } id && id != first
            && service.BestOf(GPGSIds.leaderboard_classic_10x10_mode, id) == 300
            && service.BestOf(GPGSIds.leaderboard_classic_8x8_mode, id) == 40, 10));
        Assert.Contains(SocialManager.Instance.OnlineId!, File.ReadAllText(RankingAccount.PathIn(folder)));
        Assert.Equal(300, Utilities.PlayerPrefs.GetInt("BEST", -1));
    }
    [Fact]
    public void A_damaged_account_file_is_kept_beside_the_account_registered_in_its_place()
    {
        var folder = Folder();
        using (var game = Start(folder)) SignedInAndSettled(game);
        var file = RankingAccount.PathIn(folder);
        var text = File.ReadAllText(file);
        // Half of the JSON text lacks its closing brace, so it cannot be parsed.
        var damaged = text[..(text.Length / 2)];
        File.WriteAllText(file, damaged);

        string id;
        using (var game = Start(folder))
        {
            SignedInAndSettled(game);
            id = SocialManager.Instance.OnlineId!;
        }
        // One registration per run: the second host could not read the account and had to make a
        // new one.
        Assert.Equal(2, service.Count("POST /v1/players"));
        Assert.Contains(id, File.ReadAllText(file));
        var kept = file + RankingAccount.KeptSuffix;
        Assert.Equal(damaged, File.ReadAllText(kept));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
    }

    /// <summary>
    /// The address is passed through a function because it belongs to the service of the running
    /// test. A trailing slash, another loopback name or an unreadable field still counts as this
    /// service; a readable address elsewhere does not.
    /// </summary>
    public static TheoryData<string, Func<string, string>, bool> StoredAccounts => new()
    {
        // what, the "server" stored with the account (given the service's address), whether the account is taken up again
        { "the same address", url => url + "/", true },
        { "localhost for 127.0.0.1", url => url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal), true },
        { "a damaged server field", _ => "h\u0001tp//", true },
        // Its token is that service's secret: never sent here, and the account is kept for it.
        { "another service", _ => "https://ranking.example.org/", false },
    };

    [Theory]
    [MemberData(nameof(StoredAccounts))]
    public void A_stored_account_is_taken_up_again_when_it_is_this_services_and_otherwise_kept_aside(string what, Func<string, string> server, bool reused)
    {
        var folder = Folder();
        string id, token;
        using (var game = Start(folder))
        {
            SignedInAndSettled(game);
            id = SocialManager.Instance.OnlineId!;
        }
        var file = RankingAccount.PathIn(folder);
        // Only the server field changes. Id and token stay valid for this service, so the address
        // alone decides whether the account is used.
        var stored = System.Text.Json.JsonSerializer.Deserialize<RankingAccount>(File.ReadAllText(file))!;
        token = stored.token;
        stored.server = server(service.Url);
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(stored));
        // Loosens the file to read and write for the owner and read for others (octal 644).
        // Overwriting keeps the existing mode, so without this step the last check would not show
        // that the game narrows it again.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
        int Sent(string t) => service.AuthHeaders.Count(h => h.EndsWith(t, StringComparison.Ordinal));
        // The first run has already sent this token, so the second run is judged by the increase
        // over this count.
        int sentBefore = Sent(token);

        using (var game = Start(folder))
        {
            SignedInAndSettled(game);
            Assert.True(reused == (SocialManager.Instance.OnlineId == id), what);
        }
        Assert.Equal(reused ? 1 : 2, service.Count("POST /v1/players"));
        // The token must be sent again exactly when the account is reused. The message states the
        // opposite, as it is shown only on failure.
        Assert.True(reused == (Sent(token) > sentBefore), what + ": the stored token was " + (reused ? "not " : "") + "sent");
        // The first account is in the file or kept beside it, never gone.
        var kept = file + RankingAccount.KeptSuffix;
        // A reused account stays in the main file, while one for another service has to be in the
        // copy beside it.
        Assert.Contains(token, File.ReadAllText(reused ? file : kept));
        if (!OperatingSystem.IsWindows())
            foreach (var f in new[] { file, kept }.Where(File.Exists))
                Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), what + ": " + f);

    }
}
