/*
 * Plays seeded autoplayer games and feeds each finished game's record to ReplayCheck, comparing
 * what the re-play reaches with what the live game had. Run covers whole games of four modes plus
 * games left and restored midway; TimeUp covers mode 9 with the player stopping early. Declines
 * and Restored steer the live play through the callback given to RecordedAutoplay.Play. Mismatches
 * go to standard error, and both entry points return 1 if there was one.
 */
using System.Diagnostics;
using Engine;
using Game;

namespace Replay.Bench;

/// <summary>
/// Autoplayed games of every mode recorded on uneven frames (jittered, with long ones now and then),
/// then played again from their records headless: how many give the same score, board and end.
/// </summary>
public static class Determinism
{
    /// <summary>
    /// gamesPerMode must be at least 1, since the table row indexes into the sorted lists;
    /// restoredPerMode may be 0.
    /// </summary>
    public static int Run(int gamesPerMode, int restoredPerMode)
    {
        Console.WriteLine($"| mode | games | same score, board and end | with continues taken / one declined | ended by explosion / time up | add-time cells taken (games with one) | restored mid-game (same end) | moves (median / most) | record size (median / largest) | the longest game's record |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        int failures = 0;
        foreach (int mode in new[] { 8, 10, 9, 11 })
        {
            var watch = Stopwatch.StartNew();
            // Filled in batches of at most 50, each with its own seed and frame pattern: 120 games
            // come as 50, 50 and 20. The loop goes by the games returned, so a short batch is made
            // up by a further run.
            var games = new List<RecordedAutoplay.Played>();
            // Several hosts, each a run of games one after another, as a player plays them.
            for (int run = 0; games.Count < gamesPerMode; run++)
                games.AddRange(RecordedAutoplay.Play(mode, Math.Min(50, gamesPerMode - games.Count), seed: 100 + run, frameSeconds: RecordedAutoplay.Jittered(mode * 1000 + run), maxSeconds: 1e6, between: Declines(run)));
            int same = 0, continues = 0, declined = 0, special = 0, addTimes = 0, withAddTime = 0;
            var moves = new List<int>();
            var sizes = new List<int>();
            (int moves, int size) longest = (0, 0);
            foreach (var g in games)
            {
                var v = ReplayCheck.Run(g.Replay.Text);
                bool ok = v.Valid && v.Score == g.Replay.Score && v.Over == g.Replay.Over && v.Board == g.Board;
                // failures runs on across the modes and the restored games: each mismatch raises
                // it, but only the first five are printed with their records.
                if (ok) same++;
                else if (failures++ < 5) Console.Error.WriteLine($"mode {mode}: {v.Reason} score {v.Score}/{g.Replay.Score} board {v.Board}/{g.Board}\n{g.Replay.Text}");
                if (global::Game.Replay.TryParse(g.Replay.Text, out var r, out _))
                {
                    // A game counts once in a column however many such events it has, and it can
                    // count in both.
                    if (r.events.Exists(static e => e.kind == 'c')) continues++;
                    if (r.events.Exists(static e => e.kind is 'd' or 'D')) declined++;
                }
                if (g.EndedBy is "explosion" or "time") special++;
                addTimes += g.AddTimes;
                if (g.AddTimes > 0) withAddTime++;
                moves.Add(v.Moves);
                sizes.Add(g.Replay.Text.Length);
                // Kept beside the lists, because sorting them separately below loses which size
                // belongs to which move count.
                if (v.Moves > longest.moves) longest = (v.Moves, g.Replay.Text.Length);
            }
            int restoredSame = 0, restored = 0;
            for (int k = 0; k < restoredPerMode; k++)
            {
                var g = Restored(mode, 500 + k);
                if (g == null) continue;
                restored++;
                var v = ReplayCheck.Run(g.Replay.Text);
                if (v.Valid && v.Score == g.Replay.Score && v.Board == g.Board) restoredSame++;
                else if (failures++ < 5) Console.Error.WriteLine($"restored, mode {mode}: {v.Reason}\n{g.Replay.Text}");
            }
            // Sorted for the table: index Count / 2 is the median (the third of four games) and
            // the last is the largest.
            moves.Sort();
            sizes.Sort();
            Console.WriteLine($"| {mode} | {games.Count} | {same} ({100.0 * same / games.Count:0.##} %) | {continues} / {declined} | {special} | {(mode == 9 ? $"{addTimes} ({withAddTime})" : "–")} | {restoredSame} of {restored} | {moves[moves.Count / 2]} / {moves[^1]} | {sizes[sizes.Count / 2]:N0} / {sizes[^1]:N0} B | {longest.moves} moves in {longest.size:N0} B |");
            Console.Error.WriteLine($"mode {mode}: {watch.Elapsed.TotalSeconds:0} s");
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The player of every third run declines each continue offered, of the next run the second one;
    /// the rest take them all (the autoplayer's way).
    /// </summary>
    static Action<GameHost, List<RecordedAutoplay.Played>> Declines(int run)
    {
        // Captured by the returned callback, so each run has its own: calls the present popup has
        // been open, offers in the present game, games finished so far.
        int open = 0, offers = 0, finished = 0;
        return (_, played) =>
        {
            if (played.Count != finished) (finished, offers) = (played.Count, 0);
            if (Data.idPopup != 7) { open = 0; return; }
            // Only the first call of an opening counts an offer. In run 4 each offer is declined
            // at its 20th call, in run 5 just the second offer of a game, in run 3 none.
            if (open++ == 0) offers++;
            // A moment's thought, before the autoplayer would take it.
            if (open == 20 && (run % 3 == 1 || run % 3 == 2 && offers == 2)) SaveMe.instance?.ButtonNoThank();
        };
    }

    /// <summary>Time mode played to the end of its clock: the player stops after 10 to 49 moves and time runs out.</summary>
    public static int TimeUp(int count)
    {
        int failures = 0, timeUp = 0, timeSame = 0, addTimes = 0;
        for (int k = 0; k < count; k++)
        {
            // The player stops after 10 moves for k = 0, 49 for k = 39 and 10 again for k = 40.
            var g = RecordedAutoplay.Play(9, 1, seed: 700 + k, frameSeconds: RecordedAutoplay.Jittered(k), maxSeconds: 1e6, movesWanted: 10 + k % 40);
            if (g.Count == 0) continue;
            // Only reported: the exit code depends on the re-plays alone.
            if (g[0].EndedBy == "time") timeUp++;
            addTimes += g[0].AddTimes;
            var v = ReplayCheck.Run(g[0].Replay.Text);
            if (v.Valid && v.Score == g[0].Replay.Score && v.Board == g[0].Board) timeSame++;
            else if (failures++ < 5) Console.Error.WriteLine($"time up: {v.Reason}\n{g[0].Replay.Text}");
        }
        Console.WriteLine($"\ntime mode played until the clock ran out: {count} games, {timeUp} ended by time up, {addTimes} add-time cells taken, {timeSame} re-played to the same score, board and end");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One game left (saved, scene gone) after 15 and after 30 moves, restored each time.</summary>
    static RecordedAutoplay.Played? Restored(int mode, int seed)
    {
        int leftAt = 0, left = 0;
        void Leave(GameHost host, List<RecordedAutoplay.Played> played)
        {
            var p = AutoPlayer.instance;
            var m = Manager.instance;
            if (p == null || m == null || !m.IsAlive || played.Count > 0) return;
            if (SceneManager.ActiveScene != GamePlayScene.Name || p.Dragging || Data.idPopup != 0 || Data.isGameOver || !m.isGameLoaded) return;
            // Left at 16 moves, the next leave waits for 31; after two leaves the game plays on to
            // its end.
            if (p.Moves < leftAt + 15 || left >= 2) return;
            leftAt = p.Moves;
            left++;
            // The pause comes first, while the game scene is still there to be saved; loading the
            // menu then drops it.
            World.RaiseApplicationPause(true);
            SceneManager.LoadScene(MenuScene.Name);
        }
        var games = RecordedAutoplay.Play(mode, 1, seed, RecordedAutoplay.Jittered(seed), between: Leave, maxSeconds: 1e6);
        return games.Count > 0 ? games[0] : null;
    }
}
