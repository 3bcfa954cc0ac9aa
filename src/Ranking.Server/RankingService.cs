using System.Net;
using System.Threading.RateLimiting;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using StackExchange.Redis;

namespace Ranking.Server;

/// <summary>The ranking service: web host, Redis connection and, by default, the embedded store.</summary>
public sealed class RankingService : IAsyncDisposable
{
    /// <summary>
    /// Null when an external Redis is used, and again after disposal.
    /// </summary>
    EmbeddedRedis? embedded;

    RankingService(WebApplication app, EmbeddedRedis? embedded)
    {
        App = app;
        this.embedded = embedded;
    }

    public WebApplication App { get; }

    /// <summary>Where Redis is: the embedded store's loopback port or the configured server.</summary>
    public string RedisEndpoint { get; private set; } = "";

    public EmbeddedRedis? Embedded => embedded;

    VerifierProcesses? verifiers;

    /// <summary>The first address Kestrel listens on, e.g. http://127.0.0.1:5080.</summary>
    public Uri Address => new(App.Urls.First());

    /// <summary>Build, connect and start listening. Options come from the command line (--redis, --urls, --data-dir, ...).</summary>
    public static async Task<RankingService> StartAsync(string[] args, Action<RankingOptions>? adjust = null, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(Normalize(args));
        var options = RankingOptions.From(builder.Configuration);
        adjust?.Invoke(options);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        if (builder.Configuration["urls"] == null && builder.Configuration["ASPNETCORE_URLS"] == null)
            builder.WebHost.UseUrls("http://127.0.0.1:5080");

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default));
        var metrics = new RankingMetrics();
        builder.Services.AddSingleton(metrics);
        AddRateLimits(builder.Services, options, metrics);
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("ranking-server")).WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(RankingMetrics.MeterName)
            // Every scrape reads the counts of that moment.
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        builder.Services.AddOpenApi(ApiDocument.Configure);

        // The store comes up before the web host so that the first request finds it.
        // The embedded store's own log lines; its note that it was handed a logger factory is noise.
        using var bootLoggers = LoggerFactory.Create(l => l.AddJsonConsole().SetMinimumLevel(LogLevel.Warning).AddFilter("ArgParser", LogLevel.Error));
        EmbeddedRedis? embedded = null;
        string endpoint;
        if (options.Redis == null)
        {
            embedded = EmbeddedRedis.Start(options, bootLoggers);
            endpoint = embedded.Endpoint;
        }
        else endpoint = options.Redis;

        var config = ConfigurationOptions.Parse(endpoint);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = options.StoreTimeoutMs;
        config.SyncTimeout = options.StoreTimeoutMs;
        config.AsyncTimeout = options.StoreTimeoutMs;
        config.ConnectRetry = 1;
        // While Redis is away, fail at once (the request answers 503) instead of queueing.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ReconnectRetryPolicy = new LinearRetry(250);
        // Time-outs are noticed on the heartbeat: often, so a late command answers 503 near its deadline.
        config.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
        var redis = await ConnectionMultiplexer.ConnectAsync(config);
        builder.Services.AddSingleton<IConnectionMultiplexer>(redis);
        int connections = Math.Max(1, options.Connections);
        var more = new List<IConnectionMultiplexer>();
        for (int i = 1; i < connections; i++) more.Add(await ConnectionMultiplexer.ConnectAsync(config));
        // Writes that wait for replicas hold up their connection: reads get one of their own.
        var reads = options.ReplicaAcks > 0 ? await ConnectionMultiplexer.ConnectAsync(config) : null;
        builder.Services.AddSingleton(new StoreConnections(more, reads));
        var layouts = await BoardLayouts.LoadAsync(redis, options, bootLoggers.CreateLogger<BoardLayouts>());
        builder.Services.AddSingleton(layouts);
        if (embedded != null)
        {
            var indexes = await BoardIndexes.LoadAsync(redis.GetDatabase(), layouts);
            builder.Services.AddSingleton(indexes);
            builder.Services.AddSingleton(new RankedNotes(redis, layouts, indexes));
            // The boards' indexes are millions of small objects: keep full collections in the background.
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        }
        if (embedded is { DataDir: not null } && options.Durable) builder.Services.AddSingleton(new LogCommitter(redis));
        builder.Services.AddSingleton<RankingStore>();
        builder.Services.AddSingleton<ReplayQueueHolder>();
        builder.Services.AddSingleton<StoreGate>();
        builder.Services.AddSingleton<PlayerDirectory>();
        builder.Services.AddSingleton<Moderation>();

        var app = builder.Build();
        Boards.Clock = app.Services.GetRequiredService<TimeProvider>();
        var log = app.Services.GetRequiredService<ILogger<RankingService>>();
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
                // Routing refuses a body of another type before any handler runs, with an empty reply.
                if (http.Response.StatusCode == 415 && !http.Response.HasStarted)
                    await http.Response.WriteAsJsonAsync(new ErrorReply("the body must be application/json"), WireJson.Default.ErrorReply);
            }
            catch (Exception e) when (StoreErrors.IsUnavailable(e) && !http.Response.HasStarted)
            {
                log.LogWarning("store unavailable for {Method} {Path}: {Reason}", http.Request.Method, http.Request.Path.Value, e.GetType().Name);
                metrics.Unavailable(RouteOf(http));
                http.Response.StatusCode = 503;
                http.Response.Headers.RetryAfter = "1";
                await http.Response.WriteAsJsonAsync(new ErrorReply("store unavailable"), WireJson.Default.ErrorReply);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                http.Response.StatusCode = e.StatusCode;
                await http.Response.WriteAsJsonAsync(new ErrorReply(e.StatusCode == 413 ? "request body too large" : "bad request"), WireJson.Default.ErrorReply);
            }
        });
        CallerLimits.Use(app);
        app.UseRateLimiter();
        StoreGate.Use(app);
        Endpoints.Map(app);
        Moderation.Map(app);
        LeaderboardPage.Map(app);
        app.MapPrometheusScrapingEndpoint("/metrics");
        app.MapOpenApi("/openapi/{documentName}.json");
        // No CORS: other sites' pages get no access to the API through their visitors' browsers.

        await app.StartAsync();
        // The embedded store is this process's own: nobody else re-splits its boards.
        if (embedded == null) _ = layouts.WatchAsync(log, app.Lifetime.ApplicationStopping);
        var service = new RankingService(app, embedded) { RedisEndpoint = endpoint };
        if (app.Services.GetService<RankedNotes>() is { } notes) _ = notes.RunAsync(log, app.Lifetime.ApplicationStopping);
        service.verifiers = VerifierProcesses.Start(options, endpoint, log, commitLog: embedded is { DataDir: not null } && options.Durable);
        if (!app.Services.GetRequiredService<Moderation>().Enabled) log.LogInformation("moderation is off: no operator token is set");
        // The store's address as configured, less its password.
        log.LogInformation("ranking service on {Urls}, store {Store} at {Endpoint}{Persistence}", string.Join(' ', app.Urls),
            embedded != null ? "embedded" : "redis", config.ToString(includePassword: false),
            embedded == null ? "" : embedded.DataDir == null ? " (in memory)" : $" (log in {embedded.DataDir}, durable {options.Durable})");
        return service;
    }

    // Bare flags read as "true".
    static string[] Normalize(string[] args)
    {
        var list = new List<string>(args);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is "--in-memory" or "--workers-elsewhere" && (i + 1 == list.Count || list[i + 1].StartsWith("--", StringComparison.Ordinal)))
                list[i] += "=true";
        return list.ToArray();
    }

    /// <summary>
    /// The registrations' window per address; the limits of every request are <see cref="CallerLimits"/>'s.
    /// </summary>
    static void AddRateLimits(IServiceCollection services, RankingOptions options, RankingMetrics metrics)
    {
        services.AddRateLimiter(r =>
        {
            r.AddPolicy(Endpoints.RegistrationPolicy, http => RateLimitPartition.GetFixedWindowLimiter(AddressOf(http), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.RegistrationsPerAddress,
                Window = TimeSpan.FromSeconds(options.RegistrationWindowSeconds),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            r.RejectionStatusCode = 429;
            r.OnRejected = async (context, cancel) =>
            {
                metrics.RateLimited(RouteOf(context.HttpContext));
                var response = context.HttpContext.Response;
                int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
                response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ErrorReply("too many requests"), WireJson.Default.ErrorReply, cancellationToken: cancel);
            };
        });
    }

    static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "none";

    /// <summary>The route pattern a request matched ("unmatched" for none), as metrics name it.</summary>
    internal static string RouteOf(HttpContext http) => (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";

    public async ValueTask DisposeAsync()
    {
        verifiers?.Dispose();
        var redis = App.Services.GetRequiredService<IConnectionMultiplexer>();
        var store = App.Services.GetRequiredService<StoreConnections>();
        var metrics = App.Services.GetRequiredService<RankingMetrics>();
        await App.StopAsync();
        await App.DisposeAsync();
        await redis.DisposeAsync();
        foreach (var more in store.More) await more.DisposeAsync();
        if (store.Reads != null) await store.Reads.DisposeAsync();
        metrics.Dispose();
        embedded?.Dispose();
        embedded = null;
    }
}
