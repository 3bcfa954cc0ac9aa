using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One large TTF atlas drawn glyph by glyph: rotation about any anchor, outlines, wrapping,
/// measuring, all without building strings per frame.
/// </summary>
public sealed unsafe class TextRenderer
{
    const int BaseSize = 80;
    Font font;
    bool ownsFont;
    readonly int[] glyphOf = new int[0x10000];
    int fallbackGlyph;
    /// <summary>Height of a capital letter as a fraction of the font size.</summary>
    public float CapRatio { get; private set; } = 0.7f;
    /// <summary>Line top to the top of a capital letter, as a fraction of the font size.</summary>
    float capTop = 0.2f;
    public string Source { get; private set; } = "built-in";

    /// <summary>Line breaks of the last layout: start index and length per line.</summary>
    readonly List<(int start, int length, float width)> lines = new(16);

    Task<(Font font, Image atlas)>? rasterising;
    string? rasterisedPath, rasterisedFor;

    /// <summary>
    /// Find the font and rasterise its glyphs into a premultiplied atlas on a worker thread, while
    /// the window opens; <see cref="Load"/> then only hands the atlas to the GPU.
    /// </summary>
    public void BeginLoad(string? explicitPath)
    {
        var path = FindFontFile(explicitPath);
        if (path == null) return;
        rasterisedPath = path;
        rasterisedFor = explicitPath;
        rasterising = Task.Run(() => Rasterise(path));
    }

    static (Font font, Image atlas) Rasterise(string path)
    {
        var data = ReadFontFile(path);
        if (data == null) return default;
        // Only what looks like a TrueType or OpenType font; anything else takes the careful way in Load.
        if (!LooksLikeFont(data)) return default;
        var cps = Codepoints();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            // What LoadFontEx does, without its GPU upload: glyphs, then a packed atlas with 4 pixels around each.
            const int padding = 4;
            var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, padding, 0);
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref atlas);
            var font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
            return (font, atlas);
        }
    }

    /// <summary>
    /// A TrueType or OpenType header whose table directory and tables lie inside the file. The
    /// library's font reader trusts the directory and reads past the end of anything else.
    /// </summary>
    static bool LooksLikeFont(byte[] d)
    {
        if (d.Length < 12) return false;
        uint tag = Be32(d, 0);
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false; // version 1.0, "true", "OTTO"
        int tables = d[4] << 8 | d[5];
        if (tables == 0 || 12L + 16L * tables > d.Length) return false;
        for (int k = 0; k < tables; k++)
        {
            int at = 12 + 16 * k;
            long offset = Be32(d, at + 8), length = Be32(d, at + 12);
            if (offset + length > d.Length) return false;
        }
        return true;
    }

    static uint Be32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    static bool FileLooksLikeFont(string path)
    {
        var data = ReadFontFile(path);
        return data != null && LooksLikeFont(data);
    }

    /// <summary>Largest font file taken; the biggest fonts with every script in them are about 20 MB.</summary>
    public const long MaxFontBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Why a path cannot be a font file, or null. Only a regular file of a sane size: a device
    /// (/dev/zero never ends) or a named pipe (opening it waits for a writer for ever) reports a size
    /// of 0, so it is refused before it is ever opened.
    /// </summary>
    public static string? WhyNotAFontFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder";
            var info = new FileInfo(path);
            if (!info.Exists) return "it is missing";
            if (info.Length == 0) return "it is empty or not a regular file";
            if (info.Length > MaxFontBytes) return $"it is larger than {MaxFontBytes / (1024 * 1024)} MB";
            return null;
        }
        catch (Exception e) { return e.Message; }
    }

    /// <summary>The bytes of a font file, read with a bound (a file that grows meanwhile is refused); null when it cannot be a font file.</summary>
    static byte[]? ReadFontFile(string path)
    {
        if (WhyNotAFontFile(path) != null) return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            long length = fs.Length;
            if (length <= 0 || length > MaxFontBytes) return null;
            var data = new byte[length];
            fs.ReadExactly(data);
            return data;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The atlas rasterised by <see cref="BeginLoad"/> for this font, on the GPU; false when there is none.</summary>
    bool FinishBackgroundLoad(string? explicitPath)
    {
        var task = rasterising;
        rasterising = null;
        if (task == null || rasterisedFor != explicitPath) return false;
        var (f, atlas) = task.Result;
        if (f.Glyphs == null || !Raylib.IsImageValid(atlas)) return false;
        var tex = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (tex.Id == 0) { Raylib.UnloadFontData(f.Glyphs, f.GlyphCount); return false; }
        TextureCache.Prepare(ref tex);
        f.Texture = tex;
        font = f;
        ownsFont = true;
        Source = rasterisedPath!;
        BuildLookup();
        return true;
    }

    public void Load(string? explicitPath)
    {
        if (FinishBackgroundLoad(explicitPath)) return;
        var path = FindFontFile(explicitPath);
        if (path != null && !FileLooksLikeFont(path))
        {
            Log.Warning($"not a font: {path}; using the built-in font");
        }
        else if (path != null)
        {
            var cps = Codepoints();
            var f = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            // A file that is not a font comes back as the library's own built-in font, which the
            // library releases itself: taking it as ours would release it twice at exit.
            var builtIn = Raylib.GetFontDefault();
            bool isBuiltIn = f.Texture.Id == builtIn.Texture.Id || f.Glyphs == builtIn.Glyphs;
            if (isBuiltIn) Log.Warning($"not a font: {path}; using the built-in font");
            else if (Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                font = f;
                ownsFont = true;
                Source = path;
            }
            else
            {
                if (f.Texture.Id != 0 || f.Glyphs != null) Raylib.UnloadFont(f);
                Log.Warning($"font could not be loaded: {path}; using the built-in font");
            }
        }
        else Log.Warning("no TTF font found; using the built-in font");
        if (!ownsFont) font = Raylib.GetFontDefault();
        PremultiplyAtlas(unloadOld: ownsFont);
        BuildLookup();
    }

    /// <summary>The font atlas is white with coverage in alpha; premultiply it like the sprites.</summary>
    void PremultiplyAtlas(bool unloadOld)
    {
        var img = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // The built-in font's texture belongs to the library; only our own atlas is released.
        if (unloadOld) Raylib.UnloadTexture(font.Texture);
        TextureCache.Prepare(ref tex);
        font.Texture = tex;
    }

    void BuildLookup()
    {
        Array.Fill(glyphOf, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int v = font.Glyphs[i].Value;
            if (v >= 0 && v < glyphOf.Length) glyphOf[v] = i;
        }
        fallbackGlyph = glyphOf['?'] >= 0 ? glyphOf['?'] : 0;
        int h = glyphOf['H'];
        if (h >= 0 && font.BaseSize > 0)
        {
            CapRatio = font.Recs[h].Height / font.BaseSize;
            capTop = font.Glyphs[h].OffsetY / (float)font.BaseSize;
        }
    }

    static int[] Codepoints()
    {
        var list = new List<int>(512);
        for (int c = 32; c < 127; c++) list.Add(c);
        // Latin-1 covers the names players type here; every glyph more is start-up time spent rasterising.
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x2713, 0x2715 })
            list.Add(c);
        return list.ToArray();
    }

    /// <summary>A font file the player named, when it can be one; otherwise a warning and null.</summary>
    static string? AskedFor(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var why = WhyNotAFontFile(path);
        if (why == null) return path;
        Log.Warning(why == "it is missing" ? $"font file not found: {path}" : $"not a font file: {path} ({why}); using another font");
        return null;
    }

    /// <summary>--font, then JEWEL_LATTICE_FONT, then fontconfig, then the usual font folders.</summary>
    public static string? FindFontFile(string? explicitPath)
    {
        if (AskedFor(explicitPath) is string asked) return asked;
        if (AskedFor(Environment.GetEnvironmentVariable("JEWEL_LATTICE_FONT")) is string named) return named;
        // The usual places first: asking fontconfig means starting a process, which costs start-up time.
        foreach (var known in KnownFonts)
            if (File.Exists(known)) return known;
        var matched = FontConfigMatch("DejaVu Sans:bold");
        if (matched != null) return matched;
        string[] folders = { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts", @"C:\Windows\Fonts" };
        string[] preferred = { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "DejaVuSans.ttf" };
        foreach (var name in preferred)
            foreach (var dir in folders)
            {
                var hit = FindIn(dir, name);
                if (hit != null) return hit;
            }
        foreach (var dir in folders)
        {
            var any = FindIn(dir, "*.ttf");
            if (any != null) return any;
        }
        return null;
    }

    static readonly string[] KnownFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    static string? FindIn(string dir, string pattern)
    {
        try
        {
            if (!Directory.Exists(dir)) return null;
            foreach (var f in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories)) return f;
        }
        catch (Exception) { }
        return null;
    }

    static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (Exception) { } return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return File.Exists(output) && (ext == ".ttf" || ext == ".otf") ? output : null;
        }
        catch (Exception) { return null; }
    }

    int Glyph(string text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }
        if (cp < glyphOf.Length && glyphOf[cp] >= 0) return glyphOf[cp];
        return fallbackGlyph;
    }

    float Advance(int g, float scale)
    {
        float adv = font.Glyphs[g].AdvanceX;
        if (adv == 0) adv = font.Recs[g].Width;
        return adv * scale + (ownsFont ? 0 : scale);
    }

    /// <summary>Width in pixels of text[start..start+length] at a font size.</summary>
    public float Measure(string text, int start, int length, float size)
    {
        float scale = size / font.BaseSize, w = 0;
        int end = start + length;
        for (int i = start; i < end; i++) w += Advance(Glyph(text, ref i), scale);
        return w;
    }

    /// <summary>
    /// Draw one line. (ax, ay) is the anchor on screen; (ox, oy) the line's left edge and
    /// capital-letter middle relative to the anchor before rotating by <paramref name="angle"/> degrees.
    /// </summary>
    public float DrawRun(string text, int start, int length, float ax, float ay, float ox, float oy, float size, float angle, Color color)
    {
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        // Top of the line box so that capitals are centred on oy.
        float lineTop = oy - (capTop + CapRatio / 2) * size;
        float x = ox;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int g = Glyph(text, ref i);
            var rec = font.Recs[g];
            var info = font.Glyphs[g];
            if (rec.Width > 0 && rec.Height > 0 && text[i] != ' ')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                float gx = x + (info.OffsetX - pad) * scale, gy = lineTop + (info.OffsetY - pad) * scale;
                var dst = new Rectangle(ax, ay, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, new Vector2(-gx, -gy), angle, color);
            }
            x += Advance(g, scale);
        }
        return x;
    }

    /// <summary>Outline by eight offset copies, then the text itself.</summary>
    public void DrawRunOutlined(string text, int start, int length, float ax, float ay, float ox, float oy, float size, float angle, Color color, Color outline, bool hasOutline)
    {
        if (hasOutline)
        {
            float d = MathF.Max(1f, size * 0.06f);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                DrawRun(text, start, length, ax, ay, ox + MathF.Cos(a) * d, oy + MathF.Sin(a) * d, size, angle, outline);
            }
        }
        DrawRun(text, start, length, ax, ay, ox, oy, size, angle, color);
    }

    /// <summary>
    /// Break text into lines at newlines, and at spaces when wider than <paramref name="maxWidth"/>
    /// (0 = no wrapping). Read the result with LineCount/Line.
    /// </summary>
    public void Layout(string text, float size, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0, n = text.Length;
        while (lineStart <= n)
        {
            int nl = text.IndexOf('\n', lineStart);
            int segEnd = nl < 0 ? n : nl;
            WrapSegment(text, lineStart, segEnd, size, maxWidth);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
    }

    void WrapSegment(string text, int start, int end, float size, float maxWidth)
    {
        if (maxWidth <= 0 || Measure(text, start, end - start, size) <= maxWidth)
        {
            lines.Add((start, end - start, Measure(text, start, end - start, size)));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            while (i <= end)
            {
                if (i == end || text[i] == ' ')
                {
                    if (Measure(text, lineStart, i - lineStart, size) <= maxWidth || lastFit < 0) lastFit = i;
                    else break;
                    if (i == end) break;
                }
                i++;
            }
            if (lastFit < 0) lastFit = end;
            // One word wider than the line (a long file path): break it where it fits, after a
            // path separator when there is one.
            if (Measure(text, lineStart, lastFit - lineStart, size) > maxWidth) lastFit = BreakInWord(text, lineStart, lastFit, size, maxWidth);
            lines.Add((lineStart, lastFit - lineStart, Measure(text, lineStart, lastFit - lineStart, size)));
            lineStart = lastFit;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    int BreakInWord(string text, int start, int end, float size, float maxWidth)
    {
        int fit = start + 1, separator = -1;
        for (int k = start + 1; k <= end; k++)
        {
            if (Measure(text, start, k - start, size) > maxWidth) break;
            fit = k;
            char c = text[k - 1];
            if (c is '/' or '\\' or '-' or '_') separator = k;
        }
        return separator > start && fit < end ? separator : fit;
    }

    public int LineCount => lines.Count;
    public (int start, int length, float width) Line(int i) => lines[i];

    /// <summary>Distance between baselines, as a fraction of the font size.</summary>
    public const float LineSpacing = 1.05f;

    public void Unload()
    {
        if (ownsFont) Raylib.UnloadFont(font);
        else Raylib.UnloadTexture(font.Texture);
        ownsFont = false;
    }
}
