using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>The service on a 6-node cluster, every board in three parts (one per master).</summary>
public sealed class ClusterBackend : Backend
{
    public RedisCluster? Cluster { get; private set; }

    public override string? Unavailable => RedisServerProcess.Missing;

    protected override async Task<string[]> PrepareAsync()
    {
        Cluster = await RedisCluster.StartAsync();
        return ["--redis", Cluster.Endpoints, .. Ranking.Server.Boards.All.SelectMany(b => new[] { $"--Ranking:Parts:{b}", "3" })];
    }

    public override Task<long> KeyCountAsync() => Cluster!.KeyCountAsync();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Cluster?.Dispose();
    }
}

public sealed class ClusterFailoverTests
{
    static async Task<HttpResponseMessage> Retry503Async(Func<Task<HttpResponseMessage>> send)
    {
        for (int attempt = 1; ; attempt++)
        {
            var reply = await send();
            if (reply.StatusCode != HttpStatusCode.ServiceUnavailable || attempt == 5) return reply;
            reply.Dispose();
            await Task.Delay(200);
        }
    }

    [SkippableFact]
    public async Task Master_killed_under_load_loses_no_acknowledged_score()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        const string board = Api.Board;
        using var cluster = await RedisCluster.StartAsync();
        await using var service = await Backend.StartServiceAsync(["--redis", cluster.Endpoints, $"--Ranking:Parts:{board}", "3"], o => o.ReplicaAcks = 1);
        using var http = Backend.Client(service);
        var services = service.App.Services;
        var layout = services.GetRequiredService<Ranking.Server.BoardLayouts>().Current(board);
        var redis = services.GetRequiredService<IConnectionMultiplexer>();
        var players = new List<Api.Player>();
        for (int i = 0; i < 60; i++)
        {
            // Set-up on a busy machine: a registration refused with 503 (it waits for a replica) is tried again.
            using var reply = await Retry503Async(() => http.SendAsync(Api.Request(HttpMethod.Post, "/v1/players", Api.Json(new { name = "Crash" + i }))));
            var body = await Api.BodyAsync(reply);
            players.Add(new Api.Player(body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!, "Crash" + i));
        }
        // The master holding the first part of the board: its players' writes are the ones at risk.
        var victimTag = layout.Tags[0];
        int victim = ((IPEndPoint)redis.GetServer(Ranking.Server.Keys.Scores(victimTag)).EndPoint).Port;
        var onVictim = players.Select((p, i) => (p, i)).Where(x => layout.TagOf(x.p.Id) == victimTag).Select(x => x.i).ToHashSet();
        Assert.NotEmpty(onVictim);

        var next = new long[players.Count];
        var acked = new long[players.Count];
        long killedAt = 0, firstAfter = 0, ok = 0;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        async Task Worker(int w)
        {
            var random = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                int i = random.Next(players.Count);
                long score = Interlocked.Increment(ref next[i]);
                long sentAt = clock.ElapsedMilliseconds;
                try
                {
                    var (status, _) = await http.SubmitAsync(players[i], score, board);
                    if (status != HttpStatusCode.OK) continue;
                    Interlocked.Increment(ref ok);
                    long seen;
                    while ((seen = Volatile.Read(ref acked[i])) < score && Interlocked.CompareExchange(ref acked[i], score, seen) != seen) { }
                    // Only a request sent after the kill: one on its way before may have been answered by the old master.
                    if (Volatile.Read(ref killedAt) is > 0 and var killed && sentAt >= killed && onVictim.Contains(i))
                        Interlocked.CompareExchange(ref firstAfter, clock.ElapsedMilliseconds, 0);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
        }
        var workers = Enumerable.Range(0, 16).Select(w => Task.Run(() => Worker(w))).ToArray();
        await Task.Delay(1500);
        cluster.Kill(victim);
        Volatile.Write(ref killedAt, clock.ElapsedMilliseconds);
        // The replica takes over after the node time-out and an election; writes to that part resume.
        await Api.EventuallyAsync(() => Task.FromResult(Volatile.Read(ref firstAfter) != 0), 20, 50);
        await Task.Delay(500);
        stop.Cancel();
        await Task.WhenAll(workers);
        Assert.True(Volatile.Read(ref firstAfter) > 0, "writes to the failed master's part never came back");
        Assert.True(ok > 100, $"only {ok} submissions acknowledged");

        for (int i = 0; i < players.Count; i++)
            Assert.True((await http.RankingAsync(players[i].Id, board)).score >= acked[i], $"player {i} lost an acknowledged best");
    }

    // A write waits (WAIT) until the replica has it, and a WAIT holds up everything behind it on
    // its connection: with the replica stalled, a ranking read of the same master still answers
    // at once, and the write still waits.
    [SkippableFact]
    public async Task Reads_answer_while_a_write_waits_for_its_replica()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        const string board = Api.Board;
        using var cluster = await RedisCluster.StartAsync();
        await using var service = await Backend.StartServiceAsync(["--redis", cluster.Endpoints], o => o.ReplicaAcks = 1);
        using var http = Backend.Client(service);
        var writer = await http.RegisterAsync("Writer");
        var reader = await http.RegisterAsync("Reader");
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(writer, 100, board)).Status);
        Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(reader, 50, board)).Status);
        // The replica's readiness for the board: first writes and reads done, so nothing is left to warm up.
        Assert.Equal(2, (await http.RankingAsync(reader.Id, board)).current_position);

        var redis = service.App.Services.GetRequiredService<IConnectionMultiplexer>();
        var tag = service.App.Services.GetRequiredService<Ranking.Server.BoardLayouts>().Current(board).Tags[0];
        int replica = cluster.ReplicaOf(((IPEndPoint)redis.GetServer(Ranking.Server.Keys.Scores(tag)).EndPoint).Port);
        cluster.Pause(replica);
        try
        {
            var writing = http.SubmitAsync(writer, 200, board);
            await Task.Delay(300);
            Assert.False(writing.IsCompleted, "the write did not wait for the stalled replica");
            var clock = Stopwatch.StartNew();
            var ranking = await http.RankingAsync(reader.Id, board);
            Assert.True(clock.ElapsedMilliseconds < 1_000, $"a read waited {clock.ElapsedMilliseconds} ms behind a write");
            Assert.Equal(2, ranking.current_position);
            Assert.False(writing.IsCompleted);
        }
        finally
        {
            cluster.Resume(replica);
        }
    }
}
