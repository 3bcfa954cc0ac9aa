namespace Game.E2E;

/// <summary>What the real game does with odd files on the command line and in its data folder.</summary>
public class DataFolderTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    public static TheoryData<string> NotFonts => new() { "/dev/zero", "/dev/urandom", "fifo" };

    [WindowTheory]
    [MemberData(nameof(NotFonts))]
    public void A_font_path_that_is_no_regular_file_is_refused_without_reading_it(string what)
    {
        var path = what;
        if (what == "fifo")
        {
            path = Path.Combine(GameProcess.NewTempDir("jl-e2e-fifo"), "font.ttf");
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
        }
        var started = DateTime.UtcNow;
        using var game = GameProcess.Start("--font", path, "--quit-after", "2");

        Assert.True(game.WaitForExit(Long) == 0, "exit code 0 expected\n" + game.Transcript);
        Assert.Contains(game.StderrLines, l => l.Contains("not a font file: " + path, StringComparison.Ordinal));
        Assert.Contains(game.StdoutLines, l => l.StartsWith("first-frame-ms ", StringComparison.Ordinal));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), "the start took " + (DateTime.UtcNow - started));
    }

    [WindowFact]
    public void A_settings_name_given_twice_is_told_and_every_start_goes_on()
    {
        var dir = GameProcess.NewTempDir("jl-e2e-dup");
        File.WriteAllText(Path.Combine(dir, "services-settings.json"), "{\"adsMode\":\"on\",\"adsMode\":\"off\"}");
        for (int start = 0; start < 2; start++)
        {
            using var game = GameProcess.Start("--data-dir", dir, "--quit-after", "2");
            Assert.True(game.WaitForExit(Long) == 0, $"start {start}: exit code 0 expected\n" + game.Transcript);
            Assert.Contains(game.StderrLines, l => l.Contains("setting \"adsMode\" is given more than once", StringComparison.Ordinal));
            Assert.Contains(game.StdoutLines, l => l.StartsWith("first-frame-ms ", StringComparison.Ordinal));
        }
        // The person's file is theirs: read, never rewritten.
        Assert.Equal("{\"adsMode\":\"on\",\"adsMode\":\"off\"}", File.ReadAllText(Path.Combine(dir, "services-settings.json")));
    }
}
