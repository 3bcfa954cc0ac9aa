using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game.Services;

/// <summary>
/// The services kit's sign-in, leaderboards, rating, sharing and developer page, for a desktop:
/// a local profile, a local leaderboard file and an in-window overlay. Every call returns at once.
/// </summary>
public sealed class SocialManager
{
    public static SocialManager Instance { get; set; } = new();

    public event Action<bool>? OnAuthenticateGameServices;

    /// <summary>Delay between the first scene and the sign-in of the local profile, in real seconds.</summary>
    public const float SignInDelay = 1f;

    ServicesSettings? settings;
    LocalLeaderboard? board;
    bool signedIn, signInScheduled, signInNow, replyPending;
    double signInAt, quietUntil = double.NegativeInfinity;

    /// <summary>
    /// The game answers every successful sign-in by opening the leaderboards. After the silent
    /// sign-in at start that would pop the overlay up on every launch, so the kit lets that echo pass.
    /// </summary>
    public const float SilentSignInEcho = 1f;

    public ServicesSettings Settings
    {
        get => settings ??= ServicesSettings.Load();
        set => settings = value;
    }

    public LocalLeaderboard Board => board ??= new LocalLeaderboard(Platform.PersistentDataPath);

    public bool IsSignedIn => signedIn;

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

    /// <summary>Sign in once per run, a moment after the first scene (called by the scenes' set-up).</summary>
    public void ScheduleSignIn()
    {
        if (signInScheduled || !Settings.signInAtStart) return;
        signInScheduled = true;
        signInAt = Time.realtimeSinceStartup + SignInDelay;
    }

    /// <summary>The overlay's per-frame step: the sign-in and the ranking reply happen here.</summary>
    internal void Tick()
    {
        if (signInScheduled && !signedIn && Time.realtimeSinceStartup >= signInAt)
        {
            signInNow = true;
            quietUntil = Time.realtimeSinceStartup + SilentSignInEcho;
        }
        if (signInNow)
        {
            signInNow = false;
            if (!signedIn)
            {
                signedIn = true;
                Log.Info($"services: signed in to the local profile as {PlayerName}");
                OnAuthenticateGameServices?.Invoke(true);
            }
        }
        if (replyPending)
        {
            replyPending = false;
            var server = DataServer.instance;
            if (server.Exists()) server.RequestSuccess(RankingReply(), 2);
        }
    }

    public void ShowLeaderBoard()
    {
        if (signedIn && Time.realtimeSinceStartup <= quietUntil)
        {
            Log.Info("services: leaderboards not opened for the start-up sign-in");
            return;
        }
        // Signing in is part of opening the leaderboards when nobody is signed in yet.
        if (!signedIn) signInNow = true;
        // A rename since the last submission: the rows go with the player.
        Board.FollowName(PlayerName);
        ServicesOverlay.Ensure().OpenLeaderboard(CurrentMode());
        // The game's own ranking panel gets a reply built from the same scores, one frame later.
        replyPending = true;
    }

    public void SetLeaderBoard(string id, long value)
    {
        if (string.IsNullOrEmpty(id)) { Log.Warning("services: a score was submitted without a leaderboard"); return; }
        if (Settings.ModeOf(id) == 0) Log.Warning($"services: leaderboard {id} is not one of the four modes; kept anyway");
        var name = PlayerName;
        Board.FollowName(name);
        Board.Submit(id, name, value);
    }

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
        int mode = CurrentMode();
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

    /// <summary>
    /// The mode whose best the game compares replies with: it follows the best-score key, which the
    /// menu leaves at the 10 x 10 key before any mode has been picked.
    /// </summary>
    static int CurrentMode() => Data.KEY_BEST_SCORE switch
    {
        "BEST0808" => 8,
        "BEST" => 10,
        "BEST0808R" => 9,
        "BEST0808B" => 11,
        _ => Data.idTypeGame is 8 or 9 or 10 ? Data.idTypeGame : 11,
    };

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
        var entries = Board.Entries(Settings.LeaderboardId(CurrentMode()));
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

    internal void RaiseAuthenticated(bool success) => OnAuthenticateGameServices?.Invoke(success);
}
