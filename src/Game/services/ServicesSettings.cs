using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;

namespace Game.Services;

/// <summary>
/// The kit's own settings, "services-settings.json" in the data folder (never the game's preference
/// store). A missing file is written with the defaults so that players can find and edit it; a
/// damaged one is reported and left alone, and the defaults apply where it does not read. It holds
/// only what a person may change and the kit reads back.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services-settings.json";
    /// <summary>Longest ad countdown the kit accepts; the cards count down from at most this many seconds.</summary>
    public const float MaxCountdownSeconds = 60f;

    /// <summary>
    /// "rewarded" (the desktop default: no banner or interstitial is ever ready, the rewarded continue
    /// card still is), "on" (every simulated card), "off" (no ads at all) or "fail" (every ad fails).
    /// </summary>
    [JsonPropertyName("adsMode")] public string adsMode { get; set; } = RewardedOnly;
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
    /// <summary>Sign in shortly after the first scene.</summary>
    [JsonPropertyName("signInAtStart")] public bool signInAtStart { get; set; } = true;
    /// <summary>Leaderboard identifier per mode number ("8", "10", "9", "11").</summary>
    [JsonPropertyName("leaderboards")] public Dictionary<string, string> leaderboards { get; set; } = DefaultLeaderboards();
    /// <summary>
    /// Address of the online ranking service (for example "http://127.0.0.1:5080"); empty keeps every
    /// score in the local leaderboard file only.
    /// </summary>
    [JsonPropertyName("rankingUrl")] public string rankingUrl { get; set; } = "";
    /// <summary>How long a ranking request may take before the game treats the service as unreachable.</summary>
    [JsonPropertyName("rankingTimeoutSeconds")] public float rankingTimeoutSeconds { get; set; } = 6f;

    public const string RewardedOnly = "rewarded";
    public const string AllAds = "on";

    [JsonIgnore] public bool AdsOff => string.Equals(adsMode, "off", StringComparison.OrdinalIgnoreCase);
    [JsonIgnore] public bool AdsFail => string.Equals(adsMode, "fail", StringComparison.OrdinalIgnoreCase);
    /// <summary>Banners and interstitials are shown only when every simulated card is asked for.</summary>
    [JsonIgnore] public bool BannersAndInterstitials => string.Equals(adsMode, AllAds, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The ranking service's address, or null (offline). The player's token travels with every
    /// write, so plain http is taken only for this computer itself; any other host needs https.
    /// </summary>
    [JsonIgnore]
    public Uri? RankingAddress
    {
        get
        {
            if (!SocialManager.IsWebAddress(rankingUrl)) return null;
            var u = new Uri(rankingUrl.TrimEnd('/') + "/", UriKind.Absolute);
            return u.Scheme == Uri.UriSchemeHttps || u.IsLoopback ? u : null;
        }
    }

    static Dictionary<string, string> DefaultLeaderboards()
    {
        var d = new Dictionary<string, string>();
        foreach (var b in Boards) d[b.mode.ToString(System.Globalization.CultureInfo.InvariantCulture)] = b.id;
        return d;
    }

    // The file is read at every start, before the first frame: the shapes come from the compiled
    // context rather than reflection, which would cost the first frame tens of milliseconds.
    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        TypeInfoResolver = ServicesSettingsJson.Default,
    };

    /// <summary>
    /// The settings of the data folder. A missing file is written with the defaults; a file that does
    /// not read at all gives the defaults; in a partial file, every setting that is missing or has a
    /// value of the wrong kind keeps its default while the others are used.
    /// </summary>
    public static ServicesSettings Load()
    {
        var path = Path.Combine(Platform.PersistentDataPath, FileName);
        var made = new ServicesSettings();
        JsonObject? root;
        try
        {
            if (!File.Exists(path))
            {
                var defaults = JsonSerializer.Serialize(made, Options);
                OwnFile(defaults);
                try { AtomicFile.WriteAllText(path, defaults); }
                catch (Exception e) { Log.Warning($"services: could not write default settings {path}: {e.Message}"); }
                return made;
            }
            var text = File.ReadAllText(path);
            // The person's file, as they wrote it, is what a data folder made again gets back.
            OwnFile(text);
            root = ReadObject(text, path);
        }
        catch (Exception e)
        {
            Log.Warning($"services: settings file {path} is damaged ({e.Message}); using the defaults");
            return made;
        }
        made.adsMode = Read(root, "adsMode", made.adsMode, path);
        made.rewardedLoadSeconds = Read(root, "rewardedLoadSeconds", made.rewardedLoadSeconds, path);
        made.interstitialCapSeconds = Read(root, "interstitialCapSeconds", made.interstitialCapSeconds, path);
        made.rewardedSeconds = Read(root, "rewardedSeconds", made.rewardedSeconds, path);
        made.interstitialCloseSeconds = Read(root, "interstitialCloseSeconds", made.interstitialCloseSeconds, path);
        made.rateUrl = Read(root, "rateUrl", made.rateUrl, path);
        made.developerUrl = Read(root, "developerUrl", made.developerUrl, path);
        made.signInAtStart = Read(root, "signInAtStart", made.signInAtStart, path);
        made.leaderboards = Read(root, "leaderboards", made.leaderboards, path);
        made.rankingUrl = Read(root, "rankingUrl", made.rankingUrl, path);
        made.rankingTimeoutSeconds = Read(root, "rankingTimeoutSeconds", made.rankingTimeoutSeconds, path);
        return made.Checked();
    }

    /// <summary>
    /// The file's top-level object. A name given twice (which a hand edit easily leaves behind) is
    /// taken from its last copy, as most readers of such files do, and said in the log.
    /// </summary>
    static JsonObject ReadObject(string text, string path)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        WarnOfNamesGivenTwice(doc.RootElement, "", path);
        var root = new JsonObject();
        foreach (var property in doc.RootElement.EnumerateObject())
            root[property.Name] = JsonNode.Parse(property.Value.GetRawText());
        return root;
    }

    static void WarnOfNamesGivenTwice(JsonElement element, string where, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var name = where + property.Name;
            if (!seen.Add(property.Name))
                Log.Warning($"services: setting \"{Log.Clip(name)}\" is given more than once in {path}; the last one is used");
            WarnOfNamesGivenTwice(property.Value, name + ".", path);
        }
    }

    static void OwnFile(string text) =>
        DataFolder.Own(FileName, () => AtomicFile.WriteAllText(Path.Combine(Platform.PersistentDataPath, FileName), text));

    static T Read<T>(JsonObject root, string name, T fallback, string path)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node == null) return fallback;
        try
        {
            var v = node.Deserialize<T>(Options);
            return v ?? fallback;
        }
        // Whatever a value does to the reader (a name twice inside "leaderboards" included), it costs
        // only that setting.
        catch (Exception e)
        {
            Log.Warning($"services: setting \"{name}\" in {path} does not read ({e.Message}); its default is used");
            return fallback;
        }
    }

    // Odd values fall back to the defaults rather than stopping ads or the leaderboard.
    ServicesSettings Checked()
    {
        var d = new ServicesSettings();
        var mode = adsMode?.Trim().ToLowerInvariant();
        if (mode is RewardedOnly or AllAds or "off" or "fail") adsMode = mode;
        else
        {
            Log.Warning($"services: unknown adsMode \"{Log.Clip(adsMode)}\"; \"{d.adsMode}\" used");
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
        leaderboards ??= DefaultLeaderboards();
        rankingUrl = rankingUrl?.Trim() ?? "";
        if (rankingUrl.Length > 0 && RankingAddress == null)
        {
            Log.Warning($"services: rankingUrl \"{Log.Clip(rankingUrl)}\" is not an https address (plain http only for this computer); scores stay on this computer");
            rankingUrl = "";
        }
        if (!(rankingTimeoutSeconds > 0) || rankingTimeoutSeconds > MaxCountdownSeconds) rankingTimeoutSeconds = d.rankingTimeoutSeconds;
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

[JsonSerializable(typeof(ServicesSettings))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ServicesSettingsJson : JsonSerializerContext;
