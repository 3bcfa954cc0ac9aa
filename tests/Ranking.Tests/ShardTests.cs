using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>A board split over the cluster's masters against the same board in one part.</summary>
public sealed class ShardTests(ClusterBackend backend) : IClassFixture<ClusterBackend>
{
    sealed class ManualClock : TimeProvider
    {
        public long Ms;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Volatile.Read(ref Ms));
    }

    [SkippableFact]
    public async Task Split_board_ranks_100k_entries_with_ties_exactly_as_one_part()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        const string board = "leaderboard_time_mode";
        var services = backend.Service.App.Services;
        var splitLayouts = services.GetRequiredService<BoardLayouts>();
        Assert.Equal(3, splitLayouts.Current(board).Parts);

        using var single = await RedisServerProcess.StartAsync();
        await using var singleRedis = await ConnectionMultiplexer.ConnectAsync(single.Endpoint);
        var singleLayouts = await BoardLayouts.LoadAsync(singleRedis, new RankingOptions(), NullLogger.Instance);
        Assert.Equal(1, singleLayouts.Current(board).Parts);

        var clock = new ManualClock();
        var split = new RankingStore(services.GetRequiredService<IConnectionMultiplexer>(), clock, splitLayouts);
        var one = new RankingStore(singleRedis, clock, singleLayouts);

        // Few distinct scores and moments: many players share a score, and many a score and a moment.
        var random = new Random(24);
        const int players = 100_000;
        var ids = Enumerable.Range(0, players).Select(_ => Convert.ToHexStringLower(random.GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 16))).ToArray();
        var submissions = new List<(long Ms, string Id, long Score)>();
        foreach (var id in ids)
        {
            submissions.Add((random.Next(0, 300), id, random.Next(0, 500)));
            if (random.Next(4) == 0) submissions.Add((random.Next(300, 400), id, random.Next(0, 600)));
        }
        foreach (var moment in submissions.GroupBy(s => s.Ms).OrderBy(g => g.Key))
        {
            clock.Ms = 1_800_000_000_000 + moment.Key;
            foreach (var chunk in moment.Chunk(500))
                await Task.WhenAll(chunk.SelectMany(s => new[] { split.SubmitAsync(board, s.Id, "P" + s.Id[..6], s.Score), one.SubmitAsync(board, s.Id, "P" + s.Id[..6], s.Score) }));
        }

        // The expected order, worked out here: best first, then whoever reached it first, then the id.
        var best = submissions.GroupBy(s => s.Id).Select(g =>
        {
            var top = g.Max(s => s.Score);
            return (Id: g.Key, Score: top, Ms: g.Where(s => s.Score == top).Min(s => s.Ms));
        }).OrderByDescending(e => e.Score).ThenBy(e => e.Ms).ThenByDescending(e => e.Id, StringComparer.Ordinal).ToList();
        var expected = best.Select((e, i) => (e.Id, Rank: i + 1L)).ToDictionary(e => e.Id, e => e.Rank);

        foreach (var chunk in ids.Chunk(500))
        {
            var ranks = await Task.WhenAll(chunk.Select(async id => (id, S: (await split.RankingAsync(board, id, 0, 0))!.CurrentPosition,
                O: (await one.RankingAsync(board, id, 0, 0))!.CurrentPosition)));
            foreach (var (id, s, o) in ranks)
            {
                Assert.Equal(expected[id], o);
                Assert.Equal(expected[id], s);
            }
        }
        // Whole replies and the top agree too, neighbours across part boundaries included.
        foreach (var id in ids.Take(300).Append(best[0].Id).Append(best[^1].Id))
            Assert.Equal(Text(await one.RankingAsync(board, id, 5, 5)), Text(await split.RankingAsync(board, id, 5, 5)));
        Assert.Equal(Text(await one.TopAsync(board, 100)), Text(await split.TopAsync(board, 100)));

        // A submission's own rank, one at a time so both boards see the same order: new bests
        // landing among equal scores of every part, and bests kept (an older stamp, equal scores on
        // both sides of it in other parts), each as the single part ranks it.
        clock.Ms = 1_800_000_000_000 + 1_000;
        foreach (var id in ids.Take(1_500))
        {
            long score = random.Next(0, 600);
            var (oneBest, oneRank) = await one.SubmitAsync(board, id, "P" + id[..6], score);
            var (splitBest, splitRank) = await split.SubmitAsync(board, id, "P" + id[..6], score);
            Assert.Equal((oneBest, oneRank), (splitBest, splitRank));
            if (random.Next(3) == 0) clock.Ms++;
        }

        // Thousands at once that keep every best as it is: the other parts' counts, asked
        // together and sent to the store in shared calls, answer each as one asked alone would.
        var kept = ids.Skip(1_500).Take(3_000).ToArray();
        var together = await Task.WhenAll(kept.Select(id => split.SubmitAsync(board, id, "P" + id[..6], 0)));
        for (int i = 0; i < kept.Length; i++)
            Assert.Equal(await one.SubmitAsync(board, kept[i], "P" + kept[i][..6], 0), together[i]);
    }

    static string Text<T>(T value) => System.Text.Json.JsonSerializer.Serialize(value);

    [SkippableFact]
    public void Boards_and_their_parts_spread_over_every_master()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var redis = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>();
        var layouts = backend.Service.App.Services.GetRequiredService<BoardLayouts>();
        var masters = BoardLayout.Masters(redis);
        Assert.Equal(3, masters.Count);
        foreach (var board in Boards.All)
        {
            // A board's parts on every master, none holding more than its share.
            var tags = layouts.Current(board).Tags;
            var perMaster = tags.GroupBy(t => BoardLayout.MasterOf(masters, redis.HashSlot(Keys.Scores(t)))).ToList();
            Assert.Equal(Math.Min(3, tags.Count), perMaster.Count);
            Assert.All(perMaster, g => Assert.True(g.Count() <= (tags.Count + 2) / 3, $"{board}: {g.Count()} of {tags.Count} parts on master {g.Key}"));
        }
    }

    // The other boards lying two on one master, one on another and none on the third: a board
    // split in three still takes every master, as a re-split would plan it.
    [SkippableFact]
    public void A_board_in_parts_takes_every_master_however_the_others_lie()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        var redis = backend.Service.App.Services.GetRequiredService<IConnectionMultiplexer>();
        var masters = BoardLayout.Masters(redis);
        string On(int master, int skip) => Enumerable.Range(0, 10_000).Select(i => "lb:other" + i)
            .Where(t => BoardLayout.MasterOf(masters, redis.HashSlot(Keys.Scores(t))) == master).Skip(skip).First();
        var plan = BoardLayout.Plan(redis, "leaderboard_time_mode", 7, 3, [On(0, 0), On(0, 1), On(1, 0)]);
        Assert.Equal([0, 1, 2], plan.Tags.Select(t => BoardLayout.MasterOf(masters, redis.HashSlot(Keys.Scores(t)))).Order());
    }

    [SkippableFact]
    public async Task Resplit_under_load_loses_and_doubles_no_entry()
    {
        Skip.If(backend.Unavailable != null, backend.Unavailable);
        const string board = "leaderboard_bomb_mode";
        var services = backend.Service.App.Services;
        var redis = services.GetRequiredService<IConnectionMultiplexer>();
        var db = redis.GetDatabase();
        var layouts = services.GetRequiredService<BoardLayouts>();
        var store = services.GetRequiredService<RankingStore>();
        var before = layouts.Current(board);

        // A settled crowd, and players whose bests keep rising through the re-split.
        var random = new Random(7);
        var crowd = Enumerable.Range(0, 5000).Select(i => ("c" + i.ToString("x31"), (long)random.Next(0, 1000))).ToList();
        foreach (var chunk in crowd.Chunk(200)) await Task.WhenAll(chunk.Select(c => store.SubmitAsync(board, c.Item1, "Crowd", c.Item2)));
        var busy = Enumerable.Range(0, 50).Select(i => "b" + i.ToString("x31")).ToArray();
        var acked = new long[busy.Length];
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var r = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                int i = r.Next(busy.Length);
                long score = Interlocked.Increment(ref acked[i]) + 1000;
                await store.SubmitAsync(board, busy[i], "Busy", score);
            }
        })).ToArray();

        var outcome = await Resplit.RunAsync(redis, board, 5, TimeSpan.FromSeconds(1.5));
        await Task.Delay(500);
        stop.Cancel();
        await Task.WhenAll(load);

        Assert.Equal(5, layouts.Current(board).Parts);
        Assert.Equal(before.Generation + 1, layouts.Current(board).Generation);
        Assert.Null(layouts.Next(board));
        var members = new List<string>();
        foreach (var tag in layouts.Current(board).Tags)
            members.AddRange((await db.SortedSetRangeByRankAsync(Keys.Scores(tag))).Select(m => (string)m!));
        // Every player once, in the part its id names, with its best.
        var ids = members.Select(m => Keys.Parse(m).Id).ToList();
        Assert.Equal(crowd.Count + busy.Length, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var (id, score) in crowd.Take(500))
            Assert.Equal(score, (await store.RankingAsync(board, id, 0, 0))!.Score);
        for (int i = 0; i < busy.Length; i++)
            Assert.Equal(acked[i] + 1000, (await store.RankingAsync(board, busy[i], 0, 0))!.Score);
        foreach (var tag in before.Tags) Assert.False(await db.KeyExistsAsync(Keys.Scores(tag)));
        Assert.Equal(outcome.EntriesAfter, ids.Count);
    }
}

/// <summary>Counts asked while a call is out ride the next call together, each answered in its place.</summary>
public sealed class PartCountsTests
{
    [Theory]
    [InlineData("answers", 1)]
    [InlineData("answers", 300)]
    [InlineData("throws", 40)]
    [InlineData("faults", 40)]
    [InlineData("short", 40)]
    public async Task Counts_asked_together_each_get_their_own_answer_or_the_calls_failure(string store, int asked)
    {
        var calls = new List<int>();
        var first = new TaskCompletionSource();
        var counts = new PartCounts(pairs =>
        {
            lock (calls) calls.Add(pairs.Length / 2);
            if (store == "throws") throw new RedisConnectionException(ConnectionFailureType.SocketFailure, "gone");
            return Answer(pairs, calls.Count == 1);
        });
        async Task<RedisResult> Answer(RedisValue[] pairs, bool firstCall)
        {
            if (firstCall) await first.Task;
            if (store == "faults") throw new RedisTimeoutException("late", CommandStatus.Sent);
            // The count of each pair: its score plus the length of its member (one short when told).
            return RedisResult.Create(Enumerable.Range(0, pairs.Length / 2 - (store == "short" ? 1 : 0))
                .Select(i => RedisResult.Create((long)pairs[2 * i] + ((string)pairs[2 * i + 1]!).Length)).ToArray());
        }
        // One goes alone while the rest are asked: they wait for the next calls, at most 128 a call.
        var lone = counts.CountAsync(1000, "x");
        var rest = Enumerable.Range(0, asked).Select(i => counts.CountAsync(i, new string('m', i % 7))).ToArray();
        first.SetResult();
        if (store == "answers")
        {
            Assert.Equal(1001, await lone);
            for (int i = 0; i < asked; i++) Assert.Equal(i + i % 7, await rest[i]);
            Assert.Equal(1, calls[0]);
            Assert.Equal(asked, calls.Skip(1).Sum());
            Assert.All(calls, n => Assert.InRange(n, 1, PartCounts.MaxBatch));
        }
        else
        {
            foreach (var task in rest.Prepend(lone))
                await Assert.ThrowsAnyAsync<Exception>(() => task);
            // A failed call leaves the counts that follow to calls of their own.
            store = "answers";
            Assert.Equal(8, await counts.CountAsync(5, "abc"));
        }
    }
}

