namespace Ranking.Server;

/// <summary>Settings of the service, from the command line, the environment or appsettings.</summary>
public sealed class RankingOptions
{
    /// <summary>HOST:PORT (or a StackExchange.Redis configuration string) of a real Redis; null = embedded store.</summary>
    public string? Redis { get; set; }

    /// <summary>Folder of the embedded store's append-only log; null = the user's data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Embedded store without any files (nothing survives a restart).</summary>
    public bool InMemory { get; set; }

    /// <summary>
    /// Embedded store: every write is committed to its log before it is acknowledged. Off trades a
    /// few milliseconds of acknowledged writes on a crash for throughput.
    /// </summary>
    public bool Durable { get; set; } = true;

    /// <summary>Requests each address may make per window (token bucket refilled every window).</summary>
    public int PerAddressPermits { get; set; } = 600;

    /// <summary>Requests each player may make per window.</summary>
    public int PerPlayerPermits { get; set; } = 60;

    public double RateWindowSeconds { get; set; } = 10;

    /// <summary>Registrations each address may make per <see cref="RegistrationWindowSeconds"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 10;

    public double RegistrationWindowSeconds { get; set; } = 600;

    /// <summary>How long a registered player who never scored is kept (seconds); a first score keeps them for good.</summary>
    public double UnscoredPlayerSeconds { get; set; } = 7 * 24 * 3600;

    /// <summary>The operator's token for the moderation endpoints; with neither this nor a file they are off.</summary>
    public string? OperatorToken { get; set; }

    /// <summary>A file whose contents (trimmed) are the operator's token.</summary>
    public string? OperatorTokenFile { get; set; }

    /// <summary>A file every moderation action is appended to (JSON lines), besides the log.</summary>
    public string? AuditFile { get; set; }

    /// <summary>Largest request body in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>How long a Redis call may take before the request answers 503.</summary>
    public int StoreTimeoutMs { get; set; } = 2000;

    public static RankingOptions From(IConfiguration config)
    {
        var options = new RankingOptions();
        config.GetSection("Ranking").Bind(options);
        // Short command-line forms and the environment variable.
        options.Redis = config["redis"] ?? config["RANKING_REDIS"] ?? options.Redis;
        options.DataDir = config["data-dir"] ?? config["RANKING_DATA_DIR"] ?? options.DataDir;
        if (bool.TryParse(config["in-memory"], out bool inMemory)) options.InMemory = inMemory;
        if (options.Redis is { Length: 0 }) options.Redis = null;
        return options;
    }

    public string EmbeddedDataDir() => DataDir ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "JewelLatticeRanking");
}
