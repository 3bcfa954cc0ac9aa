using Game;
using Microsoft.Extensions.Logging;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Verifier;

/// <summary>What became of one submitted game.</summary>
public sealed record Decision(string Status, string? Reason, long Score, long? Best, long? Rank);

/// <summary>
/// One verifier worker: takes submitted games from the boards' queues (a game a dead worker left
/// first), plays each again with the game itself and writes only a valid one to its board with the
/// store's keep-best script. Everything else is refused with its reason, kept on the board's
/// refusal stream. A game verified twice (its first worker died after ranking it but before
/// acknowledging) ranks the same once: the ticket remembers which submission used it, and the
/// keep-best script never counts a score twice.
/// </summary>
public sealed class Verifier(IDatabase db, ReplayQueue queue, RankingStore store, string consumer, TimeSpan lease, ILogger log)
{
    int nextBoard;

    /// <summary>Test hook: wait this long between claiming a game and deciding it (to kill a worker mid-way).</summary>
    public TimeSpan HoldAfterClaim { get; init; }

    /// <summary>On the embedded store with its log committed by hand: each game's outcome is committed once written.</summary>
    public LogCommitter? Committer { get; init; }

    public static string BoardOf(int mode) => mode switch
    {
        8 => "leaderboard_classic_8x8_mode",
        10 => "leaderboard_classic_10x10_mode",
        9 => "leaderboard_time_mode",
        11 => "leaderboard_bomb_mode",
        _ => "",
    };

    /// <summary>Verify one waiting game, from any board; false when none waits.</summary>
    public async Task<bool> StepAsync()
    {
        // The four modes' boards and the days' boards still kept (the list moves at midnight).
        var boards = Boards.Open().ToArray();
        for (int k = 0; k < boards.Length; k++)
        {
            var board = boards[(nextBoard + k) % boards.Length];
            var game = await queue.ClaimAsync(board, consumer, lease);
            if (game == null) continue;
            nextBoard = (nextBoard + k + 1) % boards.Length;
            if (HoldAfterClaim > TimeSpan.Zero) await Task.Delay(HoldAfterClaim);
            await ProcessAsync(game);
            return true;
        }
        return false;
    }

    public async Task ProcessAsync(QueuedGame game)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Decision decision;
        try { decision = await DecideAsync(game); }
        // The store failed (or a replica did not take the write in time): the game is tried again, not refused.
        catch (Exception e) when (e is RedisException || StoreErrors.IsUnavailable(e)) { throw; }
        catch (Exception e) { decision = new Decision("refused", "verification failed: " + e.Message, game.Score, null, null); }
        await RecordAsync(game, decision);
        await queue.AckAsync(game.Board, game.EntryId);
        if (Committer != null) await Committer.CommittedAsync();
        log.LogInformation("{Submission} of {PlayerId} on {Board}: {Status}{Reason} in {Ms:0} ms{Again}", game.Submission, game.PlayerId, game.Board,
            decision.Status, decision.Reason != null ? " (" + decision.Reason + ")" : "", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds,
            game.Redelivered ? ", taken over from a worker that stopped" : "");
    }

    async Task<Decision> DecideAsync(QueuedGame game)
    {
        Decision Refuse(string why) => new("refused", why, game.Score, null, null);
        // Read from the store each time: a ban takes the player's entries off and their token hash
        // away at once, and a copy this worker kept from the player's previous game would let a
        // game queued before the ban put them back on the board.
        var (tokenHash, name) = await store.CredentialsAsync(game.PlayerId, fresh: true);
        if (tokenHash == null) return Refuse("unknown player");

        var verdict = ReplayCheck.Run(game.Replay);
        if (!verdict.Valid) return Refuse(verdict.Reason);
        if (Boards.DayOf(game.Board) is { } day)
        {
            // The day's challenge: classic 8 × 8 on the day's seed, on the player's one ticket of the day.
            if (verdict.Mode != Data.MODE_CLASSIC_8) return Refuse($"a game of mode {verdict.Mode} submitted to {game.Board}: a day's game is classic 8 × 8");
            if (verdict.Seed != DailyChallenge.SeedFor(day)) return Refuse($"the game was not played on the seed of {DailyChallenge.Name(day)}");
            if (game.GameId.Length == 0) return Refuse("a day's game is played on the player's ticket of the day");
        }
        else if (BoardOf(verdict.Mode) != game.Board) return Refuse($"a game of mode {verdict.Mode} submitted to {game.Board}");
        if (verdict.Score != game.Score) return Refuse($"the game re-plays to {verdict.Score} points, not the {game.Score} submitted");
        if ((verdict.GameId ?? "") != game.GameId) return Refuse("the replay names another game than its submission");

        if (game.GameId.Length == 0)
        {
            // A seed of the player's own machine could have been picked among many tries: kept, not ranked.
            return new Decision("unranked", "played without a ticket (offline): re-played and valid, not ranked", verdict.Score, null, null);
        }

        var ticketKey = ReplayKeys.Ticket(game.GameId);
        var ticket = (await db.HashGetAllAsync(ticketKey)).ToDictionary(f => f.Name.ToString(), f => f.Value.ToString());
        if (ticket.Count == 0) return Refuse("unknown or expired ticket");
        if (ticket.GetValueOrDefault("player") != game.PlayerId) return Refuse("the ticket was issued to another player");
        if (ticket.GetValueOrDefault("board") != game.Board) return Refuse("the ticket was issued for another board");
        if (!long.TryParse(ticket.GetValueOrDefault("seed"), out long seed) || verdict.Seed != seed) return Refuse("the game was not played on its ticket's seed");
        // The first submission of a game takes its ticket; the same submission again (a worker took
        // it over) finds its own mark and goes on.
        await db.HashSetAsync(ticketKey, "used", game.Submission, When.NotExists);
        var usedBy = (string?)await db.HashGetAsync(ticketKey, "used");
        if (usedBy != game.Submission) return Refuse("the game was submitted before");

        var (best, rank) = await store.SubmitAsync(game.Board, game.PlayerId, name ?? "", verdict.Score);
        // A store without streams is the service's embedded one, whose boards the service also indexes.
        if (!queue.Streams) await db.ListRightPushAsync(ReplayKeys.Ranked(game.Board), game.PlayerId);
        return new Decision("verified", null, verdict.Score, best, rank);
    }

    async Task RecordAsync(QueuedGame game, Decision d)
    {
        var key = ReplayKeys.Outcome(game.Submission);
        var fields = new List<HashEntry> { new("status", d.Status), new("score", d.Score), new("board", game.Board), new("player", game.PlayerId) };
        if (d.Reason != null) fields.Add(new("reason", d.Reason));
        if (d.Best is long b) fields.Add(new("best", b));
        if (d.Rank is long r) fields.Add(new("rank", r));
        await db.HashSetAsync(key, fields.ToArray());
        await db.KeyExpireAsync(key, ReplayKeys.OutcomeKept);
        if (d.Status != "refused") return;
        // Kept for review: who, which game, why, and the record itself (cut to 64 KB).
        var replay = game.Replay.Length > 65536 ? game.Replay[..65536] : game.Replay;
        if (queue.Streams)
        {
            await db.StreamAddAsync(ReplayKeys.Refused(game.Board),
                [new("sub", game.Submission), new("player", game.PlayerId), new("game", game.GameId), new("score", game.Score), new("reason", d.Reason ?? ""), new("replay", replay)],
                maxLength: ReplayKeys.RefusalsKept, useApproximateMaxLength: true);
            return;
        }
        // A store without streams keeps them in a capped list. It is never sent the stream command:
        // the embedded store answers a command it does not know before the rest of a long one
        // (the record) has arrived, and takes that rest for more commands, whose replies then
        // arrive with no request waiting and fault the connection.
        RedisKey refusals = ReplayKeys.Refused(game.Board).ToString() + ":list";
        await db.ListLeftPushAsync(refusals, $"{game.Submission} {game.PlayerId} {game.GameId} {game.Score} {d.Reason}");
        await db.ListTrimAsync(refusals, 0, ReplayKeys.RefusalsKept - 1);
    }
}
