/*
 * Checks the ranking service's defences over real HTTP, and the token buckets behind its rate
 * limits directly. Each service test starts its own in-memory service, with limits lowered where
 * needed so that a few requests reach them, and talks to it through the Api helpers. Two tests
 * also open the service's Redis connection to see which keys are left behind. The bucket tests
 * start no service: they pass made-up timestamps to TryTake, so minutes or hours of refill are
 * tested without waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>What one hostile client can do to others, and what it can make the service keep.</summary>
public sealed class AbuseTests
{
    /// <summary>A client whose connections come from another loopback address (127.0.0.x), as another machine's would.</summary>
    static HttpClient ClientFrom(Ranking.Server.RankingService service, string localAddress)
    {
        // The handler picks no source address itself, so the connection is opened by hand. Binding
        // must come before connecting, because that is what fixes the address the service sees;
        // port 0 lets the system choose a free port.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket and closes it. Until this line succeeds
                    // nobody else does, hence the Dispose in the catch.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };
    }

    [Fact]
    public async Task Reads_of_a_victims_ranking_from_elsewhere_never_lock_the_victim_out()
    {
        // The player limit is far below the address limit, so the two cannot be confused: reads
        // charged to the victim would stop after 3, reads charged to the caller's address stop
        // after 20.
        await using var service = await Backend.StartServiceAsync(["--in-memory"], o =>
        {
            o.PerPlayerPermits = 3;
            o.PerAddressPermits = 20;
            o.RateWindowSeconds = 60;
        });
        using var victimHttp = Backend.Client(service);
        using var attacker = ClientFrom(service, "127.0.0.2");
        var victim = await victimHttp.RegisterAsync("Victim");
        Assert.Equal(HttpStatusCode.OK, (await victimHttp.SubmitAsync(victim, 500)).Status);

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 30; i++)
            statuses.Add((await attacker.GetAsync($"/v1/boards/{Board}/ranking?player={victim.Id}")).StatusCode);
        // The attacker spends only its own address's bucket.
        Assert.Equal(20, statuses.Count(s => s == HttpStatusCode.OK));
        // At 20 permits in 60 s one comes back every 3 s, so the exact count of 20 relies on the
        // 30 requests finishing faster than that.
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);

        // The victim still reads and writes.
        Assert.Equal(500, (await victimHttp.RankingAsync(victim.Id)).score);
        // The ranking read just before carries no token and so takes none of the victim's 3
        // permits. The submissions of 500, 600 and 700 use them up, and 800 is refused.
        Assert.Equal(HttpStatusCode.OK, (await victimHttp.SubmitAsync(victim, 600)).Status);
        // The victim's own token is what its writes are counted on: 2 spent, one left, then 429.
        Assert.Equal(HttpStatusCode.OK, (await victimHttp.SubmitAsync(victim, 700)).Status);
        // A permit returns only every 20 s, so the refusal holds as long as the test gets here
        // sooner.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await victimHttp.SubmitAsync(victim, 800)).Status);
    }

    [Fact]
    public async Task Registrations_are_limited_per_address()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"], o =>
        {
            // Three registrations in 600 s means one permit back every 200 s. The refused fourth
            // call should therefore be told to wait nearly 200 s, well over the 60 s checked
            // below.
            o.RegistrationsPerAddress = 3;
            o.RegistrationWindowSeconds = 600;
        });
        using var http = Backend.Client(service);
        using var other = ClientFrom(service, "127.0.0.3");
        for (int i = 0; i < 3; i++) await http.RegisterAsync("Bot" + i);
        // Sent by hand because RegisterAsync asserts a 201 and would fail on the refusal this test
        // wants.
        using (var refused = await http.SendAsync(Request(HttpMethod.Post, "/v1/players", Json(new { name = "Bot3" }))))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // A missing Retry-After header gives null, and null compared with > is false, so the
            // assertion fails in that case too.
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.FromSeconds(60));
        }
        // Another address registers; the first one's other requests still go through.
        await other.RegisterAsync("Human");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"/v1/boards/{Board}/top")).StatusCode);
    }

    [Fact]
    public async Task A_player_who_never_scores_expires_and_one_who_scored_stays()
    {
        // The one second runs from registration, so the scoring player has to submit within it to
        // be kept.
        await using var service = await Backend.StartServiceAsync(["--in-memory"], o => o.UnscoredPlayerSeconds = 1);
        using var http = Backend.Client(service);
        var idle = await http.RegisterAsync("Idle");
        var player = await http.RegisterAsync("Player");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(player, 10)).Status);
        // A 0 is no score: it keeps nobody.
        var zero = await http.RegisterAsync("Zero");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(zero, 0)).Status);

        // One deadline is shared by both players. Expiry is polled for, since the moment a key
        // goes depends on the store's clock and not on this test's.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        foreach (var gone in new[] { idle, zero })
            while ((await http.GetAsync($"/v1/boards/{Board}/ranking?player={gone.Id}")).StatusCode != HttpStatusCode.NotFound)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{gone.Name} was kept");
                await Task.Delay(100);
            }
        Assert.Equal(10, (await http.RankingAsync(player.Id)).score);
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(player, 20)).Status);
        // Nothing of theirs is left behind: the lists of names the page looks players up in go too.
        var redis = service.App.Services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>().GetDatabase();
        Assert.False(await redis.KeyExistsAsync(Ranking.Server.PlayerDirectory.Named("Idle")));
        Assert.False(await redis.KeyExistsAsync(Ranking.Server.PlayerDirectory.Named("Zero")));
        // A null time to live means no expiry is running on the key, so scoring has lifted the
        // limit from the player's name list as well as from the player.
        Assert.Null(await redis.KeyTimeToLiveAsync(Ranking.Server.PlayerDirectory.Named("Player")));
    }

    /// <summary>
    /// The test sends each body as UTF-8 bytes, including the row labelled utf-16. Three of the
    /// rows hold well-formed JSON, so it is the declared type that gets them refused and not a
    /// parsing error.
    /// </summary>
    public static TheoryData<string, string?, string> Bodies() => new()
    {
        // name, content type (null: none), body
        { "text/plain", "text/plain", """{"name":"Mallory"}""" },
        { "no content type", null, """{"name":"Mallory"}""" },
        { "form", "application/x-www-form-urlencoded", "name=Mallory" },
        { "JSON in another charset", "application/json; charset=utf-16", """{"name":"Mallory"}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_that_is_not_declared_JSON_is_415_and_registers_nobody(string why, string? type, string body)
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"]);
        using var http = Backend.Client(service);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // ByteArrayContent sets no Content-Type of its own, which makes the null row possible;
        // StringContent would fill in text/plain. Adding without validation sends the text as it
        // stands.
        if (type != null) content.Headers.TryAddWithoutValidation("Content-Type", type);
        using var reply = await http.PostAsync("/v1/players", content);
        Assert.True(reply.StatusCode == HttpStatusCode.UnsupportedMediaType, why);
        Assert.Equal("the body must be application/json", (await BodyAsync(reply)).GetProperty("error").GetString());
        Assert.Empty(await http.TopAsync());
        // Nothing but the boards' layouts, written at start.
        var redis = service.App.Services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>();
        // Looks at the whole key space, so a record written before the refusal would show up even
        // if it never reached a board.
        Assert.DoesNotContain(redis.GetServer(redis.GetEndPoints()[0]).Keys(), k => !k.ToString().StartsWith("lb-layout:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Duplicate_keys_are_refused_and_no_cross_site_access_is_granted()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"]);
        using var http = Backend.Client(service);
        var p = await http.RegisterAsync("Ann");
        // The first body repeats a key exactly and the second differs only in case, which a
        // case-insensitive reader would also map to one field. Accepting either would store 5 or
        // 900 depending on which value wins; the empty top list shows that neither was stored.
        foreach (var body in new[]
                 {
                     $$"""{"playerId":"{{p.Id}}","score":5,"score":900}""",
                     $$"""{"playerId":"{{p.Id}}","score":5,"Score":900}""",
                 })
        {
            using var reply = await http.SendAsync(Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", body, p.Token));
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
        Assert.Empty(await http.TopAsync());

        // A preflight from another site's page gets no permission; a simple request no readable reply.
        var preflight = new HttpRequestMessage(HttpMethod.Options, "/v1/players");
        preflight.Headers.Add("Origin", "https://evil.example");
        preflight.Headers.Add("Access-Control-Request-Method", "POST");
        preflight.Headers.Add("Access-Control-Request-Headers", "content-type");
        using var answer = await http.SendAsync(preflight);
        // Browsers decide by this header, so its absence is the refusal, whatever status the
        // preflight gets. The plain GET below is still answered with 200, and it is the browser
        // that keeps the reply from the other site's script.
        Assert.False(answer.Headers.Contains("Access-Control-Allow-Origin"));
        var simple = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{Board}/top");
        simple.Headers.Add("Origin", "https://evil.example");
        using var read = await http.SendAsync(simple);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        Assert.False(read.Headers.Contains("Access-Control-Allow-Origin"));
    }
}

/// <summary>The buckets the rate limits keep: what a caller gets back over time, and what a crowd of callers leaves held.</summary>
public sealed class TokenBucketTests
{
    /// <summary>
    /// TryTake counts time in Stopwatch ticks, whose length differs between systems, so seconds
    /// have to be multiplied by this.
    /// </summary>
    static readonly long Second = System.Diagnostics.Stopwatch.Frequency;

    // 3 permits a minute: one comes back every 20 s, never more than 3 held.
    [Theory]
    [InlineData(new long[] { 0, 0, 0 }, new[] { true, true, true }, 0)]
    [InlineData(new long[] { 0, 0, 0, 0 }, new[] { true, true, true, false }, 20)]
    [InlineData(new long[] { 0, 0, 0, 0, 20 }, new[] { true, true, true, false, true }, 0)]
    [InlineData(new long[] { 0, 0, 0, 10, 30 }, new[] { true, true, true, false, true }, 0)]
    [InlineData(new long[] { 0, 0, 0, 3600, 3600, 3600, 3600 }, new[] { true, true, true, true, true, true, false }, 20)]
    public void A_bucket_fills_again_at_its_rate_and_no_further(long[] atSeconds, bool[] taken, int lastRetryAfter)
    {
        // In the fourth row the call at 10 s finds only half a permit and is refused, while at 30
        // s there is one and a half and it passes. In the last row an hour would earn 180 permits,
        // but the cap leaves 3, so the fourth call at 3600 s is refused with 20 s to wait.
        var buckets = new Ranking.Server.TokenBuckets<string>(3, TimeSpan.FromSeconds(60));
        TimeSpan after = default;
        for (int i = 0; i < atSeconds.Length; i++)
            Assert.Equal(taken[i], buckets.TryTake("caller", 1_000 * Second + atSeconds[i] * Second, out after));
        // Only the last call's wait is compared, rounded to whole seconds so that tick fractions
        // don't matter.
        Assert.Equal(lastRetryAfter, (int)Math.Round(after.TotalSeconds));
    }

    [Fact]
    public async Task A_million_callers_once_each_leave_only_the_last_windows_buckets()
    {
        // At 60 permits in 10 s, a bucket with one permit taken is full again after a sixth of a
        // second. A full bucket is no different from a new one, so dropping it loses nothing.
        var buckets = new Ranking.Server.TokenBuckets<int>(60, TimeSpan.FromSeconds(10));
        long start = 1_000 * Second;
        for (int i = 0; i < 1_000_000; i++) Assert.True(buckets.TryTake(i, start + i * 10, out _));
        // A window later one caller comes back: the crowd's buckets, full again, go.
        Assert.True(buckets.TryTake(-1, start + 11 * Second, out _));
        // Polled, so the clean-up may finish after TryTake has returned. The one bucket left
        // belongs to caller -1, a key the crowd does not use.
        await EventuallyAsync(() => Task.FromResult(buckets.Held <= 1), 30);
        Assert.Equal(1, buckets.Held);
        // A bucket dropped comes back full.
        for (int i = 0; i < 60; i++) Assert.True(buckets.TryTake(5, start + 12 * Second, out _));
        // All 61 calls carry the same timestamp, so nothing refills between them and the last must
        // fail.
        Assert.False(buckets.TryTake(5, start + 12 * Second, out _));
    }
}
