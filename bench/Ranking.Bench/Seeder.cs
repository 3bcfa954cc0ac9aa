using System.Buffers.Text;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Ranking.Server;
using StackExchange.Redis;

namespace Ranking.Bench;

/// <summary>
/// Registered players written straight into Redis, in the service's own key layout, far faster
/// than a million registrations over HTTP. Ids and tokens are derived from the player number, so
/// the load scripts can sign in as any of them.
/// </summary>
static class Seeder
{
    public static string Id(int n) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("bench-id:" + n)), 0, 16);

    public static string Token(int n) => Base64Url.EncodeToString(SHA256.HashData(Encoding.UTF8.GetBytes("bench-token:" + n)));

    /// <summary>
    /// Seed players <paramref name="from"/> … <paramref name="count"/>−1 with random bests on one
    /// board, in the parts of the board's layout (the service must have laid it out); the first
    /// <paramref name="listed"/> go to the players file.
    /// </summary>
    public static async Task<TimeSpan> SeedAsync(string redisEndpoint, string board, int count, int listed, string playersFile, int from = 0)
    {
        var clock = Stopwatch.StartNew();
        using var redis = await ConnectionMultiplexer.ConnectAsync(redisEndpoint + ",syncTimeout=30000,asyncTimeout=30000");
        var db = redis.GetDatabase();
        var layout = BoardLayout.Parse(await db.StringGetAsync(Keys.Layout(board)))
            ?? throw new InvalidOperationException($"{board} has no layout: start the service on this Redis first");
        var random = new Random(1234 + from);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const int batchSize = 20_000;
        if (from == 0)
            using (var file = new StreamWriter(playersFile))
                for (int n = 0; n < Math.Min(count, listed); n++) file.WriteLine(Id(n) + " " + Token(n));
        for (int first = from; first < count; first += batchSize)
        {
            var batch = db.CreateBatch();
            var pending = new List<Task>(batchSize * 3);
            var scores = layout.Tags.ToDictionary(t => t, _ => new List<SortedSetEntry>());
            var entries = layout.Tags.ToDictionary(t => t, _ => new List<HashEntry>());
            for (int n = first; n < Math.Min(count, first + batchSize); n++)
            {
                var id = Id(n);
                var token = Token(n);
                var name = "Player " + n;
                pending.Add(batch.HashSetAsync(Keys.Player(id),
                [
                    new HashEntry(Keys.NameField, name),
                    new HashEntry(Keys.TokenHashField, Tokens.Hash(token)),
                    new HashEntry(Keys.CreatedField, now),
                ]));
                var member = Keys.Member(id, now - random.Next(0, 1_000_000_000), name);
                var tag = layout.TagOf(id);
                scores[tag].Add(new SortedSetEntry(member, random.Next(0, 1_000_000)));
                entries[tag].Add(new HashEntry(id, member));
            }
            foreach (var tag in layout.Tags)
            {
                pending.Add(batch.SortedSetAddAsync(Keys.Scores(tag), scores[tag].ToArray()));
                pending.Add(batch.HashSetAsync(Keys.Entries(tag), entries[tag].ToArray()));
            }
            batch.Execute();
            await Task.WhenAll(pending);
        }
        long size = 0;
        foreach (var tag in layout.Tags) size += await db.SortedSetLengthAsync(Keys.Scores(tag));
        if (size < count) throw new InvalidOperationException($"seeded board holds {size} players, not {count}");
        return clock.Elapsed;
    }
}
