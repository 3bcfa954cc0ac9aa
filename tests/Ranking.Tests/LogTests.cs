/*
 * Checks that passwords, player tokens, the operator token and token hashes stay out of log lines,
 * replies and the verifier's output. Capture is plugged into a service as its log provider and
 * gathers what is logged into one queue, which the tests search as a single text once the requests
 * are done. SecretsOf lists the forms in which a player's token could turn up. Each search for a
 * secret is paired with a check that expected text is present, because an empty log would
 * otherwise pass.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

public sealed class LogTests
{
    /// <summary>Every log line of a service, of every category and level, with its values and exception.</summary>
    public sealed class Capture : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Requests log from several threads at once, so the queue has to take concurrent writers.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        /// <summary>
        /// One object is the logger for every category, which puts all lines in one queue. The
        /// category name itself is not recorded.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are added beside the message, so a value is searched even where
            // the formatted text leaves it out. A template "player {Id}" with 7 gives "player 7
            // Id=7 {OriginalFormat}=player {Id}".
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => p.Key + "=" + p.Value)) : "";
            // The exception is written in full, with inner exceptions and stack trace; a null one
            // adds nothing.
            Lines.Enqueue(formatter(state, exception) + " " + values + " " + exception);
        }

        /// <summary>
        /// Leaves the queue alone, because a test reads the lines after the service has disposed
        /// its providers.
        /// </summary>
        public void Dispose() { }

        public Action<ILoggingBuilder> Into => l =>
        {
            l.AddProvider(this);
            // A rule naming this provider takes precedence over general ones, so the service's own
            // minimum levels don't hide lines from the capture.
            l.AddFilter<Capture>(null, LogLevel.Trace);
        };

        public string Text => string.Join("\n", Lines);
    }

    /// <summary>
    /// The token as sent, and its hash in hex and in Base64. The searches ignore case, so one
    /// casing of the hex is enough.
    /// </summary>
    static IEnumerable<string> SecretsOf(Player p) =>
    [
        p.Token, Convert.ToHexString(Ranking.Server.Tokens.Hash(p.Token)), Convert.ToBase64String(Ranking.Server.Tokens.Hash(p.Token)),
    ];

    [Fact]
    public async Task Logs_name_players_but_never_carry_a_token_or_its_hash()
    {
        var capture = new Capture();
        await using var service = await Backend.StartServiceAsync(["--in-memory"], logging: capture.Into);
        using var http = Backend.Client(service);
        var a = await http.RegisterAsync("Ann");
        var b = await http.RegisterAsync("Ben");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 10)).Status);
        using (await http.SendAsync(Request(HttpMethod.Put, $"/v1/players/{a.Id}/name", Json(new { name = "Annie" }), a.Token))) { }
        // Ben's token on Ann's name takes the refusal path, so its log lines are searched as well
        // as those of a rename by the owner.
        using (await http.SendAsync(Request(HttpMethod.Put, $"/v1/players/{a.Id}/name", Json(new { name = "Mallory" }), b.Token))) { }

        var log = capture.Text;
        // Proves the capture works before the searches for absent text are relied on.
        Assert.Contains(a.Id, log);
        foreach (var secret in SecretsOf(a).Concat(SecretsOf(b)))
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
    }

    // The replay queue asks whether the store has streams on a connection of its own, made from
    // the shared one's settings: on a Redis with a password it must sign in too, and find them.
    [SkippableFact]
    public async Task The_replay_queue_finds_the_streams_of_a_Redis_with_a_password()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        const string password = "Hunter2-correct-horse-staple";
        // With a password required, Redis refuses commands from a connection that has not signed
        // in, so a queue that lost the password could not report streams.
        using var redis = await RedisServerProcess.StartAsync("--requirepass", password);
        await using var shared = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync($"{redis.Endpoint},password={password}");
        Assert.True((await Ranking.Server.ReplayQueue.OpenAsync(shared.GetDatabase())).Streams);
    }

    [SkippableFact]
    public async Task A_run_on_a_Redis_with_a_password_never_shows_the_password_or_a_token_in_a_log_line_or_a_reply()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        const string password = "Hunter2-correct-horse-staple";
        const string operatorToken = "op-token-0123456789abcdef";
        using var redis = await RedisServerProcess.StartAsync("--requirepass", password);
        var capture = new Capture();
        var replies = new ConcurrentQueue<string>();
        // Declared outside the service's block because their tokens are searched for after the
        // service has stopped.
        Player a, b;
        // Ending this block stops the service before the log is read, so lines written during
        // shutdown are searched too.
        await using (var service = await Backend.StartServiceAsync(["--redis", $"{redis.Endpoint},password={password}"], o =>
                     {
                         o.OperatorToken = operatorToken;
                         o.StoreTimeoutMs = 1000;
                     }, capture.Into))
        {
            using var http = Backend.Client(service);
            // Records status, headers and body without judging them. The two players register
            // through RegisterAsync instead, as that reply has to hand out the token and would be
            // found by the search.
            async Task Send(HttpRequestMessage request)
            {
                using var reply = await http.SendAsync(request);
                replies.Enqueue(reply.StatusCode + " " + reply.Headers + " " + await reply.Content.ReadAsStringAsync());
            }

            a = await http.RegisterAsync("Ann");
            b = await http.RegisterAsync("Ben");
            Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 10)).Status);
            await Send(Request(HttpMethod.Put, $"/v1/players/{a.Id}/name", Json(new { name = "Mallory" }), b.Token));
            await Send(Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", Json(new { playerId = b.Id, score = -5 }), b.Token));
            await Send(Request(HttpMethod.Delete, $"/v1/admin/players/{b.Id}/entries", token: operatorToken));
            // The wrong token contains the right one, so a log line or reply echoing what was
            // presented would be caught by the search for the operator token.
            await Send(Request(HttpMethod.Get, "/v1/admin/refused", token: operatorToken + "x"));
            await Send(Request(HttpMethod.Get, "/v1/admin/refused", token: operatorToken));

            // Redis away: the refusals and warnings of an outage, then the way back.
            redis.Kill();
            var noticed = DateTime.UtcNow.AddSeconds(10);
            while ((await http.GetAsync("/health/ready")).StatusCode != HttpStatusCode.ServiceUnavailable)
            {
                Assert.True(DateTime.UtcNow < noticed, "the service did not notice Redis going away");
                await Task.Delay(20);
            }
            // While Redis is down, a write, a read and a registration each take their own way to a
            // refusal, and each reply is kept for the search.
            await Send(Request(HttpMethod.Post, $"/v1/boards/{Board}/scores", Json(new { playerId = a.Id, score = 99 }), a.Token));
            await Send(Request(HttpMethod.Get, $"/v1/boards/{Board}/ranking?player={a.Id}"));
            await Send(Request(HttpMethod.Post, "/v1/players", Json(new { name = "Cy" + "x" })));
            await redis.StartAgainAsync();
            var back = DateTime.UtcNow.AddSeconds(15);
            while ((await http.GetAsync("/health/ready")).StatusCode != HttpStatusCode.OK)
            {
                Assert.True(DateTime.UtcNow < back, "the service did not come back");
                await Task.Delay(50);
            }
            Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 20)).Status);
            await Send(Request(HttpMethod.Get, "/metrics"));
        }

        var log = capture.Text;
        Assert.Contains("store unavailable", log);
        // The endpoint stands next to the password in the connection string, so finding it shows
        // that connection details did reach the log.
        Assert.Contains(redis.Endpoint, log);
        var secrets = new[] { password, operatorToken, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(operatorToken))) }
            .Concat(SecretsOf(a)).Concat(SecretsOf(b));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(replies, r => r.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
    }
    [SkippableFact]
    public async Task A_verifier_handed_the_store_with_its_password_in_the_environment_never_shows_the_password()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        const string password = "Hunter2-verifier-staple";
        using var redis = await RedisServerProcess.StartAsync("--requirepass", password);
        // A service lays the boards out first; the worker waits for that.
        await using var service = await Backend.StartServiceAsync(["--redis", $"{redis.Endpoint},password={password}"]);
        // Output can be redirected and the environment changed only when the process is started
        // without the shell.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The idle limit lets the worker end by itself after 300 ms without work, which the wait
        // below depends on.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ranking.Verifier.dll"), "--name", "quiet", "--exit-when-idle-ms", "300" })
            info.ArgumentList.Add(a);
        // As the service hands it to the workers it starts.
        info.Environment["RANKING_REDIS"] = $"{redis.Endpoint},password={password}";
        using var worker = System.Diagnostics.Process.Start(info)!;
        // Both streams are read from before the wait: a worker blocked on a full pipe would never
        // exit.
        var output = worker.StandardOutput.ReadToEndAsync();
        var errors = worker.StandardError.ReadToEndAsync();
        // Caps the wait: a worker still running after 60 s makes WaitForExitAsync throw, which
        // fails the test.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await worker.WaitForExitAsync(stop.Token);
        var text = await output + await errors;
        // The worker got as far as reporting itself ready, so the password's absence below is not
        // due to an early exit.
        Assert.Contains("verifier-ready", text);
        Assert.Contains(redis.Endpoint, text);
        Assert.DoesNotContain(password, text, StringComparison.OrdinalIgnoreCase);
    }
}
