/*
 * Paints the game's art in code: a Sprite pairs a name and pixel size with a callback that draws
 * it on a SkiaSharp canvas. All chains the category iterators lazily, so enumerating the list
 * paints nothing; the work happens when a caller invokes Draw. The painters here use fixed
 * coordinates in the sprite's own pixel space and layer shapes from back to front, so statement
 * order is stacking order. They share no mutable state, and each Save or SaveLayer they make is
 * matched by a Restore before they return. Random detail comes from Rng instances seeded inside
 * each painter, so adding, removing or reordering a draw from one changes the details that follow
 * it.
 */
using SkiaSharp;
using static AssetGen.Gfx;
using static AssetGen.Parts;

namespace AssetGen;

/// <summary>
/// Draw works in coordinates from 0,0 at the top left to W,H and neither clears the canvas nor
/// learns its size. W and H must therefore agree with the numbers written inside the painter, and
/// changing one alone crops the picture or leaves it off centre.
/// </summary>
record Sprite(string Name, int W, int H, Action<SKCanvas> Draw);

/// <summary>Every sprite of the game, board and effects half.</summary>
static partial class Sprites
{
    /// <summary>
    /// The order of the yields is the order the caller sees. Each group is an iterator too, so a
    /// Sprite is created only when the caller asks for the next one.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        foreach (var s in Board()) yield return s;
        foreach (var s in Effects()) yield return s;
        foreach (var s in Specials()) yield return s;
        foreach (var s in Hud()) yield return s;
        foreach (var s in Menu()) yield return s;
    }

    // ---- board -------------------------------------------------------------
    static IEnumerable<Sprite> Board()
    {
        yield return new("cell_net", 84, 84, c => EmptyCell(c, new SKColor(0x1A, 0x1F, 0x55)));
        yield return new("cell_net2", 84, 84, c => EmptyCell(c, new SKColor(0x21, 0x27, 0x63)));
        yield return new("board_frame", 760, 760, BoardFrame);
        for (int i = 0; i < 6; i++)
        {
            // The lambda runs after the loop has moved on, and a for loop has a single i shared by
            // its iterations. Without this copy, callbacks run after the enumeration would see i
            // as 6, one past the last jewel used here. The same copy is made in the loops in
            // Effects.
            int k = i;
            yield return new($"jewel_{k}", 84, 84, c => JewelTile(c, 0, 0, 84, Jewel[k], k));
        }
        // The last argument seeds the stone grain, so the three end cells get different speckles.
        // A null icon leaves the inner plate bare.
        yield return new("cell_end", 84, 84, c => StoneCell(c, new SKColor(0x7C, 0x80, 0x8E), null, 11));
        yield return new("cell_end_bomb", 84, 84, c => StoneCell(c, new SKColor(0x5A, 0x1C, 0x1A), "bomb", 12));
        yield return new("cell_end_time", 84, 84, c => StoneCell(c, new SKColor(0x55, 0x6A, 0x8E), "hourglass", 13));
        yield return new("banner_nomoves", 700, 180, c => Banner(c, "No More Moves", new SKColor(0x4A, 0x3C, 0xB8),
            new TextStyle(SKColors.White, new SKColor(0xC9, 0xD6, 0xFF), new SKColor(0x2A, 0x22, 0x80), 6, Ink, 15)));
        yield return new("banner_timeup", 700, 180, c => Banner(c, "Time's Up!", new SKColor(0x1E, 0x7C, 0xC8),
            new TextStyle(SKColors.White, new SKColor(0x9C, 0xE6, 0xFF), new SKColor(0x0E, 0x4A, 0x8A), 6, Ink, 15)));
        yield return new("banner_bomb", 700, 180, c => Banner(c, "Boom!", new SKColor(0xC8, 0x30, 0x20),
            new TextStyle(new SKColor(0xFF, 0xF4, 0x9C), new SKColor(0xFF, 0x6A, 0x10), new SKColor(0x8A, 0x14, 0x08), 7, Ink, 16)));
    }

    /// <summary>
    /// Makes the cell look sunken by inverting the usual lighting: the fill is darkest at the top,
    /// a shadow falls inside the top and left edges, and the bright lip sits at the bottom and
    /// right.
    /// </summary>
    static void EmptyCell(SKCanvas c, SKColor col)
    {
        var r = new SKRect(3, 3, 81, 81);
        using var body = Shaded(Linear(0, r.Top, 0, r.Bottom, Darker(col, 0.25f), col, Lighter(col, 0.06f)));
        c.DrawRoundRect(r, 12, 12, body);
        // inset: shadow along the top-left inner edge, light catch bottom-right
        c.Save();
        // The clip confines the blurred stroke to the cell; without it the shadow would spill into
        // the 3 px margin around the rounded square.
        using var clip = RoundRect(r, 12);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var inner = Stroke(A(SKColors.Black, 0.5f), 7);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        // Growing the outline by 2 and shifting it by 2 and 2.5 puts its left side at x = 3 - 2 +
        // 2 = 3, right on the cell edge, but its right side at 81 + 2 + 2 = 85. The 7 px stroke
        // there starts at 81.5, outside the clip, so just the top and left sides get the full
        // shadow.
        c.Save(); c.Translate(2, 2.5f); c.DrawRoundRect(Inset(r, -2), 14, 14, inner); c.Restore();
        c.Restore();
        using var lip = Stroke(A(Lighter(col, 0.5f), 0.35f), 1.5f);
        // Skia measures angles clockwise from the right, so 0 to 90 is the bottom-right quarter.
        // The two lines below continue the arc along the bottom and right edges, stopping 12 px
        // before the far corners because of the corner radius.
        c.DrawArc(new SKRect(r.Right - 24, r.Bottom - 24, r.Right - 0.75f, r.Bottom - 0.75f), 0, 90, false, lip);
        c.DrawLine(r.Left + 12, r.Bottom - 0.75f, r.Right - 12, r.Bottom - 0.75f, lip);
        c.DrawLine(r.Right - 0.75f, r.Top + 12, r.Right - 0.75f, r.Bottom - 12, lip);
        using var edge = Stroke(A(SKColors.Black, 0.35f), 1.5f);
        c.DrawRoundRect(Inset(r, 0.75f), 11.5f, 11.5f, edge);
    }

    static void BoardFrame(SKCanvas c)
    {
        var outer = new SKRect(6, 6, 754, 754);
        using var glow = Blurred(A(new SKColor(0x7C, 0x6C, 0xFF), 0.55f), 10);
        using var glowS = Stroke(A(new SKColor(0x9C, 0x8C, 0xFF), 0.6f), 10);
        glowS.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        c.DrawRoundRect(Inset(outer, 6), 40, 40, glowS);
        // gold rim
        using var rim = Shaded(Linear(0, outer.Top, 0, outer.Bottom, GoldLight, Gold, GoldDeep, Gold, GoldLight));
        using var rimPath = RoundRect(Inset(outer, 8), 36);
        using var innerHole = RoundRect(new SKRect(26, 26, 734, 734), 20);
        // Subtracting the hole leaves a true ring: the outer path runs from 14 to 746 and the hole
        // from 26 to 734, so the gold band is 12 px wide. As one path it can be filled and then
        // have both of its edges stroked in a single call.
        using var ring = rimPath.Op(innerHole, SKPathOp.Difference);
        c.DrawPath(ring, rim);
        using var rimEdge = Stroke(GoldDark, 2.5f);
        c.DrawPath(ring, rimEdge);
        // dark backing behind the 700x700 grid
        var back = new SKRect(26, 26, 734, 734);
        // Alpha 235 of 255 keeps the backing slightly see-through, so whatever lies behind the
        // frame still shows faintly.
        using var bp = Shaded(Linear(0, back.Top, 0, back.Bottom, new SKColor(0x0C, 0x10, 0x34, 235), new SKColor(0x10, 0x12, 0x3C, 235)));
        c.DrawRoundRect(back, 20, 20, bp);
        c.Save();
        using var clip = RoundRect(back, 20);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var innerShadow = Stroke(A(SKColors.Black, 0.7f), 14);
        innerShadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        // The outline is grown by 4, so most of the 14 px stroke falls outside the clip and what
        // remains is a soft shadow hugging the inside of the frame.
        c.DrawRoundRect(Inset(back, -4), 24, 24, innerShadow);
        c.Restore();
        using var hi = Stroke(A(SKColors.White, 0.6f), 2);
        c.DrawRoundRect(Inset(outer, 11), 33, 33, hi);
        // bevel: a dark groove in the middle of the rim and a bright inner lip
        using var groove = Stroke(A(GoldDark, 0.55f), 2);
        // An inset of 15 places the groove at x = 21, near the middle of the band between 14 and
        // 26. The highlight above it sits at 17 and the lip below at 25, so changing the band
        // width means moving all three.
        c.DrawRoundRect(Inset(outer, 15), 29, 29, groove);
        using var lip = Stroke(A(GoldLight, 0.9f), 1.5f);
        c.DrawRoundRect(new SKRect(25, 25, 735, 735), 21, 21, lip);
        // gems at the corners and mid-edges
        SKColor[] studs = [Jewel[0], Jewel[2], Jewel[5], Jewel[1]];
        float[] cs = [17, 743];
        int k = 0;
        // y is the outer loop, so the studs go top left, top right, bottom left, bottom right and
        // take Jewel 0, 2, 5 and 1 in that order. The array must hold one entry for each corner,
        // as k is not checked.
        foreach (var y in cs) foreach (var x in cs) MiniGem(c, x, y, 13, studs[k++]);
        MiniGem(c, 380, 16, 9, Jewel[4]); MiniGem(c, 380, 744, 9, Jewel[4]);
        MiniGem(c, 16, 380, 9, Jewel[3]); MiniGem(c, 744, 380, 9, Jewel[3]);
    }

    /// <summary>
    /// Builds the cell in three stages: a shaded slab with its soft shadow, then grain, scorch and
    /// bevel inside a clip to the slab, then the recessed plate, icon and rim on top without the
    /// clip. The icon name is handed to Icon, and "bomb" additionally turns on the scorch.
    /// </summary>
    static void StoneCell(SKCanvas c, SKColor col, string? icon, uint seed)
    {
        var r = new SKRect(3, 3, 81, 81);
        using var sh = Blurred(A(SKColors.Black, 0.35f), 2);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom + 1), 13, 13, sh);
        using var body = Shaded(Linear(r.Left, r.Top, r.Right, r.Bottom, Lighter(col, 0.3f), col, Darker(col, 0.35f)));
        c.DrawRoundRect(r, 13, 13, body);
        c.Save();
        using var clip = RoundRect(r, 13);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // speckled stone grain
        var rng = new Rng(seed);
        for (int i = 0; i < 70; i++)
        {
            // Centres are picked up to 1 px from the slab's edge, so a speck of up to 2.2 px can
            // cross it; the clip trims the overhang. Each speck takes its position, radius, tone
            // and opacity from rng in that order.
            float x = rng.Range(4, 80), y = rng.Range(4, 80), rr = rng.Range(0.6f, 2.2f);
            bool light = rng.F() > 0.5f;
            using var sp = Fill(A(light ? SKColors.White : SKColors.Black, rng.Range(0.05f, 0.16f)));
            c.DrawCircle(x, y, rr, sp);
        }
        if (icon == "bomb")
        {
            // scorch marks
            using var scorch = Shaded(Radial(42, 44, 40, A(new SKColor(0xFF, 0x50, 0x20), 0.35f), A(SKColors.Black, 0.0f)));
            // The full square can be painted because the active clip rounds its corners, and the
            // gradient has faded to nothing 40 px from its centre.
            c.DrawRect(r, scorch);
        }
        // bevel
        using var top = Stroke(A(SKColors.White, 0.3f), 4);
        top.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        // The light outline is moved down and right so that its top and left sides land well
        // inside the clip, while its other sides at 81.5 are partly cut away. The dark outline
        // below is moved the opposite way, which leaves light from the top left on a raised block.
        c.Save(); c.Translate(1.5f, 1.5f); c.DrawRoundRect(Inset(r, 1), 12, 12, top); c.Restore();
        using var bot = Stroke(A(SKColors.Black, 0.35f), 4);
        bot.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
        c.Save(); c.Translate(-1.5f, -1.5f); c.DrawRoundRect(Inset(r, 1), 12, 12, bot); c.Restore();
        c.Restore();
        // inner plate
        var plate = Inset(r, 13);
        // The gradient runs from dark to light, the reverse of the slab's, which makes the plate
        // read as pressed in. Insetting by 13 leaves a 52 px square from 16 to 68, with the
        // 30-sized icon placed at its centre.
        using var pl = Shaded(Linear(0, plate.Top, 0, plate.Bottom, Darker(col, 0.12f), Lighter(col, 0.08f)));
        c.DrawRoundRect(plate, 8, 8, pl);
        using var pe = Stroke(A(SKColors.Black, 0.3f), 1.5f);
        c.DrawRoundRect(plate, 8, 8, pe);
        using var pe2 = Stroke(A(SKColors.White, 0.18f), 1.2f);
        c.DrawLine(plate.Left + 8, plate.Bottom + 1, plate.Right - 8, plate.Bottom + 1, pe2);
        if (icon != null)
            Icon(c, icon, 42, 42, 30, A(Lighter(col, 0.55f), 0.85f), A(SKColors.Black, 0.45f));
        // Drawn after the clip is gone and after the plate, so the outline stays crisp and covers
        // the blurred edges of the bevel.
        using var rim = Stroke(A(Darker(col, 0.6f), 0.9f), 2);
        c.DrawRoundRect(Inset(r, 1), 12, 12, rim);
    }

    static void Banner(SKCanvas c, string text, SKColor col, TextStyle st)
    {
        // a dark glass plate with a coloured glow, the message on top
        var plate = new SKRect(14, 34, 686, 150);
        using var glow = Blurred(A(col, 0.65f), 16);
        c.DrawRoundRect(plate, 50, 50, glow);
        using var body = Shaded(Linear(0, plate.Top, 0, plate.Bottom, A(Darker(col, 0.45f), 0.94f), A(Darker(col, 0.75f), 0.94f)));
        c.DrawRoundRect(plate, 50, 50, body);
        using var rim = Stroke(A(Lighter(col, 0.45f), 0.95f), 4);
        c.DrawRoundRect(Inset(plate, 2), 48, 48, rim);
        using var rim2 = Stroke(A(Gold, 0.9f), 2);
        c.DrawRoundRect(Inset(plate, 8), 42, 42, rim2);
        // The gloss reaches zero opacity exactly at the plate's middle, where its shape ends, so
        // no lower edge is visible.
        using var hi = Shaded(Linear(0, plate.Top, 0, plate.MidY, A(SKColors.White, 0.22f), A(SKColors.White, 0)));
        c.DrawRoundRect(new SKRect(plate.Left + 30, plate.Top + 6, plate.Right - 30, plate.MidY), 30, 30, hi);
        FancyText(c, text, 350, 92, 86, 600, st);
        Sparkle(c, 60, 40, 16, GoldLight); Sparkle(c, 646, 146, 13, GoldLight); Sparkle(c, 630, 36, 9, SKColors.White);
    }

    // ---- effects -----------------------------------------------------------
    static IEnumerable<Sprite> Effects()
    {
        for (int i = 0; i < 6; i++)
        {
            int k = i;
            // Seeds 101 to 106 give each jewel colour its own arrangement of shards and chips.
            yield return new($"burst_{k}", 200, 200, c => Burst(c, Jewel[k], (uint)(101 + k)));
        }
        yield return new("suggest", 84, 84, Suggest);
        for (int i = 0; i < 4; i++)
        {
            // k is the animation frame. Explosion has scale values for frames 0 to 3 and Crack has
            // reach values for 0 to 2, so raising either loop count needs a longer table as well.
            int k = i;
            yield return new($"explosive_{k}", 300, 300, c => Explosion(c, k));
        }
        yield return new("cell_shadow", 84, 84, c =>
        {
            using var p = Blurred(SKColors.White, 3);
            // The shape stops 6 px short of the tile on each side, which leaves the blur space to
            // fade out.
            c.DrawRoundRect(new SKRect(6, 6, 78, 78), 14, 14, p);
        });
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            yield return new($"crack_{k}", 84, 84, c => Crack(c, k));
        }
        yield return new("light_sweep", 300, 1400, LightSweep);
        yield return new("hand", 160, 200, Hand);
        yield return new("decor_top", 1080, 220, c => Decor(c, true));
        yield return new("decor_bot", 1080, 220, c => Decor(c, false));
        yield return new("background", 1080, 2340, Background);
    }

    /// <summary>
    /// Stacks a soft halo, 14 shards, 9 chips, a glowing core and sparkles. The core comes after
    /// the shards because they meet at the centre, and it hides the point where they overlap.
    /// </summary>
    static void Burst(SKCanvas c, SKColor col, uint seed)
    {
        const float cx = 100, cy = 100;
        using var halo = Shaded(RadialAt(cx, cy, 96, [A(Lighter(col, 0.5f), 0.75f), A(col, 0.35f), A(col, 0)], [0, 0.4f, 1]));
        c.DrawCircle(cx, cy, 96, halo);
        var rng = new Rng(seed);
        int n = 14;
        for (int i = 0; i < n; i++)
        {
            // Each shard owns a slice of 360 / 14, about 25.7 degrees, and is shifted by at most a
            // quarter of a slice. Neighbours therefore stay at least half a slice apart, so the
            // burst looks irregular without leaving large gaps.
            double a = (i + rng.Range(-0.25f, 0.25f)) * 2 * Math.PI / n;
            float len = rng.Range(62, 94), wid = rng.Range(5, 10);
            float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
            var tip = new SKPoint(cx + ca * len, cy + sa * len);
            // The shard is a kite whose widest point is 16 px from the centre, with l and r offset
            // at right angles to its axis. At angle 0 and wid 8 the corners are (100,100),
            // (116,108), the tip, and (116,92). With len below 94 the tip stays inside the 200 px
            // sprite.
            var l = new SKPoint(cx + ca * 16 - sa * wid, cy + sa * 16 + ca * wid);
            var r = new SKPoint(cx + ca * 16 + sa * wid, cy + sa * 16 - ca * wid);
            using var shard = Polygon(new SKPoint(cx, cy), l, tip, r);
            using var sp = Shaded(Linear(cx, cy, tip.X, tip.Y, A(SKColors.White, 0.95f), A(Lighter(col, 0.3f), 0.9f), A(col, 0)));
            c.DrawPath(shard, sp);
        }
        // small gem chips flying out
        for (int i = 0; i < 9; i++)
        {
            // Distance plus chip size is at most 80 + 8 = 88, so a chip cannot reach the sprite's
            // edge at 100 px from the centre.
            double a = rng.F() * 2 * Math.PI;
            float d = rng.Range(45, 80), s = rng.Range(4, 8);
            float x = cx + (float)Math.Cos(a) * d, y = cy + (float)Math.Sin(a) * d;
            using var chip = Polygon(new(x, y - s), new(x + s * 0.8f, y), new(x, y + s), new(x - s * 0.8f, y));
            using var cp = Fill(Lighter(col, 0.35f));
            c.DrawPath(chip, cp);
            using var ce = Fill(A(SKColors.White, 0.8f));
            c.DrawCircle(x - s * 0.2f, y - s * 0.3f, s * 0.25f, ce);
        }
        using var core = Shaded(Radial(cx, cy, 34, SKColors.White, A(Lighter(col, 0.6f), 0.8f), A(col, 0)));
        c.DrawCircle(cx, cy, 34, core);
        Sparkle(c, cx, cy, 40, SKColors.White);
        for (int i = 0; i < 5; i++)
            Sparkle(c, rng.Range(30, 170), rng.Range(30, 170), rng.Range(6, 12), Lighter(col, 0.5f));
    }

    static void Suggest(SKCanvas c)
    {
        var r = new SKRect(7, 7, 77, 77);
        using var glow = Stroke(A(Gold, 0.9f), 9);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        c.DrawRoundRect(r, 14, 14, glow);
        using var ring = Shaded(Linear(0, r.Top, 0, r.Bottom, SKColors.White, GoldLight, Gold));
        // The gradient paint comes back as a fill; without switching the style, this would cover
        // the whole tile instead of tracing a ring.
        ring.Style = SKPaintStyle.Stroke; ring.StrokeWidth = 4.5f;
        c.DrawRoundRect(r, 14, 14, ring);
        using var fill = Fill(A(GoldLight, 0.16f));
        c.DrawRoundRect(r, 14, 14, fill);
        using var inner = Stroke(A(SKColors.White, 0.6f), 1.5f);
        c.DrawRoundRect(Inset(r, 6), 9, 9, inner);
        // corner ticks
        using var t = Stroke(SKColors.White, 3);
        // Each tuple is a tile corner followed by the direction pointing inward. For (81, 3, -1,
        // 1) the strokes run from (81,13) to (81,3) and on to (71,3), forming an L in the
        // top-right corner.
        foreach (var (x, y, dx, dy) in new[] { (3f, 3f, 1f, 1f), (81f, 3f, -1f, 1f), (3f, 81f, 1f, -1f), (81f, 81f, -1f, -1f) })
        {
            c.DrawLine(x, y + dy * 10, x, y, t);
            c.DrawLine(x, y, x + dx * 10, y, t);
        }
        Sparkle(c, 70, 12, 7, SKColors.White);
    }

    /// <summary>
    /// Paints one of four frames, 0 to 3; another index fails on the scale table. Smoke, fireball
    /// and sparks each have their own generator, so the smoke that starts at frame 2 does not use
    /// up numbers meant for the fireball and make its blobs jump.
    /// </summary>
    static void Explosion(SKCanvas c, int frame)
    {
        const float cx = 150, cy = 150;
        var rng = new Rng(555);
        float[] scale = [0.42f, 0.72f, 0.95f, 1.0f];
        float s = scale[frame];
        SKColor hot = new(0xFF, 0xF8, 0xD0), fire = new(0xFF, 0xA0, 0x20), deep = new(0xE0, 0x38, 0x10), smoke = new(0x40, 0x34, 0x4A);
        if (frame >= 2)
        {
            // smoke ring
            float fade = frame == 2 ? 0.75f : 0.5f;
            for (int i = 0; i < 14; i++)
            {
                double a = i * 2 * Math.PI / 14 + rng.Range(-0.2f, 0.2f);
                // Frames 2 and 3 draw the same number of values per puff, so each puff keeps its
                // angle while its base distance grows from 88 to 110. The last frame also enlarges
                // it by a tenth.
                float d = (frame == 2 ? 88 : 110) + rng.Range(-10, 10), r = rng.Range(24, 36) * (frame == 3 ? 1.1f : 1f);
                float x = cx + (float)Math.Cos(a) * d, y = cy + (float)Math.Sin(a) * d;
                using var sp = Shaded(Radial(x, y, r, A(smoke, fade), A(smoke, fade * 0.6f), A(smoke, 0)));
                c.DrawCircle(x, y, r, sp);
            }
        }
        // shock ring
        if (frame is 1 or 2)
        {
            using var ring = Stroke(A(hot, frame == 1 ? 0.8f : 0.4f), frame == 1 ? 8 : 5);
            ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            // The radius follows the frame's scale: 138 * 0.72 is about 99 in frame 1 and 138 *
            // 0.95 about 131 in frame 2, by which time the ring is thinner and fainter.
            c.DrawCircle(cx, cy, 138 * s, ring);
        }
        // fireball made of lumpy blobs
        float heat = frame switch { 0 => 1f, 1 => 0.95f, 2 => 0.7f, _ => 0.35f };
        var rng2 = new Rng(777);
        for (int i = 0; i < 18; i++)
        {
            double a = rng2.F() * 2 * Math.PI;
            // The random distance and size are scaled afterwards, so a blob keeps its angle and
            // expands with the frame. A distance of 50 becomes 21, 36, 47.5 and 50 px over the
            // four frames.
            float d = rng2.Range(0, 62) * s, r = rng2.Range(30, 52) * s;
            float x = cx + (float)Math.Cos(a) * d, y = cy + (float)Math.Sin(a) * d;
            SKColor inner = frame == 3 ? Mix(deep, smoke, 0.5f) : fire;
            using var bp = Shaded(RadialAt(x, y, r, [A(inner, heat), A(deep, heat * 0.8f), A(deep, 0)], [0, 0.6f, 1]));
            c.DrawCircle(x, y, r, bp);
        }
        if (frame < 3)
        {
            // The white-hot core has radius 70, then 78, then 58, so it swells before it dies, and
            // frame 3 has none.
            float cr = (frame == 0 ? 70 : frame == 1 ? 78 : 58) * (frame == 0 ? 1f : 1f);
            using var core = Shaded(RadialAt(cx, cy, cr, [A(SKColors.White, 1), A(hot, 0.95f), A(fire, 0.5f), A(fire, 0)], [0, 0.3f, 0.65f, 1]));
            c.DrawCircle(cx, cy, cr, core);
        }
        // sparks / debris streaks
        var rng3 = new Rng(999);
        int sparks = frame == 0 ? 10 : 16;
        for (int i = 0; i < sparks; i++)
        {
            double a = rng3.F() * 2 * Math.PI;
            // The inner end moves out 30 px per frame, from 30-50 in frame 0 to 120-140 in frame
            // 3, where the fixed length of 8 keeps streaks within the 150 px half width. Frame 3
            // skips the length draw, so it takes fewer values per spark and its directions differ
            // from frame 2 after the first.
            float d0 = (frame * 30 + 30) + rng3.Range(0, 20), len = frame == 3 ? 8 : rng3.Range(14, 30);
            float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
            using var st = Stroke(A(frame == 3 ? fire : hot, frame == 3 ? 0.6f : 1f), frame == 3 ? 3 : 4);
            c.DrawLine(cx + ca * d0, cy + sa * d0, cx + ca * (d0 + len), cy + sa * (d0 + len), st);
        }
        if (frame == 0) Sparkle(c, cx, cy, 95, hot);
    }

    static void Crack(SKCanvas c, int frame)
    {
        // one crack network that grows frame by frame: each frame draws more of every branch
        var rng = new Rng(4242);
        float[] reach = [0.35f, 0.68f, 1f];
        float lim = reach[frame];
        using var glow = Stroke(A(SKColors.White, 0.35f), 5);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        using var line = Stroke(SKColors.White, 2.2f);
        using var thin = Stroke(A(SKColors.White, 0.9f), 1.3f);
        int branches = 7;
        for (int b = 0; b < branches; b++)
        {
            double a = b * 2 * Math.PI / branches + rng.Range(-0.3f, 0.3f);
            float x = 42 + rng.Range(-3, 3), y = 42 + rng.Range(-3, 3);
            int segs = 6;
            using var p = new SKPath();
            p.MoveTo(x, y);
            for (int s = 0; s < segs; s++)
            {
                // Cuts the branch at the frame's share of its six segments, giving 2, 4 and 6
                // segments for frames 0, 1 and 2. The added 0.01 stops rounding from dropping a
                // segment that lies exactly on the limit, such as 6/6 against 1.
                if ((s + 1) / (float)segs > lim + 0.01f) break;
                a += rng.Range(-0.55f, 0.55f);
                float len = rng.Range(5, 8);
                x += (float)Math.Cos(a) * len; y += (float)Math.Sin(a) * len;
                // Clamping the running position, not just the plotted point, makes the next
                // segment start from the tile's border area, so a branch that hits the edge can
                // turn back inward.
                x = Math.Clamp(x, 4, 80); y = Math.Clamp(y, 4, 80);
                p.LineTo(x, y);
                // A twig leaves after the third segment, which frame 0 never reaches. It turns 0.9
                // radians, about 52 degrees, to either side and has two 6 px steps in frame 1 and
                // three in frame 2.
                if (s == 2 && lim > 0.6f)
                {
                    // side twig
                    double ta = a + (rng.F() > 0.5f ? 0.9 : -0.9);
                    using var twig = new SKPath();
                    twig.MoveTo(x, y);
                    float tx = x, ty = y;
                    for (int t = 0; t < (lim > 0.9f ? 3 : 2); t++)
                    {
                        ta += rng.Range(-0.4f, 0.4f);
                        tx += (float)Math.Cos(ta) * 6; ty += (float)Math.Sin(ta) * 6;
                        twig.LineTo(Math.Clamp(tx, 4, 80), Math.Clamp(ty, 4, 80));
                    }
                    c.DrawPath(twig, glow); c.DrawPath(twig, thin);
                }
            }
            // The glow goes under the sharp line, and the path is stroked as a whole so that the
            // translucent glow does not double up where segments join.
            c.DrawPath(p, glow);
            c.DrawPath(p, line);
        }
        using var dot = Fill(SKColors.White);
        c.DrawCircle(42, 42, 2.5f + frame, dot);
    }

    static void LightSweep(SKCanvas c)
    {
        // a soft diagonal band of light, fading out at the sides and at both ends
        using var layer = new SKPaint();
        // The band is painted into its own layer so that the DstIn mask below affects nothing but
        // the band. Drawn straight onto the canvas, the mask would also scale the opacity of
        // anything already there.
        c.SaveLayer(layer);
        c.Save();
        c.Translate(150, 700);
        c.Skew(0, -0.35f);
        using var band = Shaded(LinearAt(-150, 0, 150, 0,
            [A(SKColors.White, 0), A(SKColors.White, 0.35f), A(SKColors.White, 0.9f), A(SKColors.White, 0.35f), A(SKColors.White, 0)],
            [0.05f, 0.35f, 0.5f, 0.65f, 0.95f]));
        c.DrawRect(new SKRect(-150, -900, 150, 900), band);
        // Drops the translation and skew but keeps the layer open, so the mask is laid out in
        // plain sprite coordinates. The last Restore is the one that merges the layer.
        c.Restore();
        using var mask = Shaded(LinearAt(0, 0, 0, 1400, [A(SKColors.Black, 0), SKColors.Black, SKColors.Black, A(SKColors.Black, 0)], [0, 0.2f, 0.8f, 1]));
        // DstIn multiplies what is already in the layer by the mask's alpha, so the mask's black
        // never shows. The ends fade over 20 percent of 1400, or 280 px: at y = 140 about half the
        // light is left.
        mask.BlendMode = SKBlendMode.DstIn;
        c.DrawRect(new SKRect(0, 0, 300, 1400), mask);
        c.Restore();
    }

    static void Hand(SKCanvas c)
    {
        // White cartoon glove pointing up; the index fingertip is at the top centre. The fist
        // sits to the right of the index finger, the other fingers folded in rows across its
        // front and the thumb lying across below them, so only one finger ever points up.
        SKColor outline = new(0x1E, 0x22, 0x50);
        using var finger = RoundRect(new SKRect(62, 6, 98, 124), 18);
        using var palm = RoundRect(new SKRect(56, 82, 150, 178), 28);
        using var f2 = RoundRect(new SKRect(90, 80, 150, 108), 14);
        using var f3 = RoundRect(new SKRect(92, 104, 150, 132), 14);
        using var f4 = RoundRect(new SKRect(94, 128, 146, 154), 13);
        using var thumb = RoundRect(new SKRect(48, 134, 122, 163), 14);
        // This order is the stacking order: the finger covers the palm, each folded finger
        // overlaps the one above it, and the thumb lies over them. The cuff is kept out because it
        // is drawn first, beneath the palm, with its own colours.
        var shapes = new[] { palm, finger, f2, f3, f4, thumb };
        using var cuff = RoundRect(new SKRect(58, 166, 146, 196), 10);
        using var sh = Blurred(A(SKColors.Black, 0.35f), 4);
        c.Save(); c.Translate(4, 5);
        // The shadows of all parts go down before any part is painted; otherwise one part's shadow
        // would darken its neighbour.
        foreach (var s in shapes) c.DrawPath(s, sh);
        c.DrawPath(cuff, sh);
        c.Restore();
        using var ol = Stroke(outline, 7);
        using var glove = Shaded(Linear(30, 0, 150, 0, SKColors.White, new SKColor(0xF2, 0xF4, 0xFF), new SKColor(0xD6, 0xDA, 0xEE)));
        using var thin = Stroke(outline, 3.5f);
        // draw back to front so each part overlaps the previous with its own outline
        c.DrawPath(cuff, ol);
        using var cuffP = Shaded(Linear(0, 166, 0, 196, new SKColor(0xFF, 0xD9, 0x6A), new SKColor(0xE8, 0x9A, 0x1C)));
        c.DrawPath(cuff, cuffP);
        c.DrawPath(cuff, thin);
        foreach (var s in shapes)
        {
            // The 7 px stroke straddles the edge and the fill then hides its inner half, leaving
            // 3.5 px outside. The thin stroke puts back 1.75 px inside, so the outline stays firm
            // where parts overlap. The glove gradient is fixed to canvas coordinates, so all parts
            // are shaded as one hand.
            c.DrawPath(s, ol);
            c.DrawPath(s, glove);
            c.DrawPath(s, thin);
        }
        // knuckle creases, a highlight on the finger and the nail
        using var crease = Stroke(A(outline, 0.55f), 2.5f);
        c.DrawLine(70, 92, 88, 92, crease);
        // Starting at 100 degrees and sweeping 160 draws the left side of the oval, which marks
        // the rounded end of a folded finger. The three arcs follow the left edges of f2, f3 and
        // f4 and must move with them.
        c.DrawArc(new SKRect(100, 86, 112, 102), 100, 160, false, crease);
        c.DrawArc(new SKRect(102, 110, 114, 126), 100, 160, false, crease);
        c.DrawArc(new SKRect(104, 134, 116, 148), 100, 160, false, crease);
        using var shine = Stroke(A(SKColors.White, 0.95f), 5);
        c.DrawLine(72, 22, 72, 64, shine);
        c.DrawLine(58, 142, 90, 142, shine);
        using var nail = Stroke(A(outline, 0.25f), 2);
        c.DrawArc(new SKRect(68, 14, 92, 36), 200, 140, false, nail);
        using var cuffLine = Stroke(A(new SKColor(0x8A, 0x50, 0x08), 0.6f), 2);
        c.DrawLine(64, 181, 140, 181, cuffLine);
    }

    /// <summary>
    /// Draws the strip for the top or the bottom of the screen. The bottom one is not a flipped
    /// copy: each position is worked out from the matching edge, so light and gem shading keep the
    /// same direction in both.
    /// </summary>
    static void Decor(SKCanvas c, bool top)
    {
        // These repeat the size given in Effects, and the two must be changed together.
        int w = 1080, h = 220;
        // darkening fade from the screen edge
        float edge = top ? 0 : h, far = top ? h : 0;
        using var fade = Shaded(Linear(0, edge, 0, far, A(NavyDeep, 0.85f), A(NavyDeep, 0.35f), A(NavyDeep, 0)));
        c.DrawRect(new SKRect(0, 0, w, h), fade);
        // a thin gold filigree line with a centre jewel
        float ly = top ? 150 : 70;
        using var line = Shaded(LinearAt(0, 0, w, 0, [A(Gold, 0), A(Gold, 0.8f), A(GoldLight, 1), A(Gold, 0.8f), A(Gold, 0)], [0.05f, 0.3f, 0.5f, 0.7f, 0.95f]));
        line.Style = SKPaintStyle.Stroke; line.StrokeWidth = 3;
        c.DrawLine(60, ly, w - 60, ly, line);
        line.StrokeWidth = 1.5f;
        // The second, thinner line lies 10 px further from the screen edge: at y = 160 in the top
        // strip and y = 60 in the bottom one.
        c.DrawLine(140, ly + (top ? 10 : -10), w - 140, ly + (top ? 10 : -10), line);
        // diamond links along the line
        for (int i = 1; i < 8; i++)
        {
            float x = i * w / 8f;
            // The middle link is left out because the centre gem sits there, at x = 540. The
            // others fade with distance from it, from opacity 0.78 next to the gem to 0.33 at the
            // ends.
            if (i == 4) continue;
            float a = 1f - Math.Abs(i - 4) / 4.5f;
            using var d = Polygon(new(x, ly - 8), new(x + 8, ly), new(x, ly + 8), new(x - 8, ly));
            using var dp = Fill(A(GoldLight, a));
            c.DrawPath(d, dp);
        }
        MiniGem(c, w / 2f, ly, 16, top ? Jewel[0] : Jewel[4]);
        MiniGem(c, w / 2f - 52, ly, 9, Jewel[2]);
        MiniGem(c, w / 2f + 52, ly, 9, Jewel[1]);
        // scattered glitter, denser near the edge
        var rng = new Rng(top ? 31u : 37u);
        for (int i = 0; i < 46; i++)
        {
            float x = rng.Range(10, w - 10);
            float t = rng.F();
            // Squaring t pulls values toward zero and so toward the screen edge. With t = 0.5 the
            // offset is 0.25 * 200 + 8 = 58 px from the edge rather than 108. The same t also
            // shrinks and fades the sparkles that lie further in.
            float y = top ? t * t * (h - 20) + 8 : h - 8 - t * t * (h - 20);
            float s = rng.Range(3, 10) * (1 - t * 0.6f);
            var col = Jewel[(int)(rng.Next() % 6)];
            Sparkle(c, x, y, s, rng.F() > 0.6f ? SKColors.White : Lighter(col, 0.4f), 0.5f + 0.5f * (1 - t));
        }
        // tiny gems tucked against the edge
        for (int i = 0; i < 9; i++)
        {
            float x = 60 + i * 120 + rng.Range(-20, 20);
            float y = top ? rng.Range(20, 60) : h - rng.Range(20, 60);
            float s = rng.Range(12, 20);
            c.Save();
            c.Translate(x, y); c.RotateDegrees(rng.Range(-25, 25));
            using var layer = Fill(A(SKColors.White, 0.55f));
            // The tile is drawn opaque into a layer that is then blended at 55 percent, so its
            // overlapping shapes fade as one picture. The first Restore blends the layer and the
            // second undoes the move and rotation.
            c.SaveLayer(layer);
            JewelTile(c, -s, -s, s * 2, Jewel[i % 6], i % 6, false);
            c.Restore();
            c.Restore();
        }
    }

    /// <summary>
    /// Starts with an opaque gradient over the full 1080 by 2340, so the sprite has no transparent
    /// areas, then adds two colour glows, a lattice, stars and sparkles on top.
    /// </summary>
    static void Background(SKCanvas c)
    {
        int w = 1080, h = 2340;
        using var g = Shaded(LinearAt(0, 0, 0, h,
            [new SKColor(0x07, 0x0B, 0x26), new SKColor(0x10, 0x17, 0x46), new SKColor(0x1E, 0x17, 0x5C), new SKColor(0x2C, 0x19, 0x6A)],
            [0, 0.35f, 0.75f, 1]));
        c.DrawRect(new SKRect(0, 0, w, h), g);
        using var glow1 = Shaded(Radial(w * 0.5f, h * 0.42f, 900, A(new SKColor(0x5A, 0x4C, 0xD8), 0.28f), A(new SKColor(0x5A, 0x4C, 0xD8), 0)));
        c.DrawRect(new SKRect(0, 0, w, h), glow1);
        using var glow2 = Shaded(Radial(w * 0.15f, h * 0.9f, 700, A(new SKColor(0xC0, 0x4C, 0xC8), 0.16f), A(new SKColor(0xC0, 0x4C, 0xC8), 0)));
        c.DrawRect(new SKRect(0, 0, w, h), glow2);
        // faint diamond lattice
        using var lat = Stroke(A(new SKColor(0xA8, 0xB0, 0xFF), 0.045f), 2);
        // Each step draws two lines leaning opposite ways, which cross to form the diamonds. A
        // line travels 0.6 * 2340 = 1404 px sideways on its way down, so the loop has to start at
        // least that far left of the canvas to fill the lower left; starting at -h covers it.
        for (float x = -h; x < w + h; x += 120)
        {
            c.DrawLine(x, 0, x + h * 0.6f, h, lat);
            c.DrawLine(x + h * 0.6f, 0, x, h, lat);
        }
        // starfield
        var rng = new Rng(2024);
        for (int i = 0; i < 140; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h), r = rng.Range(0.8f, 2.4f);
            using var sp = Fill(A(SKColors.White, rng.Range(0.12f, 0.5f)));
            c.DrawCircle(x, y, r, sp);
        }
        for (int i = 0; i < 14; i++)
            Sparkle(c, rng.Range(30, w - 30), rng.Range(30, h - 30), rng.Range(6, 13), new SKColor(0xC8, 0xD0, 0xFF), 0.45f);
    }

    // ---- special cells ------------------------------------------------------
    static IEnumerable<Sprite> Specials()
    {
        yield return new("bomb", 84, 84, Bomb);
        yield return new("rocket", 84, 84, c => Rocket(c, 42, 44, 1f, false));
        // The flame makes this one taller. Its tip lies 70 units below the origin, which lands at
        // 46 + 70 * 1.05 = 119.5, just inside the 120 px height, so a larger scale or lower centre
        // would cut it off.
        yield return new("rocket_fly", 84, 120, c => Rocket(c, 42, 46, 1.05f, true));
        yield return new("addtime", 84, 84, AddTime);
    }

    /// <summary>
    /// The ball sits left of and below the tile's centre to make room for the fuse at the top
    /// right. The spark's centre is at (75, 9), so its 8 px glow disc already reaches x = 83 and y
    /// = 1 before blurring.
    /// </summary>
    static void Bomb(SKCanvas c)
    {
        float cx = 38, cy = 48, r = 28;
        using var sh = Blurred(A(SKColors.Black, 0.5f), 3);
        c.DrawCircle(cx + 1, cy + 3, r, sh);
        // The gradient's centre is shifted up and left of the ball's, which places the bright spot
        // off centre and makes the flat disc look round.
        using var body = Shaded(RadialAt(cx - 9, cy - 11, r * 1.5f, [new SKColor(0x6A, 0x6E, 0x86), new SKColor(0x24, 0x26, 0x36), new SKColor(0x08, 0x08, 0x10)], [0, 0.45f, 1]));
        c.DrawCircle(cx, cy, r, body);
        using var ring = Stroke(new SKColor(0x04, 0x04, 0x0A), 2.5f);
        c.DrawCircle(cx, cy, r, ring);
        // dark centre disc so a white number reads clearly
        using var face = Fill(A(new SKColor(0x0C, 0x0C, 0x18), 0.7f));
        c.DrawCircle(cx, cy + 1, r * 0.62f, face);
        using var hi = Fill(A(SKColors.White, 0.55f));
        c.Save(); c.RotateDegrees(-35, cx - 14, cy - 15);
        c.DrawOval(new SKPoint(cx - 14, cy - 15), new SKSize(7, 4), hi);
        c.Restore();
        // cap and fuse
        c.Save(); c.RotateDegrees(40, cx + 19, cy - 20);
        using var cap = Shaded(Linear(0, cy - 27, 0, cy - 14, new SKColor(0xA8, 0xAC, 0xBC), new SKColor(0x4A, 0x4C, 0x5A)));
        c.DrawRoundRect(new SKRect(cx + 11, cy - 26, cx + 27, cy - 15), 2.5f, 2.5f, cap);
        c.Restore();
        using var fuse = Stroke(new SKColor(0xC8, 0x9A, 0x5A), 3.5f);
        using var fp = new SKPath();
        fp.MoveTo(cx + 22, cy - 24);
        fp.CubicTo(cx + 28, cy - 34, cx + 34, cy - 32, cx + 36, cy - 38);
        c.DrawPath(fp, fuse);
        // spark
        using var glow = Blurred(A(new SKColor(0xFF, 0xB0, 0x30), 0.9f), 5);
        c.DrawCircle(cx + 37, cy - 39, 8, glow);
        using var spark = Star(cx + 37, cy - 39, 8.5f, 3, 6, -90);
        using var sp = Fill(new SKColor(0xFF, 0xE6, 0x70));
        c.DrawPath(spark, sp);
        using var core = Fill(SKColors.White);
        c.DrawCircle(cx + 37, cy - 39, 2.5f, core);
    }

    /// <summary>
    /// Draws around a local origin placed at cx, cy and scaled by s: the nose tip is at y = -34 and
    /// the hull's base at y = 22. The flame is painted first so that the hull's outline and fill
    /// cover its top edge.
    /// </summary>
    static void Rocket(SKCanvas c, float cx, float cy, float s, bool flame)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(s);
        if (flame)
        {
            using var fg = Blurred(A(new SKColor(0xFF, 0x90, 0x20), 0.8f), 7);
            c.DrawOval(new SKPoint(0, 44), new SKSize(13, 24), fg);
            using var outerF = new SKPath();
            outerF.MoveTo(-11, 22); outerF.QuadTo(-12, 44, 0, 70); outerF.QuadTo(12, 44, 11, 22); outerF.Close();
            using var of = Shaded(Linear(0, 22, 0, 70, new SKColor(0xFF, 0xD0, 0x40), new SKColor(0xFF, 0x60, 0x10), A(new SKColor(0xE0, 0x20, 0x10), 0)));
            c.DrawPath(outerF, of);
            using var innerF = new SKPath();
            innerF.MoveTo(-6, 22); innerF.QuadTo(-6, 36, 0, 52); innerF.QuadTo(6, 36, 6, 22); innerF.Close();
            using var inf = Shaded(Linear(0, 22, 0, 52, SKColors.White, new SKColor(0xFF, 0xF0, 0x90), A(new SKColor(0xFF, 0xC0, 0x40), 0)));
            c.DrawPath(innerF, inf);
        }
        SKColor outline = new(0x1A, 0x16, 0x3C);
        // fins
        using var finL = Polygon(new(-10, 2), new(-22, 18), new(-22, 26), new(-9, 20));
        using var finR = Polygon(new(10, 2), new(22, 18), new(22, 26), new(9, 20));
        using var finC = RoundRect(new SKRect(-3, 8, 3, 28), 3);
        using var olp = Stroke(outline, 4);
        using var finP = Shaded(Linear(0, 2, 0, 26, new SKColor(0xFF, 0x5A, 0x50), new SKColor(0xB8, 0x18, 0x20)));
        // body
        using var body = new SKPath();
        body.MoveTo(0, -34);
        body.CubicTo(14, -24, 14, 0, 11, 22);
        body.LineTo(-11, 22);
        body.CubicTo(-14, 0, -14, -24, 0, -34);
        body.Close();
        using var sh = Blurred(A(SKColors.Black, 0.4f), 3);
        c.Save(); c.Translate(2, 3); c.DrawPath(body, sh); c.DrawPath(finL, sh); c.DrawPath(finR, sh); c.Restore();
        // Outlines go down before the fills, so the fills hide their inner halves. The body is
        // filled after the side fins, which covers the part of each fin that runs under the hull
        // and makes them look attached behind it.
        c.DrawPath(finL, olp); c.DrawPath(finR, olp); c.DrawPath(body, olp);
        c.DrawPath(finL, finP); c.DrawPath(finR, finP);
        using var bp = Shaded(Linear(-12, 0, 12, 0, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xE6, 0xEA, 0xF6), new SKColor(0xA8, 0xB0, 0xCC)));
        c.DrawPath(body, bp);
        // nose cone
        c.Save();
        // The clip lets plain rectangles serve as nose cone and tail band, since the hull's curve
        // trims them to shape. The centre fin comes after the Restore because it extends below the
        // hull.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var nose = Shaded(Linear(-12, 0, 12, 0, new SKColor(0xFF, 0x70, 0x60), new SKColor(0xE8, 0x2A, 0x2A), new SKColor(0xA0, 0x10, 0x18)));
        c.DrawRect(new SKRect(-16, -40, 16, -18), nose);
        using var band = Fill(new SKColor(0xE8, 0x2A, 0x2A));
        c.DrawRect(new SKRect(-16, 15, 16, 22), band);
        c.Restore();
        c.DrawPath(finC, olp);
        using var fc = Fill(new SKColor(0xC8, 0x20, 0x24));
        c.DrawPath(finC, fc);
        // porthole
        using var pr = Shaded(Linear(0, -14, 0, 2, GoldLight, GoldDeep));
        c.DrawCircle(0, -6, 7.5f, pr);
        using var glass = Shaded(Radial(-2, -8, 8, new SKColor(0xB8, 0xF0, 0xFF), new SKColor(0x2F, 0x9C, 0xE0), new SKColor(0x10, 0x3A, 0x80)));
        c.DrawCircle(0, -6, 5.2f, glass);
        using var gl = Fill(A(SKColors.White, 0.85f));
        c.DrawCircle(-2, -8.5f, 1.6f, gl);
        using var shine = Stroke(A(SKColors.White, 0.8f), 2.2f);
        c.DrawLine(-6.5f, -16, -7.5f, 10, shine);
        c.Restore();
    }

    static void AddTime(SKCanvas c)
    {
        float cx = 42, cy = 45, r = 26;
        using var sh = Blurred(A(SKColors.Black, 0.5f), 3);
        c.DrawCircle(cx + 1, cy + 3, r + 3, sh);
        // crown button and side button
        using var btn = Shaded(Linear(0, 8, 0, 18, GoldLight, GoldDeep));
        using var btnO = Stroke(GoldDark, 2);
        var crown = new SKRect(cx - 6, cy - r - 11, cx + 6, cy - r - 1);
        c.DrawRoundRect(crown, 2.5f, 2.5f, btn); c.DrawRoundRect(crown, 2.5f, 2.5f, btnO);
        var stem = new SKRect(cx - 3, cy - r - 4, cx + 3, cy - r + 3);
        c.DrawRect(stem, btn);
        // The side button is laid out at twelve o'clock and swung 42 degrees clockwise about the
        // dial's centre, which keeps it pointing outward. The rim is painted later and hides the
        // inner ends of the stem and this button.
        c.Save(); c.RotateDegrees(42, cx, cy);
        var side = new SKRect(cx - 4, cy - r - 7, cx + 4, cy - r + 1);
        c.DrawRoundRect(side, 2, 2, btn); c.DrawRoundRect(side, 2, 2, btnO);
        c.Restore();
        using var rim = Shaded(Linear(0, cy - r, 0, cy + r, GoldLight, Gold, GoldDeep));
        c.DrawCircle(cx, cy, r, rim);
        using var rimO = Stroke(GoldDark, 2);
        c.DrawCircle(cx, cy, r, rimO);
        // dark face keeps the number legible
        using var face = Shaded(Radial(cx - 6, cy - 8, r, new SKColor(0x3A, 0x5C, 0xC8), new SKColor(0x14, 0x22, 0x6A)));
        c.DrawCircle(cx, cy, r - 5, face);
        using var tick = Stroke(A(SKColors.White, 0.8f), 2);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // Every third mark, at the 3, 6, 9 and 12 o'clock positions, starts at radius 16 and
            // the others at 18. All end at 19.5, just inside the face's radius of 21.
            float r0 = i % 3 == 0 ? r - 10 : r - 8, r1 = r - 6.5f;
            c.DrawLine(cx + (float)Math.Cos(a) * r0, cy + (float)Math.Sin(a) * r0, cx + (float)Math.Cos(a) * r1, cy + (float)Math.Sin(a) * r1, tick);
        }
        // elapsed wedge hint
        using var wedge = Fill(A(new SKColor(0x7C, 0xE0, 0xFF), 0.25f));
        // Angles start at three o'clock, so -90 is the top, and a sweep of 95 ends slightly past
        // three o'clock. Passing true joins the arc to the centre, giving a pie slice rather than
        // a sliver.
        c.DrawArc(new SKRect(cx - r + 7, cy - r + 7, cx + r - 7, cy + r - 7), -90, 95, true, wedge);
        using var glassHi = Shaded(Linear(0, cy - r, 0, cy, A(SKColors.White, 0.4f), A(SKColors.White, 0)));
        c.DrawOval(new SKRect(cx - 15, cy - r + 6, cx + 15, cy - 2), glassHi);
        // "+" badge
        float bx = cx + 22, by = cy + 20;
        using var bb = Shaded(Linear(0, by - 10, 0, by + 10, new SKColor(0x7C, 0xF0, 0x70), new SKColor(0x20, 0xA0, 0x30)));
        using var bo = Stroke(new SKColor(0x0C, 0x4A, 0x14), 2.5f);
        // The outline is drawn first and the fill then covers its inner half, leaving a 1.25 px
        // border. The badge reaches 75.25 across and 76.25 down, within the 84 px tile.
        c.DrawCircle(bx, by, 10, bo); c.DrawCircle(bx, by, 10, bb);
        using var plus = Cross(bx, by, 6, 1.8f);
        using var pw = Fill(SKColors.White);
        c.DrawPath(plus, pw);
    }
}
