/*
 * Compares the growth of the service's request counters over a wrk run with the replies wrk itself
 * counted. For each run RunAsync scrapes /metrics, starts a background scraper, blocks on wrk,
 * stops the scraper and scrapes again. Sum adds up the matching series of a scrape, and the
 * difference between the last and first sums is set against wrk's figure. A row more than 1 %
 * apart counts as a failure and makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ranking.Bench;

/// <summary>
/// The service's Prometheus metrics against wrk's own counts: a ranking-read run and a submission
/// run whose players' limits are small enough to draw 429s, scraped every second during each run
/// and once after it.
/// </summary>
static partial class MetricsCheck
{
    /// <summary>
    /// The braces are literal text: the route label carries the template, not the name of the board
    /// requested.
    /// </summary>
    const string Scores = "/v1/boards/{board}/scores";
    const string Ranking = "/v1/boards/{board}/ranking";

    public static async Task<int> RunAsync(int seconds)
    {
        const string board = "leaderboard_time_mode";
        var work = Directory.CreateTempSubdirectory("ranking-metrics-").FullName;
        var playersFile = Path.Combine(work, "players.txt");
        using var redis = new RedisServer();
        await redis.StartAsync();
        // 1,000 players of 20 submissions per 10 s each: a submission run at full speed is mostly 429s.
        using var service = new ServiceProcess(["--redis", redis.Endpoint, "--Ranking:PerPlayerPermits", "20"], Path.Combine(work, "service.log"));
        await service.StartAsync();
        // Seeded once the service has laid the boards out.
        await Seeder.SeedAsync(redis.Endpoint, board, 10_000, 1_000, playersFile);
        string url = service.Url.ToString().TrimEnd('/');
        using var http = new HttpClient { BaseAddress = service.Url, Timeout = TimeSpan.FromSeconds(10) };
        var dir = AppContext.BaseDirectory;
        int failures = 0;

        Console.WriteLine("| run | counted by | wrk | metrics | difference | scrapes during the run (p50 / max ms) |");
        Console.WriteLine("|---|---|---:|---:|---:|---|");
        foreach (var (run, script, connections) in new[] { ("ranking replies", "ranking.lua", 32), ("submissions", "submit.lua", 64) })
        {
            // The counters are cumulative, so the second run would include the first one's
            // requests without this fresh starting point.
            var before = await http.GetStringAsync("/metrics");
            var scrapeTimes = new List<double>();
            using var stop = new CancellationTokenSource();
            // Runs on the thread pool because Processes.Run below blocks this thread until wrk
            // ends. Cancelling `stop` breaks off either the request in flight or the pause, and a
            // scrape broken off is not recorded.
            var scraping = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var clock = Stopwatch.StartNew();
                    try { await http.GetStringAsync("/metrics", stop.Token); }
                    catch (OperationCanceledException) { break; }
                    scrapeTimes.Add(clock.Elapsed.TotalMilliseconds);
                    try { await Task.Delay(1000, stop.Token); }
                    catch (OperationCanceledException) { break; }
                }
            });
            var wrk = Processes.Run("wrk", ["-t4", "-c" + connections, "-d" + seconds + "s", "-s", Path.Combine(dir, script), url, "--", playersFile]);
            await stop.CancelAsync();
            // The list of times has no lock; it may be read and sorted below only because the task
            // writing to it has finished here. Other exceptions from the scraper surface here as
            // well.
            await scraping;
            var after = await http.GetStringAsync("/metrics");

            long total = long.Parse(Total().Match(wrk).Groups[1].Value, CultureInfo.InvariantCulture);
            var non2xx = NonSuccess().Match(wrk);
            // wrk leaves this line out when there was no such reply, hence 0. Its total includes
            // refused replies, so total - refused is the number to compare with status 200.
            long refused = non2xx.Success ? long.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            double Delta(string metric, params string[] labels) => Sum(after, metric, labels) - Sum(before, metric, labels);
            const string requests = "http_server_request_duration_seconds_count";
            var rows = script == "ranking.lua"
                ? new[] { ("200 replies", total - refused, Delta(requests, Route(Ranking), Status(200))) }
                : new[]
                {
                    ("200 replies", total - refused, Delta(requests, Route(Scores), Status(200))),
                    ("429 replies", refused, Delta(requests, Route(Scores), Status(429))),
                    ("429s in ranking_rate_limited_total", refused, Delta("ranking_rate_limited_total", Route(Scores))),
                };
            // Sorting makes the middle element the median and the last one the maximum; for 10
            // scrapes the index is 5, the sixth value.
            scrapeTimes.Sort();
            string during = scrapeTimes.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"{scrapeTimes.Count} scrapes, {scrapeTimes[scrapeTimes.Count / 2]:F1} / {scrapeTimes[^1]:F1}");
            foreach (var (what, byWrk, byMetrics) in rows)
            {
                // Relative to wrk's count: 10,000 against 10,050 is 0.5 % and passes, against
                // 10,200 it is 2 % and fails. When wrk counted 0, division is avoided: a metric of
                // 0 agrees, and anything else is taken as 100 % off.
                double diff = byWrk == 0 ? (byMetrics == 0 ? 0 : 1) : (byMetrics - byWrk) / byWrk;
                if (Math.Abs(diff) > 0.01) failures++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {run} | {what} | {byWrk:N0} | {byMetrics:N0} | {diff:P2} | {during} |"));
            }
            // No labels are given, so the series of this metric are added together. Sum divided by
            // count is the mean in seconds, times 1000 for milliseconds; Math.Max keeps a run
            // without Redis calls from dividing by zero.
            double redisCalls = Delta("ranking_redis_duration_seconds_count");
            double redisSeconds = Delta("ranking_redis_duration_seconds_sum");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"|  | Redis calls timed | | {redisCalls:N0} | mean {1000 * redisSeconds / Math.Max(1, redisCalls):F2} ms | |"));
        }
        Console.WriteLine(failures == 0 ? "metrics agree with wrk within 1 %" : $"{failures} counts differ by more than 1 %");
        try { Directory.Delete(work, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Written as the label appears in the scrape, quotes included, so the closing quote stops a
    /// longer route with the same beginning from matching.
    /// </summary>
    static string Route(string route) => $"http_route=\"{route}\"";

    static string Status(int status) => $"http_response_status_code=\"{status}\"";

    /// <summary>
    /// The name must be equal, so asking for a _count does not pick up _sum or _bucket lines.
    /// Labels are matched as substrings in any order, and series that differ in other labels are
    /// added up. When nothing matches the sum is 0, which lets a counter that first appears during
    /// the run work as a difference.
    /// </summary>
    static double Sum(string scrape, string metric, params string[] labels) => Sample().Matches(scrape)
        .Where(m => m.Groups["name"].Value == metric && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
        .Sum(m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));

    /// <summary>
    /// The greedy label group runs to the last closing brace, so the braces of {board} inside a
    /// route value do not cut it short. Comment lines begin with # and do not match.
    /// </summary>
    [GeneratedRegex("""^(?<name>[a-z_]+)(\{(?<labels>.*)\})? (?<value>\S+)$""", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>
    /// Picks the count from wrk's summary, as in "120000 requests in 10.00s". Without that line the
    /// caller's long.Parse throws.
    /// </summary>
    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Total();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NonSuccess();
}
