using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game.Services;

/// <summary>
/// The kit's own settings, "services-settings.json" in the data folder (never the game's preference
/// store). A missing file is written with the defaults so that players can find and edit it; a
/// damaged one is reported and left alone, and the defaults apply.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services-settings.json";
    /// <summary>Longest ad countdown the kit accepts; the cards count down from at most this many seconds.</summary>
    public const float MaxCountdownSeconds = 60f;

    /// <summary>"on", "off" (no banner or interstitial, rewarded never ready) or "fail" (every ad fails).</summary>
    [JsonPropertyName("adsMode")] public string adsMode { get; set; } = "on";
    /// <summary>Simulated load time of an ad, in real seconds, after start and after each show.</summary>
    [JsonPropertyName("rewardedLoadSeconds")] public float rewardedLoadSeconds { get; set; } = 2f;
    /// <summary>At most one interstitial per this many real seconds.</summary>
    [JsonPropertyName("interstitialCapSeconds")] public float interstitialCapSeconds { get; set; } = 30f;
    /// <summary>How long a rewarded ad must be watched.</summary>
    [JsonPropertyName("rewardedSeconds")] public float rewardedSeconds { get; set; } = 5f;
    /// <summary>How long an interstitial stays before it can be closed.</summary>
    [JsonPropertyName("interstitialCloseSeconds")] public float interstitialCloseSeconds { get; set; } = 3f;
    [JsonPropertyName("rateUrl")] public string rateUrl { get; set; } = "https://jewel-lattice.example/rate";
    [JsonPropertyName("developerUrl")] public string developerUrl { get; set; } = "https://jewel-lattice.example/developer";
    /// <summary>Sign in to the local profile shortly after the first scene.</summary>
    [JsonPropertyName("signInAtStart")] public bool signInAtStart { get; set; } = true;
    /// <summary>Leaderboard identifier per mode number ("8", "10", "9", "11"); overrides the built-in ones.</summary>
    [JsonPropertyName("leaderboards")] public Dictionary<string, string> leaderboards { get; set; } = new();

    public bool AdsOff => string.Equals(adsMode, "off", StringComparison.OrdinalIgnoreCase);
    public bool AdsFail => string.Equals(adsMode, "fail", StringComparison.OrdinalIgnoreCase);

    static readonly JsonSerializerOptions Options = new() { WriteIndented = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The settings of the data folder; defaults when missing or damaged.</summary>
    public static ServicesSettings Load()
    {
        var path = Path.Combine(Platform.PersistentDataPath, FileName);
        try
        {
            if (!File.Exists(path))
            {
                var made = new ServicesSettings();
                try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(made, Options)); }
                catch (Exception e) { Log.Warning($"services: could not write default settings {path}: {e.Message}"); }
                return made;
            }
            var read = JsonSerializer.Deserialize<ServicesSettings>(File.ReadAllText(path), Options);
            if (read == null) throw new JsonException("empty document");
            return read.Checked();
        }
        catch (Exception e)
        {
            Log.Warning($"services: settings file {path} is damaged ({e.Message}); using the defaults");
            return new ServicesSettings();
        }
    }

    // Odd values fall back to the defaults rather than stopping ads or the leaderboard.
    ServicesSettings Checked()
    {
        var d = new ServicesSettings();
        var mode = adsMode?.Trim().ToLowerInvariant();
        if (mode is "on" or "off" or "fail") adsMode = mode;
        else
        {
            Log.Warning($"services: unknown adsMode \"{adsMode}\"; ads stay on");
            adsMode = d.adsMode;
        }
        if (!(rewardedLoadSeconds >= 0) || float.IsInfinity(rewardedLoadSeconds)) rewardedLoadSeconds = d.rewardedLoadSeconds;
        if (!(interstitialCapSeconds >= 0) || float.IsInfinity(interstitialCapSeconds)) interstitialCapSeconds = d.interstitialCapSeconds;
        if (!(rewardedSeconds >= 0) || float.IsInfinity(rewardedSeconds)) rewardedSeconds = d.rewardedSeconds;
        if (!(interstitialCloseSeconds >= 0) || float.IsInfinity(interstitialCloseSeconds)) interstitialCloseSeconds = d.interstitialCloseSeconds;
        // A card that counts down for hours cannot be closed in practice and would hold the game under it.
        if (interstitialCloseSeconds > MaxCountdownSeconds)
        {
            Log.Warning($"services: interstitialCloseSeconds {interstitialCloseSeconds} is too long; {MaxCountdownSeconds} used");
            interstitialCloseSeconds = MaxCountdownSeconds;
        }
        if (rewardedSeconds > MaxCountdownSeconds)
        {
            Log.Warning($"services: rewardedSeconds {rewardedSeconds} is too long; {MaxCountdownSeconds} used");
            rewardedSeconds = MaxCountdownSeconds;
        }
        rateUrl ??= d.rateUrl;
        developerUrl ??= d.developerUrl;
        leaderboards ??= new Dictionary<string, string>();
        return this;
    }

    /// <summary>Built-in leaderboard identifiers, by mode number.</summary>
    public static readonly (int mode, string id, string title)[] Boards =
    {
        (8, "leaderboard_classic_8x8_mode", "Classic 8x8"),
        (10, "leaderboard_classic_10x10_mode", "Classic 10x10"),
        (9, "leaderboard_time_mode", "Time"),
        (11, "leaderboard_bomb_mode", "Bomb"),
    };

    /// <summary>The leaderboard identifier of a mode (settings first, then the built-in one).</summary>
    public string LeaderboardId(int mode)
    {
        int m = mode is 8 or 9 or 10 ? mode : 11;
        if (leaderboards.TryGetValue(m.ToString(System.Globalization.CultureInfo.InvariantCulture), out var id) && !string.IsNullOrWhiteSpace(id)) return id;
        foreach (var b in Boards) if (b.mode == m) return b.id;
        return "";
    }

    /// <summary>The mode an identifier belongs to, or 0 when it is none of the four.</summary>
    public int ModeOf(string id)
    {
        foreach (var b in Boards)
            if (string.Equals(LeaderboardId(b.mode), id, StringComparison.Ordinal)) return b.mode;
        foreach (var b in Boards)
            if (string.Equals(b.id, id, StringComparison.Ordinal)) return b.mode;
        // Identifiers issued by a store console carry the mode in their name more often than not.
        var lower = id.ToLowerInvariant();
        if (lower.Contains("10x10")) return 10;
        if (lower.Contains("8x8")) return 8;
        if (lower.Contains("time")) return 9;
        if (lower.Contains("bomb")) return 11;
        return 0;
    }
}
