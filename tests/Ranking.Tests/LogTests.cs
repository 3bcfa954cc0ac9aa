using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

public sealed class LogTests
{
    sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => p.Key + "=" + p.Value)) : "";
            Lines.Enqueue(formatter(state, exception) + " " + values + " " + exception);
        }

        public void Dispose() { }
    }

    [Fact]
    public async Task Logs_name_players_but_never_carry_a_token_or_its_hash()
    {
        var capture = new Capture();
        await using var service = await Backend.StartServiceAsync(["--in-memory"], logging: l =>
        {
            l.AddProvider(capture);
            l.AddFilter<Capture>(null, LogLevel.Trace);
        });
        using var http = Backend.Client(service);
        var a = await http.RegisterAsync("Ann");
        var b = await http.RegisterAsync("Ben");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(a, 10)).Status);
        using (await http.SendAsync(Request(HttpMethod.Put, $"/v1/players/{a.Id}/name", Json(new { name = "Annie" }), a.Token))) { }
        using (await http.SendAsync(Request(HttpMethod.Put, $"/v1/players/{a.Id}/name", Json(new { name = "Mallory" }), b.Token))) { }

        var log = string.Join("\n", capture.Lines);
        Assert.Contains(a.Id, log);
        foreach (var secret in new[] { a.Token, b.Token, Convert.ToHexString(Ranking.Server.Tokens.Hash(a.Token)), Convert.ToBase64String(Ranking.Server.Tokens.Hash(a.Token)) })
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
    }
}
