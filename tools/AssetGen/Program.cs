/*
 * Draws each sprite into its own bitmap, saves it as a PNG, lays the whole set out on a contact
 * sheet, then synthesises the sound and music files. Main drives this in order, working from the
 * repository root that FindRoot locates. The bitmaps stay in memory in one list because the
 * contact sheet and the optional preview sheet draw from them again; Main disposes them at the
 * end. Sprites and sheets both go through WritePng, so they get the same encoding.
 */
using SkiaSharp;

namespace AssetGen;

static class Program
{
    static int Main(string[] args)
    {
        string root = FindRoot();
        string res = Path.Combine(root, "src", "Game", "Resources");
        string spriteDir = Path.Combine(res, "Sprites");
        string soundDir = Path.Combine(res, "Sounds");
        string musicDir = Path.Combine(res, "Music");
        foreach (var d in new[] { spriteDir, soundDir, musicDir }) Directory.CreateDirectory(d);

        Console.WriteLine($"font: {Gfx.Bold.FamilyName} ({(File.Exists(Gfx.FontPath) ? Gfx.FontPath : "system match")})");

        var rendered = new List<(string Name, SKBitmap Bmp)>();
        foreach (var s in Sprites.All())
        {
            var bmp = new SKBitmap(new SKImageInfo(s.W, s.H, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                s.Draw(canvas);
                canvas.Flush();
            }
            WritePng(bmp, Path.Combine(spriteDir, s.Name + ".png"));
            rendered.Add((s.Name, bmp));
        }
        Console.WriteLine($"sprites: {rendered.Count} -> {spriteDir}");

        ContactSheet.Write(rendered, Path.Combine(root, "tools", "AssetGen", "contact-sheet.png"));
        // Optional close-up for art review: --preview name1,name2 <out.png>
        int pi = Array.IndexOf(args, "--preview");
        // Both the name list and the output path must follow the flag, otherwise the preview is
        // skipped silently. A further argument sets the largest scale, read with a dot as decimal
        // separator in any locale; without it the limit is 3.
        if (pi >= 0 && pi + 2 < args.Length)
        {
            var names = args[pi + 1].Split(',');
            var pick = rendered.Where(r => names.Any(n => r.Name.StartsWith(n))).ToList();
            ContactSheet.Write(pick, args[pi + 2], args.Length > pi + 3 ? float.Parse(args[pi + 3], System.Globalization.CultureInfo.InvariantCulture) : 3f, 1300);
        }

        int clips = Sounds.WriteAll(soundDir, musicDir);
        Console.WriteLine($"clips: {clips} -> {soundDir}, {musicDir}");
        foreach (var r in rendered) r.Bmp.Dispose();
        return 0;
    }

    public static void WritePng(SKBitmap bmp, string path)
    {
        // Maximum zlib effort keeps the committed pictures small; output is still byte-for-byte repeatable.
        using var pixmap = bmp.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed for " + path);
        File.WriteAllBytes(path, data.ToArray());
    }

    static string FindRoot()
    {
        // The working directory is tried first, then the folder of the running program, so a start
        // from elsewhere still works when the build output lies under the repository.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                if (File.Exists(Path.Combine(dir.FullName, "JewelLattice.slnx"))) return dir.FullName;
                dir = dir.Parent;
            }
        }
        throw new InvalidOperationException("Run from inside the repository (JewelLattice.slnx not found).");
    }
}

static class ContactSheet
{
    public static void Write(List<(string Name, SKBitmap Bmp)> items, string path, float maxScale = 1f, int sheetW = 2400)
    {
        const int pad = 16, label = 26;
        // Shrink big pictures so the sheet stays readable.
        float box = maxScale > 1 ? 1000f : 420f;
        // Fits a bitmap into the box with its aspect ratio kept and never above maxScale. With the
        // defaults, 840 by 420 gives min(1, 420/840, 420/420) = 0.5.
        float Scale(SKBitmap b) => Math.Min(maxScale, Math.Min(Math.Min(box, sheetW - 2 * pad) / b.Width, box / b.Height));
        var placed = new List<(SKRect Dst, int Idx)>();
        float x = pad, y = pad, rowH = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i].Bmp;
            float s = Scale(b);
            // The minimum of 120 leaves room for the name under a narrow picture.
            float w = Math.Max(b.Width * s, 120), h = b.Height * s + label;
            // Scale has already limited the width to the sheet minus both margins, so a picture
            // placed at the start of a row fits.
            if (x + w + pad > sheetW) { x = pad; y += rowH + pad; rowH = 0; }
            placed.Add((new SKRect(x, y, x + b.Width * s, y + b.Height * s), i));
            x += w + pad;
            rowH = Math.Max(rowH, h);
        }
        // Layout runs before any drawing because the bitmap needs its final height. An empty list
        // gives 16 + 0 + 16 = 32 pixels.
        int sheetH = (int)(y + rowH + pad);
        using var bmp = new SKBitmap(new SKImageInfo(sheetW, sheetH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x80, 0x80, 0x80));
        using var font = Gfx.Font(16);
        using var tp = Gfx.Fill(SKColors.Black);
        using var frame = Gfx.Stroke(new SKColor(0x60, 0x60, 0x60), 1);
        using var sampling = new SKPaint { IsAntialias = true };
        foreach (var (dst, idx) in placed)
        {
            c.DrawRect(dst, frame);
            using var img = SKImage.FromBitmap(items[idx].Bmp);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            c.DrawText(items[idx].Name, dst.Left, dst.Bottom + 19, SKTextAlign.Left, font, tp);
        }
        c.Flush();
        Program.WritePng(bmp, path);
    }
}
