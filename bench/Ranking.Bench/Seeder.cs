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

    /// <summary>Seed <paramref name="count"/> players with random bests on one board; the first <paramref name="listed"/> go to the players file.</summary>
    public static async Task<TimeSpan> SeedAsync(string redisEndpoint, string board, int count, int listed, string playersFile)
    {
        var clock = Stopwatch.StartNew();
        using var redis = await ConnectionMultiplexer.ConnectAsync(redisEndpoint + ",syncTimeout=30000,asyncTimeout=30000");
        var db = redis.GetDatabase();
        var random = new Random(1234);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const int batchSize = 20_000;
        using (var file = new StreamWriter(playersFile))
        {
            for (int first = 0; first < count; first += batchSize)
            {
                var batch = db.CreateBatch();
                var pending = new List<Task>(batchSize * 3);
                var scores = new List<SortedSetEntry>(batchSize);
                var entries = new List<HashEntry>(batchSize);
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
                    scores.Add(new SortedSetEntry(member, random.Next(0, 1_000_000)));
                    entries.Add(new HashEntry(id, member));
                    if (n < listed) file.WriteLine(id + " " + token);
                }
                pending.Add(batch.SortedSetAddAsync(Keys.Scores(board), scores.ToArray()));
                pending.Add(batch.HashSetAsync(Keys.Entries(board), entries.ToArray()));
                batch.Execute();
                await Task.WhenAll(pending);
            }
        }
        long size = await db.SortedSetLengthAsync(Keys.Scores(board));
        if (size < count) throw new InvalidOperationException($"seeded board holds {size} players, not {count}");
        return clock.Elapsed;
    }
}
