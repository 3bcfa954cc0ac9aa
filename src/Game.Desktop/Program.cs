using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibBackend;

namespace Game.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.ShareOneHeap();
        RememberStartupMethods();
        var problem = Options.Parse(args);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (Options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        var dataDir = Options.DataDir ?? Platform.DefaultDataPath();
        if (File.Exists(dataDir))
        {
            Console.Error.WriteLine($"the data folder {dataDir} is a file, not a folder");
            return 2;
        }
        Platform.PersistentDataPath = dataDir;
        if (Options.Seed is int seed) Rng.Source = new SeededRandom(seed);
        SceneManager.SceneLoaded += name => Log.Info($"scene loaded: {name}");
        // The data folder's lock and the files the first scene reads are taken on another core while
        // the window opens: nothing reads or writes the folder before the first scene.
        var prepared = Task.Run(TakeDataFolder);

        var stats = Options.FrameStats ? new FrameStats() : null;
        var host = new RaylibHost(new HostSettings
        {
            Title = GameApp.Title,
            Width = Options.Width,
            Height = Options.Height,
            Fullscreen = Options.Fullscreen,
            FontPath = Options.Font,
            PictureFolder = Path.Combine(Resources.Root, "Sprites"),
            FirstPicturesList = Path.Combine(AppContext.BaseDirectory, "startup.pictures"),
            FirstPixelsFolder = Path.Combine(AppContext.BaseDirectory, "startup.pixels"),
            ScreenshotPath = Options.Screenshot,
            ScreenshotAfter = Options.ScreenshotAfter,
            QuitAfter = Options.QuitAfter,
            ScreenshotFolder = Platform.PersistentDataPath,
            ExternalPointer = Options.Autoplay,
            StepsPerFrame = Options.Autoplay ? Options.Speed : 1,
            PresentEveryFrame = Options.EveryFrame,
            FrameDone = stats != null ? stats.FrameDone : null,
            FirstFramePresented = ms => Console.WriteLine("first-frame-ms " + ((long)ms).ToString(CultureInfo.InvariantCulture)),
        });
        using var folderLock = new HeldUntilExit(prepared);
        try
        {
            host.Open();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Jewel Lattice could not open its window: {e.Message}");
            return 1;
        }
        try
        {
            folderLock.Wait();
            GameApp.Boot();
            RecordGames();
            if (Options.Autoplay) StartAutoplay();
            SceneManager.LoadNow(GameApp.FirstScene);
            // The desktop's way of asking a program to close (log-out, shutdown, kill): save, then quit.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Platform.QuitRequested = true; });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; Platform.QuitRequested = true; });
            // The terminal that started the game was closed.
            using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; Platform.QuitRequested = true; });
            return host.Run();
        }
        finally
        {
            // A game just sent reaches the service before the game goes (a few seconds at most).
            Game.Services.SocialManager.Instance.FinishSending(TimeSpan.FromSeconds(3));
            host.Close();
            stats?.Print(Console.Out);
            Console.WriteLine("peak-working-set-mb " + PeakWorkingSetMb().ToString(CultureInfo.InvariantCulture)
                + " private-mb " + StatusMb("RssAnon:").ToString(CultureInfo.InvariantCulture)
                + " managed-heap-mb " + (GC.GetTotalMemory(false) / (1024 * 1024)).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Lock the data folder (or run read-only when another copy holds it), then read what the first scene reads.</summary>
    static DataFolderLock? TakeDataFolder()
    {
        var folderLock = DataFolderLock.TryTake(Platform.PersistentDataPath, out var lockedBecause);
        if (folderLock == null)
        {
            // Two copies writing one folder would each overwrite the other's progress: this one only reads.
            Platform.DataReadOnly = true;
            Log.Warning($"the data folder {Platform.PersistentDataPath} is in use by another copy of the game ({lockedBecause}); running without saving");
        }
        GameApp.ReadAhead();
        return folderLock;
    }

    /// <summary>The data folder's lock, taken on another core: released at exit, once it is taken, however the game ends.</summary>
    sealed class HeldUntilExit(Task<DataFolderLock?> taking) : IDisposable
    {
        public void Wait() => taking.Wait();

        public void Dispose()
        {
            try { taking.Result?.Dispose(); }
            catch (AggregateException e) { Log.Warning($"data folder lock: {e.InnerException?.Message}"); }
        }
    }

    /// <summary>
    /// The methods compiled on the way to the first frame are written down at exit, next to the
    /// game; at the next start they are compiled on other cores while the window opens, so the
    /// first scene does not wait for the compiler. A folder that cannot be written only loses that.
    /// </summary>
    static void RememberStartupMethods()
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e)
        {
            Log.Info($"start-up methods not remembered: {e.Message}");
        }
    }

    /// <summary>Peak resident memory of this process in whole megabytes (shared libraries included).</summary>
    static long PeakWorkingSetMb()
    {
        long hwm = StatusMb("VmHWM:");
        if (hwm >= 0) return hwm;
        try { return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024); }
        catch (Exception) { return -1; }
    }

    /// <summary>A memory line of /proc/self/status in megabytes (Linux), or -1.</summary>
    static long StatusMb(string field)
    {
        try
        {
            if (!File.Exists("/proc/self/status")) return -1;
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (Exception) { }
        return -1;
    }

    /// <summary>
    /// Every game is recorded on a seed of its own: the ranking service's ticket when there is one,
    /// else one of this computer's (with --seed, N, N + 1, ... for repeatable games), and a game that
    /// makes a best goes to the service as its record. The looks draw apart from the game.
    /// </summary>
    static void RecordGames()
    {
        Rng.Effects = new SeededRandom(Options.Seed);
        Func<long>? local = null;
        if (Options.Seed is int first)
        {
            long next = first;
            local = () => next++ & ((1L << 53) - 1);
        }
        ReplayRecorder.NextGame = () => Game.Services.SocialManager.Instance.NextGame(local);
        ReplayRecorder.Finished += game => Game.Services.SocialManager.Instance.GameFinished(game);
        if (Options.RecordGames is { } folder)
        {
            int n = 0;
            ReplayRecorder.Finished += game =>
            {
                try
                {
                    Directory.CreateDirectory(folder);
                    // The name says how the window saw the game end: over, or left for another game.
                    File.WriteAllText(Path.Combine(folder, $"game-{++n:D4}-mode{game.Mode}-score{game.Score}-{(game.Over ? "over" : "left")}.json"), game.Text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"game record not written to {folder}: {e.Message}"); }
            };
        }
    }

    /// <summary>The computer plays through the same touch input as a player; one line per finished game.</summary>
    static void StartAutoplay()
    {
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = Options.Mode;
        player.daily = Options.Daily;
        player.gamesWanted = Options.Games;
        player.movesWanted = Options.Moves;
        player.onSummary = line => Console.WriteLine(line);
        if (!Options.Stay) player.onFinished = Platform.Quit;
    }
}
