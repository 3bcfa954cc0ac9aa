using Engine;

namespace Game;

/// <summary>What the end of a game adds to the records of its own: the statistics and the day's challenge.</summary>
public static class PlayRecords
{
    /// <summary>
    /// The game has ended with <paramref name="score"/>. Called after the game's own records (its
    /// best, its saved game) are stored, so nothing that fails here can cost them.
    /// </summary>
    public static void GameEnded(int score)
    {
        GameStats.instance?.OnEnded(score);
        RecordDaily(score, firstOnly: false);
    }

    /// <summary>
    /// The game in progress is thrown away for a new one (a restart). The statistics take no game
    /// that did not end; but the day's first challenge game is its counted attempt all the same,
    /// with the score it had, or a restart would deal the day's trays afresh for a better try.
    /// </summary>
    public static void GameThrownAway(int score)
    {
        if (Data.countHelp > 3) RecordDaily(score, firstOnly: true);
    }

    static void RecordDaily(int score, bool firstOnly)
    {
        if (!DailyChallenge.Active) return;
        try
        {
            var records = DailyRecords.Load(Platform.PersistentDataPath);
            if (firstOnly && records.Of(DailyChallenge.Day) != null) return;
            bool counted = records.AddGame(DailyChallenge.Day, score);
            records.Save();
            Log.Info(counted
                ? $"daily {DailyChallenge.Name(DailyChallenge.Day)}: counted attempt, score {score}{(firstOnly ? " (restarted)" : "")}"
                : $"daily {DailyChallenge.Name(DailyChallenge.Day)}: replay, score {score} (not ranked)");
            if (counted) DailyBoard.SendPending(records);
        }
        catch (Exception e)
        {
            Log.Warning($"daily: not recorded ({e.Message})");
        }
    }
}
