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

    public static bool IsKnown(string? board) => board != null && (All.Contains(board, StringComparer.Ordinal) || DailyExpiry(board) != null);

    /// <summary>The family of the game's daily challenges: "daily_2026-12-26", one board per UTC day.</summary>
    public const string DailyPrefix = "daily_";

    /// <summary>How many days a daily board is kept, today's included.</summary>
    public const int DailyDays = 30;

    /// <summary>The clock that decides which daily boards are kept (the service's own).</summary>
    public static TimeProvider Clock = TimeProvider.System;

    /// <summary>
    /// For a daily board of the last 30 days (or of tomorrow, which has begun somewhere west of the
    /// date line's other side): when it is dropped, the end of its 30th day. Null for anything else.
    /// </summary>
    public static DateTimeOffset? DailyExpiry(string board)
    {
        if (!board.StartsWith(DailyPrefix, StringComparison.Ordinal)) return null;
        if (!DateOnly.TryParseExact(board.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day)) return null;
        var today = DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);
        if (day > today.AddDays(1) || day <= today.AddDays(-DailyDays)) return null;
        return new DateTimeOffset(day.AddDays(DailyDays).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    }
}
