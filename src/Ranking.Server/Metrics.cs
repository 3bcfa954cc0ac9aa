/*
 * Owns one meter with counters for refused and unanswered requests, a histogram of store call
 * times and a gauge of the verification queue. Callers wrap a store call in Redis, which times it
 * and passes its result or exception through. The gauge works the other way: it is read at
 * collection time through a delegate registered later.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Ranking.Server;

/// <summary>
/// The service's own instruments, exported with the framework's request metrics (requests and
/// latency by route and status) in the Prometheus format at /metrics.
/// </summary>
public sealed class RankingMetrics : IDisposable
{
    public const string MeterName = "Ranking.Server";

    readonly Meter meter = new(MeterName);
    readonly Counter<long> rateLimited;
    readonly Counter<long> unavailable;
    readonly Histogram<double> redisTime;
    Func<long>? verificationQueue;

    public RankingMetrics()
    {
        rateLimited = meter.CreateCounter<long>("ranking.rate_limited", "{request}", "Requests refused with 429 by a rate limit");
        unavailable = meter.CreateCounter<long>("ranking.store_unavailable", "{request}", "Requests answered 503 because the store could not answer");
        // The bounds are in seconds, from half a millisecond to 2.5 s; a call of 3 ms lands in the
        // bucket that ends at 0.005.
        redisTime = meter.CreateHistogram<double>("ranking.redis.duration", "s", "Time spent waiting for Redis per store call",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        meter.CreateObservableGauge("ranking.verification.queue_length", ObserveQueue, "{submission}",
            "Submissions waiting to be verified (reported once a verifier registers its queue)");
    }

    /// <summary>
    /// Reports nothing, instead of 0, while no queue is registered or its reading fails, so a
    /// missing queue is not mistaken for an empty one. The value is yielded after the try because
    /// C# allows no yield return inside a try with a catch.
    /// </summary>
    IEnumerable<Measurement<long>> ObserveQueue()
    {
        var read = verificationQueue;
        if (read == null) yield break;
        long length;
        try { length = read(); }
        catch (Exception) { yield break; }
        yield return new Measurement<long>(length);
    }

    /// <summary>Where the verification queue's length is read from at each scrape.</summary>
    public void ObserveVerificationQueue(Func<long> length) => verificationQueue = length;

    /// <summary>
    /// Each distinct route becomes a time series of its own, so pass the route's template and not a
    /// path with ids in it.
    /// </summary>
    public void RateLimited(string route) => rateLimited.Add(1, new KeyValuePair<string, object?>("http.route", route));

    public void Unavailable(string route) => unavailable.Add(1, new KeyValuePair<string, object?>("http.route", route));

    /// <summary>Await a store call, counting its time under <paramref name="operation"/>.</summary>
    public async Task<T> Redis<T>(string operation, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            return await call();
        }
        finally
        {
            // In the finally, so calls that fail or time out are counted with the time they took.
            redisTime.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));
        }
    }

    /// <summary>
    /// Wraps the call to return a dummy 0, so that the timing is written only once.
    /// </summary>
    public async Task Redis(string operation, Func<Task> call) => await Redis(operation, async () =>
    {
        await call();
        return 0;
    });

    public void Dispose() => meter.Dispose();
}
