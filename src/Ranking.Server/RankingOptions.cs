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

    /// <summary>Largest submitted game (its record) in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>How long a game ticket is kept: a game submitted later than this is refused.</summary>
    public int TicketSeconds { get; set; } = 7 * 24 * 3600;

    /// <summary>Verifier workers the service starts for itself (0: they run elsewhere).</summary>
    public int Verifiers { get; set; } = 1;

    /// <summary>The verifier's program (Ranking.Verifier.dll); unset, it is looked for beside the service and in the source tree.</summary>
    public string? VerifierPath { get; set; }

    /// <summary>
    /// Test flag: also take bare scores (<c>POST /v1/boards/{board}/scores</c>), ranked unverified.
    /// Off, that route answers 410 and only re-played games rank.
    /// </summary>
    public bool BareScores { get; set; }

    /// <summary>How long a Redis call may take before the request answers 503.</summary>
    public int StoreTimeoutMs { get; set; } = 2000;

    /// <summary>
    /// Replicas that must hold a write before it is acknowledged (Redis WAIT), for a cluster whose
    /// failover must not lose acknowledged scores; 0 = answer once the master has it.
    /// </summary>
    public int ReplicaAcks { get; set; }

    /// <summary>
    /// Parts of each board (by board name) when the board is first laid out; 1 for a board not
    /// named. A board already in the store keeps its layout: the re-split tool changes it.
    /// </summary>
    public Dictionary<string, int> Parts { get; set; } = new(StringComparer.Ordinal);

    public int PartsOf(string board) =>
        Parts.TryGetValue(Boards.IsDaily(board) ? DailyParts : board, out int k) ? Math.Clamp(k, 1, 64) : 1;

    /// <summary>The <see cref="Parts"/> key that every daily board is laid out by.</summary>
    public const string DailyParts = "daily";

    /// <summary>Connections to the store the requests take in turn; 0 = one (it pipelines).</summary>
    public int Connections { get; set; }

    /// <summary>Requests that may wait on the store at once; 0 = a few per core.</summary>
    public int MaxInFlight { get; set; }

    /// <summary>Requests that may wait for one of those places; beyond that 503 with Retry-After at once.</summary>
    public int MaxQueued { get; set; }

    public int InFlightLimit => MaxInFlight > 0 ? MaxInFlight : Math.Max(64, 16 * Environment.ProcessorCount);

    public int QueueLimit => MaxQueued > 0 ? MaxQueued : InFlightLimit * 4;

    public static RankingOptions From(IConfiguration config)
    {
        var options = new RankingOptions();
        config.GetSection("Ranking").Bind(options);
        // Short command-line forms and the environment variable.
        options.Redis = config["redis"] ?? config["RANKING_REDIS"] ?? options.Redis;
        options.DataDir = config["data-dir"] ?? config["RANKING_DATA_DIR"] ?? options.DataDir;
        if (bool.TryParse(config["in-memory"], out bool inMemory)) options.InMemory = inMemory;
        if (config["workers-elsewhere"] is { } elsewhere && (elsewhere.Length == 0 || bool.TryParse(elsewhere, out bool e) && e)) options.Verifiers = 0;
        if (int.TryParse(config["verifiers"], out int verifiers) && verifiers >= 0) options.Verifiers = verifiers;
        if (options.Redis is { Length: 0 }) options.Redis = null;
        return options;
    }

    public string EmbeddedDataDir() => DataDir ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "JewelLatticeRanking");
}
