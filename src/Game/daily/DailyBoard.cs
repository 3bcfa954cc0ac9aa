using System.Globalization;

namespace Game;

/// <summary>
/// The day's board on the ranking service: "daily_2026-12-26". Only a day's counted attempt is
/// sent; the local leaderboard file keeps it too, and the panel falls back on it offline.
/// </summary>
public static class DailyBoard
{
    public const string Prefix = "daily_";

    public static string IdFor(DateOnly day) => Prefix + DailyChallenge.Name(day);

    /// <summary>Send every counted attempt not yet sent (the kit keeps it and sends it when it can).</summary>
    public static void SendPending(DailyRecords records)
    {
        bool changed = false;
        foreach (var (name, d) in records.days)
        {
            if (d.sent || !DateOnly.TryParseExact(name, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) continue;
            Services.SocialManager.Instance.SetLeaderBoard(IdFor(day), d.score);
            d.sent = true;
            changed = true;
        }
        if (changed) records.Save();
    }
}
