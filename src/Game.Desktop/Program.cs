using System.Globalization;
using Engine;
using Engine.RaylibBackend;

namespace Game.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        Platform.PersistentDataPath = Options.DataDir ?? Platform.DefaultDataPath();
        if (Options.Seed is int seed) Rng.Source = new SeededRandom(seed);
        SceneManager.SceneLoaded += name => Log.Info($"scene loaded: {name}");

        var host = new RaylibHost(new HostSettings
        {
            Title = GameApp.Title,
            Width = Options.Width,
            Height = Options.Height,
            Fullscreen = Options.Fullscreen,
            FontPath = Options.Font,
            ScreenshotPath = Options.Screenshot,
            ScreenshotAfter = Options.ScreenshotAfter,
            QuitAfter = Options.QuitAfter,
            ScreenshotFolder = Platform.PersistentDataPath,
            ExternalPointer = Options.Autoplay,
            FirstFramePresented = ms => Console.WriteLine("first-frame-ms " + ((long)ms).ToString(CultureInfo.InvariantCulture)),
        });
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
            GameApp.Boot();
            if (Options.Autoplay) StartAutoplay();
            SceneManager.LoadNow(GameApp.FirstScene);
            return host.Run();
        }
        finally
        {
            host.Close();
        }
    }

    /// <summary>The computer plays through the same touch input as a player; one line per finished game.</summary>
    static void StartAutoplay()
    {
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = Options.Mode;
        player.gamesWanted = Options.Games;
        player.onSummary = line => Console.WriteLine(line);
        player.onFinished = Platform.Quit;
    }
}
