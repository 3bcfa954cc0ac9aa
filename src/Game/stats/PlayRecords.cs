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
        if (!DailyChallenge.Active) return;
        try
        {
            var records = DailyRecords.Load(Platform.PersistentDataPath);
            bool counted = records.AddGame(DailyChallenge.Day, score);
            records.Save();
            Log.Info(counted
                ? $"daily {DailyChallenge.Name(DailyChallenge.Day)}: counted attempt, score {score}"
                : $"daily {DailyChallenge.Name(DailyChallenge.Day)}: replay, score {score} (not ranked)");
            if (counted) DailyBoard.SendPending(records);
        }
        catch (Exception e)
        {
            Log.Warning($"daily: not recorded ({e.Message})");
        }
    }
}
