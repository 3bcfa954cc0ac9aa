/*
 * Paints interface art onto a caller's SKCanvas by stacking translucent and solid shapes from back
 * to front, with paints, colours and basic outlines coming from Gfx. Button and RoundButton lay
 * down their surfaces, then hand the glyph to Icon, which may run IconBody twice, once for a
 * shadow and once for the glyph. For a set of buttons, call ButtonLabelSize first and pass its
 * result to each Button with the same width and height, because both take their layout from
 * ButtonParts. JewelTile calls Mark partway through its own layers, and Panel finishes with
 * MiniGem studs. Methods that return an SKPath hand ownership to the caller, who must dispose it.
 * The class holds no state beyond one constant, so the order of layers within a method is what
 * decides the look.
 */
using SkiaSharp;
using static AssetGen.Gfx;

namespace AssetGen;

/// <summary>Reusable pieces of the UI look: icons, buttons, panels, ribbons and the jewel itself.</summary>
static class Parts
{
    // ---- icons -----------------------------------------------------------
    /// <summary>Draws a flat icon centred on (cx, cy) fitting a box of side s.</summary>
    public static void Icon(SKCanvas c, string name, float cx, float cy, float s, SKColor col, SKColor? shadow = null)
    {
        // The shadow is the same glyph in another colour, moved down by 5% of the box (5 pixels
        // for s = 100). It has to come first so the real glyph covers all but the lower edge, and
        // Save/Restore keeps the shift from reaching the second pass.
        if (shadow is { } sh)
        {
            c.Save();
            c.Translate(0, s * 0.05f);
            IconBody(c, name, cx, cy, s, sh);
            c.Restore();
        }
        IconBody(c, name, cx, cy, s, col);
    }

    /// <summary>
    /// Coordinates are multiples of h, half the box side, measured from the centre, so ±1.0h is the
    /// edge of the box and y grows downwards. Stroke widths and most corner radii are fractions of
    /// the full side s instead: 0.1 s is as wide as 0.2 h. Keep the two units apart when adjusting
    /// a glyph.
    /// </summary>
    static void IconBody(SKCanvas c, string name, float cx, float cy, float s, SKColor col)
    {
        using var f = Fill(col);
        float h = s / 2;
        switch (name)
        {
            case "play":
            {
                using var p = Polygon(new(cx - h * 0.55f, cy - h * 0.75f), new(cx + h * 0.8f, cy), new(cx - h * 0.55f, cy + h * 0.75f));
                // Stroking the outline in the fill colour as well as filling it grows the triangle
                // by half the stroke width. That is 0.06 s, or 0.12 h, so the left edge moves from
                // -0.55h to -0.67h; the points above are set inside the box to leave room for it.
                using var st = Stroke(col, s * 0.12f);
                c.DrawPath(p, st); c.DrawPath(p, f);
                break;
            }
            case "video":
            {
                c.DrawRoundRect(new SKRect(cx - h, cy - h * 0.6f, cx + h * 0.35f, cy + h * 0.6f), s * 0.12f, s * 0.12f, f);
                // The lens cone has its tip at 0.25h, inside the camera body that ends at 0.35h,
                // so the two shapes join without a gap.
                using var p = Polygon(new(cx + h * 0.25f, cy), new(cx + h, cy - h * 0.55f), new(cx + h, cy + h * 0.55f));
                using var st = Stroke(col, s * 0.08f);
                c.DrawPath(p, st); c.DrawPath(p, f);
                using var hole = Fill(SKColors.Transparent);
                hole.BlendMode = SKBlendMode.Clear;
                using var tri = Polygon(new(cx - h * 0.5f, cy - h * 0.32f), new(cx - h * 0.02f, cy), new(cx - h * 0.5f, cy + h * 0.32f));
                c.DrawPath(tri, hole);
                break;
            }
            case "x":
            {
                using var st = Stroke(col, s * 0.22f);
                c.DrawLine(cx - h * 0.62f, cy - h * 0.62f, cx + h * 0.62f, cy + h * 0.62f, st);
                c.DrawLine(cx + h * 0.62f, cy - h * 0.62f, cx - h * 0.62f, cy + h * 0.62f, st);
                break;
            }
            case "check":
            {
                using var st = Stroke(col, s * 0.2f);
                using var p = new SKPath();
                p.MoveTo(cx - h * 0.7f, cy + h * 0.02f);
                p.LineTo(cx - h * 0.2f, cy + h * 0.52f);
                p.LineTo(cx + h * 0.72f, cy - h * 0.5f);
                c.DrawPath(p, st);
                break;
            }
            case "star":
            {
                using var p = Star(cx, cy + h * 0.06f, h * 1.0f, h * 0.45f, 5);
                using var st = Stroke(col, s * 0.08f);
                c.DrawPath(p, st); c.DrawPath(p, f);
                break;
            }
            case "home":
            {
                // The roof's base at -0.05h lies below the top of the walls at -0.2h, and this
                // overlap hides any seam between the two fills.
                using var roof = Polygon(new(cx, cy - h * 0.95f), new(cx + h * 0.98f, cy - h * 0.05f), new(cx - h * 0.98f, cy - h * 0.05f));
                using var st = Stroke(col, s * 0.1f);
                c.DrawPath(roof, st); c.DrawPath(roof, f);
                using var body = new SKPath();
                body.AddRoundRect(new SKRect(cx - h * 0.68f, cy - h * 0.2f, cx + h * 0.68f, cy + h * 0.88f), s * 0.06f, s * 0.06f);
                using var door = new SKPath();
                door.AddRoundRect(new SKRect(cx - h * 0.2f, cy + h * 0.25f, cx + h * 0.2f, cy + h * 0.88f), s * 0.05f, s * 0.05f);
                // Subtracting the door from the walls makes a real opening, so whatever is already
                // on the canvas shows through it. The door shares the walls' bottom edge at 0.88h,
                // so the opening reaches the floor.
                using var cut = body.Op(door, SKPathOp.Difference);
                c.DrawPath(cut, f);
                break;
            }
            case "trophy":
            {
                using var cup = new SKPath();
                // Traces the cup, stem and foot as one outline, clockwise from the top left rim.
                // Each point on the right has a mirror on the left with the sign of its x offset
                // flipped, so change them in pairs to keep the trophy symmetrical.
                cup.MoveTo(cx - h * 0.62f, cy - h * 0.85f);
                cup.LineTo(cx + h * 0.62f, cy - h * 0.85f);
                cup.CubicTo(cx + h * 0.62f, cy + h * 0.05f, cx + h * 0.3f, cy + h * 0.25f, cx + h * 0.1f, cy + h * 0.3f);
                cup.LineTo(cx + h * 0.1f, cy + h * 0.55f);
                cup.LineTo(cx + h * 0.45f, cy + h * 0.62f);
                cup.LineTo(cx + h * 0.45f, cy + h * 0.9f);
                cup.LineTo(cx - h * 0.45f, cy + h * 0.9f);
                cup.LineTo(cx - h * 0.45f, cy + h * 0.62f);
                cup.LineTo(cx - h * 0.1f, cy + h * 0.55f);
                cup.LineTo(cx - h * 0.1f, cy + h * 0.3f);
                cup.CubicTo(cx - h * 0.3f, cy + h * 0.25f, cx - h * 0.62f, cy + h * 0.05f, cx - h * 0.62f, cy - h * 0.85f);
                cup.Close();
                c.DrawPath(cup, f);
                using var st = Stroke(col, s * 0.09f);
                st.StrokeCap = SKStrokeCap.Round;
                using var handles = new SKPath();
                // Skia measures angles clockwise from the right. The left handle starts at 90
                // (bottom) and sweeps 180 through the left side to the top; the right one starts
                // at -90 (top) and sweeps through the right side. Both therefore bulge away from
                // the cup.
                handles.AddArc(new SKRect(cx - h * 0.98f, cy - h * 0.72f, cx - h * 0.3f, cy - h * 0.05f), 90, 180);
                handles.AddArc(new SKRect(cx + h * 0.3f, cy - h * 0.72f, cx + h * 0.98f, cy - h * 0.05f), -90, 180);
                c.DrawPath(handles, st);
                break;
            }
            case "replay":
            {
                using var st = Stroke(col, s * 0.16f);
                st.StrokeCap = SKStrokeCap.Butt;
                using var arc = new SKPath();
                // The arc runs clockwise from -60 degrees for 290 degrees and ends at 230, which
                // leaves a 70 degree gap around the top. Butt caps stop the stroke exactly at
                // those angles, so it does not eat into the gap.
                arc.AddArc(new SKRect(cx - h * 0.68f, cy - h * 0.68f, cx + h * 0.68f, cy + h * 0.68f), -60, 290);
                c.DrawPath(arc, st);
                // arrow head at the arc's start (top-right), pointing along the clockwise direction
                double a = -60 * Math.PI / 180;
                // Finds the arc's first point, using the same 0.68h radius and -60 degree start as
                // the AddArc call. The cosine is 0.5 and the sine about -0.866, so the point is
                // roughly (cx + 0.34h, cy - 0.59h). Change radius or start angle in both places,
                // or the head comes off the arc.
                float ax = cx + h * 0.68f * (float)Math.Cos(a), ay = cy + h * 0.68f * (float)Math.Sin(a);
                using var head = Polygon(new(ax - h * 0.5f, ay - h * 0.18f), new(ax + h * 0.32f, ay - h * 0.42f), new(ax + h * 0.12f, ay + h * 0.45f));
                c.DrawPath(head, f);
                break;
            }
            case "share":
            {
                var a = new SKPoint(cx + h * 0.55f, cy - h * 0.6f);
                var b = new SKPoint(cx - h * 0.55f, cy);
                var d = new SKPoint(cx + h * 0.55f, cy + h * 0.6f);
                using var st = Stroke(col, s * 0.1f);
                c.DrawLine(a, b, st); c.DrawLine(b, d, st);
                c.DrawCircle(a, h * 0.3f, f); c.DrawCircle(b, h * 0.3f, f); c.DrawCircle(d, h * 0.3f, f);
                break;
            }
            case "exit":
            {
                using var st = Stroke(col, s * 0.11f);
                using var door = new SKPath();
                // The frame is left open on purpose: it starts at -0.55h on the right side, goes
                // round by the left and stops at 0.55h. The arrow leaves through that gap, so
                // closing the path would draw a line across the shaft.
                door.MoveTo(cx + h * 0.05f, cy - h * 0.55f);
                door.LineTo(cx + h * 0.05f, cy - h * 0.85f);
                door.LineTo(cx - h * 0.8f, cy - h * 0.85f);
                door.LineTo(cx - h * 0.8f, cy + h * 0.85f);
                door.LineTo(cx + h * 0.05f, cy + h * 0.85f);
                door.LineTo(cx + h * 0.05f, cy + h * 0.55f);
                c.DrawPath(door, st);
                c.DrawLine(cx - h * 0.35f, cy, cx + h * 0.55f, cy, st);
                // The head's base is at 0.45h while the shaft runs on to 0.55h, and this overlap
                // keeps the arrow in one piece.
                using var head = Polygon(new(cx + h * 0.95f, cy), new(cx + h * 0.45f, cy - h * 0.42f), new(cx + h * 0.45f, cy + h * 0.42f));
                c.DrawPath(head, f);
                break;
            }
            case "more":
            {
                // q is half the side of a tile and g the space between tiles. Two tiles and one
                // gap take 4q + g = 1.78h, which the start offsets below centre on (cx, cy).
                float q = h * 0.42f, g = h * 0.1f;
                for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                {
                    float x0 = cx - q * 2 - g / 2 + i * (q * 2 + g), y0 = cy - q * 2 - g / 2 + j * (q * 2 + g);
                    // Here i is the column and j the row, so this picks the top right tile and
                    // draws it as a diamond. Its points reach 0.1q beyond the tile on each side,
                    // since a diamond drawn within the same square would look smaller than its
                    // neighbours.
                    if (i == 1 && j == 0)
                    {
                        using var d = Polygon(new(x0 + q, y0 - q * 0.1f), new(x0 + q * 2.1f, y0 + q), new(x0 + q, y0 + q * 2.1f), new(x0 - q * 0.1f, y0 + q));
                        c.DrawPath(d, f);
                    }
                    else c.DrawRoundRect(new SKRect(x0, y0, x0 + q * 2, y0 + q * 2), q * 0.45f, q * 0.45f, f);
                }
                break;
            }
            case "pencil":
            {
                c.Save();
                // The pencil is laid out upright with its tip at the bottom, then turned 45
                // degrees clockwise about the icon's centre, so the tip ends at the lower left.
                // The space between 0.45h and 0.55h separates the shaft from the point.
                c.RotateDegrees(45, cx, cy);
                c.DrawRoundRect(new SKRect(cx - h * 0.26f, cy - h * 0.95f, cx + h * 0.26f, cy + h * 0.45f), s * 0.05f, s * 0.05f, f);
                using var tip = Polygon(new(cx - h * 0.26f, cy + h * 0.55f), new(cx + h * 0.26f, cy + h * 0.55f), new(cx, cy + h * 1.0f));
                c.DrawPath(tip, f);
                c.Restore();
                break;
            }
            case "speaker":
            {
                using var p = Polygon(new(cx - h * 0.9f, cy - h * 0.3f), new(cx - h * 0.5f, cy - h * 0.3f), new(cx, cy - h * 0.78f),
                    new(cx, cy + h * 0.78f), new(cx - h * 0.5f, cy + h * 0.3f), new(cx - h * 0.9f, cy + h * 0.3f));
                using var st0 = Stroke(col, s * 0.06f);
                c.DrawPath(p, st0); c.DrawPath(p, f);
                using var st = Stroke(col, s * 0.09f);
                // Starting at -50 and sweeping 100 degrees centres each sound wave on the
                // rightward direction. Passing false for the centre flag draws just the curve,
                // without lines back to the middle of the oval.
                c.DrawArc(new SKRect(cx - h * 0.35f, cy - h * 0.45f, cx + h * 0.45f, cy + h * 0.45f), -50, 100, false, st);
                c.DrawArc(new SKRect(cx - h * 0.45f, cy - h * 0.82f, cx + h * 0.85f, cy + h * 0.82f), -50, 100, false, st);
                break;
            }
            case "note":
            {
                using var st = Stroke(col, s * 0.1f);
                st.StrokeCap = SKStrokeCap.Butt;
                c.DrawLine(cx - h * 0.28f, cy + h * 0.55f, cx - h * 0.28f, cy - h * 0.7f, st);
                c.DrawLine(cx + h * 0.68f, cy + h * 0.35f, cx + h * 0.68f, cy - h * 0.9f, st);
                using var beam = Polygon(new(cx - h * 0.33f, cy - h * 0.62f), new(cx + h * 0.73f, cy - h * 0.92f),
                    new(cx + h * 0.73f, cy - h * 0.6f), new(cx - h * 0.33f, cy - h * 0.3f));
                c.DrawPath(beam, f);
                // Rotating about the note head's own centre tilts the oval 20 degrees
                // anticlockwise without moving it, so it stays on its stem. The second head needs
                // its own Save and Restore because its pivot differs.
                c.Save(); c.RotateDegrees(-20, cx - h * 0.52f, cy + h * 0.58f);
                c.DrawOval(new SKPoint(cx - h * 0.52f, cy + h * 0.58f), new SKSize(h * 0.32f, h * 0.24f), f);
                c.Restore();
                c.Save(); c.RotateDegrees(-20, cx + h * 0.44f, cy + h * 0.38f);
                c.DrawOval(new SKPoint(cx + h * 0.44f, cy + h * 0.38f), new SKSize(h * 0.32f, h * 0.24f), f);
                c.Restore();
                break;
            }
            case "chart":
            {
                // Three rising bars on a base line.
                float bw = s * 0.22f, gap = s * 0.09f, baseY = cy + h * 0.8f;
                // Heights are in units of h, measured up from baseY at 0.8h, so the tallest bar
                // tops out at -0.65h. Three bars of 0.22 s and two gaps of 0.09 s make 1.68h,
                // which fits from -0.85h to 0.83h.
                float[] heights = { 0.55f, 1.0f, 1.45f };
                for (int k = 0; k < 3; k++)
                {
                    float x0 = cx - h * 0.85f + k * (bw + gap);
                    c.DrawRoundRect(new SKRect(x0, baseY - h * heights[k], x0 + bw, baseY), s * 0.04f, s * 0.04f, f);
                }
                break;
            }
            case "calendar":
            {
                // A page with a bound top, two rings, and a star on the day.
                var page = new SKRect(cx - h * 0.85f, cy - h * 0.62f, cx + h * 0.85f, cy + h * 0.9f);
                using var body = new SKPath();
                body.AddRoundRect(page, s * 0.08f, s * 0.08f);
                using var star = Star(cx, cy + h * 0.32f, h * 0.42f, h * 0.19f, 5);
                using var band = new SKPath();
                band.AddRect(new SKRect(page.Left, page.Top + h * 0.38f, page.Right, page.Top + h * 0.5f));
                // Star and band are cut out of the page rather than painted over it, so the
                // background shows through both. The band ends at -0.12h and the star's outer
                // radius reaches no higher than -0.10h, so the two openings stay separate.
                using var cut1 = body.Op(star, SKPathOp.Difference);
                using var cut = cut1.Op(band, SKPathOp.Difference);
                c.DrawPath(cut, f);
                using var ring = Stroke(col, s * 0.09f);
                ring.StrokeCap = SKStrokeCap.Round;
                // The rings run from -0.92h to -0.5h and so straddle the page's top edge at
                // -0.62h, which makes them look threaded through it.
                c.DrawLine(cx - h * 0.42f, cy - h * 0.92f, cx - h * 0.42f, cy - h * 0.5f, ring);
                c.DrawLine(cx + h * 0.42f, cy - h * 0.92f, cx + h * 0.42f, cy - h * 0.5f, ring);
                break;
            }
            case "gear":
            {
                using var g = GearPath(cx, cy, h * 0.95f, h * 0.72f, 8, h * 0.32f);
                c.DrawPath(g, f);
                break;
            }
            case "grid8":
            case "grid10":
            {
                // The two names choose 4 or 5 cells a side, not the number in the name; the glyph
                // only suggests a denser board.
                int n = name == "grid8" ? 4 : 5;
                float cell = s / n, pad = cell * 0.12f;
                for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    // A fixed arithmetic pattern stands in for randomness, so the icon comes out
                    // the same on each run. In column 0 the remainders for j = 0 to 4 are 0, 3, 1,
                    // 4, 2, which gives on, off, on, off, on. Cells that are off are drawn at 0.35
                    // opacity rather than left out.
                    bool on = ((i * 7 + j * 3) % 5) < 3;
                    // The padding is taken off all four sides, so neighbouring tiles stand two
                    // pads apart. For s = 100 and four cells, a cell is 25 and the pad 3, giving
                    // tiles of 19 with gaps of 6.
                    var r = new SKRect(cx - h + i * cell + pad, cy - h + j * cell + pad, cx - h + (i + 1) * cell - pad, cy - h + (j + 1) * cell - pad);
                    using var pf = Fill(A(col, on ? 1f : 0.35f));
                    c.DrawRoundRect(r, cell * 0.2f, cell * 0.2f, pf);
                }
                break;
            }
            case "stopwatch":
            {
                using var st = Stroke(col, s * 0.11f);
                // The dial sits 0.1h low to make room for the button above it. With half the
                // stroke its outer radius is 0.83h, so its top is at -0.73h and just meets the
                // button, whose lower edge is at -0.72h.
                c.DrawCircle(cx, cy + h * 0.1f, h * 0.72f, st);
                c.DrawRoundRect(new SKRect(cx - h * 0.18f, cy - h * 0.98f, cx + h * 0.18f, cy - h * 0.72f), s * 0.03f, s * 0.03f, f);
                using var st2 = Stroke(col, s * 0.09f);
                c.DrawLine(cx, cy + h * 0.1f, cx, cy - h * 0.35f, st2);
                c.DrawLine(cx, cy + h * 0.1f, cx + h * 0.3f, cy + h * 0.22f, st2);
                break;
            }
            case "bomb":
            {
                c.DrawCircle(cx - h * 0.1f, cy + h * 0.15f, h * 0.72f, f);
                // Tilts the neck by 40 degrees about a point close to its own centre, so it leans
                // towards the fuse and still overlaps the round body. Its corner radius of 2 is in
                // pixels and does not scale with s.
                c.Save(); c.RotateDegrees(40, cx + h * 0.38f, cy - h * 0.38f);
                c.DrawRoundRect(new SKRect(cx + h * 0.22f, cy - h * 0.58f, cx + h * 0.56f, cy - h * 0.25f), 2, 2, f);
                c.Restore();
                using var st = Stroke(col, s * 0.06f);
                using var fuse = new SKPath();
                fuse.MoveTo(cx + h * 0.48f, cy - h * 0.5f);
                fuse.QuadTo(cx + h * 0.62f, cy - h * 0.9f, cx + h * 0.88f, cy - h * 0.78f);
                c.DrawPath(fuse, st);
                break;
            }
            case "hourglass":
            {
                using var st = Stroke(col, s * 0.08f);
                using var p = new SKPath();
                p.MoveTo(cx - h * 0.55f, cy - h * 0.8f);
                p.LineTo(cx + h * 0.55f, cy - h * 0.8f);
                // The waist stays 0.16h wide instead of closing to a point, so the two halves
                // remain linked by a narrow neck once the outline is stroked.
                p.LineTo(cx + h * 0.08f, cy);
                p.LineTo(cx + h * 0.55f, cy + h * 0.8f);
                p.LineTo(cx - h * 0.55f, cy + h * 0.8f);
                p.LineTo(cx - h * 0.08f, cy);
                p.Close();
                c.DrawPath(p, st);
                using var sand1 = Polygon(new(cx - h * 0.3f, cy - h * 0.4f), new(cx + h * 0.3f, cy - h * 0.4f), new(cx, cy - h * 0.05f));
                using var sand2 = Polygon(new(cx, cy + h * 0.35f), new(cx + h * 0.45f, cy + h * 0.75f), new(cx - h * 0.45f, cy + h * 0.75f));
                c.DrawPath(sand1, f); c.DrawPath(sand2, f);
                c.DrawLine(cx - h * 0.72f, cy - h * 0.85f, cx + h * 0.72f, cy - h * 0.85f, st);
                c.DrawLine(cx - h * 0.72f, cy + h * 0.85f, cx + h * 0.72f, cy + h * 0.85f, st);
                break;
            }
            case "crown":
            {
                using var p = CrownPath(cx, cy, s);
                c.DrawPath(p, f);
                break;
            }
            // Names must match a case exactly, including upper and lower case, and a wrong one
            // stops with an error instead of yielding a blank icon. A new icon needs only its own
            // case above, as Button and RoundButton pass names straight through.
            default: throw new ArgumentException("unknown icon " + name);
        }
    }

    /// <summary>
    /// Builds the crown as two contours in one path: the five-cornered top with its spikes, and a
    /// separate base bar. The space from 0.55h to 0.62h keeps them visibly apart. The caller owns
    /// the path and must dispose it, as the icon and GoldCrown do with using.
    /// </summary>
    public static SKPath CrownPath(float cx, float cy, float s)
    {
        float h = s / 2;
        var p = new SKPath();
        p.MoveTo(cx - h * 0.9f, cy + h * 0.55f);
        p.LineTo(cx - h * 1.0f, cy - h * 0.45f);
        p.LineTo(cx - h * 0.45f, cy + h * 0.02f);
        p.LineTo(cx, cy - h * 0.75f);
        p.LineTo(cx + h * 0.45f, cy + h * 0.02f);
        p.LineTo(cx + h * 1.0f, cy - h * 0.45f);
        p.LineTo(cx + h * 0.9f, cy + h * 0.55f);
        p.Close();
        p.AddRoundRect(new SKRect(cx - h * 0.9f, cy + h * 0.62f, cx + h * 0.9f, cy + h * 0.85f), h * 0.06f, h * 0.06f);
        return p;
    }

    /// <summary>
    /// Walks clockwise from the top, giving each tooth four points: two at the outer radius ro,
    /// then two at the inner radius ri. The even-odd fill rule turns the added circle into a hole
    /// whichever way it winds, so hole should be smaller than ri. The caller disposes the path.
    /// </summary>
    public static SKPath GearPath(float cx, float cy, float ro, float ri, int teeth, float hole)
    {
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        int steps = teeth * 4;
        for (int i = 0; i < steps; i++)
        {
            int k = i % 4;
            float r = k is 0 or 1 ? ro : ri;
            // The 0.12 nudges pull each pair of equal-radius points together, so the flanks slope
            // instead of standing radially. With 8 teeth there are 32 steps of 11.25 degrees: tips
            // and roots each span 0.76 of a step (8.55 degrees) and flanks 1.24 steps (13.95).
            // Subtracting a quarter turn puts the start at the top.
            double a = (i + (k is 0 or 2 ? 0.12 : -0.12)) * 2 * Math.PI / steps - Math.PI / 2;
            var pt = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        p.AddCircle(cx, cy, hole);
        return p;
    }

    /// <summary>A golden crown with shading and gem dots.</summary>
    public static void GoldCrown(SKCanvas c, float cx, float cy, float s)
    {
        using var path = CrownPath(cx, cy, s);
        // The crown's real extent sets the ends of the gradient, so the full run from light to
        // deep gold falls within the shape at any size.
        var b = path.TightBounds;
        using var ol = Stroke(GoldDark, s * 0.08f);
        // The outline goes down before the fill, which then covers its inner half and leaves a
        // dark border of 0.04 s around the outside.
        c.DrawPath(path, ol);
        using var fill = Shaded(Linear(0, b.Top, 0, b.Bottom, GoldLight, Gold, GoldDeep));
        c.DrawPath(path, fill);
        float h = s / 2;
        using var r = Fill(Jewel[3]);
        using var bl = Fill(Jewel[0]);
        c.DrawCircle(cx, cy + h * 0.25f, h * 0.14f, r);
        c.DrawCircle(cx - h * 0.5f, cy + h * 0.33f, h * 0.1f, bl);
        c.DrawCircle(cx + h * 0.5f, cy + h * 0.33f, h * 0.1f, bl);
        using var tips = Fill(GoldLight);
        // Balls sit on the three spikes, slightly above the path's own points. The outer two reach
        // 1.1h from the centre, so the finished crown is about 1.1 times s wide; leave that much
        // room around it.
        c.DrawCircle(cx, cy - h * 0.78f, h * 0.12f, tips);
        c.DrawCircle(cx - h * 1.0f, cy - h * 0.48f, h * 0.1f, tips);
        c.DrawCircle(cx + h * 1.0f, cy - h * 0.48f, h * 0.1f, tips);
    }

    // ---- glossy surfaces ---------------------------------------------------
    /// <summary>
    /// A raised glossy slab: soft drop shadow, darker lip underneath, vertical gradient body,
    /// bright rim and a glassy highlight over the top half.
    /// </summary>
    public static void Slab(SKCanvas c, SKRect r, float rad, SKColor baseCol, float lip = 6, bool shadow = true, SKColor? rim = null)
    {
        if (shadow)
        {
            // The shadow reaches 3 pixels below the given rectangle before blurring, so the caller
            // has to leave some free margin around r or it is cut off at the edge of the canvas.
            using var sh = Blurred(A(SKColors.Black, 0.45f), 5);
            c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + lip + 3, r.Right - 2, r.Bottom + 3), rad, rad, sh);
        }
        // The rectangle passed in includes the lip. The face loses lip pixels at the bottom, and
        // the dark shape has the same size but sits lip pixels lower, so only a strip along the
        // bottom stays visible. For a height of 100 and a lip of 7, both are 93 high.
        var body = new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip);
        using var lipP = Fill(Darker(baseCol, 0.45f));
        c.DrawRoundRect(new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom), rad, rad, lipP);
        using var g = Shaded(Linear(0, body.Top, 0, body.Bottom, Lighter(baseCol, 0.28f), baseCol, Darker(baseCol, 0.18f)));
        c.DrawRoundRect(body, rad, rad, g);
        // glassy top highlight
        var hi = new SKRect(body.Left + rad * 0.35f, body.Top + 3, body.Right - rad * 0.35f, body.Top + body.Height * 0.5f);
        using var hp = Shaded(Linear(0, hi.Top, 0, hi.Bottom, A(SKColors.White, 0.45f), A(SKColors.White, 0.04f)));
        // The highlight covers only about half the face, so the slab's own radius can be too large
        // for it. A button 110 high has rad 47 and a highlight 43.5 high, so the radius drops from
        // 37.6 to 21.75.
        float hr = Math.Min(rad * 0.8f, hi.Height / 2);
        c.DrawRoundRect(hi, hr, hr, hp);
        using var rimP = Stroke(rim ?? A(Lighter(baseCol, 0.55f), 0.9f), 2.5f);
        // Moving the rim in by 1.5 and cutting the radius by the same amount keeps its corners
        // concentric with the face. Half the 2.5 stroke is 1.25, so the line stays within the
        // face.
        c.DrawRoundRect(Inset(body, 1.5f), rad - 1.5f, rad - 1.5f, rimP);
    }

    /// <summary>
    /// Moves all four sides inwards, so width and height each shrink by 2d. Keep d below half the
    /// shorter side, or the edges cross; reduce a corner radius by the same d to keep corners
    /// parallel.
    /// </summary>
    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>
    /// A pill button with an icon on the left and a label. Every label of a set is drawn at the same size (<paramref name="labelSize"/>,
    /// from <see cref="ButtonLabelSize"/>): a long one is narrowed a little rather than drawn smaller
    /// than the buttons beside it.
    /// </summary>
    public static void Button(SKCanvas c, int w, int h, SKColor col, string icon, string label, float labelSize)
    {
        // Layout comes from the same helper that ButtonLabelSize measures with, so the text room
        // computed there is the room used here. The lip of 7 given to Slab must equal the 7 that
        // ButtonParts subtracts for bodyH, or icon and label no longer centre on the face.
        var (r, rad, icx, icy, bodyH, textL, textR) = ButtonParts(w, h);
        Slab(c, r, rad, col, 7);
        using var disc = Fill(A(Darker(col, 0.35f), 0.45f));
        c.DrawCircle(icx, icy, bodyH * 0.36f, disc);
        Icon(c, icon, icx, icy, bodyH * 0.4f, SKColors.White, A(Darker(col, 0.6f), 0.8f));
        float room = textR - textL - 8;
        using var font = Font(labelSize);
        // Shrinks width only, by the ratio of room to measured text: a label of 250 in a room of
        // 200 gets 0.8, and one that fits keeps 1. No lower limit applies here; it holds only when
        // labelSize was computed for this label at the same button size. An empty label divides by
        // zero, gives infinity and so stays at 1.
        float squeeze = MathF.Min(1f, room / font.MeasureText(label));
        Label(c, label, (textL + textR) / 2, icy, labelSize, room, SKColors.White, Darker(col, 0.55f), 5, squeeze);
    }

    /// <summary>Narrowest a label may be drawn.</summary>
    const float MinSqueeze = 0.74f;

    /// <summary>One size for the labels of a set of buttons: the full size unless the longest would need narrowing past <see cref="MinSqueeze"/>.</summary>
    public static float ButtonLabelSize(int w, int h, IEnumerable<string> labels)
    {
        // Starts at the full size of 0.38 of the face height and lets each label lower it, so the
        // widest label decides for the whole set. With no labels the full size is returned.
        var (_, _, _, _, bodyH, textL, textR) = ButtonParts(w, h);
        float size = bodyH * 0.38f, room = textR - textL - 8;
        using var font = Font(1f);
        // Measuring at font size 1 gives the width per unit of size, so room / (width *
        // MinSqueeze) is the largest size at which the label fits when narrowed to the limit. A
        // label 9 units wide in a room of 300 allows 300 / 6.66, about 45. An empty label gives
        // infinity and changes nothing.
        foreach (var label in labels) size = MathF.Min(size, room / (font.MeasureText(label) * MinSqueeze));
        return size;
    }

    /// <summary>
    /// Works out the button's geometry in fixed pixel margins that leave room for the slab's
    /// shadow. For 400 by 110, r is (6, 4, 394, 104), rad 47 and bodyH 93; the icon centre is about
    /// (57, 50.5) and the text runs from about 96 to 378.
    /// </summary>
    static (SKRect r, float rad, float icx, float icy, float bodyH, float textL, float textR) ButtonParts(int w, int h)
    {
        var r = new SKRect(6, 4, w - 6, h - 6);
        float rad = (r.Height - 6) / 2;
        float bodyH = r.Height - 7;
        // The icon is centred on the face above the lip, not on the whole rectangle. Text then
        // starts 0.42 bodyH to its right, just clear of the disc of radius 0.36 bodyH that Button
        // draws behind it.
        float icx = r.Left + bodyH * 0.55f, icy = r.Top + bodyH / 2;
        return (r, rad, icx, icy, bodyH, icx + bodyH * 0.42f, r.Right - rad * 0.35f);
    }

    /// <summary>A round glossy button with an icon.</summary>
    public static void RoundButton(SKCanvas c, int size, SKColor col, string icon, float iconScale = 0.46f)
    {
        float lip = size * 0.05f;
        float cx = size / 2f, rr = size / 2f - size * 0.06f;
        // Sets the disc above the middle of the square so the lip and shadow fit below. For size
        // 200, rr is 88, cy 94 and the lip 10, which puts the bottom of the lip at 192.
        float cy = rr + size * 0.03f;
        using var sh = Blurred(A(SKColors.Black, 0.45f), size * 0.03f);
        c.DrawCircle(cx, cy + lip + 2, rr, sh);
        using var lipP = Fill(Darker(col, 0.45f));
        c.DrawCircle(cx, cy + lip, rr, lipP);
        // The gold rim is a full disc, and the face drawn over it with the smaller radius ri
        // leaves a ring 4.5% of size wide.
        using var rimP = Shaded(Linear(0, cy - rr, 0, cy + rr, GoldLight, GoldDeep));
        c.DrawCircle(cx, cy, rr, rimP);
        float ri = rr - size * 0.045f;
        // The gradient's centre lies up and to the left of the button's, so the light seems to
        // come from there, matching the other glossy pieces.
        using var g = Shaded(Radial(cx - ri * 0.3f, cy - ri * 0.4f, ri * 1.6f, Lighter(col, 0.35f), col, Darker(col, 0.3f)));
        c.DrawCircle(cx, cy, ri, g);
        using var hi = Shaded(Linear(0, cy - ri, 0, cy, A(SKColors.White, 0.5f), A(SKColors.White, 0.03f)));
        c.DrawOval(new SKRect(cx - ri * 0.72f, cy - ri * 0.92f, cx + ri * 0.72f, cy + ri * 0.05f), hi);
        Icon(c, icon, cx, cy, size * iconScale, SKColors.White, A(Darker(col, 0.6f), 0.8f));
    }

    /// <summary>Dialog panel: deep indigo body with a gold rim and a soft inner glow.</summary>
    public static void Panel(SKCanvas c, int w, int h)
    {
        // Margins, radii and line widths are fixed pixel amounts, so panels of different sizes
        // share the same frame thickness. The larger bottom margin holds the shadow. After the 12
        // pixel gold rim, the indigo body measures w - 52 by h - 54.
        var outer = new SKRect(14, 10, w - 14, h - 20);
        float rad = 56;
        using var sh = Blurred(A(SKColors.Black, 0.55f), 10);
        c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 10, outer.Right, outer.Bottom + 8), rad, rad, sh);
        using var rim = Shaded(Linear(0, outer.Top, 0, outer.Bottom, GoldLight, Gold, GoldDeep, Gold));
        c.DrawRoundRect(outer, rad, rad, rim);
        using var rimDark = Stroke(GoldDark, 3);
        c.DrawRoundRect(Inset(outer, 1.5f), rad - 1.5f, rad - 1.5f, rimDark);
        var body = Inset(outer, 12);
        float br = rad - 12;
        using var bodyP = Shaded(Linear(0, body.Top, 0, body.Bottom, new SKColor(0x3A, 0x33, 0x9A), new SKColor(0x24, 0x1E, 0x6E), new SKColor(0x17, 0x14, 0x4C)));
        c.DrawRoundRect(body, br, br, bodyP);
        // Lattice, glow and inner shadow all run past the rounded body, so they are drawn under a
        // clip. The matching Restore must come before the studs, which sit on the rim outside that
        // clip.
        c.Save();
        using var clip = RoundRect(body, br);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // faint lattice of diamonds
        using var lat = Stroke(A(SKColors.White, 0.035f), 2);
        // Each line moves as far across as it does down, so it runs at 45 degrees, and the
        // opposite line forms the diamonds. Starting at -h catches lines that begin left of the
        // canvas but still cross the lower or upper left corner.
        for (float x = -h; x < w + h; x += 70)
        {
            c.DrawLine(x, body.Top, x + body.Height, body.Bottom, lat);
            c.DrawLine(x, body.Bottom, x + body.Height, body.Top, lat);
        }
        using var glow = Shaded(Radial(w / 2f, body.Top, w * 0.7f, A(new SKColor(0x8C, 0x7C, 0xFF), 0.35f), A(new SKColor(0x8C, 0x7C, 0xFF), 0f)));
        c.DrawRect(body, glow);
        // This blurred dark stroke is centred on the body's edge. The clip removes its outer half,
        // so only a soft darkening that fades inwards is left.
        using var inner = Stroke(A(SKColors.Black, 0.35f), 6);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        c.DrawRoundRect(body, br, br, inner);
        c.Restore();
        using var hl = Stroke(A(SKColors.White, 0.25f), 2);
        c.DrawRoundRect(Inset(body, 4), br - 4, br - 4, hl);
        // fine gold inlay line, with a glint along the top edge
        using var inlay = Stroke(A(Gold, 0.4f), 2);
        c.DrawRoundRect(Inset(body, 22), br - 16, br - 16, inlay);
        // The colour stops keep the glint transparent up to 20% and beyond 80% of the width, with
        // its peak in the middle where the sparkle is placed. Its 22 pixel offset has to match the
        // inlay's inset for it to lie on that line.
        using var glint = Shaded(LinearAt(body.Left, 0, body.Right, 0, [A(GoldLight, 0), A(GoldLight, 0.9f), A(GoldLight, 0)], [0.2f, 0.5f, 0.8f]));
        glint.Style = SKPaintStyle.Stroke; glint.StrokeWidth = 3;
        c.DrawLine(body.Left + br, body.Top + 22, body.Right - br, body.Top + 22, glint);
        Sparkle(c, w / 2f, body.Top + 22, 12, GoldLight);
        // corner studs
        foreach (var (x, y) in new[] { (outer.Left + 26f, outer.Top + 26f), (outer.Right - 26f, outer.Top + 26f), (outer.Left + 26f, outer.Bottom - 26f), (outer.Right - 26f, outer.Bottom - 26f) })
            MiniGem(c, x, y, 11, Jewel[4]);
    }

    /// <summary>A small round cabochon gem, used as a stud on frames and logos.</summary>
    public static void MiniGem(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        using var sh = Blurred(A(SKColors.Black, 0.45f), r * 0.25f);
        c.DrawCircle(cx, cy + r * 0.2f, r * 1.05f, sh);
        // The gold rim is a full disc; the gem face covers the inner 0.78 r and leaves a ring of
        // 0.22 r. The shadow, shifted down and blurred, reaches past r, so leave space below a
        // stud.
        using var rim = Shaded(Linear(0, cy - r, 0, cy + r, GoldLight, GoldDeep));
        c.DrawCircle(cx, cy, r, rim);
        using var g = Shaded(Radial(cx - r * 0.25f, cy - r * 0.3f, r, Lighter(col, 0.45f), col, Darker(col, 0.45f)));
        c.DrawCircle(cx, cy, r * 0.78f, g);
        using var hi = Fill(A(SKColors.White, 0.8f));
        c.DrawOval(new SKPoint(cx - r * 0.25f, cy - r * 0.32f), new SKSize(r * 0.28f, r * 0.17f), hi);
    }

    /// <summary>A ribbon banner with folded tails, spanning the canvas.</summary>
    public static void Ribbon(SKCanvas c, int w, int h, SKColor col, float bandTop, float bandBottom)
    {
        // Tail length follows the canvas height, while the band's position comes from the caller.
        // The tails hang 28% of the band's height below bandBottom, with a shadow lower still, so
        // h must leave that much room.
        float tail = h * 0.32f;
        float bh = bandBottom - bandTop;
        // tails (behind)
        using var tailP = Fill(Darker(col, 0.3f));
        using var foldP = Fill(Darker(col, 0.6f));
        float ty = bandTop + bh * 0.28f;
        // The fifth point cuts the V-shaped notch into the outer end. The inner end runs 26 pixels
        // past the band's edge at x = tail, so the band drawn later hides the join. With h = 100,
        // the tail spans 4 to 58 and the notch reaches 17.6.
        using var lt = Polygon(new(4, ty), new(tail + 26, ty), new(tail + 26, ty + bh), new(4, ty + bh), new(tail * 0.55f, ty + bh / 2));
        using var rt = Polygon(new(w - 4, ty), new(w - tail - 26, ty), new(w - tail - 26, ty + bh), new(w - 4, ty + bh), new(w - tail * 0.55f, ty + bh / 2));
        using var sh = Blurred(A(SKColors.Black, 0.4f), 4);
        c.Save(); c.Translate(0, 4); c.DrawPath(lt, sh); c.DrawPath(rt, sh); c.Restore();
        c.DrawPath(lt, tailP); c.DrawPath(rt, tailP);
        // Dark triangles below the band's ends suggest cloth folding back to the tails. They must
        // be painted after the tails and before the band.
        using var lf = Polygon(new(tail, bandBottom), new(tail + 26, ty + bh), new(tail + 26, bandBottom));
        using var rf = Polygon(new(w - tail, bandBottom), new(w - tail - 26, ty + bh), new(w - tail - 26, bandBottom));
        c.DrawPath(lf, foldP); c.DrawPath(rf, foldP);
        // main band, slightly arched
        using var band = new SKPath();
        // The control points lie beyond the curve, which passes halfway between them and the ends.
        // For a band height of 100, arch is 12: the top goes from 12 at the ends to 0 in the
        // middle, and the bottom from 97.6 to 85.6. Both edges rise equally, so the band is 85.6
        // thick at both places.
        float arch = bh * 0.12f;
        band.MoveTo(tail, bandTop + arch);
        band.QuadTo(w / 2f, bandTop - arch, w - tail, bandTop + arch);
        band.LineTo(w - tail, bandBottom - arch * 0.2f);
        band.QuadTo(w / 2f, bandBottom - arch * 2.2f, tail, bandBottom - arch * 0.2f);
        band.Close();
        using var bsh = Blurred(A(SKColors.Black, 0.45f), 5);
        c.Save(); c.Translate(0, 5); c.DrawPath(band, bsh); c.Restore();
        using var bp = Shaded(Linear(0, bandTop, 0, bandBottom, Lighter(col, 0.25f), col, Darker(col, 0.25f)));
        c.DrawPath(band, bp);
        using var edge = Stroke(Gold, 4);
        c.Save();
        // The highlight is a plain rectangle, so the clip trims it to the arched band. The gold
        // edge is stroked last, after the clip is lifted, to keep its full width and cover the
        // rims of the layers beneath.
        c.ClipPath(band, SKClipOperation.Intersect, true);
        using var hi = Shaded(Linear(0, bandTop, 0, bandTop + bh * 0.45f, A(SKColors.White, 0.3f), A(SKColors.White, 0)));
        c.DrawRect(new SKRect(0, bandTop - arch, w, bandTop + bh * 0.45f), hi);
        c.Restore();
        using var inner = new SKPath();
        // Both stitch lines reuse the band's curves, moved 7 pixels inwards, so a change to the
        // arch above must be repeated here. The second MoveTo starts a new contour and avoids a
        // line joining the two.
        inner.MoveTo(tail + 8, bandTop + arch + 7);
        inner.QuadTo(w / 2f, bandTop - arch + 7, w - tail - 8, bandTop + arch + 7);
        inner.MoveTo(tail + 8, bandBottom - arch * 0.2f - 7);
        inner.QuadTo(w / 2f, bandBottom - arch * 2.2f - 7, w - tail - 8, bandBottom - arch * 0.2f - 7);
        using var dash = Stroke(A(GoldLight, 0.55f), 2);
        dash.PathEffect = SKPathEffect.CreateDash([10, 8], 0);
        c.DrawPath(inner, dash);
        c.DrawPath(band, edge);
    }

    // ---- jewels ------------------------------------------------------------
    /// <summary>
    /// A square-cut glossy jewel filling a cell: four bevel facets around a domed table,
    /// a per-colour facet mark in the middle and a glassy highlight.
    /// </summary>
    public static void JewelTile(SKCanvas c, float x, float y, float size, SKColor col, int mark, bool drawMark = true)
    {
        // Measures here are fractions of the cell, so the jewel scales evenly. For size 100 the
        // margin is 3.5, the jewel 93 wide, the bevel 15 and the table 63; neighbouring jewels end
        // up 7 apart.
        float m = size * 0.035f;
        var outer = new SKRect(x + m, y + m, x + size - m, y + size - m);
        float rad = size * 0.17f;
        using var sh = Blurred(A(SKColors.Black, 0.35f), size * 0.025f);
        c.DrawRoundRect(new SKRect(outer.Left, outer.Top + size * 0.02f, outer.Right, outer.Bottom + size * 0.015f), rad, rad, sh);
        using var outerPath = RoundRect(outer, rad);
        c.Save();
        // The facets are straight-edged with square outer corners, and this clip gives them the
        // jewel's rounded outline. It stays active through the table, mark and sheen.
        c.ClipPath(outerPath, SKClipOperation.Intersect, true);
        float bev = size * 0.15f;
        var inner = new SKRect(outer.Left + bev, outer.Top + bev, outer.Right - bev, outer.Bottom - bev);
        // Corners are numbered clockwise from the top left, o for the outer and i for the inner
        // square. The outer ones overshoot by one pixel so no thin unpainted line shows where
        // facet edges would meet the clip.
        SKPoint o0 = new(outer.Left - 1, outer.Top - 1), o1 = new(outer.Right + 1, outer.Top - 1), o2 = new(outer.Right + 1, outer.Bottom + 1), o3 = new(outer.Left - 1, outer.Bottom + 1);
        SKPoint i0 = new(inner.Left, inner.Top), i1 = new(inner.Right, inner.Top), i2 = new(inner.Right, inner.Bottom), i3 = new(inner.Left, inner.Bottom);
        // Fills one facet with a gradient along a single axis, across the facet's bounds. f0 is
        // the colour at the top or left and f1 at the bottom or right, so for the right-hand facet
        // f0 is the inner edge, but for the left-hand one it is the outer.
        void Facet(SKPoint a, SKPoint b, SKPoint cc, SKPoint d, SKColor f0, SKColor f1, bool vertical)
        {
            using var p = Polygon(a, b, cc, d);
            var bb = p.Bounds;
            using var paint = Shaded(vertical ? Linear(0, bb.Top, 0, bb.Bottom, f0, f1) : Linear(bb.Left, 0, bb.Right, 0, f0, f1));
            c.DrawPath(p, paint);
        }
        // Light comes from the top left: the top facet is brightest, then the left, while the
        // right and bottom are darkened, the bottom most. Keep that order if the amounts change,
        // since the seams and rim highlight follow the same direction.
        Facet(o0, o1, i1, i0, Lighter(col, 0.62f), Lighter(col, 0.3f), true);       // top
        Facet(o0, i0, i3, o3, Lighter(col, 0.42f), Lighter(col, 0.12f), false);     // left
        Facet(i1, o1, o2, i2, Darker(col, 0.08f), Darker(col, 0.3f), false);        // right
        Facet(i3, i2, o2, o3, Darker(col, 0.22f), Darker(col, 0.45f), true);        // bottom
        // facet seams
        using var seam = Stroke(A(SKColors.White, 0.28f), size * 0.012f);
        // The mitre lines follow the light too: bright at the top left corner, dark at the bottom
        // right, and faint white at the two corners between.
        c.DrawLine(o0, i0, seam);
        using var seamD = Stroke(A(Darker(col, 0.6f), 0.35f), size * 0.012f);
        c.DrawLine(o2, i2, seamD);
        using var seamM = Stroke(A(SKColors.White, 0.14f), size * 0.012f);
        c.DrawLine(o1, i1, seamM); c.DrawLine(o3, i3, seamM);
        // table
        float tr = size * 0.07f;
        using var table = Shaded(RadialAt(inner.Left + inner.Width * 0.35f, inner.Top + inner.Height * 0.3f, inner.Width * 0.95f,
            [Lighter(col, 0.38f), col, Darker(col, 0.16f)], [0, 0.55f, 1]));
        c.DrawRoundRect(inner, tr, tr, table);
        using var tableEdge = Stroke(A(Darker(col, 0.5f), 0.5f), size * 0.014f);
        c.DrawRoundRect(inner, tr, tr, tableEdge);
        using var tableHi = Stroke(A(SKColors.White, 0.35f), size * 0.01f);
        c.DrawLine(inner.Left + tr, inner.Top + size * 0.012f, inner.Right - tr, inner.Top + size * 0.012f, tableHi);
        // The mark goes on before the sheen, so the glass highlight passes over it and the shape
        // looks set inside the jewel.
        if (drawMark) Mark(c, outer.MidX, outer.MidY, size, col, mark);
        // glassy sheen across the upper-left
        using var sheen = new SKPath();
        sheen.MoveTo(outer.Left, outer.Top);
        sheen.LineTo(outer.Left + outer.Width * 0.78f, outer.Top);
        sheen.QuadTo(outer.Left + outer.Width * 0.42f, outer.Top + outer.Height * 0.3f, outer.Left, outer.Top + outer.Height * 0.62f);
        sheen.Close();
        // The fade ends 45% of the way across and down, so the highlight is already transparent
        // well before the sheen's far corners and shows no hard edge there.
        using var sp = Shaded(Linear(outer.Left, outer.Top, outer.Left + outer.Width * 0.45f, outer.Top + outer.Height * 0.45f,
            A(SKColors.White, 0.42f), A(SKColors.White, 0.0f)));
        c.DrawPath(sheen, sp);
        // Lifts the clip before the rim and twinkle. The rim is inset by 0.011 of size, half its
        // 0.022 stroke, so its outer side lands on the jewel's edge.
        c.Restore();
        // rim
        using var rim = Stroke(A(Darker(col, 0.55f), 0.9f), size * 0.022f);
        c.DrawRoundRect(Inset(outer, size * 0.011f), rad, rad, rim);
        using var rimHi = Stroke(A(SKColors.White, 0.55f), size * 0.014f);
        // An arc from 185 to 265 degrees stays within the top left quarter, so only that corner
        // catches a bright line.
        c.DrawArc(new SKRect(outer.Left + size * 0.03f, outer.Top + size * 0.03f, outer.Left + rad * 2 + size * 0.02f, outer.Top + rad * 2 + size * 0.02f), 185, 80, false, rimHi);
        // twinkle
        Sparkle(c, outer.Left + size * 0.24f, outer.Top + size * 0.22f, size * 0.085f, SKColors.White, 0.95f);
    }

    /// <summary>The mark cut into each jewel's table, so colours can be told apart by shape.</summary>
    public static void Mark(SKCanvas c, float cx, float cy, float size, SKColor col, int mark)
    {
        float s = size * 0.17f;
        // Each branch builds a new path, with its own scale factor to bring the different shapes
        // to a similar visual weight. The number alone picks the shape, independently of col, and
        // any value outside 0 to 4 gives the cross.
        SKPath p = mark switch
        {
            0 => Circle(cx, cy, s * 0.95f),
            1 => Polygon(new(cx, cy - s * 1.18f), new(cx + s * 0.9f, cy), new(cx, cy + s * 1.18f), new(cx - s * 0.9f, cy)),
            2 => Heart(cx, cy + s * 0.05f, s * 1.02f),
            3 => RoundRect(new SKRect(cx - s * 0.82f, cy - s * 0.82f, cx + s * 0.82f, cy + s * 0.82f), s * 0.18f),
            4 => Star(cx, cy + s * 0.08f, s * 1.18f, s * 0.5f, 5),
            _ => Cross(cx, cy, s * 1.0f, s * 0.36f),
        };
        // engraved look: dark lower-right edge, light upper-left edge, lighter inlay
        c.Save(); c.Translate(size * 0.014f, size * 0.018f);
        using var dk = Fill(A(Darker(col, 0.6f), 0.75f));
        c.DrawPath(p, dk);
        c.Restore();
        c.Save(); c.Translate(-size * 0.01f, -size * 0.012f);
        using var lt = Fill(A(SKColors.White, 0.6f));
        c.DrawPath(p, lt);
        c.Restore();
        var b = p.Bounds;
        using var inlay = Shaded(Linear(0, b.Top, 0, b.Bottom, Lighter(col, 0.75f), Lighter(col, 0.25f)));
        c.DrawPath(p, inlay);
        using var edge = Stroke(A(Darker(col, 0.45f), 0.5f), size * 0.01f);
        c.DrawPath(p, edge);
        // The path is released by hand here, so each branch of the switch must return one this
        // method owns; a shared or cached path would be disposed while still in use.
        p.Dispose();
    }

    /// <summary>
    /// Wraps the circle in a path so Mark can treat it like its other shapes. The caller disposes
    /// it.
    /// </summary>
    static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }
}
