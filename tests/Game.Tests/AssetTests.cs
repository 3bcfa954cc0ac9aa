/*
 * Finds the resource folder by walking up from the test binaries, then checks the sprite and sound
 * files in it directly from their bytes, without starting the game. One table of sprite names and
 * sizes drives both the per-sprite size test and the search for unlisted files, so the two stay in
 * step. The pixel tests decode pictures through the nested PNG reader, and the sound tests take
 * sample arrays from the nested WAV reader. Both readers assert format details as they parse, so a
 * file in another format fails there before the test's own checks run.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Tests;

/// <summary>
/// Checks the generated art and audio under src/Game/Resources: every picture the game asks for is
/// there at its drawn size, every clip is a clean 16-bit mono WAV and the music loops without a click.
/// Regenerate with: dotnet run --project tools/AssetGen -c Release
/// </summary>
public class AssetTests
{
    /// <summary>
    /// The search runs once, on first use, and the tests share its result. A failure inside it is
    /// kept by Lazy too, so each later use reports the same missing root.
    /// </summary>
    static readonly Lazy<string> ResourceDir = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs until a folder holds the solution file. Parent is null above the drive root,
        // which ends the loop and leaves the assertion below to report it.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "JewelLattice.slnx")))
            dir = dir.Parent;
        Assert.True(dir != null, "repository root (JewelLattice.slnx) not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir!.FullName, "src", "Game", "Resources");
    });

    static string Res(params string[] parts) => Path.Combine([ResourceDir.Value, .. parts]);

    // ---- sprites -------------------------------------------------------------------

    public static TheoryData<string, int, int> SpriteSizes()
    {
        // Each row is a file name without extension, then width and height in pixels. A new sprite
        // needs a row here, or the stray-file test fails.
        var d = new TheoryData<string, int, int>();
        void Add(int w, int h, params string[] names) { foreach (var n in names) d.Add(n, w, h); }
        Add(84, 84, "cell_net", "cell_net2", "cell_end", "cell_end_bomb", "cell_end_time", "suggest", "cell_shadow",
            "bomb", "rocket", "addtime");
        // Names run from 0, so this asks for jewel_0 to jewel_5 and burst_0 to burst_5.
        for (int i = 0; i < 6; i++) { Add(84, 84, $"jewel_{i}"); Add(200, 200, $"burst_{i}"); }
        for (int i = 0; i < 4; i++) Add(300, 300, $"explosive_{i}");
        for (int i = 0; i < 3; i++) Add(84, 84, $"crack_{i}");
        Add(760, 760, "board_frame");
        Add(700, 180, "banner_nomoves", "banner_timeup", "banner_bomb");
        Add(300, 1400, "light_sweep");
        Add(160, 200, "hand");
        Add(1080, 220, "decor_top", "decor_bot");
        Add(1080, 2340, "background");
        Add(84, 120, "rocket_fly");
        Add(300, 110, "badge_score", "badge_best");
        Add(110, 110, "btn_settings");
        Add(200, 90, "popup_score");
        Add(520, 150, "praise_2", "praise_3");
        Add(560, 160, "praise_4");
        Add(600, 170, "praise_5");
        Add(900, 1100, "panel");
        Add(900, 700, "panel_small");
        Add(16, 16, "shade");
        Add(360, 120, "btn_watch", "btn_nothanks");
        Add(300, 120, "btn_rank", "btn_home", "btn_rate", "btn_replay", "btn_share",
            "btn_close", "btn_resume", "btn_exit", "btn_developer", "btn_ok", "btn_rename",
            "btn_review", "btn_next", "btn_back", "btn_play", "btn_stats");
        Add(150, 150, "btn_sound", "btn_music", "off_mark");
        Add(700, 150, "title_saveme", "title_gameover", "title_settings", "title_leaderboard");
        Add(600, 130, "title_88", "title_1010", "title_bomb", "title_time");
        Add(800, 300, "newbest_banner");
        Add(400, 400, "tip_time_icon", "tip_bomb_icon");
        Add(800, 260, "tip_time_text", "tip_bomb_text");
        Add(860, 110, "lb_row", "lb_row_self");
        Add(220, 96, "lb_tab", "lb_tab_on");
        Add(800, 400, "notice_box");
        Add(120, 120, "loading");
        Add(520, 110, "input_box");
        Add(360, 120, "clock_frame");
        Add(64, 32, "clock_bar", "clock_bar_bg");
        Add(1080, 300, "menu_top");
        Add(1080, 260, "menu_bottom");
        Add(860, 300, "menu_title");
        Add(360, 360, "mascot");
        Add(640, 170, "btn_mode_88", "btn_mode_1010", "btn_mode_bomb", "btn_mode_time");
        Add(160, 160, "btn_menu_rank", "btn_menu_rate", "btn_menu_share", "btn_menu_settings", "btn_menu_daily");
        Add(1080, 150, "banner_ad");
        Add(300, 300, "gift");
        Add(100, 120, "padlock");
        return d;
    }

    [Theory]
    [MemberData(nameof(SpriteSizes))]
    public void SpriteIsPngOfDrawnSize(string name, int width, int height)
    {
        var path = Res("Sprites", name + ".png");
        Assert.True(File.Exists(path), $"missing sprite {name}.png");
        var bytes = File.ReadAllBytes(path);
        // The size comes from the header alone, so a wrong size is reported before the pixel data
        // is decoded.
        var (w, h, _) = PngHeader(bytes);
        Assert.Equal((width, height), (w, h));
        // Something was actually drawn: not a fully transparent canvas.
        var img = Png.Decode(bytes);
        // Every fourth byte, at index 3, 7, 11 and so on, is an alpha value; a single one above
        // zero is enough to pass.
        Assert.Contains(img.Rgba.Where((_, i) => i % 4 == 3), a => a > 0);
    }

    [Fact]
    public void NoStraySpritesBesideTheListedOnes()
    {
        // Built from the same rows as the size test. Together the two tests require the folder's
        // PNGs and the table to match in both directions.
        var expected = SpriteSizes().Select(row => (string)row[0]).ToHashSet();
        // Looks only at PNGs directly in the folder; subfolders and other file types are not
        // searched.
        var present = Directory.GetFiles(Res("Sprites"), "*.png").Select(Path.GetFileNameWithoutExtension);
        var stray = present.Where(n => !expected.Contains(n!)).ToList();
        Assert.True(stray.Count == 0, "unexpected sprites: " + string.Join(", ", stray));
    }

    [Fact]
    public void JewelsDifferByMarkNotOnlyByHue()
    {
        // Colour-blind players see mostly lightness: compare the jewels' centre regions in greyscale,
        // each normalised to its own mean, so a plain recolour of one jewel would not pass.
        var shapes = Enumerable.Range(0, 6).Select(i =>
        {
            var img = Png.Decode(File.ReadAllBytes(Res("Sprites", $"jewel_{i}.png")));
            // Collects the middle 40 by 40 pixels, columns and rows 22 to 61 of 84, giving 1600
            // values per jewel. The rim is left out, so a difference there cannot make two jewels
            // pass.
            var grey = new List<double>();
            for (int y = 22; y < 62; y++)
                for (int x = 22; x < 62; x++)
                {
                    int o = (y * img.W + x) * 4;
                    // Weighted sum of red, green and blue as perceived brightness, with green
                    // counting most. Alpha is ignored.
                    grey.Add(0.299 * img.Rgba[o] + 0.587 * img.Rgba[o + 1] + 0.114 * img.Rgba[o + 2]);
                }
            // The tiny addend keeps the division below defined when the region is one flat grey;
            // its values then all become 0.
            double mean = grey.Average(), sd = Math.Sqrt(grey.Average(g => (g - mean) * (g - mean))) + 1e-9;
            // Subtracting the mean and dividing by the spread removes overall brightness and
            // contrast, leaving only the pattern. Two jewels that differ just in those would score
            // a difference near 0.
            return grey.Select(g => (g - mean) / sd).ToArray();
        }).ToArray();
        // Starting b after a visits each of the 15 pairs once and never compares a jewel with
        // itself.
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                double diff = shapes[a].Zip(shapes[b], (p, q) => Math.Abs(p - q)).Average();
                Assert.True(diff > 0.25, $"jewel_{a} and jewel_{b} look alike without colour (diff {diff:F3})");
            }
    }

    [Fact]
    public void ClockBarStretchesCleanlyBetweenItsCaps()
    {
        // The bar is drawn 9-slice with 14 px caps: every column in between must be identical.
        foreach (var name in new[] { "clock_bar", "clock_bar_bg" })
        {
            var img = Png.Decode(File.ReadAllBytes(Res("Sprites", name + ".png")));
            // Column 14 is the first one past the left cap and serves as the reference. For a
            // 64-pixel bar, x runs from 15 to 49, leaving columns 0 to 13 and 50 to 63 free to
            // differ.
            for (int x = 15; x < img.W - 14; x++)
                for (int y = 0; y < img.H; y++)
                    for (int ch = 0; ch < 4; ch++)
                        Assert.True(img.Rgba[(y * img.W + x) * 4 + ch] == img.Rgba[(y * img.W + 14) * 4 + ch],
                            $"{name}: column {x} differs from column 14 at row {y}");
        }
    }

    [Fact]
    public void TintableOverlaysAreWhiteAndShadeIsOpaqueBlack()
    {
        // The game tints these at runtime, so any colour baked in would shift every tint.
        foreach (var name in new[] { "cell_shadow", "crack_0", "crack_1", "crack_2", "light_sweep" })
        {
            var img = Png.Decode(File.ReadAllBytes(Res("Sprites", name + ".png")));
            // Steps a pixel at a time. Pixels with alpha of 32 or less are skipped, since their
            // colour barely shows.
            for (int i = 0; i < img.Rgba.Length; i += 4)
                if (img.Rgba[i + 3] > 32)
                    Assert.True(img.Rgba[i] > 200 && img.Rgba[i + 1] > 200 && img.Rgba[i + 2] > 200, $"{name} has a non-white pixel");
        }
        // Unlike the overlays, shade gets no tolerance: every pixel must be exactly black and
        // fully opaque.
        var shade = Png.Decode(File.ReadAllBytes(Res("Sprites", "shade.png")));
        for (int i = 0; i < shade.Rgba.Length; i += 4)
            Assert.Equal((0, 0, 0, 255), (shade.Rgba[i], shade.Rgba[i + 1], shade.Rgba[i + 2], shade.Rgba[i + 3]));
    }

    [Fact]
    public void ResourcesStaySmall()
    {
        // Counts every file in all subfolders, whatever its type, against a limit of 8 MiB.
        long total = new DirectoryInfo(ResourceDir.Value).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Assert.True(total < 8L * 1024 * 1024, $"Resources folder is {total / 1024} KiB");
    }

    // ---- audio -------------------------------------------------------------------

    [Theory]
    [InlineData("move", 1.5)]
    [InlineData("move_bad", 1.5)]
    [InlineData("erase", 1.5)]
    [InlineData("btn", 1.5)]
    [InlineData("Down", 1.5)]
    [InlineData("over", 1.6)]
    [InlineData("Up", 1.5)]
    [InlineData("boomActive", 1.5)]
    [InlineData("boomBreak", 1.5)]
    [InlineData("boomEat", 1.5)]
    [InlineData("appear", 1.5)]
    [InlineData("RocketsFlight", 1.5)]
    [InlineData("Countdown", 1.5)]
    [InlineData("ReliveCountdown", 1.5)]
    [InlineData("score", 0.15)]
    [InlineData("dialog", 1.5)]
    [InlineData("sound_good", 2.0)]
    [InlineData("sound_great", 2.0)]
    [InlineData("sound_amazing", 2.0)]
    [InlineData("sound_exilent", 2.0)]
    [InlineData("newbest", 2.0)]
    [InlineData("HighScoreClip", 2.0)]
    public void EffectIsShortCleanPcm(string name, double maxSeconds)
    {
        var wav = Wav.Read(Res("Sounds", name + ".wav"));
        Assert.Equal(44100, wav.Rate);
        // The lower bound rejects an empty or cut-off clip; the upper one comes from the clip's
        // own row.
        Assert.InRange(wav.Seconds, 0.03, maxSeconds);
        // The end check that follows allows about 1% of full scale, 330 of 32767. Samples are
        // widened to int before Math.Abs, because Abs of the short -32768 throws.
        AssertHeadroom(wav, name);
        // Starts and ends at rest, so playback does not click.
        Assert.True(Math.Abs((int)wav.Samples[0]) < 330 && Math.Abs((int)wav.Samples[^1]) < 330, $"{name} starts or ends off zero");
    }

    [Fact]
    public void PraiseChimesGrowWithTheCombo()
    {
        // The array order is the order being tested: each clip must be strictly longer than the
        // one before it, so equal lengths fail.
        var lengths = new[] { "sound_good", "sound_great", "sound_amazing", "sound_exilent" }
            .Select(n => Wav.Read(Res("Sounds", n + ".wav")).Seconds).ToArray();
        for (int i = 1; i < lengths.Length; i++) Assert.True(lengths[i] > lengths[i - 1], "each praise chime should outlast the previous one");
    }

    [Theory]
    [InlineData("bg_music", 16, 24)]
    [InlineData("saveme_music", 8, 12)]
    public void MusicLoopsWithoutAClick(string name, double minSeconds, double maxSeconds)
    {
        var wav = Wav.Read(Res("Music", name + ".wav"));
        Assert.Contains(wav.Rate, new[] { 22050, 44100 });
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);
        AssertHeadroom(wav, name);
        var s = wav.Samples;
        var steps = new int[s.Length - 1];
        // The size of the jump between each pair of neighbouring samples. Subtracting shorts
        // yields an int, so opposite extremes do not overflow.
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile of the sorted jumps, used in place of the maximum so that a few
        // sharp attacks do not loosen the limit. With 352,799 steps (16 s at 22050 Hz) this is
        // index 349,271.
        int typical = steps[(int)(steps.Length * 0.99)];
        // On looping, playback goes from the last sample straight to the first, so this is the one
        // jump the steps above do not include.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"{name}: loop seam jumps {seam}, typical step is {typical}");
        // A real loop is not silent at the seam: the music plays through it rather than fading out.
        double rms = Math.Sqrt(s.Take(2000).Concat(s.TakeLast(2000)).Average(v => (double)v * v));
        // The level is measured over the first and last 2000 samples together, about 91 ms at each
        // end at 22050 Hz.
        Assert.True(rms > 300, $"{name} fades to silence at the loop point (rms {rms:F0})");
    }

    /// <summary>
    /// Shared by effects and music: the loudest sample must be clearly audible yet stay below full
    /// scale.
    /// </summary>
    static void AssertHeadroom(Wav wav, string name)
    {
        int peak = wav.Samples.Max(v => Math.Abs((int)v));
        Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
        Assert.True(peak <= 29204, $"{name} peaks above -1 dBFS (peak {peak})"); // 32767 * 10^(-1/20)
    }

    // ---- tiny readers ------------------------------------------------------------

    static (int W, int H, int ColorType) PngHeader(byte[] b)
    {
        // The fixed eight bytes that open every PNG.
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes is the signature (8) plus a whole IHDR chunk (4 length, 4 type, 13 data, 4
        // checksum), so the fixed offsets read below and in Decode lie within the array.
        Assert.True(b.Length > 33 && b.AsSpan(0, 8).SequenceEqual(sig), "not a PNG signature");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        // PNG integers are big-endian. Width is at 16 and height at 20; byte 24 is the bit depth,
        // which Decode checks, and 25 the colour type.
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)), b[25]);
    }

    /// <summary>
    /// A decoded picture, four bytes per pixel in row order from the top left, so pixel (x, y)
    /// starts at (y * W + x) * 4.
    /// </summary>
    sealed record Png(int W, int H, byte[] Rgba)
    {
        /// <summary>Decodes 8-bit, non-interlaced RGB/RGBA/grey PNGs (what the asset tool writes).</summary>
        public static Png Decode(byte[] b)
        {
            var (w, h, ct) = PngHeader(b);
            // Byte 24 is the bit depth and byte 28 the interlace method. The row arithmetic below
            // holds only for whole-byte channels and plain top-to-bottom rows.
            Assert.Equal(8, (int)b[24]);
            Assert.Equal(0, (int)b[28]);
            // Bytes per pixel in the file: RGBA 4, RGB 3, grey 1, grey with alpha 2. Palette
            // pictures (type 3) throw.
            int bpp = ct switch { 6 => 4, 2 => 3, 0 => 1, 4 => 2, _ => throw new NotSupportedException($"PNG colour type {ct}") };
            using var idat = new MemoryStream();
            for (int p = 8; p < b.Length;)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(p));
                string type = System.Text.Encoding.ASCII.GetString(b, p + 4, 4);
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating; a single chunk need not inflate by itself.
                if (type == "IDAT") idat.Write(b, p + 8, len);
                // Skips length, type and checksum (4 bytes each) plus the data. From IHDR at 8
                // with 13 data bytes, p moves to 33. Checksums are not verified.
                p += 12 + len;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var data = raw.ToArray();
            int stride = w * bpp;
            var cur = new byte[stride];
            // Starts as zeros, which is what the filters expect above the first row. The two
            // buffers swap after each row, and cur is then wholly overwritten by the next copy.
            var prev = new byte[stride];
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // Each inflated row is a filter byte followed by stride bytes. An 84-pixel RGBA
                // row has a stride of 336, so row y starts at y * 337.
                int filter = data[y * (stride + 1)];
                Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
                for (int i = 0; i < stride; i++)
                {
                    // The decoded bytes to the left, above and above left, taken one pixel back so
                    // that like channels pair up. Those outside the picture count as 0. Bytes must
                    // be handled left to right, because a reads results already written to cur.
                    int a = i >= bpp ? cur[i - bpp] : 0, up = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int pred = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => up,
                        3 => (a + up) / 2,
                        4 => Paeth(a, up, c),
                        _ => throw new InvalidDataException("bad PNG filter"),
                    };
                    // The sum wraps at 256, as PNG filtering requires: 250 + 10 gives 4.
                    cur[i] = (byte)(cur[i] + pred);
                }
                for (int x = 0; x < w; x++)
                {
                    // Widens the row to RGBA: grey is copied to all three colours, and formats
                    // without alpha become opaque.
                    int o = (y * w + x) * 4, s = x * bpp;
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = bpp switch
                    {
                        4 => (cur[s], cur[s + 1], cur[s + 2], cur[s + 3]),
                        3 => (cur[s], cur[s + 1], cur[s + 2], (byte)255),
                        2 => (cur[s], cur[s], cur[s], cur[s + 1]),
                        _ => (cur[s], cur[s], cur[s], (byte)255),
                    };
                }
                (prev, cur) = (cur, prev);
            }
            return new Png(w, h, rgba);
        }

        /// <summary>
        /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b. For a =
        /// 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        /// Changing the tie order would corrupt decoded rows.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    sealed record Wav(int Rate, short[] Samples)
    {
        /// <summary>
        /// Read accepts only mono, so one sample is one moment in time: 22050 samples at 44100 Hz
        /// last 0.5 s.
        /// </summary>
        public double Seconds => Samples.Length / (double)Rate;

        public static Wav Read(string path)
        {
            Assert.True(File.Exists(path), $"missing {Path.GetFileName(path)}");
            var b = File.ReadAllBytes(path);
            // 44 bytes is the smallest usual header: 12 for RIFF and WAVE, 24 for the fmt chunk
            // and 8 for the data chunk's id and length.
            Assert.True(b.Length > 44, "file too short for a WAV header");
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
            // The RIFF size leaves out its own first 8 bytes. A mismatch means a truncated file or
            // extra bytes at the end.
            Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
            int rate = 0;
            bool fmt = false;
            // Walks the chunks after the 12-byte RIFF header, while a full 8-byte chunk header
            // still fits. Chunks other than fmt and data are passed over.
            for (int p = 12; p + 8 <= b.Length;)
            {
                string id = System.Text.Encoding.ASCII.GetString(b, p, 4);
                int len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p + 4));
                // This span runs to the end of the file, not of the chunk, so the length has to be
                // respected by the code that reads it.
                var body = b.AsSpan(p + 8);
                if (id == "fmt ")
                {
                    Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));        // PCM
                    Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));    // mono
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    // Bytes per second must equal rate times 2, as one channel of 16-bit samples
                    // takes two bytes each.
                    Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                    Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                    fmt = true;
                }
                else if (id == "data")
                {
                    // The rate is known only once fmt has been read; without this order the result
                    // would carry a rate of 0.
                    Assert.True(fmt, "data chunk before fmt chunk");
                    Assert.True(p + 8 + len <= b.Length, "data chunk runs past the end of the file");
                    var samples = new short[len / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                    // Returns at the first data chunk, so anything after it is not parsed.
                    return new Wav(rate, samples);
                }
                // Chunks are padded to an even length and the pad byte is not counted in len: a
                // 5-byte chunk advances p by 8 + 5 + 1 = 14.
                p += 8 + len + (len & 1);
            }
            Assert.Fail("no data chunk");
            return null!;
        }
    }
}
