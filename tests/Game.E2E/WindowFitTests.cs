using System.Numerics;

namespace Game.E2E;

/// <summary>
/// The play screen at the window sizes a desktop player meets, and the labels that must fit their
/// boxes, checked by pixel regions of real screenshots.
/// </summary>
public class WindowFitTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    /// <summary>Half the visible height in world units for a window, as the portrait design (1080 × 1920…2340) fits it.</summary>
    static float DesignFit(int w, int h)
    {
        float aspect = (float)h / w, min = 1920f / 1080, max = 2340f / 1080;
        return aspect < max ? Math.Clamp(aspect, min, max) * 5.4f : aspect * 5.4f;
    }

    static (int x, int y) WorldToPixel(Png png, float x, float y)
    {
        float k = png.Height / (2 * DesignFit(png.Width, png.Height));
        return ((int)MathF.Round(png.Width / 2f + x * k), (int)MathF.Round(png.Height / 2f - y * k));
    }

    // World rectangles of what must be seen whole and level with each other: the settings gear,
    // the icon ends of the score and best pills (their numbers change), all three keeping to the
    // top of the view (given here for the design's ±9.6), and the board's top rim.
    static readonly (string name, float x0, float y0, float x1, float y1, bool atTop)[] Regions =
    {
        ("gear", 3.8f, 7.8f, 4.8f, 8.8f, true),
        ("score pill", -4.75f, 7.8f, -3.95f, 8.8f, true),
        ("best pill", -0.95f, 7.8f, -0.15f, 8.8f, true),
        ("board rim", -3.6f, 4.1f, 3.6f, 5.0f, false),
    };

    /// <summary>How far up a region stands in a screenshot: those at the top follow the view's top edge.</summary>
    static float Rise(Png png, bool atTop) => atTop ? DesignFit(png.Width, png.Height) - 9.6f : 0;

    /// <summary>
    /// Share of the cells of a world rectangle (12 × 5) whose average colour differs between two
    /// screenshots of different sizes; a cell reaching outside the window counts as different.
    /// </summary>
    static double Difference(Png a, Png b, (string name, float x0, float y0, float x1, float y1, bool atTop) r)
    {
        float ra = Rise(a, r.atTop), rb = Rise(b, r.atTop);
        int differ = 0, total = 0;
        const int nx = 12, ny = 5;
        for (int iy = 0; iy < ny; iy++)
            for (int ix = 0; ix < nx; ix++)
            {
                float cx0 = r.x0 + (r.x1 - r.x0) * ix / nx, cx1 = r.x0 + (r.x1 - r.x0) * (ix + 1) / nx;
                float cy0 = r.y0 + (r.y1 - r.y0) * iy / ny, cy1 = r.y0 + (r.y1 - r.y0) * (iy + 1) / ny;
                var p = Average(a, cx0, cy0 + ra, cx1, cy1 + ra);
                var q = Average(b, cx0, cy0 + rb, cx1, cy1 + rb);
                total++;
                if (p == null || q == null || Math.Abs(p.Value.X - q.Value.X) + Math.Abs(p.Value.Y - q.Value.Y) + Math.Abs(p.Value.Z - q.Value.Z) > 60) differ++;
            }
        return differ / (double)total;
    }

    /// <summary>Average colour of the pixels of a world rectangle, or null when it reaches outside the window.</summary>
    static Vector3? Average(Png png, float x0, float y0, float x1, float y1)
    {
        var (px0, py1) = WorldToPixel(png, x0, y0);
        var (px1, py0) = WorldToPixel(png, x1, y1);
        if (px0 < 0 || py0 < 0 || px1 > png.Width || py1 > png.Height) return null;
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = py0; y < Math.Max(py1, py0 + 1); y++)
            for (int x = px0; x < Math.Max(px1, px0 + 1); x++)
            {
                var c = png[Math.Min(x, png.Width - 1), Math.Min(y, png.Height - 1)];
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }
        return sum / n;
    }

    static Png PlayScreenshot(int w, int h)
    {
        var dir = GameProcess.NewTempDir("jl-e2e-fit");
        var shot = Path.Combine(dir, $"play-{w}x{h}.png");
        using var game = GameProcess.Start("--width", w.ToString(), "--height", h.ToString(), "--autoplay", "--mode", "8", "--seed", "7",
            "--screenshot", shot, "--screenshot-after", "4.5", "--quit-after", "5.5");
        Assert.True(game.WaitForExit(Long) == 0, game.Transcript);
        Assert.True(File.Exists(shot), "no screenshot\n" + game.Transcript);
        var png = Png.Load(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        return png;
    }

    static Png? reference;
    static readonly object referenceLock = new();

    /// <summary>The design size itself, the picture every other size is held against.</summary>
    static Png Reference()
    {
        lock (referenceLock) return reference ??= PlayScreenshot(540, 960);
    }

    static void AssertLinedUp(Png shot, string label)
    {
        var reference = Reference();
        foreach (var r in Regions)
        {
            double d = Difference(reference, shot, r);
            Assert.True(d < 0.2, $"{label}: the {r.name} is cut off or out of its place ({d:P0} of it differs from the design size)");
        }
    }

    [WindowTheory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(320, 480)]
    [InlineData(400, 900)]
    public void At_every_size_the_gear_and_both_score_pills_are_whole_and_in_their_place(int w, int h) =>
        AssertLinedUp(PlayScreenshot(w, h), $"{w} × {h}");

    [WindowFact(NeedsXdotool = true)]
    public void After_a_resize_the_hud_still_lines_up_with_the_board()
    {
        using var game = GameProcess.Start("--autoplay", "--mode", "8", "--seed", "7", "--quit-after", "40");
        var id = game.WaitForWindow(Long);
        Assert.True(game.WaitForScene("GamePlay", Long), game.Transcript);
        Thread.Sleep(3000);
        var (code, output) = GameProcess.Xdotool(TimeSpan.FromSeconds(10), "windowsize", id, "1080", "2400");
        Assert.True(code == 0, output);
        Thread.Sleep(1500);
        var shot = Png.Load(game.ScreenshotWithF12(Long));
        Assert.Equal((1080, 2400), (shot.Width, shot.Height));
        AssertLinedUp(shot, "540 × 960 resized to 1080 × 2400");
    }

    static bool IsInk((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 200 && p.b > 200;

    /// <summary>The gold of ranks and scores.</summary>
    static bool IsGold((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 150 && p.b < 150;

    /// <summary>Ink (white text) in a band of canvas x (relative to the screen centre) at a window row range.</summary>
    static int InkIn(Png png, float canvasX0, float canvasX1, int y0, int y1, Func<(byte r, byte g, byte b, byte a), bool>? isInk = null)
    {
        isInk ??= IsInk;
        float s = MathF.Min(png.Width / 1080f, png.Height / 1920f);
        int x0 = (int)(png.Width / 2f + canvasX0 * s), x1 = (int)(png.Width / 2f + canvasX1 * s);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
                if (isInk(png[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Height in canvas units of the rows of a band that hold ink: the size the text is drawn at,
    /// whatever it says. Capital letters stand about 0.7 of the font size tall.
    /// </summary>
    static float InkHeight(Png png, float canvasX0, float canvasX1, int y0, int y1)
    {
        float s = MathF.Min(png.Width / 1080f, png.Height / 1920f);
        int x0 = (int)(png.Width / 2f + canvasX0 * s), x1 = (int)(png.Width / 2f + canvasX1 * s);
        int top = -1, bottom = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
        {
            int n = 0;
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
                if (IsInk(png[x, y])) n++;
            if (n < 2) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        return top < 0 ? 0 : (bottom - top + 1) / s;
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_sixteen_character_name_fits_its_ranking_row_and_the_rename_box()
    {
        const string name = "WWWWWWWWWWWWWWWW";
        var dir = GameProcess.NewTempDir("jl-e2e-name");
        File.WriteAllText(Path.Combine(dir, "platform-prefs.txt"), "Name=" + name + "\n");
        Environment.SetEnvironmentVariable("JEWEL_LATTICE_AUTHORING", "1");
        GameProcess game;
        try { game = GameProcess.Start("--data-dir", dir, "--quit-after", "40"); }
        finally { Environment.SetEnvironmentVariable("JEWEL_LATTICE_AUTHORING", null); }
        using (game)
        {
            game.WaitForWindow(Long);
            Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
            Thread.Sleep(1500);
            // L shows the ranking panel with made-up players above the player's own row.
            game.Key("l");
            Assert.True(game.WaitForOutput("leaderboard: sample ranking shown", Long), game.Transcript);
            Thread.Sleep(1500);
            var panel = Png.Load(game.ScreenshotWithF12(Long));
            float s = MathF.Min(panel.Width / 1080f, panel.Height / 1920f);
            // The player's row: 310 canvas units below the centre, 90 high.
            int rowY = (int)(panel.Height / 2f + 310 * s);
            int r0 = rowY - (int)(30 * s), r1 = rowY + (int)(30 * s);
            Assert.True(InkIn(panel, -230, 130, r0, r1) > 20, "the name is not drawn in its row");
            // The score is gold; the white of the name stays left of it (the row's sparkle sits at its far right end).
            Assert.True(InkIn(panel, 134, 330, r0, r1) == 0, "the name runs into the score");
            Assert.True(InkIn(panel, 400, 540, r0, r1) == 0 && InkIn(panel, -540, -400, r0, r1) == 0, "the name runs past the panel");
            // Smaller than the row's 50, never larger (and cut): looked at over the whole row, 110 high.
            float nameTall = InkHeight(panel, -230, 130, rowY - (int)(55 * s), rowY + (int)(55 * s));
            Assert.True(nameTall > 15 && nameTall < 0.75f * 50, $"the name in its row stands {nameTall:0} units tall (font 50)");
            // The rank ("#42") stays on its round slot, 63 units across about −342: none of its gold
            // between the row's rim and the slot, nor between the slot and the name.
            Assert.True(InkIn(panel, -372, -312, r0, r1, IsGold) > 20, "the rank is not on its slot");
            Assert.True(InkIn(panel, -390, -376, r0, r1, IsGold) == 0 && InkIn(panel, -308, -240, r0, r1, IsGold) == 0,
                "the rank spills out of its slot; " + game.KeepScreenshot("rank"));

            // The rename box, 430 below the centre and from −400 to 120 across (its OK to the right),
            // holds the name left of its pencil mark.
            game.ClickCanvas(new Vector2(540, 960 - 440));
            Thread.Sleep(1200);
            var rename = Png.Load(game.ScreenshotWithF12(Long));
            int boxY = (int)(rename.Height / 2f + 430 * s);
            int b0 = boxY - (int)(35 * s), b1 = boxY + (int)(35 * s);
            Assert.True(InkIn(rename, -380, 40, b0, b1) > 20, "the name is not in the rename box");
            Assert.True(InkIn(rename, 80, 130, b0, b1) == 0 && InkIn(rename, -540, -405, b0, b1) == 0, "the name spills out of the rename box");
            float boxTall = InkHeight(rename, -380, 40, boxY - (int)(60 * s), boxY + (int)(60 * s));
            Assert.True(boxTall > 15 && boxTall < 0.75f * 54, $"the name in the rename box stands {boxTall:0} units tall (font 54)");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_shared_screenshot_is_taken_before_its_toast_shows()
    {
        // The X key (the end dialog at once) is an authoring key.
        Environment.SetEnvironmentVariable("JEWEL_LATTICE_AUTHORING", "1");
        GameProcess started;
        try { started = GameProcess.Start("--quit-after", "40"); }
        finally { Environment.SetEnvironmentVariable("JEWEL_LATTICE_AUTHORING", null); }
        using var game = started;
        game.WaitForWindow(Long);
        Assert.True(game.WaitForScene("Menu", Long), game.Transcript);
        Thread.Sleep(3000);
        game.ClickCanvas(new Vector2(540, 960 + 150));
        Assert.True(game.WaitForScene("GamePlay", Long), game.Transcript);
        Thread.Sleep(4000);
        // X: the end dialog in its new-best form; its Share button grows in once the best has counted up.
        game.Key("x");
        Thread.Sleep(6000);
        game.ClickCanvas(new Vector2(540 + 170, 960 - 300));
        var path = Path.Combine(game.DataDir, "share-screenshot-1.png");
        Assert.True(game.WaitForOutput("screenshot: " + path, Long), "no shared screenshot\n" + game.Transcript);
        Assert.Contains(game.StderrLines, l => l.Contains("toast: Screenshot saved to " + path, StringComparison.Ordinal));
        var shot = Png.Load(path);
        // The toast stands at 86 % of the height: white text on a dark box. Under the dialog's shade
        // nothing there is white.
        int y0 = (int)(shot.Height * 0.82), y1 = (int)(shot.Height * 0.90);
        Assert.True(InkIn(shot, -430, 430, y0, y1) == 0, "the shared screenshot shows its own toast");
    }
}
