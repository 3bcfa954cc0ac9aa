namespace Ranking.Server;

/// <summary>The four boards the service keeps, one per game mode.</summary>
public static class Boards
{
    public static readonly IReadOnlyList<string> All =
    [
        "leaderboard_classic_10x10_mode",
        "leaderboard_classic_8x8_mode",
        "leaderboard_time_mode",
        "leaderboard_bomb_mode",
    ];

    public static bool IsKnown(string? board) => board != null && All.Contains(board, StringComparer.Ordinal);
}
