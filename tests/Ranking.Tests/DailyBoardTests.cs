using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Tests;

/// <summary>A day's board laid out in parts like the others, on a real redis-server.</summary>
public sealed class DailyBoardTests
{
    [SkippableFact]
    public async Task A_day_s_board_is_split_into_its_parts_expires_after_30_days_and_takes_renames_and_removals()
    {
        Skip.If(RedisServerProcess.Missing != null, RedisServerProcess.Missing);
        using var server = await RedisServerProcess.StartAsync();
        await using var redis = await ConnectionMultiplexer.ConnectAsync(server.Endpoint);
        var options = new RankingOptions { Parts = { [RankingOptions.DailyParts] = 3 } };
        var layouts = await BoardLayouts.LoadAsync(redis, options, NullLogger.Instance);
        var store = new RankingStore(redis, TimeProvider.System, layouts, options);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        string board = "daily_" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The modes' boards keep their own layout: the daily setting is for the days' boards.
        Assert.Equal(1, layouts.Current("leaderboard_classic_8x8_mode").Parts);

        var ids = Enumerable.Range(0, 12).Select(k => Convert.ToHexStringLower([.. BitConverter.GetBytes(k * 7919L + 1), .. BitConverter.GetBytes(~(long)k)])).ToArray();
        for (int k = 0; k < ids.Length; k++) await store.SubmitAsync(board, ids[k], "P" + k, 100 + k);

        var layout = layouts.Current(board);
        Assert.Equal(3, layout.Parts);
        Assert.Equal(layout.ToString(), (string?)await redis.GetDatabase().StringGetAsync(Keys.Layout(board)));
        var db = redis.GetDatabase();
        var end = new DateTimeOffset(today.AddDays(30).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        async Task EndsWithItsDays(BoardLayout parts)
        {
            var keys = parts.Tags.SelectMany(t => new[] { Keys.Scores(t), Keys.Entries(t) }).Append(Keys.Layout(board)).ToList();
            long entries = 0;
            foreach (var key in keys)
            {
                var ttl = await db.KeyTimeToLiveAsync(key);
                Assert.True(ttl != null, $"{key} does not expire");
                Assert.InRange(DateTimeOffset.UtcNow + ttl.Value, end.AddMinutes(-1), end.AddMinutes(1));
            }
            foreach (var tag in parts.Tags) entries += await db.SortedSetLengthAsync(Keys.Scores(tag));
            Assert.Equal(ids.Length, entries);
        }
        await EndsWithItsDays(layout);

        // Re-split: its new parts (written by the copy alone) and its layout still end with the day's board.
        var resplit = await Resplit.RunAsync(redis, board, 2, TimeSpan.FromMilliseconds(50));
        await EndsWithItsDays(resplit.To);
        layouts = await BoardLayouts.LoadAsync(redis, options, NullLogger.Instance);
        store = new RankingStore(redis, TimeProvider.System, layouts, options);

        // Ranked over all parts; a rename reaches the day's board, a removal takes the entry off it.
        var top = await store.TopAsync(board, 3);
        Assert.Equal(["P11", "P10", "P9"], top.Entries.Select(e => e.Name));
        await store.RenameAsync(ids[11], "Quinn");
        Assert.True(await store.RemoveAsync(board, ids[10]));
        Assert.Equal(["Quinn", "P9", "P8"], (await store.TopAsync(board, 3)).Entries.Select(e => e.Name));
        Assert.Equal(1, (await store.RankingAsync(board, ids[11], 0, 0))!.CurrentPosition);

        // Another instance finds the day's layout in Redis; a day nobody played gets none from a removal.
        var second = new RankingStore(redis, TimeProvider.System, await BoardLayouts.LoadAsync(redis, options, NullLogger.Instance), options);
        Assert.Equal(["Quinn", "P9", "P8"], (await second.TopAsync(board, 3)).Entries.Select(e => e.Name));
        string yesterday = "daily_" + today.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.False(await second.RemoveAsync(yesterday, ids[0]));
        Assert.False(await db.KeyExistsAsync(Keys.Layout(yesterday)));
    }
}
