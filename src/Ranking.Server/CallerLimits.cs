using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Ranking.Server;

/// <summary>
/// Token buckets by key: each holds up to a number of permits and fills again at that many per
/// window, worked out when it is next asked (no timer per bucket, nothing done for callers who
/// are away). A bucket left alone for a whole window is full again and is dropped by a sweep that
/// runs at most once a window, so what is held follows the callers of the last window, however
/// many players there are.
/// </summary>
public sealed class TokenBuckets<TKey> where TKey : notnull
{
    sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    readonly ConcurrentDictionary<TKey, Bucket> buckets = new();
    readonly double permits;
    readonly double perTick;
    readonly long windowTicks;
    long nextSweep;

    public TokenBuckets(int permits, TimeSpan window)
    {
        this.permits = Math.Max(0, permits);
        windowTicks = Math.Max(1, (long)(window.TotalSeconds * Stopwatch.Frequency));
        perTick = this.permits / windowTicks;
    }

    /// <summary>Buckets held now (a count over the whole map: for tests and diagnostics, not for each request).</summary>
    public int Held => buckets.Count;

    /// <summary>
    /// Take a permit of <paramref name="key"/> at <paramref name="now"/> (a <see cref="Stopwatch"/>
    /// time stamp): true, or false with the time until one is back.
    /// </summary>
    public bool TryTake(TKey key, long now, out TimeSpan retryAfter)
    {
        if (!buckets.TryGetValue(key, out var bucket)) bucket = buckets.GetOrAdd(key, new Bucket(permits, now));
        bool taken;
        lock (bucket)
        {
            bucket.Tokens = Math.Min(permits, bucket.Tokens + Math.Max(0, now - bucket.At) * perTick);
            bucket.At = Math.Max(bucket.At, now);
            taken = bucket.Tokens >= 1;
            if (taken) bucket.Tokens -= 1;
            retryAfter = taken ? TimeSpan.Zero
                : perTick > 0 ? TimeSpan.FromSeconds((1 - bucket.Tokens) / perTick / Stopwatch.Frequency)
                : TimeSpan.MaxValue;
        }
        if (now >= Volatile.Read(ref nextSweep)) Sweep(now);
        return taken;
    }

    /// <summary>
    /// Drop the buckets untouched for a window (full again, so dropping them changes nothing),
    /// away from the request that noticed it was time. A permit taken from a bucket in the very
    /// moment it is dropped is given back, to a caller who had a full bucket anyway.
    /// </summary>
    void Sweep(long now)
    {
        long due = Volatile.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + windowTicks, due) != due) return;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (self, at) = state;
            foreach (var entry in self.buckets)
                if (at - Volatile.Read(ref entry.Value.At) >= self.windowTicks) self.buckets.TryRemove(entry);
        }, (this, now), preferLocal: false);
    }
}

/// <summary>
/// The rate limits of every request: a token bucket per client address and one per caller (the
/// hash of the token a request carries), never per player asked about, so reading someone's
/// ranking spends only the reader's own buckets. Registrations have a window of their own per
/// address (the framework's limiter, see <see cref="Endpoints.RegistrationPolicy"/>).
/// </summary>
public static class CallerLimits
{
    public static void Use(WebApplication app)
    {
        var options = app.Services.GetRequiredService<RankingOptions>();
        var metrics = app.Services.GetRequiredService<RankingMetrics>();
        var window = TimeSpan.FromSeconds(options.RateWindowSeconds);
        var byAddress = new TokenBuckets<IPAddress>(options.PerAddressPermits, window);
        var byCaller = new TokenBuckets<UInt128>(options.PerPlayerPermits, window);
        app.Use(async (http, next) =>
        {
            long now = Stopwatch.GetTimestamp();
            var address = http.Connection.RemoteIpAddress ?? IPAddress.None;
            if (byAddress.TryTake(address, now, out var after) && (CallerOf(http.Request) is not { } caller || byCaller.TryTake(caller, now, out after)))
            {
                await next(http);
                return;
            }
            metrics.RateLimited(RankingService.RouteOf(http));
            http.Response.StatusCode = 429;
            http.Response.Headers.RetryAfter = Math.Clamp(Math.Ceiling(after.TotalSeconds), 1, int.MaxValue).ToString(CultureInfo.InvariantCulture);
            await http.Response.WriteAsJsonAsync(new ErrorReply("too many requests"), WireJson.Default.ErrorReply);
        });
    }

    /// <summary>The first half of the SHA-256 of the request's token; null for a request without one (its address's bucket still counts).</summary>
    static UInt128? CallerOf(HttpRequest request)
    {
        var token = Tokens.Bearer(request);
        if (token == null) return null;
        Span<byte> text = stackalloc byte[Encoding.UTF8.GetMaxByteCount(256)];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(text[..Encoding.UTF8.GetBytes(token, text)], hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(hash);
    }
}
