using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using JewelLattice.Naming;

namespace Game.Services;

/// <summary>
/// The services kit's sign-in, leaderboards, rating, sharing and developer page, for a desktop:
/// a local profile, a local leaderboard file and an in-window overlay, and, when the settings name a
/// ranking address, the online ranking service. Every call returns at once: network work runs on
/// the thread pool and its results are queued and applied at the start of a frame on the main thread.
/// </summary>
public sealed partial class SocialManager
{
    public static SocialManager Instance { get; set; } = new();

    public event Action<bool>? OnAuthenticateGameServices;

    /// <summary>Delay between the first scene and the sign-in, in real seconds.</summary>
    public const float SignInDelay = 1f;

    /// <summary>
    /// The game answers every successful sign-in by opening the leaderboards. That answer opens no
    /// view of its own: after the silent sign-in at start it would pop the ranking up on every launch,
    /// and after a sign-in started by a press of Rank that press's view is already on its way.
    /// </summary>
    public const float SilentSignInEcho = 1f;

    /// <summary>First wait before a failed online sign-in is tried again; it doubles up to <see cref="MaxRetrySeconds"/>.</summary>
    public float RetrySeconds = 5f;
    public const float MaxRetrySeconds = 60f;

    ServicesSettings? settings;
    LocalLeaderboard? board;
    bool signedIn, signInScheduled, startSignInDone, signInNow, replyPending;
    double signInAt;
    bool echoPending;
    double echoUntil = double.NegativeInfinity;

    // Online state, touched on the main thread only; the thread pool hands results over through the queue.
    RankingClient? client;
    RankingAccount? account;
    readonly ConcurrentQueue<Action> arrived = new();
    readonly List<Task> submitting = new();
    readonly Dictionary<string, List<RankingClient.TopEntry>> topCache = new();
    bool signingIn;
    double retryAt = double.PositiveInfinity;
    float retryDelay;
    int requestSeq, panelRequest;
    string panelBoard = "";

    public ServicesSettings Settings
    {
        get => settings ??= ServicesSettings.Load();
        set => settings = value;
    }

    public LocalLeaderboard Board => board ??= new LocalLeaderboard(Platform.PersistentDataPath);

    public bool IsSignedIn => signedIn;

    /// <summary>True when the settings name a ranking service.</summary>
    public bool Online => Settings.RankingAddress != null;

    /// <summary>The ranking panel is waiting for the service's reply.</summary>
    public bool PanelWaiting => panelRequest != 0;

    /// <summary>The player's id on the ranking service once signed in (tests and logs; never the token).</summary>
    public string? OnlineId => account?.id;

    /// <summary>Submissions sent to the service that have not been answered yet.</summary>
    public int SubmissionsInFlight
    {
        get
        {
            int n = 0;
            for (int i = 0; i < submitting.Count; i++) if (!submitting[i].IsCompleted) n++;
            return n;
        }
    }

    /// <summary>The name scores are kept under: the stored display name, else the session's.</summary>
    public string PlayerName
    {
        get
        {
            var fallback = string.IsNullOrEmpty(Data.namePlayer) ? "Player" : Data.namePlayer;
            var name = PlatformPrefs.GetString(Data.KEY_NAME_PLAYER, fallback);
            return string.IsNullOrEmpty(name) ? fallback : name;
        }
    }

    /// <summary>
    /// The next call of <see cref="ShowLeaderBoard"/> answers a sign-in rather than a press: it opens
    /// nothing, and the game does not count it as an opening.
    /// </summary>
    public bool IsSignInEcho => echoPending && Time.realtimeSinceStartup <= echoUntil;

    /// <summary>Sign in once per run, a moment after the first scene (called by the scenes' set-up).</summary>
    public void ScheduleSignIn()
    {
        if (signInScheduled || !Settings.signInAtStart) return;
        signInScheduled = true;
        signInAt = Time.realtimeSinceStartup + SignInDelay;
    }

    /// <summary>
    /// The overlay's per-frame step, the first of the frame: results from the network are applied,
    /// then the sign-in and the local ranking reply happen here. Allocates nothing when idle.
    /// </summary>
    internal void Tick()
    {
        while (arrived.TryDequeue(out var done)) done();
        double now = Time.realtimeSinceStartup;
        if (signInScheduled && !startSignInDone && now >= signInAt)
        {
            startSignInDone = true;
            BeginSignIn();
        }
        if (signInNow)
        {
            signInNow = false;
            BeginSignIn();
        }
        if (!signedIn && !signingIn && now >= retryAt)
        {
            retryAt = double.PositiveInfinity;
            BeginSignIn();
        }
        if (replyPending)
        {
            replyPending = false;
            var server = DataServer.instance;
            if (server.Exists()) server.RequestSuccess(RankingReply(), 2);
        }
    }

    void BeginSignIn()
    {
        if (signedIn || signingIn) return;
        var address = Settings.RankingAddress;
        if (address == null)
        {
            signedIn = true;
            Log.Info($"services: signed in to the local profile as {PlayerName}");
            Authenticated(true);
            return;
        }
        signingIn = true;
        var c = Client(address);
        var folder = Platform.PersistentDataPath;
        var name = OnlineName(PlayerName);
        var server = address.ToString();
        var stored = RankingAccount.Load(folder, server);
        if (stored != null && account == null) DataFolder.Own(RankingAccount.FileName, () => stored.Save(Platform.PersistentDataPath));
        Task.Run(async () =>
        {
            var (acc, why) = await SignInOnline(c, stored, server, name).ConfigureAwait(false);
            bool changed = acc != null && (stored == null || acc.id != stored.id || acc.name != stored.name || acc.server != stored.server);
            arrived.Enqueue(() => SignedInOnline(acc, changed, why, folder));
        });
    }

    // Reuse the stored account (its rename doubles as the check that the token still holds), or register.
    static async Task<(RankingAccount? account, string why)> SignInOnline(RankingClient c, RankingAccount? stored, string server, string name)
    {
        string? note = null;
        if (stored != null)
        {
            var r = await c.Rename(stored.id, stored.token, name).ConfigureAwait(false);
            if (r.Ok) return (new RankingAccount { server = server, id = stored.id, token = stored.token, name = name }, "");
            // Only an answer that the account is not (or no longer) valid starts a new one.
            if (r.status is not (401 or 403 or 404)) return (null, RankingClient.StatusText(r));
            note = "the service no longer knew this player; ";
        }
        var reg = await c.Register(name).ConfigureAwait(false);
        if (!reg.Ok) return (null, note + RankingClient.StatusText(reg));
        var made = RankingClient.ReadRegistered(reg.body);
        if (made == null) return (null, note + "odd registration reply");
        return (new RankingAccount { server = server, id = made.id, token = made.token, name = string.IsNullOrEmpty(made.name) ? name : made.name }, note ?? "");
    }

    void SignedInOnline(RankingAccount? acc, bool changed, string why, string folder)
    {
        signingIn = false;
        // Without the stored token the next run would register yet another player.
        if (acc != null && changed && !acc.Save(folder)) { why = "account not stored"; acc = null; }
        if (acc == null)
        {
            Log.Warning($"services: sign-in to the ranking service at {client?.Address} failed ({why}); scores stay on this computer and are sent once it answers");
            ScheduleRetry();
            Authenticated(false);
            if (panelRequest != 0) PanelFailed(panelRequest);
            return;
        }
        account = acc;
        DataFolder.Own(RankingAccount.FileName, () => acc.Save(Platform.PersistentDataPath));
        retryDelay = 0;
        Log.Info($"services: signed in to the ranking service at {client?.Address} as {acc.name}" + (why.Length > 0 ? " (" + why.TrimEnd(' ', ';') + ")" : ""));
        // The game submits every stored best from its answer; the panel's request waits for those.
        Authenticated(true);
        SignedInForGames();
        if (panelRequest != 0) FetchPanel();
    }

    void Authenticated(bool success)
    {
        signedIn = success;
        if (success)
        {
            echoPending = true;
            echoUntil = Time.realtimeSinceStartup + SilentSignInEcho;
        }
        OnAuthenticateGameServices?.Invoke(success);
    }

    void ScheduleRetry()
    {
        retryDelay = retryDelay <= 0 ? RetrySeconds : Math.Min(retryDelay * 2, MaxRetrySeconds);
        retryAt = Time.realtimeSinceStartup + retryDelay;
    }

    RankingClient Client(Uri address)
    {
        if (client == null || client.Address != address)
        {
            client?.Dispose();
            client = new RankingClient(address, TimeSpan.FromSeconds(Settings.rankingTimeoutSeconds));
        }
        return client;
    }

    /// <summary>
    /// The leaderboard the player asked for, as one view: the game's own ranking panel, filled from
    /// the service (loading mark while waiting, notice box when it cannot be reached) or from the
    /// local file. Only when the game has no panel does the kit's overlay open.
    /// </summary>
    public void ShowLeaderBoard()
    {
        if (IsSignInEcho)
        {
            echoPending = false;
            Log.Info("services: the answer to a sign-in opens no view of its own");
            return;
        }
        var lb = LeaderBoard.instance;
        if (!lb.Exists() || !DataServer.instance.Exists())
        {
            ShowAllLeaderBoards();
            return;
        }
        if (!Online)
        {
            // Signing in is part of opening the leaderboards when nobody is signed in yet.
            if (!signedIn) signInNow = true;
            // A rename since the last submission: the rows go with the player.
            Board.FollowName(PlayerName);
            // The panel gets a reply built from the local scores on the kit's next frame.
            replyPending = true;
            return;
        }
        // A second press while the first is still loading opens nothing more.
        if (panelRequest != 0 && lb.loadingObject.ActiveSelf) return;
        panelRequest = ++requestSeq;
        panelBoard = Settings.LeaderboardId(GPGSIds.ShownMode);
        lb.SetActiveLoading(true, false);
        SayVerifying(lb, panelBoard);
        if (signingIn) return;
        if (!signedIn)
        {
            retryAt = double.PositiveInfinity;
            BeginSignIn();
            return;
        }
        FetchPanel();
    }

    /// <summary>The kit's overlay with a tab per mode, on the current mode's tab.</summary>
    public void ShowAllLeaderBoards()
    {
        if (!Online) Board.FollowName(PlayerName);
        ServicesOverlay.Ensure().OpenLeaderboard(GPGSIds.ShownMode);
    }

    /// <summary>"verifying…" under the panel's loading mark while a game of its board is being verified.</summary>
    void SayVerifying(LeaderBoard lb, string board)
    {
        if (!VerifyingOn(board) || !lb.loadingObject.ActiveSelf || lb.verifyingText is not { } text || text.ActiveSelf) return;
        text.SetActive(true);
        Log.Info($"services: ranking of {board} waits for its game's verification");
    }

    void FetchPanel()
    {
        int seq = panelRequest;
        var boardId = panelBoard;
        // A panel opened before the sign-in waits as well for the games the sign-in has just sent.
        if (LeaderBoard.instance.Exists()) SayVerifying(LeaderBoard.instance, boardId);
        var acc = account!;
        var c = client!;
        var name = OnlineName(PlayerName);
        bool rename = acc.name != name;
        var folder = Platform.PersistentDataPath;
        // The ranking is read after this player's own submissions have landed and its games have been
        // verified (or refused), so it shows them.
        var before = Task.WhenAll(submitting.Concat(VerificationsOf(boardId)).ToArray());
        Task.Run(async () =>
        {
            try { await before.ConfigureAwait(false); }
            catch (Exception) { /* their outcome is handled where they were sent */ }
            if (rename)
            {
                var r = await c.Rename(acc.id, acc.token, name).ConfigureAwait(false);
                arrived.Enqueue(() => Renamed(acc, name, r, folder));
            }
            var reply = await c.Ranking(boardId, acc.id).ConfigureAwait(false);
            arrived.Enqueue(() => PanelReply(seq, boardId, reply));
        });
    }

    void Renamed(RankingAccount acc, string name, RankingReply r, string folder)
    {
        if (r.Ok)
        {
            acc.name = name;
            acc.Save(folder);
            Log.Info($"services: renamed on the ranking service to {name}");
        }
        else Log.Warning($"services: the ranking service did not take the name {name} ({RankingClient.StatusText(r)}); it keeps {acc.name}");
    }

    void PanelReply(int seq, string boardId, RankingReply reply)
    {
        if (seq != panelRequest) return;
        var lb = LeaderBoard.instance;
        bool waiting = lb.Exists() && lb.loadingObject.ActiveSelf;
        if (!reply.Ok)
        {
            Log.Warning($"services: the ranking of {boardId} could not be read ({RankingClient.StatusText(reply)})");
            // The service has lost this player (its store was reset): the next sign-in registers again
            // and brings every stored best back.
            if (reply.status == 404 && reply.body.Contains("player", StringComparison.Ordinal) && signedIn && !signingIn)
            {
                signedIn = false;
                ScheduleRetry();
            }
            PanelFailed(seq);
            return;
        }
        panelRequest = 0;
        if (waiting) lb.SetActiveLoading(false);
        // The panel names the mode it shows; a reply for another mode (the player has moved on) is not shown.
        if (boardId != Settings.LeaderboardId(GPGSIds.ShownMode))
        {
            Log.Info($"services: ranking reply of {boardId} arrived after the mode changed; not shown");
            return;
        }
        var server = DataServer.instance;
        if (waiting && LeaderBoardData.Parse(reply.body) is { } shown)
            Log.Info($"services: ranking of {boardId} shown: #{shown.current_position} {shown.score}; above: {string.Join(", ", shown.pre_player.Select(static p => "#" + p.rank + " " + p.player_name + " " + p.score))}");
        // Closed while loading: the reply still brings a higher best home, but opens nothing.
        if (server.Exists()) server.RequestSuccess(reply.body, waiting ? 2 : 1);
    }

    void PanelFailed(int seq)
    {
        if (seq != panelRequest) return;
        panelRequest = 0;
        var lb = LeaderBoard.instance;
        if (!lb.Exists() || !lb.loadingObject.ActiveSelf) return;
        lb.SetActiveLoading(false);
        lb.SetActiveNoti(true);
    }

    public void SetLeaderBoard(string id, long value)
    {
        if (string.IsNullOrEmpty(id)) { Log.Warning("services: a score was submitted without a leaderboard"); return; }
        // A best of 0 is a mode never played: it puts the player on no board, here or online.
        if (value <= 0) return;
        if (Settings.ModeOf(id) == 0 && !id.StartsWith(DailyBoard.Prefix, StringComparison.Ordinal)) Log.Warning($"services: leaderboard {id} is not one of the four modes; kept anyway");
        var name = PlayerName;
        // The local file keeps every score too: it is what the kit falls back on.
        Board.FollowName(name);
        Board.Submit(id, name, value);
        // Online, a score ranks only as the game that made it: see GameFinished.
        if (Online && BareScoresForTests && signedIn && !signingIn && account != null)
        {
            var acc = account;
            var c = client!;
            submitting.RemoveAll(static t => t.IsCompleted);
            submitting.Add(Task.Run(async () =>
            {
                var r = await c.Submit(id, acc.id, acc.token, value).ConfigureAwait(false);
                arrived.Enqueue(() => Submitted(id, value, r));
            }));
        }
    }

    void Submitted(string id, long value, RankingReply r)
    {
        if (r.Ok)
        {
            topCache.Remove(id);
            return;
        }
        // A refused score stays refused; anything else is sent again once a sign-in succeeds.
        if (r.status is 400 or 404 or 413)
        {
            Log.Warning($"services: the ranking service refused {value} on {id} ({RankingClient.StatusText(r)})");
            return;
        }
        Log.Warning($"services: {value} on {id} did not reach the ranking service ({RankingClient.StatusText(r)}); the stored bests go again at the next sign-in");
        if (signedIn && !signingIn)
        {
            signedIn = false;
            ScheduleRetry();
        }
    }

    /// <summary>
    /// The top players of a mode's board for the overlay: the cached list at once (null when there is
    /// none yet), and a fresh one through <paramref name="arrivedTop"/> on a later frame (null when the
    /// service cannot be reached).
    /// </summary>
    internal List<RankingClient.TopEntry>? RequestTop(string boardId, Action<string, List<RankingClient.TopEntry>?> arrivedTop)
    {
        var address = Settings.RankingAddress;
        if (address == null) return null;
        var c = Client(address);
        Task.Run(async () =>
        {
            var r = await c.Top(boardId, ServicesOverlay.RowCount).ConfigureAwait(false);
            var entries = r.Ok ? RankingClient.ReadTop(r.body) : null;
            arrived.Enqueue(() =>
            {
                if (entries != null) topCache[boardId] = entries;
                else Log.Warning($"services: the top of {boardId} could not be read ({RankingClient.StatusText(r)})");
                arrivedTop(boardId, entries);
            });
        });
        return topCache.TryGetValue(boardId, out var cached) ? cached : null;
    }

    /// <summary>
    /// The name as the ranking service takes it: the display-name rule shared with the service, with
    /// what breaks it dropped and a name too short filled up from "Player".
    /// </summary>
    public static string OnlineName(string? name) => NameRule.Fit(name);

    public void OpenRateGame() => OpenConfigured(Settings.rateUrl, "rate page");

    public void OpenLinkDeveloper() => OpenConfigured(Settings.developerUrl, "developer page");

    static void OpenConfigured(string url, string what)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"services: the configured {what} \"{url}\" is not an http or https address; not opened");
            Platform.Toast("The " + what + " is not set up");
            return;
        }
        Platform.OpenUrl(url);
    }

    /// <summary>Only plain web addresses go to the desktop's opener.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    public void ShareNative(bool isShareScreen)
    {
        var dir = Platform.PersistentDataPath;
        if (isShareScreen)
        {
            var path = FreeName(dir, "share-screenshot-", ".png");
            var services = Platform.Services;
            if (services != null) services.TakeScreenshot(path);
            else Log.Info("services: no window, no screenshot");
            Platform.Toast("Screenshot saved to " + path);
            return;
        }
        var text = ShareText();
        var file = Path.Combine(dir, "share.txt");
        try
        {
            AtomicFile.WriteAllText(file, text + Environment.NewLine);
            Platform.Toast("Score saved to " + file);
        }
        catch (Exception e)
        {
            Log.Warning($"services: could not write {file}: {e.Message}");
            Platform.Toast("Could not save the score");
        }
    }

    /// <summary>"I scored N in Jewel Lattice (mode)!" with the current mode's stored best.</summary>
    public static string ShareText()
    {
        int mode = GPGSIds.ShownMode;
        int best = LeaderBoard.ReadBest(Data.KEY_BEST_SCORE);
        var m = Manager.instance;
        if (m.Exists() && m.bestScore > best) best = m.bestScore;
        return "I scored " + best.ToString(CultureInfo.InvariantCulture) + " in " + GameApp.Title + " (" + ModeTitle(mode) + ")!";
    }

    static string ModeTitle(int mode)
    {
        foreach (var b in ServicesSettings.Boards) if (b.mode == mode) return b.title;
        return "Bomb";
    }

    static string FreeName(string dir, string prefix, string ext)
    {
        for (int i = 1; ; i++)
        {
            var p = Path.Combine(dir, prefix + i.ToString(CultureInfo.InvariantCulture) + ext);
            if (!File.Exists(p)) return p;
        }
    }

    sealed class ReplyPlayer
    {
        [JsonPropertyName("player_name")] public string player_name { get; set; } = "";
        [JsonPropertyName("score")] public long score { get; set; }
        [JsonPropertyName("avt")] public int avt { get; set; }
        [JsonPropertyName("rank")] public int rank { get; set; }
        [JsonPropertyName("current_position")] public int current_position { get; set; }
    }

    sealed class Reply
    {
        [JsonPropertyName("score")] public long score { get; set; }
        [JsonPropertyName("current_position")] public int current_position { get; set; }
        [JsonPropertyName("avt")] public int avt { get; set; }
        [JsonPropertyName("pre_player")] public List<ReplyPlayer> pre_player { get; set; } = new();
        [JsonPropertyName("around_player")] public List<ReplyPlayer> around_player { get; set; } = new();
    }

    /// <summary>
    /// The ranking reply of the current mode's local leaderboard: the player's best and rank, the
    /// players above (best first) and the players around.
    /// </summary>
    public string RankingReply()
    {
        var entries = Board.Entries(Settings.LeaderboardId(GPGSIds.ShownMode));
        var me = PlayerName;
        int index = entries.FindIndex(e => e.player == me);
        var reply = new Reply();
        int myPos = index >= 0 ? index : entries.Count;
        reply.score = index >= 0 ? entries[index].score : 0;
        reply.current_position = myPos + 1;
        for (int i = 0; i < myPos; i++) reply.pre_player.Add(Player(entries[i], i));
        for (int i = Math.Max(0, myPos - 2); i < Math.Min(entries.Count, myPos + 3); i++) reply.around_player.Add(Player(entries[i], i));
        // The game reads scores as 32-bit numbers.
        reply.score = Math.Clamp(reply.score, 0, int.MaxValue);
        return JsonSerializer.Serialize(reply);
    }

    static ReplyPlayer Player(LocalLeaderboard.Entry e, int i) => new()
    {
        player_name = e.player,
        score = Math.Clamp(e.score, 0, int.MaxValue),
        rank = i + 1,
        current_position = i + 1,
    };

    internal void RaiseAuthenticated(bool success) => Authenticated(success);
}
