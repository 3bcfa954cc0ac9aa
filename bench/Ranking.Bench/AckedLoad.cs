/*
 * Drives a steady submission load from concurrent tasks and keeps, per player, the score a later
 * check must find. Players come from RegisterAsync; Start launches the workers, Mark may be called
 * while they run, and StopAsync has to finish before LostAsync compares. The workers share the
 * counters and per-player arrays without a lock, through interlocked operations. Dispose comes
 * last, as LostAsync still needs the HTTP client.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ranking.Bench;

/// <summary>
/// Workers submitting ever-higher scores for a set of players, remembering the highest score the
/// service acknowledged for each, so that after a fault every player's best on the service can be
/// checked against it.
/// </summary>
sealed class AckedLoad : IDisposable
{
    readonly HttpClient http;
    readonly string board;
    readonly IReadOnlyList<(string Id, string Token)> players;
    /// <summary>
    /// The last score handed out per player, sent or not; the first one submitted is startScore +
    /// 1.
    /// </summary>
    readonly long[] next;
    readonly long[] acked;
    readonly ConcurrentBag<double> refusalMs = [];
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly CancellationTokenSource stop = new();
    Task[] workers = [];
    /// <summary>
    /// The two times are whole milliseconds on the shared clock, with 0 standing for "no mark yet"
    /// and "no success yet".
    /// </summary>
    long ok, refused, errors, markAt, firstOkAfterMark;
    Func<int, bool> counts = _ => true;

    public AckedLoad(Uri url, string board, IReadOnlyList<(string Id, string Token)> players, int workers, long startScore = 0)
    {
        // One connection per worker, so no worker queues for another's; the short timeouts keep a
        // dead service from holding a worker for long.
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, ConnectTimeout = TimeSpan.FromSeconds(1) })
        { BaseAddress = url, Timeout = TimeSpan.FromSeconds(5) };
        this.board = board;
        this.players = players;
        next = Enumerable.Repeat(startScore, players.Count).ToArray();
        acked = new long[players.Count];
        WorkerCount = workers;
    }

    public int WorkerCount { get; }
    public long Acknowledged => Interlocked.Read(ref ok);
    public long Refused503 => Interlocked.Read(ref refused);
    public long ConnectionErrors => Interlocked.Read(ref errors);
    public double NowMs => clock.Elapsed.TotalMilliseconds;

    /// <summary>Milliseconds from <see cref="Mark"/> to the first acknowledged submission sent after it for a player <c>counts</c> picks; 0 = none yet.</summary>
    public double FirstSuccessAfterMarkMs => Interlocked.Read(ref firstOkAfterMark) is var at and > 0 ? at - Interlocked.Read(ref markAt) : 0;

    public double RefusalPercentileMs(double q)
    {
        var sorted = refusalMs.Order().ToArray();
        // Index q times the count, cut to the last entry: of 4 samples, 0.5 takes the third and
        // 1.0 the fourth. With no refusals it gives 0.
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    /// <summary>Register <paramref name="count"/> players over HTTP.</summary>
    public static async Task<List<(string Id, string Token)>> RegisterAsync(Uri url, int count, string prefix)
    {
        using var http = new HttpClient { BaseAddress = url };
        var players = new List<(string, string)>();
        for (int i = 0; i < count; i++)
        {
            using var reply = await http.PostAsJsonAsync("/v1/players", new { name = prefix + i });
            // A failed registration throws, so in a returned list index i is always the player
            // named prefix + i.
            reply.EnsureSuccessStatusCode();
            var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
            players.Add((body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!));
        }
        return players;
    }

    public void Start() => workers = Enumerable.Range(0, WorkerCount).Select(w => Task.Run(() => WorkerAsync(w))).ToArray();

    /// <summary>From now on, note the first success for a player <paramref name="which"/> picks (by index).</summary>
    public void Mark(Func<int, bool>? which = null)
    {
        // The picker is set before markAt, which workers read first: one that sees the new mark
        // also sees its picker.
        counts = which ?? (_ => true);
        Interlocked.Exchange(ref firstOkAfterMark, 0);
        Interlocked.Exchange(ref markAt, (long)clock.Elapsed.TotalMilliseconds);
    }

    public async Task StopAsync()
    {
        // The token is only tested between submissions, so those in flight still finish and are
        // counted. A worker ended by an unexpected status rethrows from the WhenAll.
        stop.Cancel();
        await Task.WhenAll(workers);
    }

    async Task WorkerAsync(int w)
    {
        var random = new Random(w);
        while (!stop.IsCancellationRequested)
        {
            int p = random.Next(players.Count);
            // Incremented atomically, so two workers on the same player never send the same score.
            // A failed request leaves a gap, which does no harm.
            long score = Interlocked.Increment(ref next[p]);
            var started = clock.Elapsed.TotalMilliseconds;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{board}/scores")
                {
                    Content = JsonContent.Create(new { playerId = players[p].Id, score }),
                };
                request.Headers.Authorization = new("Bearer", players[p].Token);
                using var reply = await http.SendAsync(request);
                if (reply.StatusCode == HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref ok);
                    long seen;
                    // Raises the maximum only. Replies can arrive out of order: if 7 is recorded
                    // and 6 comes later, the loop ends at once; if another worker changes the
                    // value between read and swap, it is read again.
                    while ((seen = Volatile.Read(ref acked[p])) < score && Interlocked.CompareExchange(ref acked[p], score, seen) != seen) { }
                    // Only a request sent after the mark: one on its way before may have been answered before it.
                    if (Interlocked.Read(ref markAt) is > 0 and var mark && started >= mark && counts(p))
                        Interlocked.CompareExchange(ref firstOkAfterMark, (long)clock.Elapsed.TotalMilliseconds, 0);
                }
                else if (reply.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Interlocked.Increment(ref refused);
                    refusalMs.Add(clock.Elapsed.TotalMilliseconds - started);
                }
                else throw new InvalidOperationException($"unexpected {(int)reply.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Covers the client's timeout too. The service may have stored the score all the
                // same, but without a reply it is not recorded as acknowledged. The pause keeps
                // refused connections from becoming a busy loop.
                Interlocked.Increment(ref errors);
                await Task.Delay(5);
            }
        }
    }

    /// <summary>Players whose best on the service is below what it acknowledged.</summary>
    public async Task<int> LostAsync(Action<string>? report = null)
    {
        int lost = 0;
        for (int p = 0; p < players.Count; p++)
        {
            var body = await http.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/ranking?player={players[p].Id}");
            long held = body.GetProperty("score").GetInt64();
            // Holding more than was acknowledged is fine, since a submission whose reply got lost
            // may have been stored; only less counts as lost.
            if (held < acked[p])
            {
                lost++;
                report?.Invoke($"  player {p}: acknowledged {acked[p]}, service holds {held}");
            }
        }
        return lost;
    }

    public void Dispose()
    {
        // Does not wait for the workers, so await StopAsync first.
        stop.Cancel();
        http.Dispose();
        stop.Dispose();
    }
}
