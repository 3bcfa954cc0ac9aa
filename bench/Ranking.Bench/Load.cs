/*
 * Runs wrk and redis-benchmark as child processes, turns their text output into Figures and
 * reduces repeated runs to medians. RunAsync starts Redis, then the service, seeds the board,
 * warms up and alternates the four kinds of run at each connection count. A service run passes
 * through Wrk, Parse and Timed, while a redis-benchmark run is parsed in one step; both end in
 * Add, which collects and prints them. The other benchmarks reuse these helpers, so a change to
 * the parsing or to Figures affects their tables too.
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
    public sealed record Figures(string What, double PerSecond, double P50Ms, double P99Ms, string Note);

    /// <summary>
    /// The service over one redis-server holding a board of <paramref name="players"/>, beside
    /// redis-benchmark's ZADD and ZREVRANK on the same server, at each connection count, in
    /// <paramref name="rounds"/> interleaved rounds; medians printed.
    /// </summary>
    public static async Task<int> RunAsync(int players, int seconds, int rounds, int threads)
    {
        const string board = "leaderboard_time_mode";
        var work = Directory.CreateTempSubdirectory("ranking-bench-").FullName;
        var playersFile = Path.Combine(work, "players.txt");
        using var redis = new RedisServer();
        await redis.StartAsync();
        Console.WriteLine($"redis-server on {redis.Endpoint} ({string.Join(' ', RedisServer.Persistence)})");
        using var service = new ServiceProcess(["--redis", redis.Endpoint], Path.Combine(work, "service.log"));
        await service.StartAsync();
        // The fourth argument is capped by the board size: a million players pass 100,000, while
        // 5,000 players pass 5,000.
        var seeded = await Seeder.SeedAsync(redis.Endpoint, board, players, Math.Min(players, 100_000), playersFile);
        Console.WriteLine($"seeded {players:N0} players in {seeded.TotalSeconds:F1} s; service on {service.Url}");
        string url = service.Url.ToString().TrimEnd('/');
        // The benchmark's own sorted set, filled once by a million random ZADDs (random members repeat: about 632,000 stay).
        RedisBenchmark(redis.Port, "fill", 1_000_000, 64, ["ZADD", "{lb:bench}:z", "__rand_int__", "m:__rand_int__"]);

        Warm(url, playersFile, threads);
        var table = new List<Figures>();
        // The four kinds take turns within a round, so a slow spell of the machine tends to touch
        // them alike instead of spoiling one side of the ratio. `runs` is new for each connection
        // count, which keeps the medians apart.
        foreach (int connections in new[] { 64, 256 })
        {
            var runs = new Dictionary<string, List<Figures>>();
            for (int round = 0; round < rounds; round++)
            {
                Add(runs, "submit", Timed(service, redis, () => Parse("service: score submission", Wrk(url, "submit.lua", playersFile, seconds, connections, threads))));
                // Writes to a sorted set of its own, so these ZADDs leave the service's board as
                // it was.
                Add(runs, "zadd", RedisBenchmark(redis.Port, "redis-benchmark ZADD", 300_000, connections, ["ZADD", "{lb:bench}:z", "__rand_int__", "m:__rand_int__"]));
                Add(runs, "ranking", Timed(service, redis, () => Parse("service: ranking reply", Wrk(url, "ranking.lua", playersFile, seconds, connections, threads))));
                Add(runs, "zrevrank", RedisBenchmark(redis.Port, "redis-benchmark ZREVRANK", 1_000_000, connections, ["ZREVRANK", "{lb:bench}:z", "m:__rand_int__"]));
            }
            // Needs at least one round: with none the dictionary is empty and the lookups by key
            // below throw.
            var m = runs.ToDictionary(r => r.Key, r => Median(r.Value));
            table.AddRange([m["submit"], m["zadd"], m["ranking"], m["zrevrank"]]);
            // The ratio of two medians as a percentage: 50,000 submissions/s beside 100,000 ZADD/s
            // prints as 50 %.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{connections} connections: submissions {m["submit"].PerSecond / m["zadd"].PerSecond:P0} of ZADD, ranking replies {m["ranking"].PerSecond / m["zrevrank"].PerSecond:P0} of ZREVRANK"));
        }
        Print(table);
        try { Directory.Delete(work, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Drops the figures, but a wrk run that yields no throughput line still throws, so a broken
    /// setup shows up before any measured run. Submissions come first, then 3 s of ranking reads
    /// whatever `submitSeconds` is.
    /// </summary>
    public static void Warm(string url, string playersFile, int threads, int submitSeconds = 3)
    {
        Wrk(url, "submit.lua", playersFile, submitSeconds, 64, threads);
        Wrk(url, "ranking.lua", playersFile, 3, 64, threads);
    }

    public static void Add(Dictionary<string, List<Figures>> runs, string key, Figures f)
    {
        if (!runs.TryGetValue(key, out var list)) runs[key] = list = [];
        list.Add(f);
        Show(f);
    }

    /// <summary>One run's figures as it ends.</summary>
    public static void Show(Figures f) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {f.What}: {f.PerSecond:N0}/s, p50 {f.P50Ms:F2} ms, p99 {f.P99Ms:F2} ms ({f.Note})"));

    /// <summary>The run of median throughput, with the median p50 and p99 of all runs.</summary>
    public static Figures Median(List<Figures> runs)
    {
        // The middle value, or the mean of the two middle ones: 10, 20, 30, 40 gives 25. It is
        // applied to rate, p50 and p99 separately, so the three results may stem from different
        // runs. `runs` must not be empty.
        static double Mid(IEnumerable<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        // Kept in the order the runs were made, so a drift from round to round stays visible in
        // the note.
        var rates = string.Join(", ", runs.Select(r => r.PerSecond.ToString("N0", CultureInfo.InvariantCulture)));
        // With an even count the note comes from the upper of the two middle runs by rate: of
        // four, the third slowest.
        return new Figures(runs[0].What, Mid(runs.Select(r => r.PerSecond)), Mid(runs.Select(r => r.P50Ms)), Mid(runs.Select(r => r.P99Ms)),
            $"median of {runs.Count} ({rates}); {runs.OrderBy(r => r.PerSecond).ElementAt(runs.Count / 2).Note}");
    }

    public static void Print(IEnumerable<Figures> table)
    {
        Console.WriteLine();
        Console.WriteLine("| measured | per second | p50 ms | p99 ms | notes |");
        Console.WriteLine("|---|---:|---:|---:|---|");
        foreach (var r in table)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.What} | {r.PerSecond:N0} | {r.P50Ms:F2} | {r.P99Ms:F2} | {r.Note} |"));
    }

    /// <summary>One minute's load average of the machine, as the kernel reports it.</summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>A run with the cores the service (and Redis, when its process is known) used meanwhile.</summary>
    public static Figures Timed(ServiceProcess service, RedisServer? redis, Func<Figures> run)
    {
        // Processor time is read before and after the run, and the difference divided by wall time
        // gives cores: 12 CPU seconds over 8 s is 1.5 cores. The wall time spans the whole of
        // `run`, including wrk's own start and end.
        var (serviceCpu, redisCpu, wall) = (service.CpuTime, redis?.CpuTime ?? TimeSpan.Zero, System.Diagnostics.Stopwatch.StartNew());
        var f = run();
        double s = wall.Elapsed.TotalSeconds;
        string redisPart = redis == null ? "" : string.Create(CultureInfo.InvariantCulture, $", redis {(redis.CpuTime - redisCpu).TotalSeconds / s:F2} cores");
        // Changes only the note, putting the cores in front of what Parse wrote; rate and
        // percentiles pass through untouched.
        return f with { Note = string.Create(CultureInfo.InvariantCulture, $"service {(service.CpuTime - serviceCpu).TotalSeconds / s:F1} cores{redisPart}; {f.Note}") };
    }

    /// <summary>
    /// `more` follows the players file after "--", the point from which wrk hands arguments to the
    /// script instead of reading them itself. The script is looked up beside the benchmark's
    /// binaries. --latency is required, because Percentile reads the distribution it prints.
    /// </summary>
    public static string Wrk(string url, string script, string playersFile, int seconds, int connections, int threads, params string[] more)
    {
        var text = Processes.Run("wrk", ["-t" + threads, "-c" + connections, "-d" + seconds + "s", "--latency", "-s", Path.Combine(AppContext.BaseDirectory, script), url, "--", playersFile, .. more]);
        // Recognises failure by the missing throughput line and puts wrk's output into the
        // exception, where the cause can be read.
        if (!text.Contains("Requests/sec")) throw new InvalidOperationException("wrk failed:\n" + text);
        return text;
    }

    /// <summary>
    /// The rate counts each completed reply, whatever its status, so a run full of refusals can
    /// look fast; the note therefore carries the non-2xx count. wrk prints the error lines only
    /// when there is something to report, so a missing line is read as none.
    /// </summary>
    public static Figures Parse(string what, string wrk)
    {
        double rate = double.Parse(RequestsPerSecond().Match(wrk).Groups[1].Value, CultureInfo.InvariantCulture);
        var errors = NonSuccess().Match(wrk);
        var socket = SocketErrors().Match(wrk);
        string note = $"load average {LoadAverage()}; " + (errors.Success ? $"{errors.Groups[1].Value} non-2xx replies; " : "no non-2xx replies; ")
            + (socket.Success ? "socket errors: " + socket.Groups[1].Value.Trim() : "no socket errors");
        return new Figures(what, rate, Percentile(wrk, "50"), Percentile(wrk, "99"), note);
    }

    /// <summary>
    /// Converts to milliseconds: "99% 850.00us" gives 0.85 and "99% 1.50s" gives 1500. A missing
    /// line, or one in another unit, leaves the group empty and double.Parse throws
    /// FormatException.
    /// </summary>
    static double Percentile(string wrk, string p)
    {
        var m = Regex.Match(wrk, @"^\s*" + p + @"%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }

    /// <summary>
    /// -r makes redis-benchmark replace __rand_int__ with a number below a million, so runs with
    /// the same command pattern draw from the same members.
    /// </summary>
    public static Figures RedisBenchmark(int port, string what, int requests, int connections, string[] command)
    {
        var text = Processes.Run("redis-benchmark", ["-p", port.ToString(), "-n", requests.ToString(), "-r", "1000000", "-c", connections.ToString(), .. command]);
        var rate = Regex.Match(text, @"throughput summary:\s*([\d.]+) requests per second");
        // The groups follow the column order avg, min, p50, p95, p99, so D(3) is p50 and D(5) is
        // p99. The values are already in milliseconds and need no conversion.
        var latency = Regex.Match(text, @"avg\s+min\s+p50\s+p95\s+p99\s+max\s*\n\s*([\d.]+)\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)");
        if (!rate.Success || !latency.Success) throw new InvalidOperationException("redis-benchmark output not understood:\n" + text);
        double D(int g) => double.Parse(latency.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Figures(what, double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture), D(3), D(5), $"{connections} connections, load average {LoadAverage()}");
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NonSuccess();

    /// <summary>
    /// The dot stops at the end of the line, so the group holds just the connect, read, write and
    /// timeout counts.
    /// </summary>
    [GeneratedRegex(@"Socket errors:(.*)")]
    private static partial Regex SocketErrors();
}
