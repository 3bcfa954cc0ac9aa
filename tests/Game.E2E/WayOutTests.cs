using System.Diagnostics;

namespace Game.E2E;

/// <summary>
/// Every way out of the real game that lets it run code saves the game in progress first; odd
/// starts (no display, a second copy, a file that is not a font, empty option values) are told
/// clearly and never crash.
/// </summary>
public class WayOutTests
{
    // Generous: on a machine busy with other builds the game may take minutes to play its first
    // move or to wind down. Every wait ends as soon as what it waits for has happened.
    static readonly TimeSpan Long = TimeSpan.FromMinutes(3);

    /// <summary>Whether the game (already ended) printed the text on either stream.</summary>
    static bool Said(GameProcess game, string text) =>
        game.StderrLines.Any(l => l.Contains(text, StringComparison.Ordinal)) || game.StdoutLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    static string? RecordOf(string dataDir, string key)
    {
        var file = Path.Combine(dataDir, "PlayerPrefs.txt");
        if (!File.Exists(file)) return null;
        foreach (var record in File.ReadAllText(file).Split(" ; "))
            if (record.StartsWith(key + " : ", StringComparison.Ordinal)) return record;
        return null;
    }

    /// <summary>Autoplay until a move has been played and saved.</summary>
    static GameProcess PlayingGame(IReadOnlyDictionary<string, string?>? env = null, string? dataDir = null)
    {
        // The quit timer is only a safety net: it must not come before a slow first move.
        var args = new List<string> { "--autoplay", "--mode", "8", "--quit-after", "600" };
        if (dataDir != null) args.InsertRange(0, new[] { "--data-dir", dataDir });
        var game = GameProcess.StartWith(env, args.ToArray());
        Assert.True(game.WaitForOutput("autosave score", Long), "no move was played\n" + game.Transcript);
        return game;
    }

    public static TheoryData<string, int> Signals => new()
    {
        { "TERM", 0 },
        { "INT", 0 },
        // The terminal that started the game was closed.
        { "HUP", 0 },
    };

    [WindowTheory]
    [MemberData(nameof(Signals))]
    public void A_signal_to_close_saves_the_game_then_quits(string signal, int exitCode)
    {
        using var game = PlayingGame();
        game.Signal(signal);
        Assert.Equal(exitCode, game.WaitForExit(Long));
        Assert.True(Said(game, "game saved score"), "not saved on the way out\n" + game.Transcript);
        Assert.NotNull(RecordOf(game.DataDir, "MapData0808"));
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_window_destroyed_under_the_game_saves_and_quits()
    {
        using var game = PlayingGame();
        var window = game.WaitForWindow(Long);
        var (code, output) = GameProcess.Xdotool(TimeSpan.FromSeconds(10), "windowclose", window);
        Assert.True(code == 0, output);
        Assert.Equal(0, game.WaitForExit(Long));
        Assert.True(Said(game, "game saved score"), "not saved on the way out\n" + game.Transcript);
        Assert.NotNull(RecordOf(game.DataDir, "MapData0808"));
    }

    static bool AcceptsClients(string socketPath, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (File.Exists(socketPath))
            {
                using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                try
                {
                    probe.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
                    return true;
                }
                catch (System.Net.Sockets.SocketException) { }
            }
            Thread.Sleep(50);
        }
        return false;
    }

    [WindowFact(NeedsXvfb = true)]
    public void The_display_going_away_saves_and_says_so()
    {
        int n = 150 + Environment.ProcessId % 50;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ":" + n, "-screen", "0", "800x1000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        using var xvfb = Process.Start(psi)!;
        try
        {
            // The socket appears a moment before the server takes clients: wait until one can connect.
            Assert.True(AcceptsClients($"/tmp/.X11-unix/X{n}", Long), "the private X server never took clients");
            using var game = PlayingGame(new Dictionary<string, string?> { ["DISPLAY"] = ":" + n });
            xvfb.Kill();
            Assert.Equal(1, game.WaitForExit(Long));
            Assert.True(Said(game, "lost its display"), game.Transcript);
            Assert.True(Said(game, "game saved score"), "not saved when the display went\n" + game.Transcript);
            Assert.NotNull(RecordOf(game.DataDir, "MapData0808"));
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_the_window_and_writes_nothing()
    {
        using var first = PlayingGame();
        using var second = GameProcess.Start("--data-dir", first.DataDir, "--autoplay", "--quit-after", "8");
        Assert.Equal(0, second.WaitForExit(Long));
        // The notice is what the window shows over the game.
        Assert.True(Said(second, "notice: Another copy of Jewel Lattice is using " + first.DataDir), second.Transcript);
        Assert.False(Said(second, "game saved score"), "the second copy claims to have saved\n" + second.Transcript);

        first.Terminate();
        Assert.Equal(0, first.WaitForExit(Long));
        // The record on disk is the first copy's last save, whatever the second one played.
        Assert.True(Said(first, "game saved score"), first.Transcript);
        Assert.NotNull(RecordOf(first.DataDir, "MapData0808"));
    }

    // Text, and a real font cut short (its table directory points past the end of the file): the
    // window library's font reader would read past the end of either, crashing at random.
    [WindowTheory]
    [InlineData("text")]
    [InlineData("truncated")]
    public void A_font_option_naming_a_file_that_is_not_a_font_falls_back_and_exits_cleanly(string kind)
    {
        var dir = GameProcess.NewTempDir("jl-e2e-font");
        var notFont = Path.Combine(dir, "notes.ttf");
        const string RealFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        if (kind == "truncated")
        {
            if (!File.Exists(RealFont)) return;
            File.WriteAllBytes(notFont, File.ReadAllBytes(RealFont).AsSpan(0, 3000).ToArray());
        }
        else File.WriteAllBytes(notFont, System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a font at all ", 300))));
        using var game = GameProcess.Start("--font", notFont, "--quit-after", "3");
        Assert.True(game.WaitForExit(Long) == 0, game.Transcript);
        Assert.True(Said(game, "not a font: " + notFont), game.Transcript);
    }

    [ExecutableFact]
    public void Without_a_display_it_says_no_window_can_be_opened_and_exits_with_one()
    {
        using var game = GameProcess.StartWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--quit-after", "3");
        Assert.True(game.WaitForExit(Long) == 1, game.Transcript);
        Assert.True(Said(game, "could not open its window: no display: the DISPLAY environment variable is not set"), game.Transcript);
    }

    [ExecutableTheory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--autoplay")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "/tmp/")]
    [InlineData("--font", "")]
    [InlineData("--font", "--fullscreen")]
    public void An_empty_or_missing_option_value_is_refused_with_exit_code_two(params string[] args)
    {
        using var game = GameProcess.Start(args);
        Assert.True(game.WaitForExit(Long) == 2, game.Transcript);
        Assert.True(Said(game, args[0] + " needs "), game.Transcript);
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "--autoplay")));
    }
}
