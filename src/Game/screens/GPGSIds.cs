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

    /// <summary>The mode a best-score key belongs to; any other key stands for the mode in <see cref="Data.idTypeGame"/>.</summary>
    public static int ModeOfBestKey(string key) => key switch
    {
        "BEST0808" => Data.MODE_CLASSIC_8,
        "BEST" => Data.MODE_CLASSIC_10,
        "BEST0808R" => Data.MODE_TIME,
        "BEST0808B" => Data.MODE_BOMB,
        _ => Data.idTypeGame is Data.MODE_CLASSIC_8 or Data.MODE_TIME or Data.MODE_CLASSIC_10 ? Data.idTypeGame : Data.MODE_BOMB,
    };

    /// <summary>
    /// The mode the ranking panel names and fills: the one whose best score the game reads and
    /// compares replies with. Before any mode has been picked that is the 10 x 10 one, whose key the
    /// shared state starts with.
    /// </summary>
    public static int ShownMode => ModeOfBestKey(Data.KEY_BEST_SCORE);

    static string ForMode(int mode, string fallback)
    {
        var boards = Services.SocialManager.Instance.Settings.leaderboards;
        return boards != null && boards.TryGetValue(mode.ToString(CultureInfo.InvariantCulture), out var id) && !string.IsNullOrWhiteSpace(id)
            ? id
            : fallback;
    }
}
