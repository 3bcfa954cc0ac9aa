/*
 * Measures the ranking service under HTTP load, then its redis-server alone, and prints both in
 * one table with their ratios. RunAsync seeds Redis directly, starts the service on it, warms it
 * up, and drives it with wrk, first submitting scores and then reading rankings; redis-benchmark
 * follows on the same server. The text each tool prints is turned into Figures by regular
 * expressions. The ratios and targets pick rows by position, so results must be filled in the
 * order submissions, rankings, ZADD, ZREVRANK.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ranking.Bench;

/// <summary>
/// Throughput and latency of the service over a real redis-server holding one board of a million
/// players, next to redis-benchmark's ZADD and ZREVRANK on the same server in the same run.
/// </summary>
static partial class Load
{
    /// <summary>
    /// Both latencies are in milliseconds, whatever unit the tool printed.
    /// </summary>
    public sealed record Figures(string What, double PerSecond, double P50Ms, double P99Ms, string Note);

    /// <summary>
    /// Missed targets are only printed and the result is still 0; a tool whose output can't be read
    /// ends the run with an exception.
    /// </summary>
    public static async Task<int> RunAsync(int players, int seconds, int submitConnections, int readConnections, int threads)
    {
        const string board = "leaderboard_time_mode";
        var work = Directory.CreateTempSubdirectory("ranking-bench-").FullName;
        var playersFile = Path.Combine(work, "players.txt");
        var results = new List<Figures>();
        using var redis = new RedisServer();
        await redis.StartAsync();
        Console.WriteLine($"redis-server on {redis.Endpoint} ({string.Join(' ', RedisServer.Persistence)})");
        // The fourth argument is capped by the board size: 1,000,000 players give 100,000, while
        // 5,000 give 5,000.
        var seeded = await Seeder.SeedAsync(redis.Endpoint, board, players, Math.Min(players, 100_000), playersFile);
        Console.WriteLine($"seeded {players:N0} players in {seeded.TotalSeconds:F1} s");
        // Read before any load, so the figure covers the seeded data and not what the submissions
        // add.
        var memory = System.Text.RegularExpressions.Regex.Match(Processes.Run("redis-cli", ["-p", redis.Port.ToString(), "info", "memory"]), @"used_memory_human:(\S+)");
        Console.WriteLine($"redis memory with the seeded board: {memory.Groups[1].Value}");

        using var service = new ServiceProcess(["--redis", redis.Endpoint], Path.Combine(work, "service.log"));
        await service.StartAsync();
        Console.WriteLine($"service on {service.Url}");
        var dir = AppContext.BaseDirectory;
        // Uri.ToString ends a bare host with a slash, which is cut off before the address goes to
        // wrk.
        string url = service.Url.ToString().TrimEnd('/');

        // Warm up the service (JIT, connection pools) before measuring.
        Wrk(url, Path.Combine(dir, "submit.lua"), playersFile, 3, submitConnections, threads);
        Wrk(url, Path.Combine(dir, "ranking.lua"), playersFile, 3, readConnections, threads);

        foreach (var (what, script, connections) in new[]
                 {
                     ("service: score submission (POST .../scores)", "submit.lua", submitConnections),
                     ("service: ranking reply (GET .../ranking)", "ranking.lua", readConnections),
                 })
        {
            // CPU time is cumulative per process, so a reading before the run is subtracted from
            // one after it. Divided by the wall time it gives average cores in use: 30 s of CPU
            // over 15 s is 2.0.
            var (serviceCpu, redisCpu, wall) = (service.CpuTime, redis.CpuTime, System.Diagnostics.Stopwatch.StartNew());
            var figures = Parse(what, Wrk(url, Path.Combine(dir, script), playersFile, seconds, connections, threads));
            double s = wall.Elapsed.TotalSeconds;
            results.Add(figures with
            {
                Note = string.Create(CultureInfo.InvariantCulture,
                    $"{connections} connections; service {(service.CpuTime - serviceCpu).TotalSeconds / s:F1} cores, redis {(redis.CpuTime - redisCpu).TotalSeconds / s:F2} cores; {figures.Note}"),
            });
        }

        // Redis alone, same server and settings: a fresh key filled by random ZADDs, then ranks of random members.
        int requests = 1_000_000;
        // redis-benchmark replaces each __rand_int__ with a random number below the -r range. The
        // key is separate from the seeded board. A million draws from a million names hit about
        // 632,000 different ones, so the remaining ZADDs update members already there.
        results.Add(RedisBenchmark(redis.Port, "redis-benchmark ZADD", requests, submitConnections, ["ZADD", "{lb:bench}:z", "__rand_int__", "m:__rand_int__"]));
        // Has to follow the ZADD run, which fills the key it reads.
        results.Add(RedisBenchmark(redis.Port, "redis-benchmark ZREVRANK", requests, readConnections, ["ZREVRANK", "{lb:bench}:z", "m:__rand_int__"]));

        Console.WriteLine();
        Console.WriteLine($"| measured | per second | p50 ms | p99 ms | notes |");
        Console.WriteLine($"|---|---:|---:|---:|---|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.What} | {r.PerSecond:N0} | {r.P50Ms:F2} | {r.P99Ms:F2} | {r.Note} |"));
        // Indexes 0 and 1 are the service rows, 2 and 3 their redis-benchmark counterparts; a row
        // added in between would shift these.
        double submitRatio = results[0].PerSecond / results[2].PerSecond;
        double readRatio = results[1].PerSecond / results[3].PerSecond;
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio service/redis-benchmark: submissions {submitRatio:P0} of ZADD, ranking replies {readRatio:P0} of ZREVRANK"));
        // Both limits are inclusive and look at the service rows only; the ratios play no part.
        bool met = results[0].PerSecond >= 20_000 && results[1].P99Ms <= 10;
        Console.WriteLine($"targets (>= 20,000 submissions/s, ranking p99 <= 10 ms): {(met ? "met" : "NOT met")}");
        try { Directory.Delete(work, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// What follows "--" is passed by wrk to the Lua script, which is how it learns the path of the
    /// players file.
    /// </summary>
    static string Wrk(string url, string script, string playersFile, int seconds, int connections, int threads)
    {
        var text = Processes.Run("wrk", ["-t" + threads, "-c" + connections, "-d" + seconds + "s", "--latency", "-s", script, url, "--", playersFile]);
        // Processes.Run doesn't report an exit code, so the summary line is the sign that wrk ran
        // to its end.
        if (!text.Contains("Requests/sec")) throw new InvalidOperationException("wrk failed:\n" + text);
        return text;
    }

    /// <summary>
    /// wrk prints its lines on bad replies and socket errors only when there were some, so a
    /// missing match is reported as none.
    /// </summary>
    static Figures Parse(string what, string wrk)
    {
        double rate = double.Parse(RequestsPerSecond().Match(wrk).Groups[1].Value, CultureInfo.InvariantCulture);
        var errors = NonSuccess().Match(wrk);
        var socket = SocketErrors().Match(wrk);
        string note = (errors.Success ? $"{errors.Groups[1].Value} non-2xx replies; " : "no non-2xx replies; ")
            + (socket.Success ? "socket errors: " + socket.Groups[1].Value.Trim() : "no socket errors");
        return new Figures(what, rate, Percentile(wrk, "50"), Percentile(wrk, "99"), note);
    }

    /// <summary>
    /// Finds the line of the --latency table that holds only this percentage and a time, and
    /// converts it to milliseconds: 850us becomes 0.85 and 1.20s becomes 1200. p is put into the
    /// pattern as it is, so pass plain digits.
    /// </summary>
    static double Percentile(string wrk, string p)
    {
        var m = Regex.Match(wrk, @"^\s*" + p + @"%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }

    static Figures RedisBenchmark(int port, string what, int requests, int connections, string[] command)
    {
        var text = Processes.Run("redis-benchmark", ["-p", port.ToString(), "-n", requests.ToString(), "-r", "1000000", "-c", connections.ToString(), .. command]);
        var rate = Regex.Match(text, @"throughput summary:\s*([\d.]+) requests per second");
        // The header names the columns and the numbers stand on the line below, in milliseconds.
        // Groups count from avg = 1, so p50 is group 3 and p99 group 5.
        var latency = Regex.Match(text, @"avg\s+min\s+p50\s+p95\s+p99\s+max\s*\n\s*([\d.]+)\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)");
        if (!rate.Success || !latency.Success) throw new InvalidOperationException("redis-benchmark output not understood:\n" + text);
        double D(int g) => double.Parse(latency.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Figures(what, double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture), D(3), D(5), $"{connections} connections, {requests:N0} requests, no pipelining");
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NonSuccess();

    /// <summary>
    /// The dot stops at the line end, so the group is the rest of that line, copied into the note
    /// unparsed.
    /// </summary>
    [GeneratedRegex(@"Socket errors:(.*)")]
    private static partial Regex SocketErrors();
}
