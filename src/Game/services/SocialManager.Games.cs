using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine;
using Utilities;

namespace Game.Services;

// Online games: a ticket (the game's id and seed) is asked for ahead of each game, every game is
// recorded, and a game that makes a best goes to the service as its replay. The service answers at
// once and verifies it by playing it again; the kit asks for the outcome in the background.
public sealed partial class SocialManager
{
    /// <summary>
    /// Test flag of the kit, for tests of the panel and sign-in against a service that still takes
    /// bare scores: bests also go up as plain numbers. Off in the game.
    /// </summary>
    public bool BareScoresForTests { get; set; }

    /// <summary>How often the outcome of a game being verified is asked for.</summary>
    public float OutcomePollSeconds = 1f;

    readonly Dictionary<string, (string gameId, long seed)> tickets = new();
    readonly HashSet<string> ticketAsked = new();
    // The day's ticket is one per player and day: its game is sent once.
    readonly HashSet<string> dailySent = new();
    readonly List<(string board, Task task)> verifying = new();
    readonly List<Task> posting = new();

    /// <summary>On the way out: waits (at most <paramref name="longest"/>) for games on their way to the service to arrive there.</summary>
    public void FinishSending(TimeSpan longest)
    {
        try { Task.WaitAll(posting.ToArray(), longest); }
        catch (AggregateException) { }
    }

    /// <summary>Where a game waits until the service has taken it: one file per game, removed once it is queued there.</summary>
    public static string GamesFolder => Path.Combine(Platform.PersistentDataPath, "games-to-send");

    /// <summary>A ticket for the next game of this board has arrived.</summary>
    public bool HasTicketFor(string board) => tickets.ContainsKey(board);

    /// <summary>Tickets asked for and not answered yet.</summary>
    public int TicketsInFlight => ticketAsked.Count;

    /// <summary>A game of this board has been sent and its verification is not over yet.</summary>
    public bool VerifyingOn(string board)
    {
        foreach (var (b, t) in verifying) if (b == board && !t.IsCompleted) return true;
        return false;
    }

    IEnumerable<Task> VerificationsOf(string board)
    {
        foreach (var (b, t) in verifying) if (b == board) yield return t;
    }

    /// <summary>
    /// Seed and id of the game about to start (the game's record calls this): the ticket asked for
    /// ahead of it when the service gave one, else a seed of this computer's own (a game played
    /// offline, ranked by no board; see the README).
    /// </summary>
    public (long seed, string? gameId) NextGame() => NextGame(null);

    /// <inheritdoc cref="NextGame()"/>
    /// <param name="localSeed">Where a game without a ticket gets its seed (repeatable games); null: a random one.</param>
    public (long seed, string? gameId) NextGame(Func<long>? localSeed)
    {
        // The day's challenge is dealt from the day's own seed, online or not. Online, its counted
        // attempt (the day's first game) is played on the player's ticket of the day, which carries
        // that same seed; the day's later games take none and are not sent.
        if (DailyChallenge.Active) return (DailyChallenge.SeedFor(DailyChallenge.Day), DailyTicket());
        var board = Settings.LeaderboardId(Data.idTypeGame);
        if (board != null && tickets.Remove(board, out var t))
        {
            AskTicket(board);
            return (t.seed, t.gameId);
        }
        if (board != null && Online) AskTicket(board);
        return (localSeed != null ? localSeed() : (long)((ulong)Random.Shared.NextInt64() >> 11), null);
    }

    /// <summary>The ticket of the day being played, when this is its first game and the ticket has come.</summary>
    string? DailyTicket()
    {
        var board = DailyBoard.IdFor(DailyChallenge.Day);
        bool played;
        try { played = DailyRecords.Load(Platform.PersistentDataPath).Of(DailyChallenge.Day) != null; }
        catch (Exception e)
        {
            Log.Warning($"services: the daily records could not be read ({e.Message}); this game of the day is not ranked");
            played = true;
        }
        if (played) return null;
        if (tickets.TryGetValue(board, out var t) && t.seed == DailyChallenge.SeedFor(DailyChallenge.Day)) return t.gameId;
        if (Online) AskTicket(board);
        Log.Info($"services: no ticket of {board} yet; this game of the day is played offline, not ranked");
        return null;
    }

    void SignedInForGames()
    {
        foreach (var board in Settings.leaderboards.Values) AskTicket(board);
        AskTicket(DailyBoard.IdFor(DailyChallenge.Today));
        SendWaitingGames();
    }

    void AskTicket(string board)
    {
        if (!Online || !signedIn || account == null || !ticketAsked.Add(board)) return;
        var acc = account;
        var c = client!;
        Task.Run(async () =>
        {
            var r = await c.Ticket(board, acc.id, acc.token).ConfigureAwait(false);
            var t = r.Ok ? RankingClient.ReadTicket(r.body) : null;
            arrived.Enqueue(() =>
            {
                ticketAsked.Remove(board);
                if (t != null) tickets[board] = (t.Value.gameId, t.Value.seed);
                else Log.Warning($"services: no ticket for {board} ({RankingClient.StatusText(r)}); the next game there is played on a seed of this computer");
            });
        });
    }

    /// <summary>
    /// A game's record is complete. A game that made the best of its mode goes to the service (now,
    /// or at the next sign-in: it waits in its own file meanwhile); the local board has its score already.
    /// </summary>
    public void GameFinished(FinishedReplay game)
    {
        if (DailyChallenge.Active)
        {
            // A game of the day goes to the day's board when it is the counted attempt played on
            // the day's ticket; replays of the day, and the classic board, get nothing.
            var day = DailyBoard.IdFor(DailyChallenge.Day);
            if (game.GameId == null || game.Seed != DailyChallenge.SeedFor(DailyChallenge.Day) || !dailySent.Add(game.GameId)) return;
            tickets.Remove(day);
            KeepToSend(day, game);
            return;
        }
        if (game.Seed == null || game.Score <= 0) return;
        string key = Data.KEY_BEST_SCORE;
        if (game.Mode != Data.idTypeGame || game.Score < LeaderBoard.ReadBest(key)) return;
        var board = Settings.LeaderboardId(game.Mode);
        if (board == null) return;
        KeepToSend(board, game);
    }

    /// <summary>The game waits in its own file until the service has queued it.</summary>
    void KeepToSend(string board, FinishedReplay game)
    {
        try
        {
            Directory.CreateDirectory(GamesFolder);
            var name = (game.GameId ?? "local") + "-" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + ".json";
            var text = JsonSerializer.Serialize(new WaitingGame { board = board, gameId = game.GameId, score = game.Score, replay = game.Text });
            AtomicFile.WriteAllText(Path.Combine(GamesFolder, name), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"services: a game of {game.Score} on {board} could not be kept to be sent: {e.Message}");
            return;
        }
        SendWaitingGames();
    }

    sealed class WaitingGame
    {
        public string board { get; set; } = "";
        public string? gameId { get; set; }
        public long score { get; set; }
        public string replay { get; set; } = "";
    }

    readonly HashSet<string> sending = new();

    void SendWaitingGames()
    {
        if (!Online || !signedIn || signingIn || account == null) return;
        string[] files;
        try { files = Directory.Exists(GamesFolder) ? Directory.GetFiles(GamesFolder, "*.json") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in files)
        {
            if (!sending.Add(file)) continue;
            WaitingGame? g = null;
            try { g = JsonSerializer.Deserialize<WaitingGame>(File.ReadAllText(file)); }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
            // A hand-edited file can parse with its board or replay null.
            if (g == null || string.IsNullOrEmpty(g.board) || string.IsNullOrEmpty(g.replay))
            {
                // Kept aside, never deleted: a file that cannot be read is not sent again.
                Log.Warning($"services: the waiting game {Path.GetFileName(file)} does not read; set aside");
                try { File.Move(file, file + ".unreadable", true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                sending.Remove(file);
                continue;
            }
            var acc = account;
            var c = client!;
            var game = g;
            var sent = new TaskCompletionSource();
            var posted = new TaskCompletionSource();
            posting.RemoveAll(static t => t.IsCompleted);
            posting.Add(posted.Task);
            verifying.RemoveAll(static v => v.task.IsCompleted);
            verifying.Add((game.board, sent.Task));
            Task.Run(async () =>
            {
                try
                {
                    var r = await c.SubmitGame(game.board, acc.id, acc.token, game.gameId, game.score, game.replay).ConfigureAwait(false);
                    var sub = r.status == 202 ? RankingClient.ReadSubmission(r.body) : null;
                    // Queued by the service: its file can go even if the game quits before the main thread hears of it.
                    if (sub != null) { try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
                    posted.TrySetResult();
                    arrived.Enqueue(() => GameSent(file, game, r, sub));
                    if (sub == null) return;
                    // The outcome, asked for until the service has one (a verifier may be busy for a while).
                    var deadline = DateTime.UtcNow.AddMinutes(10);
                    while (DateTime.UtcNow < deadline)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(OutcomePollSeconds)).ConfigureAwait(false);
                        var o = await c.Outcome(sub).ConfigureAwait(false);
                        var outcome = o.Ok ? RankingClient.ReadOutcome(o.body) : null;
                        if (outcome == null || outcome.status == "pending") continue;
                        arrived.Enqueue(() => GameVerified(game, outcome));
                        return;
                    }
                    arrived.Enqueue(() => Log.Warning($"services: no outcome yet for the game of {game.score} on {game.board}; the board will show it once verified"));
                }
                finally
                {
                    posted.TrySetResult();
                    sent.TrySetResult();
                }
            });
        }
    }

    void GameSent(string file, WaitingGame game, RankingReply r, string? submission)
    {
        sending.Remove(file);
        if (submission != null)
        {
            Log.Info($"services: the game of {game.score} on {game.board} is being verified");
            return;
        }
        if (r.Transient)
        {
            Log.Warning($"services: the game of {game.score} on {game.board} did not reach the service ({RankingClient.StatusText(r)}); it goes at the next sign-in");
            if (signedIn && !signingIn)
            {
                signedIn = false;
                ScheduleRetry();
            }
            return;
        }
        Log.Warning($"services: the service did not take the game of {game.score} on {game.board} ({RankingClient.StatusText(r)}); kept aside");
        try { File.Move(file, file + ".refused", true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void GameVerified(WaitingGame game, RankingClient.GameOutcome o)
    {
        topCache.Remove(game.board);
        if (o.status == "verified") Log.Info($"services: the game of {game.score} on {game.board} is verified: best {o.best}, rank #{o.rank}");
        // A refused game changes nothing here: the local best stays the player's own record.
        else Log.Warning($"services: the game of {game.score} on {game.board} was {o.status}: {o.reason}");
    }
}
