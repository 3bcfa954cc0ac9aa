namespace Ranking.Server;

/// <summary>
/// Lets only so many requests wait on the store at once, so a slow store never builds a backlog.
/// The number of places follows the store's answer time: a request that took longer than
/// <see cref="Target"/> inside takes places away, a quick one gives one back a little at a time,
/// so what waits on the store at any moment drains within about that time. A request finding
/// every place taken and the short queue full is refused at once (503 with Retry-After); one that
/// waits in the queue past its deadline is refused then, never sent to the store.
/// </summary>
public sealed class StoreGate
{
    readonly Lock sync = new();
    readonly LinkedList<TaskCompletionSource<bool>> waiting = new();
    readonly int max;
    readonly int queueLimit;
    double limit;
    int inFlight;

    public StoreGate(RankingOptions options)
    {
        max = options.InFlightLimit;
        queueLimit = options.QueueLimit;
        limit = max;
        Deadline = TimeSpan.FromMilliseconds(options.StoreTimeoutMs);
        Target = TimeSpan.FromMilliseconds(Math.Clamp(options.StoreTimeoutMs / 8, 20, 250));
    }

    public TimeSpan Deadline { get; }

    /// <summary>The answer time the gate keeps requests inside under.</summary>
    public TimeSpan Target { get; }

    /// <summary>Places open now (for logs and tests).</summary>
    public int Limit
    {
        get { lock (sync) return (int)limit; }
    }

    /// <summary>Take a place, waiting at most <paramref name="wait"/>; false when refused.</summary>
    public async ValueTask<bool> EnterAsync(TimeSpan wait, CancellationToken cancel)
    {
        LinkedListNode<TaskCompletionSource<bool>> node;
        lock (sync)
        {
            if (inFlight < (int)limit)
            {
                inFlight++;
                return true;
            }
            if (waiting.Count >= queueLimit) return false;
            node = waiting.AddLast(new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        }
        try
        {
            await node.Value.Task.WaitAsync(wait, cancel);
            return true;
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            lock (sync)
            {
                if (node.List != null)
                {
                    waiting.Remove(node);
                    return false;
                }
            }
            // The place was handed over just as the wait ended: give it back.
            Leave(TimeSpan.Zero);
            return false;
        }
    }

    /// <summary>Give the place back, telling how long the request took inside.</summary>
    public void Leave(TimeSpan took)
    {
        lock (sync)
        {
            if (took > Target) limit = Math.Max(1, limit * 0.9);
            else if (limit < max) limit = Math.Min(max, limit + 1 / limit);
            inFlight--;
            while (inFlight < (int)limit && waiting.First is { } next)
            {
                waiting.RemoveFirst();
                inFlight++;
                next.Value.TrySetResult(true);
            }
        }
    }

    /// <summary>The middleware: store-bound requests (under /v1/) pass the gate.</summary>
    public static void Use(WebApplication app)
    {
        var gate = app.Services.GetRequiredService<StoreGate>();
        app.Use(async (http, next) =>
        {
            if (!http.Request.Path.StartsWithSegments("/v1"))
            {
                await next(http);
                return;
            }
            if (!await gate.EnterAsync(gate.Deadline, http.RequestAborted))
            {
                if (http.RequestAborted.IsCancellationRequested) return;
                http.Response.StatusCode = 503;
                http.Response.Headers.RetryAfter = "1";
                await http.Response.WriteAsJsonAsync(new ErrorReply("store busy"), WireJson.Default.ErrorReply);
                return;
            }
            var inside = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                await next(http);
            }
            finally
            {
                gate.Leave(System.Diagnostics.Stopwatch.GetElapsedTime(inside));
            }
        });
    }
}
