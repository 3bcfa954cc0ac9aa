/*
 * Puts a started service through spent rate limits, a killed Redis, a paused Redis and a restart
 * on the same data directory, and checks its replies over HTTP. Each test starts its own service
 * with limits and timeouts picked to make one kind of refusal stand out, and shares no state with
 * the other tests. The Redis tests run a server process of their own, so that they can kill or
 * stall it, and are skipped when none can be had. Each test first gets a score acknowledged, since
 * what follows is measured against that known entry.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Ranking.Server;
using StackExchange.Redis;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

public sealed class FaultTests
{
    [Fact]
    public async Task Each_player_and_each_address_is_rate_limited_with_429()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"], o =>
        {
            // The limits differ so that each can be reached alone: three scores spend Ann's share
            // while the address, with eight, still has room for Ben.
            o.PerPlayerPermits = 3;
            o.PerAddressPermits = 8;
            o.RateWindowSeconds = 60;
        });
        using var http = Backend.Client(service);
        var redis = service.App.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase();
        var a = await http.RegisterAsync("Ann");
        var b = await http.RegisterAsync("Ben");
        for (int i = 1; i <= 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, i * 10)).Status);

        // Sent by hand because SubmitAsync gives back only status and body, and the Retry-After
        // header is needed here.
        using (var limited = await http.SendAsync(Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", Json(new { playerId = a.Id, score = 40 }), a.Token)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
            // A missing header fails too: comparing a null Delta with >= gives false.
            Assert.True(limited.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        }
        var tag = service.App.Services.GetRequiredService<RankingStore>().Layout(Board).TagOf(a.Id);
        // Reads the store itself: the entries hash gives the member for the player's id, and its
        // score in the sorted set must still be 30, so the refused 40 was not written.
        Assert.Equal(30, (double?)await redis.SortedSetScoreAsync(Keys.Scores(tag), await redis.HashGetAsync(Keys.Entries(tag), a.Id)));
        // Another player from the same address still gets through, until the address's own share is spent.
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(b, 5)).Status);
        var statuses = new List<HttpStatusCode>();
        // The four accepted scores and these four reads make exactly eight, so the last read is
        // refused only because an earlier registration or the refused score also counted against
        // the address. That is why only the last status is checked.
        for (int i = 0; i < 4; i++) statuses.Add((await http.GetAsync($"/v1/boards/{Board}/top")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    [SkippableFact]
    public async Task Redis_going_away_answers_503_fast_and_nothing_acknowledged_is_lost()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        // Declared before the service and so disposed after it.
        using var redis = await RedisServerProcess.StartAsync();
        // A long store timeout: a request that waited for Redis instead of failing fast would show.
        await using var service = await Backend.StartServiceAsync(["--redis", redis.Endpoint], o => o.StoreTimeoutMs = 20_000);
        using var http = Backend.Client(service);
        // Longer than the 20 s store timeout, so a request that did wait would fail the clock
        // check below instead of ending in a client timeout.
        http.Timeout = TimeSpan.FromSeconds(30);
        var a = await http.RegisterAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 4200)).Status);

        redis.Kill();
        // Once the service has seen the connection go, every request is refused at once.
        var noticed = DateTime.UtcNow.AddSeconds(5);
        while ((await http.GetAsync("/health")).StatusCode != HttpStatusCode.ServiceUnavailable)
        {
            Assert.True(DateTime.UtcNow < noticed, "the service did not notice Redis going away");
            await Task.Delay(10);
        }
        // Started only after /health has turned to 503, so the time needed to notice the loss is
        // not charged to the two refusals.
        var clock = Stopwatch.StartNew();
        // 9000 beats 4200 on purpose: had the refused score been kept anywhere, it would show as
        // the best after recovery.
        var (status, body) = await http.SubmitAsync(a, 9000);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("store unavailable", body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync($"/v1/boards/{Board}/ranking?player={a.Id}")).StatusCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"two refusals took {clock.ElapsedMilliseconds} ms: they waited for the store");

        await redis.StartAgainAsync();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while ((await http.GetAsync("/health")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the service did not recover");
            await Task.Delay(50);
        }
        // The acknowledged best survived the crash; the refused one was never kept.
        Assert.Equal((HttpStatusCode.OK, 4200L), Best(await http.SubmitAsync(a, 10)));
        Assert.Equal(4200, (await http.RankingAsync(a.Id)).score);
    }

    [SkippableFact]
    public async Task Stalled_store_sheds_load_at_once_and_answers_again_as_soon_as_it_moves()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        using var redis = await RedisServerProcess.StartAsync();
        await using var service = await Backend.StartServiceAsync(["--redis", redis.Endpoint], o =>
        {
            // At most 8 running and 8 queued requests can be held, so of the 200 sent below about
            // 184 should be turned away without waiting. The check for 150 quick replies leaves
            // some slack.
            o.StoreTimeoutMs = 500;
            o.MaxInFlight = 8;
            o.MaxQueued = 8;
        });
        using var http = Backend.Client(service);
        var a = await http.RegisterAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 10)).Status);

        // The store stops answering for 3 s; far more requests than it may hold arrive meanwhile.
        await using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Endpoint + ",allowAdmin=true");
        // The pause keeps connections open and merely withholds answers, so the service meets
        // silence here, not a lost connection.
        await admin.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", "3000", "ALL");
        // Starts after Redis has confirmed the pause, so once this clock shows 3 s the pause is
        // over.
        var paused = Stopwatch.StartNew();
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            var clock = Stopwatch.StartNew();
            using var reply = await http.GetAsync($"/v1/boards/{Board}/ranking?player={a.Id}");
            return (reply.StatusCode, RetryAfter: reply.Headers.RetryAfter?.Delta, clock.Elapsed);
        }));
        // All 200 replies must be in before the 3 s pause ends, so none can owe its answer to the
        // store moving again.
        Assert.True(paused.Elapsed < TimeSpan.FromSeconds(2.5), "requests waited for the stalled store");
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode));
        Assert.All(replies, r => Assert.Equal(TimeSpan.FromSeconds(1), r.RetryAfter));
        // Most were turned away without waiting; none waited much past its deadline.
        Assert.True(replies.Count(r => r.Elapsed < TimeSpan.FromMilliseconds(400)) >= 150, "load was not shed at once");
        Assert.All(replies, r => Assert.True(r.Elapsed < TimeSpan.FromSeconds(2), $"a refusal took {r.Elapsed.TotalMilliseconds:F0} ms"));

        // Once the store moves again, the next request succeeds within a second.
        while (paused.Elapsed < TimeSpan.FromSeconds(3)) await Task.Delay(10);
        var resumed = Stopwatch.StartNew();
        while ((await http.GetAsync($"/v1/boards/{Board}/ranking?player={a.Id}")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(resumed.Elapsed < TimeSpan.FromSeconds(1), "no success within 1 s of the store moving again");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task Embedded_store_keeps_players_and_bests_across_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("ranking-embedded-").FullName;
        try
        {
            Player a;
            // This block disposes the first service before the second opens the same directory.
            // The player is declared outside it, as the id and token are needed again.
            await using (var first = await Backend.StartServiceAsync(["--data-dir", dir]))
            {
                using var http = Backend.Client(first);
                a = await http.RegisterAsync("Ann");
                Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 777)).Status);
            }
            await using var second = await Backend.StartServiceAsync(["--data-dir", dir]);
            using var again = Backend.Client(second);
            // Read before anything is submitted to the second service, so 777 can only come from
            // the data directory.
            Assert.Equal(777, (await again.RankingAsync(a.Id)).score);
            // The token still signs the player in.
            Assert.Equal((HttpStatusCode.OK, 777L), Best(await again.SubmitAsync(a, 5)));
        }
        finally
        {
            // The second service is scoped to the try block, so it has been disposed before its
            // directory is deleted.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A score below the best is answered with the best that stands, as when 10 is sent and 4200
    /// comes back. A body without "best" throws and fails the test.
    /// </summary>
    static (HttpStatusCode, long) Best((HttpStatusCode Status, System.Text.Json.JsonElement Body) r) => (r.Status, r.Body.GetProperty("best").GetInt64());
}
