using Engine;

namespace Game;

/// <summary>
/// Counts the game being played (lines, the biggest clear, rockets, bombs, continues, time) and
/// adds it to the statistics when it ends. The figures of a game that is left go with it into
/// the statistics file when the game is saved, and come back with the game. Nothing here can stop a
/// best or a saved game from being stored: the statistics have a file of their own, written after
/// the game's own records, and every failure is caught and logged.
/// </summary>
public sealed class GameStats : Component
{
    public static GameStats instance = null!;

    /// <summary>The game in progress.</summary>
    public readonly GameRecord game = new();
    bool counting;
    /// <summary>Begun during the tutorial: the game counts from the move the tutorial hands over.</summary>
    bool afterTutorial;

    public static bool IsMode(int mode) => mode is Data.MODE_CLASSIC_8 or Data.MODE_TIME or Data.MODE_CLASSIC_10 or Data.MODE_BOMB;

    /// <summary>Key of the game in progress in the file: the mode, or 0 for the day's challenge.</summary>
    static int CurrentKey => DailyChallenge.Active ? 0 : Data.idTypeGame;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        // A scene that opens on the tutorial deals no game of its own: the game starts where the tutorial ends.
        afterTutorial = Data.countHelp <= 3;
    }

    public override void Update()
    {
        if (afterTutorial && Data.countHelp > 3) Begin();
        if (counting && !Data.isPauseGame && !Data.isGameOver) game.seconds += Time.unscaledDeltaTime;
    }

    /// <summary>A game dealt afresh.</summary>
    public void Begin()
    {
        game.Clear();
        game.mode = Data.idTypeGame;
        game.daily = DailyChallenge.Active;
        counting = Data.countHelp > 3;
        afterTutorial = !counting;
    }

    /// <summary>A saved game restored: its figures so far come back from the file.</summary>
    public void Resume()
    {
        Begin();
        if (!counting) return;
        try
        {
            var store = StatsStore.Load(Platform.PersistentDataPath);
            if (store.current.TryGetValue(CurrentKey, out var kept) && kept.mode == Data.idTypeGame) kept.CopyTo(game);
            game.daily = DailyChallenge.Active;
        }
        catch (Exception e)
        {
            Log.Warning($"statistics: the figures of the restored game could not be read ({e.Message}); counted from here");
        }
    }

    public void OnClear(int lines)
    {
        if (!counting || lines <= 0) return;
        game.lines += lines;
        if (lines > game.biggestClear) game.biggestClear = lines;
    }

    public void OnRocket() { if (counting) game.rockets++; }

    public void OnBombDefused() { if (counting) game.bombsDefused++; }

    public void OnBombSetOff() { if (counting) game.bombsSetOff++; }

    public void OnContinue() { if (counting) game.continues++; }

    /// <summary>The game is being saved to be restored later: its figures so far are kept with it.</summary>
    public void OnSaved()
    {
        if (!counting) return;
        Update(store => { game.CopyTo(store.current[CurrentKey] = new GameRecord()); });
    }

    /// <summary>The game has ended with <paramref name="score"/>: one entry, and no game in progress.</summary>
    public void OnEnded(int score)
    {
        if (!counting) return;
        counting = afterTutorial = false;
        game.score = score;
        Update(store =>
        {
            var entry = new GameRecord();
            game.CopyTo(entry);
            store.games.Add(entry);
            store.current.Remove(CurrentKey);
        });
        Log.Info($"statistics: game counted, mode {game.mode}{(game.daily ? " (daily)" : "")} score {score} lines {game.lines}");
    }

    static void Update(Action<StatsStore> change)
    {
        try
        {
            var store = StatsStore.Load(Platform.PersistentDataPath);
            change(store);
            store.Save();
        }
        catch (Exception e)
        {
            Log.Warning($"statistics: not updated ({e.Message})");
        }
    }
}
