using System.Globalization;

namespace Game;

/// <summary>
/// The leaderboard of each mode on the game services. Deployment values: these defaults are the
/// services kit's built-in boards; the kit's settings file may name others per mode.
/// </summary>
public static class GPGSIds
{
    public static readonly string leaderboard_classic_10x10_mode = "leaderboard_classic_10x10_mode";
    public static readonly string leaderboard_classic_8x8_mode = "leaderboard_classic_8x8_mode";
    public static readonly string leaderboard_time_mode = "leaderboard_time_mode";
    public static readonly string leaderboard_bomb_mode = "leaderboard_bomb_mode";

    /// <summary>The leaderboard of a best-score key, or null for a key that has none.</summary>
    public static string? ForBestKey(string key) => key switch
    {
        "BEST" => ForMode(10, leaderboard_classic_10x10_mode),
        "BEST0808" => ForMode(8, leaderboard_classic_8x8_mode),
        "BEST0808R" => ForMode(9, leaderboard_time_mode),
        "BEST0808B" => ForMode(11, leaderboard_bomb_mode),
        _ => null,
    };

    static string ForMode(int mode, string fallback)
    {
        var boards = Services.SocialManager.Instance.Settings.leaderboards;
        return boards != null && boards.TryGetValue(mode.ToString(CultureInfo.InvariantCulture), out var id) && !string.IsNullOrWhiteSpace(id)
            ? id
            : fallback;
    }
}
