using System.Numerics;
using System.Text;

namespace Game.E2E;

/// <summary>
/// Time mode in the real window: a continue taken with two seconds left. The ad card plays over
/// the game and the clock shows the same seconds before and after it.
/// </summary>
public class RewardedContinueTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    const int Width = 720, Height = 1280;

    // The time-mode button of the menu and the continue offer's watch button (canvas 1080 × 1920, origin bottom-left).
    static readonly Vector2 ButtonTime = new(540, 960 - 210);
    static readonly Vector2 ButtonWatch = new(540, 960 - 70);
    // Where the clock writes its seconds (world units): the clock frame at (-2.1, -3.0), its label 0.5 to the right.
    static readonly Vector2 ClockDigits = new(0.5f, 5.69f);

    /// <summary>
    /// A data folder in which every mode is open and a time-mode game with 2 s left is saved on a
    /// checkerboard with a single square, a domino and a 2 × 2 in the tray: once the single is
    /// placed nothing fits any more and the continue is offered.
    /// </summary>
    static string StuckTimeGame()
    {
        var dir = GameProcess.NewTempDir("jl-e2e-continue");
        var json = new StringBuilder("{\"score\":40,\"countStep\":0,\"countTimeLeft\":2,\"cells\":[");
        bool first = true;
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
            {
                if ((i + j) % 2 != 0) continue;
                if (!first) json.Append(',');
                first = false;
                json.Append($"{{\"i\":{i},\"j\":{j},\"idSprite\":{(i + j) % 6},\"status\":1,\"count\":0,\"addTime\":0}}");
            }
        json.Append("],\"blocks\":[{\"id\":0,\"idPosInBot\":0,\"idTypeJewel\":0},{\"id\":1,\"idPosInBot\":1,\"idTypeJewel\":1},{\"id\":9,\"idPosInBot\":2,\"idTypeJewel\":2}]}");
        // The preference file escapes its separators inside values.
        string saved = json.ToString().Replace(":", "\\:");
        File.WriteAllText(Path.Combine(dir, "PlayerPrefs.txt"),
            "BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; "
            + "BlockTessalyblock_tip_time : True : System.Boolean ; MapData0808R : " + saved + " : System.String");
        return dir;
    }

    /// <summary>
    /// The bright strokes of the seconds label, as a mask relative to the brightest pixel around it:
    /// the same digits give the same mask whether a dialog's shade lies over them or not.
    /// </summary>
    static bool[] DigitMask(Png png, Vector2 centre, int halfW, int halfH)
    {
        int x0 = (int)centre.X - halfW, y0 = (int)centre.Y - halfH;
        var lum = new float[(2 * halfW + 1) * (2 * halfH + 1)];
        float max = 0;
        for (int y = 0; y <= 2 * halfH; y++)
            for (int x = 0; x <= 2 * halfW; x++)
            {
                var (r, g, b, _) = png[x0 + x, y0 + y];
                float l = (r + g + b) / 3f;
                lum[y * (2 * halfW + 1) + x] = l;
                max = MathF.Max(max, l);
            }
        var mask = new bool[lum.Length];
        for (int k = 0; k < lum.Length; k++) mask[k] = lum[k] > max * 0.7f;
        return mask;
    }

    static double Mismatch(bool[] a, bool[] b)
    {
        int diff = 0, on = 0;
        for (int k = 0; k < a.Length; k++)
        {
            if (a[k] != b[k]) diff++;
            if (a[k] || b[k]) on++;
        }
        return on == 0 ? 1 : diff / (double)on;
    }

    static string Keep(string shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable("JEWEL_LATTICE_SHOTS");
        if (string.IsNullOrEmpty(dir)) return shot;
        Directory.CreateDirectory(dir);
        var to = Path.Combine(dir, name);
        File.Copy(shot, to, true);
        return to;
    }

    /// <summary>The window as it is now, read from the display without waiting for the game (ImageMagick's import).</summary>
    static Png Grab(GameProcess game, string name)
    {
        var path = Path.Combine(GameProcess.NewTempDir("jl-e2e-grab"), name);
        var psi = new System.Diagnostics.ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var a in new[] { "-window", game.WindowId!, path }) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!) Assert.True(p.WaitForExit(10000) && p.ExitCode == 0, "import failed");
        return Png.Load(Keep(path, name));
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_continue_taken_with_two_seconds_left_finds_the_clock_where_it_stood()
    {
        var data = StuckTimeGame();
        try
        {
            using var game = GameProcess.Start("--data-dir", data, "--width", Width.ToString(), "--height", Height.ToString(), "--quit-after", "90");
            game.WaitForWindow(Long);
            game.EnterMode(ButtonTime, Long);

            // The saved game comes back 2.2 s in with 2 s on the clock, which ticks 2 s after that:
            // look at the clock, then place the single square, the only piece that fits.
            Thread.Sleep(2800);
            var digits = game.WorldToWindow(ClockDigits);
            var before = Grab(game, "1-before-2s-left.png");
            var cell = new Vector2(-2.94f + 4 * 0.84f, -2.15f + 3 * 0.84f);
            game.Drag(game.WorldToWindow(new Vector2(-2.45f, -4.04f)), game.WorldToWindow(cell - new Vector2(0, 2.6f)), steps: 8, stepMs: 15);
            Thread.Sleep(1500);
            var offer = Png.Load(Keep(game.ScreenshotWithF12(Long), "2-continue-offer.png"));
            Assert.True(offer.DifferenceIn(before, 0, Height / 3, Width, Height * 2 / 3) > 0.3, "no continue offer; " + game.KeepScreenshot("offer"));

            game.ClickCanvas(ButtonWatch);
            Thread.Sleep(2500);
            var ad = Png.Load(Keep(game.ScreenshotWithF12(Long), "3-rewarded-ad.png"));
            Assert.True(ad.DifferenceIn(offer, 0, Height / 4, Width, Height * 3 / 4) > 0.3, "no ad card over the game; " + game.KeepScreenshot("ad"));

            // The card closes 5 s after it opened; the clock's next tick comes 2 s after that.
            Thread.Sleep(3500);
            var after = Png.Load(Keep(game.ScreenshotWithF12(Long), "4-after-ad-2s-left.png"));
            Assert.True(after.DifferenceIn(ad, 0, Height / 4, Width, Height * 3 / 4) > 0.3, "the ad card is still up; " + game.KeepScreenshot("after"));
            double same = Mismatch(DigitMask(before, digits, 24, 14), DigitMask(after, digits, 24, 14));
            Assert.True(same < 0.1, $"the clock changed across the ad ({same:P0} of its strokes differ)");

            // And it runs again: a little later it shows less.
            Thread.Sleep(2500);
            var ticked = Png.Load(Keep(game.ScreenshotWithF12(Long), "5-ticked-after-continue.png"));
            double moved = Mismatch(DigitMask(after, digits, 24, 14), DigitMask(ticked, digits, 24, 14));
            Assert.True(moved > 0.2, $"the clock did not run after the continue ({moved:P0})");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
