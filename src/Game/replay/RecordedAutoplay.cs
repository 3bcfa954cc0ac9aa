using Engine;
using Utilities;

namespace Game;

/// <summary>
/// Autoplayed games recorded as a player's would be, for the proofs that records play again: the
/// autoplayer plays from the menu, each game on its own seed, with frames of any length turned into
/// game steps the way the window turns them (<see cref="FixedStepClock"/>).
/// </summary>
public static class RecordedAutoplay
{
    /// <summary>A recorded game, with the board as it stood at the end of the step its record closed in.</summary>
    /// <param name="EndedBy">"explosion", "time", "no moves" or "left" (a game put away unfinished).</param>
    /// <param name="AddTimes">Add-time cells taken in the game (time mode).</param>
    public sealed record Played(FinishedReplay Replay, string Board, string EndedBy = "", int AddTimes = 0);

    /// <param name="frameSeconds">Length of each window frame (uneven, to stand for a real window); null: 1/60 s.</param>
    /// <param name="between">Runs after every step with the games so far (to leave and restore a game, for example).</param>
    public static List<Played> Play(int mode, int games, int seed, Func<double>? frameSeconds = null, double maxSeconds = 7200, Action<GameHost, List<Played>>? between = null, bool veteran = true, Func<(long seed, string? gameId)>? nextGame = null, int movesWanted = -1)
    {
        var played = new List<Played>();
        FinishedReplay? pending = null;
        string endedBy = "";
        int addTimesBefore = TimeCount.AddTimesTaken, addTimes = 0;
        long nextSeed = seed * 1000L;
        using var host = GameHost.Start("Menu", seed: seed, prepare: _ =>
        {
            if (veteran) AutoPlayer.StoreVeteran();
            ReplayRecorder.NextGame = nextGame ?? (() => (nextSeed++, null));
            ReplayRecorder.Finished += f =>
            {
                pending = f;
                var m = Manager.instance;
                addTimes = TimeCount.AddTimesTaken - addTimesBefore;
                addTimesBefore = TimeCount.AddTimesTaken;
                endedBy = !f.Over ? "left" : m != null && m.isEndPending ? (Data.idTypeGame == Data.MODE_TIME ? "time" : "explosion") : "no moves";
            };
            Rng.Effects = new SeededRandom(seed + 1);
        });
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = mode;
        player.gamesWanted = games;
        // A player who stops after so many moves: in time mode the clock then runs out.
        player.movesWanted = movesWanted;
        var clock = new FixedStepClock();
        double t = 0;
        while (played.Count < games && t < maxSeconds)
        {
            double dt = frameSeconds?.Invoke() ?? FixedStepClock.Seconds;
            t += dt;
            int n = clock.StepsFor(dt);
            for (int k = 0; k < n; k++)
            {
                HeadlessRunner.Frame();
                between?.Invoke(host, played);
                // The board at the end of the step the record closed in (a game saved in that step included).
                if (pending != null)
                {
                    var m = Manager.instance;
                    // Records of games left at once (a restart before a move) carry nothing to prove.
                    if (pending.Over || pending.Score > 0) played.Add(new Played(pending, m != null ? Manager.BoardDigest(m.BuildGameData(true)) : "", endedBy, addTimes));
                    pending = null;
                }
            }
        }
        return played;
    }

    /// <summary>Frame lengths as a busy window has them: 1/60 s give or take a few ms, and now and then a long one.</summary>
    public static Func<double> Jittered(int seed)
    {
        var r = new Random(seed);
        return () => r.Next(100) < 2 ? 0.05 + r.NextDouble() * 0.05 : 1 / 60.0 + (r.NextDouble() - 0.5) * 0.012;
    }
}
