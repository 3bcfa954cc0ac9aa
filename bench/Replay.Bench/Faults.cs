/*
 * Queues twenty recorded games, kills the worker that has claimed one, and lets a second worker
 * drain the backlog, the abandoned claim included. It then reads the outcomes, the ranked scores
 * and the number of board entries straight from Redis. The exit code is 0 only if each of these
 * three counts equals the number of games.
 */
using System.Diagnostics;
using Game;
using Ranking.Server;
using StackExchange.Redis;

namespace Replay.Bench;

/// <summary>A worker killed with -9 in the middle of a verification: the game is verified once, by another worker.</summary>
public static class Faults
{
    public static async Task<int> RunAsync()
    {
        var games = RecordedAutoplay.Play(8, 20, seed: 4242, maxSeconds: 1e6).Select(p => p.Replay).ToList();
        await using var rig = await Rig.StartAsync();
        var board = Ranking.Verifier.Verifier.BoardOf(8);
        var players = new List<string>();
        var subs = new List<string>();
        // One player per game, so the board must end with exactly as many entries as games, each
        // holding that game's own score.
        foreach (var g in games)
        {
            var p = await rig.PlayerAsync("P" + players.Count);
            players.Add(p);
            subs.Add(await rig.QueueAsync(board, p, g));
        }
        // The first worker holds each game it claims for 3 s, and is killed while it holds the first.
        var doomed = rig.StartWorker("doomed", "--hold-ms", "3000", "--lease-ms", "2000");
        while (rig.Ready.Count < 1) await Task.Delay(20);
        var claimedBy = await WaitForClaimAsync(rig, board);
        doomed.Kill();
        await doomed.WaitForExitAsync();
        Console.WriteLine($"worker 'doomed' killed (-9) while verifying {claimedBy}");
        // Started after the first worker is gone, so the time printed includes the second one's
        // start-up.
        var watch = Stopwatch.StartNew();
        rig.StartWorker("rescuer", "--lease-ms", "2000");
        while (await rig.BacklogAsync() > 0 && watch.Elapsed.TotalSeconds < 120) await Task.Delay(50);
        int verified = 0, ranked = 0, wrong = 0;
        for (int k = 0; k < games.Count; k++)
        {
            var status = (string?)await rig.Db.HashGetAsync(ReplayKeys.Outcome(subs[k]), "status");
            if (status == "verified") verified++;
            var tag = rig.Layouts.Current(board).TagOf(players[k]);
            // The entries hash gives the player's member, and the sorted set that member's score.
            // With none found, best is null, which equals no game's score and counts as wrong.
            var best = await rig.Db.SortedSetScoreAsync(Keys.Scores(tag), (string?)await rig.Db.HashGetAsync(Keys.Entries(tag), players[k]) ?? "");
            if (best == games[k].Score) ranked++; else wrong++;
        }
        long members = 0;
        foreach (var tag in rig.Layouts.Current(board).Tags) members += await rig.Db.SortedSetLengthAsync(Keys.Scores(tag));
        // The summary form of XPENDING: element 0 is the number of entries claimed but not
        // acknowledged, element 1 the lowest id among them.
        var pending = (RedisResult[])(await rig.Db.ExecuteAsync("XPENDING", ReplayKeys.Stream(board), ReplayKeys.Group))!;
        Console.WriteLine($"{games.Count} games queued; after {watch.Elapsed.TotalSeconds:0.0} s: {verified} verified, {ranked} ranked with their own score, {wrong} wrong or missing, {members} board entries (one per player), {(long)pending[0]} left pending");
        return verified == games.Count && ranked == games.Count && members == games.Count ? 0 : 1;
    }

    /// <summary>
    /// Polls up to 500 times, 10 ms apart, and returns the stream id of the lowest pending entry,
    /// not a submission id.
    /// </summary>
    static async Task<string> WaitForClaimAsync(Rig rig, string board)
    {
        for (int k = 0; k < 500; k++)
        {
            var pending = (RedisResult[])(await rig.Db.ExecuteAsync("XPENDING", ReplayKeys.Stream(board), ReplayKeys.Group))!;
            if ((long)pending[0] > 0) return pending[1].ToString() ?? "";
            await Task.Delay(10);
        }
        throw new TimeoutException("no worker claimed a game");
    }
}
