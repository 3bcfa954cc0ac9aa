/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output lines and the files it leaves. One test passes font paths that are not regular files, one
 * a settings file with a repeated name, and one deletes the data folder under a running game. Each
 * data-folder test has its own temporary folder and starts the game in it more than once, so later
 * starts show what earlier ones left. The attributes skip the tests where no window can be opened.
 */
namespace Game.E2E;

/// <summary>What the real game does with odd files on the command line and in its data folder.</summary>
public class DataFolderTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Reading any of these to the end would never finish: the devices supply bytes without limit,
    /// and opening a fifo for reading normally blocks until something opens it for writing. "fifo"
    /// is a marker, not a path; the test makes the real one.
    /// </summary>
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
        // Refusing the font must not stop the start: the game still draws a first frame and exits
        // with 0.
        Assert.Contains(game.StdoutLines, l => l.StartsWith("first-frame-ms ", StringComparison.Ordinal));
        // Tighter than the 90 s allowed for the exit, so a start that was held up and then
        // recovered fails too.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), "the start took " + (DateTime.UtcNow - started));
    }

    [WindowFact]
    public void A_settings_name_given_twice_is_told_and_every_start_goes_on()
    {
        var dir = GameProcess.NewTempDir("jl-e2e-dup");
        File.WriteAllText(Path.Combine(dir, "services-settings.json"), "{\"adsMode\":\"on\",\"adsMode\":\"off\"}");
        // The second start reads what the first left behind. Had the first tidied the file, the
        // message would be missing here.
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
    [WindowFact]
    public void A_data_folder_removed_while_the_game_runs_is_made_again_whole_with_its_lock()
    {
        var dir = GameProcess.NewTempDir("jl-e2e-gone");
        const string settings = "{\"adsMode\": \"off\", \"rewardedSeconds\": 7}";
        File.WriteAllText(Path.Combine(dir, "services-settings.json"), settings);
        // The seeded files hold values a fresh start would not invent, such as 591, Alice and Bob,
        // so files made anew from defaults cannot pass for the old ones.
        File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"), "BEST0808 : 591 : System.Int32 ; BlockTessalyblock_tessaly_help : 4 : System.Int32");
        File.WriteAllText(Path.Combine(dir, "platform-prefs.txt"), "Name=Alice\n");
        File.WriteAllText(Path.Combine(dir, "leaderboards.json"), "{\"boards\": {\"leaderboard_bomb_mode\": [{\"player\": \"Bob\", \"score\": 77}]}, \"player\": \"Alice\"}");

        // A umask of 000 takes no permission bits away, so any restriction found below comes from
        // the game itself.
        using (var game = GameProcess.StartWithUmask("000", "--data-dir", dir))
        {
            // Deleting waits for this line, which shows that the saved name has already been read.
            Assert.True(game.WaitForOutput("signed in to the local profile as Alice", Long), game.Transcript);
            var before = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Thread.Sleep(1500);
            // As a person would: the game may be writing a file at that moment, so again until it is gone.
            for (int k = 0; k < 20 && Directory.Exists(dir); k++)
            {
                // A recursive delete throws if a file appears in the folder meanwhile. Twenty
                // tries with 50 ms between them bound the wait to about a second.
                try { Directory.Delete(dir, true); }
                catch (IOException) { Thread.Sleep(50); }
            }

            // The checks below read at once without retrying, so the files have to be back before
            // this notice is printed.
            Assert.True(game.WaitForOutput("notice: The data folder " + dir + " was removed while the game ran", Long), game.Transcript);
            Assert.Equal(settings, File.ReadAllText(Path.Combine(dir, "services-settings.json")));
            Assert.Contains("BEST0808 : 591 : System.Int32", File.ReadAllText(Path.Combine(dir, "PlayerPrefs.txt")));
            Assert.Contains("Name=Alice", File.ReadAllText(Path.Combine(dir, "platform-prefs.txt")));
            Assert.Contains("\"Bob\"", File.ReadAllText(Path.Combine(dir, "leaderboards.json")));
            // Only names that went missing count; files that are new since the deletion are
            // allowed.
            Assert.Empty(before.Except(Directory.GetFiles(dir).Select(Path.GetFileName)));
            // Under a umask of 000 nothing the game makes is writable by others.
            if (!OperatingSystem.IsWindows())
                foreach (var f in Directory.GetFiles(dir))
                    Assert.True((File.GetUnixFileMode(f) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0, f + " is " + File.GetUnixFileMode(f));

            // The lock was taken again: a second copy only reads.
            using var second = GameProcess.Start("--data-dir", dir, "--quit-after", "2");
            Assert.True(second.WaitForExit(Long) == 0, second.Transcript);
            Assert.Contains(second.StderrLines, l => l.Contains("is in use by another copy of the game", StringComparison.Ordinal));
            // The second copy had to run while this one held the lock. This one must now be gone
            // before the next start, which expects the folder to be free.
            game.Terminate();
            Assert.True(game.WaitForExit(Long) == 0, game.Transcript);
        }

        // The next start finds everything: the player's name, the settings, the scores.
        using var again = GameProcess.Start("--data-dir", dir, "--quit-after", "4");
        Assert.True(again.WaitForExit(Long) == 0, again.Transcript);
        // This is a new process, so the name can only come from the restored files, not from
        // memory.
        Assert.Contains(again.StderrLines, l => l.Contains("signed in to the local profile as Alice", StringComparison.Ordinal));
        Assert.DoesNotContain(again.StderrLines, l => l.Contains("in use by another copy", StringComparison.Ordinal));
        Assert.Equal(settings, File.ReadAllText(Path.Combine(dir, "services-settings.json")));
    }
}
