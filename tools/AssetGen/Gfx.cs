/*
 * Supplies the colours, paints, paths, text routines and seeded random numbers used to draw
 * sprites with SkiaSharp. Small factories build on each other: colour mixing feeds the paints, and
 * TextPath turns a string into an outline that FancyText and Label paint in layers from back to
 * front. Paths, paints and fonts are created anew on each call and belong to the caller, while the
 * bold typeface is loaded once and shared by all text. Coordinates follow the canvas, with y
 * growing downwards.
 */
using SkiaSharp;

namespace AssetGen;

/// <summary>Drawing helpers shared by every sprite: palette, gradients, shapes, outlined text.</summary>
static class Gfx
{
    // ---- palette -------------------------------------------------------
    public static readonly SKColor NavyDeep = new(0x0A, 0x0F, 0x2E);
    public static readonly SKColor Navy = new(0x14, 0x1B, 0x4A);
    public static readonly SKColor Indigo = new(0x2B, 0x22, 0x70);
    public static readonly SKColor IndigoLight = new(0x45, 0x3A, 0xA8);
    public static readonly SKColor Ink = new(0x12, 0x10, 0x33);
    public static readonly SKColor Gold = new(0xFF, 0xD1, 0x5C);
    public static readonly SKColor GoldLight = new(0xFF, 0xF1, 0xB8);
    public static readonly SKColor GoldDeep = new(0xE0, 0x8A, 0x14);
    public static readonly SKColor GoldDark = new(0x7A, 0x40, 0x08);
    public static readonly SKColor White = SKColors.White;

    /// <summary>Jewel colours in game order: skyblue, green, pink, red, purple, orange.</summary>
    public static readonly SKColor[] Jewel =
    [
        new(0x2F, 0xC4, 0xF6),
        new(0x3C, 0xD2, 0x5E),
        new(0xFF, 0x6A, 0xC4),
        new(0xEE, 0x3A, 0x3A),
        new(0x9A, 0x58, 0xF2),
        new(0xFF, 0x96, 0x24),
    ];

    /// <summary>
    /// Blends each channel, alpha included. Clamping t keeps the results within 0 to 255, so the
    /// byte casts can't wrap. Halves round to the even number: 10 to 20 at 0.25 is 12.5 and gives
    /// 12.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// White is given the alpha of c first, so only the colour moves and the transparency stays as
    /// it was. Darker does the same with black.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);
    /// <summary>
    /// Replaces the alpha of c rather than scaling it; 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Round(Math.Clamp(alpha, 0, 1) * 255));

    // ---- paints --------------------------------------------------------
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// A stroke is centred on its path, so only w / 2 shows outside a shape that is filled
    /// afterwards. Round joins keep thick outlines from spiking at sharp glyph corners.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Null positions spread the colours evenly, and Clamp carries the end colours on past both
    /// points.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Takes one position per colour, from 0 to 1 in rising order.
    /// </summary>
    public static SKShader LinearAt(float x0, float y0, float x1, float y1, SKColor[] colors, float[] pos) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// The radius is held at 0.01 or more, so a shape shrunk to zero still gets a usable gradient.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, null, SKShaderTileMode.Clamp);

    public static SKShader RadialAt(float cx, float cy, float r, SKColor[] colors, float[] pos) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, pos, SKShaderTileMode.Clamp);

    public static SKPaint Shaded(SKShader s) => new() { Shader = s, IsAntialias = true };

    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        Color = c, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    // ---- shapes --------------------------------------------------------
    public static SKRect R(float x, float y, float w, float h) => new(x, y, x + w, y + h);

    public static SKPath RoundRect(SKRect r, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        return p;
    }

    /// <summary>
    /// Places points * 2 corners, alternating outer and inner radius, 180 / points degrees apart.
    /// With 5 points the step is 36 degrees: an outer tip at -90, which is straight up, then an
    /// inner corner at -54.
    /// </summary>
    public static SKPath Star(float cx, float cy, float ro, float ri, int points, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? ro : ri;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>
    /// Corners are 360 / n degrees apart, starting at the top by default, so n = 4 gives a diamond
    /// rather than an upright square.
    /// </summary>
    public static SKPath RegularPolygon(float cx, float cy, float r, int n, float rotDeg = -90)
    {
        var pts = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            double a = (rotDeg + i * 360.0 / n) * Math.PI / 180;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>
    /// Runs from the bottom tip, 0.9 s below the centre, up the left lobe to the notch 0.4 s above
    /// it, then back down a mirrored right lobe. The two curves must stay mirror images for the
    /// heart to be symmetrical.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 0.95f, cy - s * 0.95f, cx, cy - s * 0.4f);
        p.CubicTo(cx + s * 0.95f, cy - s * 0.95f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Both s and arm are half sizes: s = 10 and arm = 3 give two bars 20 long and 6 wide.
    /// </summary>
    public static SKPath Cross(float cx, float cy, float s, float arm)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(cx - arm, cy - s, cx + arm, cy + s), arm * 0.5f, arm * 0.5f);
        var h = new SKPath();
        h.AddRoundRect(new SKRect(cx - s, cy - arm, cx + s, cy + arm), arm * 0.5f, arm * 0.5f);
        // A union leaves one outer contour, so stroking the cross draws no lines where the bars
        // overlap.
        return p.Op(h, SKPathOp.Union);
    }

    /// <summary>A four-point twinkle with a soft halo.</summary>
    public static void Sparkle(SKCanvas c, float cx, float cy, float size, SKColor color, float alpha = 1f)
    {
        // Drawn first so that the halo lies beneath the star and its core.
        using var glow = Blurred(A(color, 0.55f * alpha), size * 0.45f);
        c.DrawCircle(cx, cy, size * 0.55f, glow);
        var p = new SKPath();
        // The curves' control points sit only 0.16 of the size from the centre, which pulls the
        // sides inwards and leaves four thin points.
        float t = size * 0.16f;
        p.MoveTo(cx, cy - size);
        p.QuadTo(cx + t, cy - t, cx + size, cy);
        p.QuadTo(cx + t, cy + t, cx, cy + size);
        p.QuadTo(cx - t, cy + t, cx - size, cy);
        p.QuadTo(cx - t, cy - t, cx, cy - size);
        p.Close();
        using var f = Fill(A(Lighter(color, 0.6f), alpha));
        c.DrawPath(p, f);
        using var core = Fill(A(SKColors.White, alpha));
        c.DrawCircle(cx, cy, size * 0.14f, core);
    }

    // ---- text ----------------------------------------------------------
    static SKTypeface? _bold;
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    public static SKTypeface Bold
    {
        get
        {
            // Tries the font file, then an installed family of that name, then the default bold
            // face, and keeps the result. Text widths, and with them shrinking and wrapping,
            // depend on which one is found.
            if (_bold != null) return _bold;
            _bold = File.Exists(FontPath) ? SKTypeface.FromFile(FontPath) : null;
            _bold ??= SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold);
            _bold ??= SKTypeface.FromFamilyName(null, SKFontStyle.Bold);
            return _bold;
        }
    }

    public static SKFont Font(float size) => new(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Text outline centred on (cx, cy), shrunk to fit maxWidth.</summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, float maxWidth, float squeeze = 1f)
    {
        using var font = Font(size);
        // Set before measuring, so the fit to maxWidth already includes the squeeze.
        font.ScaleX = squeeze;
        float w = font.MeasureText(text);
        if (w > maxWidth)
        {
            // Scales down in proportion and never enlarges: text 500 wide at size 100 with a limit
            // of 400 drops to size 80. It is measured again because the centring below needs the
            // new width.
            size *= maxWidth / w;
            font.Size = size;
            w = font.MeasureText(text);
        }
        // Centre vertically on the cap height so mixed-case words sit where they look centred.
        float capH = size * 0.73f;
        // The point is the left end of the baseline. At size 100 the cap height is taken as 73, so
        // the baseline falls 36.5 below cy.
        var path = font.GetTextPath(text, new SKPoint(cx - w / 2f, cy + capH / 2f));
        return path;
    }

    /// <summary>
    /// Widths are full stroke widths, half of which lies outside the glyph. The outer rim shows
    /// only where it is wider than the outline: 16 against 7 reaches 8 and 3.5, leaving 4.5
    /// visible.
    /// </summary>
    public record TextStyle(
        SKColor Top, SKColor Bottom, SKColor Outline, float OutlineWidth,
        SKColor? Outer = null, float OuterWidth = 0, float ShadowDy = 4, bool Shine = true);

    public static readonly TextStyle GoldText = new(GoldLight, GoldDeep, GoldDark, 7, Ink, 16);
    public static readonly TextStyle WhiteText = new(SKColors.White, new SKColor(0xDD, 0xE4, 0xFF), Ink, 6, null, 0, 3, false);

    /// <summary>Fat cartoon title text: dark outer rim, coloured inner rim, gradient fill and a glossy top half.</summary>
    public static void FancyText(SKCanvas c, string text, float cx, float cy, float size, float maxWidth, TextStyle st)
    {
        using var path = TextPath(text, cx, cy, size, maxWidth);
        // Tight bounds follow the curves themselves rather than their control points, so the
        // gradients span exactly the visible text.
        var b = path.TightBounds;
        // With an outer rim the shadow is stroked as wide as the rim, since a shadow of the bare
        // glyphs would mostly be hidden beneath it.
        if (st.Outer is { } outer && st.OuterWidth > 0)
        {
            using var sh = Stroke(A(SKColors.Black, 0.45f), st.OuterWidth);
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.Save(); c.Translate(0, st.ShadowDy + 2); c.DrawPath(path, sh); c.Restore();
            using var o = Stroke(outer, st.OuterWidth);
            c.DrawPath(path, o);
        }
        else if (st.ShadowDy > 0)
        {
            using var sh = Blurred(A(SKColors.Black, 0.5f), 3);
            c.Save(); c.Translate(0, st.ShadowDy); c.DrawPath(path, sh); c.Restore();
        }
        if (st.OutlineWidth > 0)
        {
            // Must come before the fill, which covers the inner half of this stroke and keeps the
            // letters at full weight.
            using var ol = Stroke(st.Outline, st.OutlineWidth);
            c.DrawPath(path, ol);
        }
        using var fill = Shaded(Linear(0, b.Top, 0, b.Bottom, st.Top, st.Bottom));
        c.DrawPath(path, fill);
        if (st.Shine)
        {
            c.Save();
            // Keeps the gloss inside the letters; the rectangle drawn next spans the whole text.
            c.ClipPath(path, SKClipOperation.Intersect, true);
            using var shine = Shaded(Linear(0, b.Top, 0, b.MidY, A(SKColors.White, 0.75f), A(SKColors.White, 0.05f)));
            // Stops 4% of the height above the middle, before the gradient has run out, which
            // leaves a visible edge. For text 100 high it ends at 46 of the gradient's 50, where
            // the alpha is still about 0.11.
            c.DrawRect(new SKRect(b.Left - 2, b.Top - 2, b.Right + 2, b.MidY - b.Height * 0.04f), shine);
            c.Restore();
        }
    }

    /// <summary>Simple label text (buttons, tips): white fill with a thin dark outline and soft drop.</summary>
    public static void Label(SKCanvas c, string text, float cx, float cy, float size, float maxWidth,
        SKColor fill, SKColor outline, float outlineW = 5, float squeeze = 1f)
    {
        // Same layering as FancyText: shadow, outline, then fill over the outline's inner half.
        using var path = TextPath(text, cx, cy, size, maxWidth, squeeze);
        using var sh = Blurred(A(SKColors.Black, 0.35f), 2);
        c.Save(); c.Translate(0, 3); c.DrawPath(path, sh); c.Restore();
        if (outlineW > 0)
        {
            using var ol = Stroke(outline, outlineW);
            c.DrawPath(path, ol);
        }
        using var f = Fill(fill);
        c.DrawPath(path, f);
    }

    /// <summary>Break text into lines no wider than maxWidth.</summary>
    public static List<string> Wrap(string text, float size, float maxWidth)
    {
        // Measures at normal width, so text later drawn with a squeeze other than 1 will not match
        // these line widths.
        using var font = Font(size);
        var lines = new List<string>();
        var cur = "";
        foreach (var word in text.Split(' '))
        {
            var next = cur.Length == 0 ? word : cur + " " + word;
            // A line is closed only if it already holds something, so a single word wider than
            // maxWidth gets its own line and overflows instead of being split.
            if (font.MeasureText(next) > maxWidth && cur.Length > 0)
            {
                lines.Add(cur);
                cur = word;
            }
            else cur = next;
        }
        // Adds the last unfinished line; empty text yields an empty list.
        if (cur.Length > 0) lines.Add(cur);
        return lines;
    }

    // ---- deterministic randomness --------------------------------------
    public sealed class Rng(uint seed)
    {
        /// <summary>
        /// Zero is replaced because xorshift would stay at zero for ever; from any other seed the
        /// state never becomes zero. The same seed repeats the same sequence.
        /// </summary>
        uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public uint Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s;
        }
        /// <summary>
        /// Uses the top 24 bits divided by 2^24, which a float holds exactly, so the result can be
        /// 0 but never reaches 1.
        /// </summary>
        public float F() => (Next() >> 8) / 16777216f;
        public float Range(float a, float b) => a + (b - a) * F();
    }
}
