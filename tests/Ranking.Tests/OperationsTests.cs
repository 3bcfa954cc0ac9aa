/*
 * Checks what the service reports about itself: its metrics, its health answers and its API
 * document. Each test starts its own service through Backend and talks to it over HTTP. Sum picks
 * samples out of a scraped /metrics text with the Sample pattern and adds up their values; the
 * metrics and health tests compare that figure with what their own client sent or saw. The
 * comparison depends on order: requests are awaited first, then the scrape is taken, and the
 * expected numbers include the requests made during setup.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Ranking.Server;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>Metrics are read from every service of the process, so these run alone.</summary>
[CollectionDefinition(nameof(MetricsCollection), DisableParallelization = true)]
public sealed class MetricsCollection;

[Collection(nameof(MetricsCollection))]
public sealed partial class OperationsTests
{
    /// <summary>
    /// One sample line of the metrics text: a name, optional labels in braces, a space and the
    /// value. Lines starting with # fail on their first character and are passed over. The labels
    /// run up to the brace just before the space and value, so braces inside a route such as
    /// /v1/boards/{board}/top stay part of them. A name holding a digit or a capital does not
    /// match.
    /// </summary>
    [GeneratedRegex("""^(?<name>[a-z_]+)(\{(?<labels>.*)\})? (?<value>\S+)$""", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>The sum of a metric's samples whose labels include every one of <paramref name="labels"/>.</summary>
    public static double Sum(string scrape, string metric, params string[] labels) => Sample().Matches(scrape)
        .Where(m => m.Groups["name"].Value == metric && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
        .Sum(m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));

    [Fact]
    public async Task Metrics_count_every_request_of_a_load_run_by_route_and_status_and_the_refusals()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"], o =>
        {
            // Of the 2400 requests in the load 600 are submissions, far more than 50 permits. The
            // window is 600 seconds, so a load shorter than that cannot outlive it and start
            // afresh.
            o.PerPlayerPermits = 50;
            o.RateWindowSeconds = 600;
        });
        using var http = Backend.Client(service);
        var players = new List<Player>();
        for (int i = 0; i < 4; i++)
        {
            var p = await http.RegisterAsync("Load" + i);
            // These four submissions must succeed, because the expected counts further down add
            // them as a fixed 4.
            Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(p, 100 + i)).Status);
            players.Add(p);
        }
        // Gives the queue-length gauge a source that answers 7, the number the last assertion
        // looks for in the scrape.
        service.App.Services.GetRequiredService<RankingMetrics>().ObserveVerificationQueue(() => 7);

        // The load: 24 workers, reads of rankings and tops, unknown players, and submissions past the players' limits.
        var seen = new ConcurrentDictionary<(string Route, int Status), int>();
        await Parallel.ForAsync(0, 2400, new ParallelOptions { MaxDegreeOfParallelism = 24 }, async (i, _) =>
        {
            // With four players and four kinds of request, i % 4 decides both. For i = 3, 7, 11
            // and so on the submitting player is players[3] each time, so all 600 submissions fall
            // on one player's limit.
            var p = players[i % players.Count];
            (string route, HttpResponseMessage reply) = (i % 4) switch
            {
                0 => ("/v1/boards/{board}/ranking", await http.GetAsync($"/v1/boards/{Board}/ranking?player={p.Id}")),
                1 => ("/v1/boards/{board}/top", await http.GetAsync($"/v1/boards/{Board}/top?count=3")),
                2 => ("/v1/boards/{board}/ranking", await http.GetAsync($"/v1/boards/{Board}/ranking?player={new string('0', 32)}")),
                _ => ("/v1/boards/{board}/scores", await http.SendAsync(Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", Json(new { playerId = p.Id, score = i }), p.Token))),
            };
            // Up to 24 workers tally at once, so the count goes through one atomic update. The
            // update function may run again after a clash, which does no harm as it only returns n
            // + 1.
            seen.AddOrUpdate((route, (int)reply.StatusCode), 1, (_, n) => n + 1);
            reply.Dispose();
        });
        var scrape = await http.GetStringAsync("/metrics");

        // Without a refusal the load would show nothing about limits, and the look-up of the 429
        // entry below would throw.
        Assert.Contains(seen.Keys, k => k.Status == 429);
        foreach (var ((route, status), count) in seen)
        {
            // The quotes are part of the filter: they make Contains match a whole label value, so
            // a route is not mixed up with a longer one that begins the same way.
            double counted = Sum(scrape, "http_server_request_duration_seconds_count", $"http_route=\"{route}\"", $"http_response_status_code=\"{status}\"");
            // The 4 submissions before the load are on the scores route too.
            double expected = count + (route.EndsWith("scores", StringComparison.Ordinal) && status == 200 ? 4 : 0);
            // One percent is tolerated: 1200 expected requests may be off by 12, while for fewer
            // than 100 the allowance is below one and whole counts must agree exactly.
            Assert.True(Math.Abs(counted - expected) <= expected / 100, $"{route} {status}: {counted} counted, {expected} made");
        }
        Assert.Equal(seen[("/v1/boards/{board}/scores", 429)], Sum(scrape, "ranking_rate_limited_total", "http_route=\"/v1/boards/{board}/scores\""));
        // Redis time: one submit call per accepted submission.
        Assert.Equal(seen[("/v1/boards/{board}/scores", 200)] + 4, Sum(scrape, "ranking_redis_duration_seconds_count", "operation=\"submit\""));
        Assert.True(Sum(scrape, "ranking_redis_duration_seconds_sum", "operation=\"submit\"") > 0);
        Assert.Equal(7, Sum(scrape, "ranking_verification_queue_length"));
    }

    [SkippableFact]
    public async Task Live_stays_up_while_ready_and_the_unavailable_count_follow_the_store()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        // Disposal runs in reverse order, client, service, then Redis, so the service stops before
        // the store's process is cleaned up.
        using var redis = await RedisServerProcess.StartAsync();
        await using var service = await Backend.StartServiceAsync(["--redis", redis.Endpoint]);
        using var http = Backend.Client(service);
        var a = await http.RegisterAsync("Ann");
        foreach (var path in new[] { "/health", "/health/ready", "/health/live" })
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(path)).StatusCode);

        redis.Kill();
        // The service takes a moment to see the loss, so readiness is polled about every 20 ms,
        // for 10 seconds at most, before the other answers are checked.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((await http.GetAsync("/health/ready")).StatusCode != HttpStatusCode.ServiceUnavailable)
        {
            Assert.True(DateTime.UtcNow < deadline, "the service did not notice Redis going away");
            await Task.Delay(20);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);
        // The polling above touched only /health/ready, so these five requests are the ranking
        // route's whole traffic and both counters can be compared with exactly 5.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync($"/v1/boards/{Board}/ranking?player={a.Id}")).StatusCode);
        var scrape = await http.GetStringAsync("/metrics");
        Assert.Equal(5, Sum(scrape, "ranking_store_unavailable_total", "http_route=\"/v1/boards/{board}/ranking\""));
        Assert.Equal(5, Sum(scrape, "http_server_request_duration_seconds_count", "http_route=\"/v1/boards/{board}/ranking\"", "http_response_status_code=\"503\""));
    }

    [Fact]
    public async Task The_API_document_describes_every_route_with_its_bodies()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"]);
        using var http = Backend.Client(service);
        using var doc = JsonDocument.Parse(await http.GetStringAsync("/openapi/v1.json"));
        var paths = doc.RootElement.GetProperty("paths");
        // TryGetProperty lets a missing route fail with its method and path in the message. The
        // table is kept by hand: a new route is covered once it is added here.
        foreach (var (path, method) in new[]
                 {
                     ("/v1/players", "post"), ("/v1/players/{id}/name", "put"), ("/v1/boards/{board}/scores", "post"),
                     ("/v1/boards/{board}/ranking", "get"), ("/v1/boards/{board}/top", "get"), ("/health/live", "get"), ("/health/ready", "get"),
                     ("/v1/admin/players/{id}/ban", "put"), ("/v1/admin/refused", "get"), ("/leaderboards/{board}", "get"),
                 })
            Assert.True(paths.TryGetProperty(path, out var p) && p.TryGetProperty(method, out _), $"{method} {path} is not described");
        var submit = paths.GetProperty("/v1/boards/{board}/scores").GetProperty("post");
        Assert.Equal("#/components/schemas/ScoreRequest",
            submit.GetProperty("requestBody").GetProperty("content").GetProperty("application/json").GetProperty("schema").GetProperty("$ref").GetString());
        // Which token each write takes.
        Assert.Equal("playerToken", submit.GetProperty("security")[0].EnumerateObject().Single().Name);
        Assert.Equal("operatorToken", paths.GetProperty("/v1/admin/refused").GetProperty("get").GetProperty("security")[0].EnumerateObject().Single().Name);
        // Reading a top takes no token, which the document expresses by having no security
        // property at all.
        Assert.False(paths.GetProperty("/v1/boards/{board}/top").GetProperty("get").TryGetProperty("security", out _));
        Assert.Equal("bearer", doc.RootElement.GetProperty("components").GetProperty("securitySchemes").GetProperty("playerToken").GetProperty("scheme").GetString());
        var ranking = doc.RootElement.GetProperty("components").GetProperty("schemas").GetProperty("LeaderBoardData").GetProperty("properties");
        // Compared as a sequence in document order, so a moved, missing or extra field fails.
        Assert.Equal(["score", "current_position", "avt", "pre_player", "around_player"], ranking.EnumerateObject().Select(p => p.Name));
    }
}
