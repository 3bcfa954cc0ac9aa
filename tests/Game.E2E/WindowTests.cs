using System.Numerics;

namespace Game.E2E;

public class WindowTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void StartsDrawsAScreenshotAndQuitsCleanly()
    {
        var shot = Path.Combine(GameProcess.NewTempDir("jl-e2e-shot"), "menu.png");
        using var game = GameProcess.Start("--screenshot", shot, "--screenshot-after", "2", "--quit-after", "3");

        Assert.True(game.WaitForExit(Long) == 0, "exit code 0 expected\n" + game.Transcript);
        Assert.Contains(game.StdoutLines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^first-frame-ms \d+$"));
        Assert.True(File.Exists(shot), "no screenshot written\n" + game.Transcript);
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The menu shows buttons with text, not one flat colour.
        Assert.True(png.DistinctColours() > 8, $"screenshot looks blank ({png.DistinctColours()} colours)");
        // Without a sound card the sound stack's own complaints stay out: the game's line says it all.
        var log = game.StderrLines;
        int silent = Array.FindIndex(log, l => l.Contains("no sound device", StringComparison.Ordinal));
        for (int i = 0; i < silent; i++) Assert.StartsWith("[", log[i]);
        Assert.DoesNotContain(log, l => l.Contains("raylib: AUDIO", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Kept_pixels_of_the_first_pictures_that_do_not_match_are_made_again_never_shown()
    {
        var kept = Path.Combine(Path.GetDirectoryName(GameExecutable.Path)!, "startup.pixels");
        Png Menu()
        {
            var shot = Path.Combine(GameProcess.NewTempDir("jl-e2e-kept"), "menu.png");
            using var game = GameProcess.Start("--screenshot", shot, "--screenshot-after", "2", "--quit-after", "3");
            Assert.True(game.WaitForExit(Long) == 0, "exit code 0 expected\n" + game.Transcript);
            return Png.Load(shot);
        }
        // The first start notes the menu's pictures (an earlier start may have opened on another scene),
        // the next keeps their pixels.
        Menu();
        if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
        var clean = Menu();
        var files = Directory.GetFiles(kept, "*.rgba");
        Assert.NotEmpty(files);
        var whole = files.ToDictionary(f => f, File.ReadAllBytes);
        // Damaged two ways: cut short, or whole but stamped with another time of the picture and black pixels.
        for (int i = 0; i < files.Length; i++)
        {
            var bytes = (byte[])whole[files[i]].Clone();
            if (i % 2 == 0) bytes = bytes[..(bytes.Length / 2)];
            else
            {
                bytes[24] ^= 0x5A;
                Array.Clear(bytes, 32, bytes.Length - 32);
            }
            File.WriteAllBytes(files[i], bytes);
        }

        var after = Menu();
        double differ = after.DifferenceIn(clean, 0, 0, after.Width, after.Height);
        Assert.True(differ < 0.02, $"the menu changed with damaged kept pixels ({differ:P1} of it)");
        foreach (var (file, bytes) in whole) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{file} was not made again");
    }

    // Rate on the menu (MenuScene.Screens: centre anchor, x −110, y −430).
    static readonly Vector2 MenuRate = new(540 - 110, 960 - 430);

    [WindowTheory(NeedsXdotool = true)]
    [InlineData(false)]
    [InlineData(true)]
    public void Rate_with_no_browser_to_open_says_so_and_gives_the_address(bool openerFindsNoBrowser)
    {
        // The game's PATH holds no opener, or one that finds nothing to open the page with.
        if (OperatingSystem.IsWindows()) return;
        var bin = GameProcess.NewTempDir("jl-e2e-bin");
        if (openerFindsNoBrowser)
        {
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        using var game = GameProcess.StartWith(new Dictionary<string, string?> { ["PATH"] = bin }, "--quit-after", "40");
        game.WaitForWindow(Long);
        Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
        Thread.Sleep(3000);
        game.ClickCanvas(MenuRate);
        Assert.True(game.WaitForOutput("toast: No web browser could be opened. The page is https://jewel-lattice.example/rate", TimeSpan.FromSeconds(20)),
            "no word of the page that did not open\n" + game.Transcript);
        Assert.DoesNotContain(game.StderrLines, l => l.Contains("no method available", StringComparison.Ordinal));
    }

    // Where the 10 × 10 mode button of the menu sits (MenuScene.Screens: centre anchor, y +150), in
    // canvas units (1080 × 1920, origin bottom-left). It is the mode open before the tutorial, so a
    // click on it leads to the play scene even with an empty data folder.
    static readonly Vector2 MenuButton1010 = new(540, 960 + 150);

    [WindowFact(NeedsXdotool = true)]
    public void ClickingTheTutorialModeThroughX11OpensThePlayScene()
    {
        using var game = GameProcess.Start("--quit-after", "40");
        game.WaitForWindow(Long);
        Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
        var menu = Png.Load(game.ScreenshotWithF12(Long));
        // The menu ignores mode buttons while its intro plays; a slow machine may need a second try.
        Thread.Sleep(2500);
        bool reached = false;
        for (int attempt = 0; attempt < 3 && !reached; attempt++)
        {
            game.ClickCanvas(MenuButton1010);
            reached = game.WaitForScene("GamePlay", TimeSpan.FromSeconds(8));
        }

        Assert.True(reached, "the click did not reach the game; the window looked like " + game.KeepScreenshot("click") + "\n" + game.Transcript);
        Thread.Sleep(500);
        var play = Png.Load(game.ScreenshotWithF12(Long));
        Assert.Equal((menu.Width, menu.Height), (play.Width, play.Height));
        Assert.True(play.DifferenceIn(menu, 0, 0, play.Width, play.Height) > 0.02, "the play scene looks like the menu");
    }

    // With the pointer already there, and brought there in the same instant as the click (the
    // window's own connection has not seen the move yet when the press is read).
    [WindowTheory(NeedsXdotool = true)]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_with_no_hold_opens_a_mode_and_standard_output_holds_only_the_documented_lines(bool movedInTheSameInstant)
    {
        using var game = GameProcess.Start("--quit-after", "30");
        game.WaitForWindow(Long);
        Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
        // Past the menu's intro, so the first click counts.
        Thread.Sleep(3000);
        var at = game.CanvasToWindow(MenuButton1010);
        if (movedInTheSameInstant) game.MoveAndClick(at.X, at.Y);
        else game.QuickClick(at.X, at.Y);
        Assert.True(game.WaitForScene("GamePlay", TimeSpan.FromSeconds(8)),
            "a click with no hold was lost; the window looked like " + game.KeepScreenshot("quick-click") + "\n" + game.Transcript);

        Assert.Equal(0, game.WaitForExit(Long));
        foreach (var line in game.StdoutLines)
            Assert.Matches(@"^(first-frame-ms \d+|peak-working-set-mb \d+ private-mb \d+ managed-heap-mb \d+)$", line);
    }

    [ExecutableTheory]
    [InlineData(2, "--no-such-flag")]
    [InlineData(2, "--width", "wide")]
    [InlineData(2, "--games", "0")]
    [InlineData(2, "--quit-after", "-1")]
    [InlineData(2, "--screenshot")]
    [InlineData(0, "--help")]
    public void CommandLineMistakesPrintUsageAndExitWithTwo(int expected, params string[] args)
    {
        using var game = GameProcess.Start(args);
        Assert.Equal(expected, game.WaitForExit(Long));
        var all = string.Join("\n", game.StdoutLines) + string.Join("\n", game.StderrLines);
        Assert.Contains("Usage: JewelLattice", all);
    }
}
