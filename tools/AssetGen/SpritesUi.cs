/*
 * Builds the interface pictures as two lazy sequences, Hud and Menu, whose entries pair a picture
 * name and pixel size with a callback that paints it on a canvas. The callbacks lead to the
 * private painters below, which layer gradients, blurs, clips and text from back to front, so the
 * order of draw calls decides what covers what. Many painters hold fixed coordinates made for the
 * size in their entry, so size and coordinates have to change together. Painters share the button
 * colours, the gold tones and the Jewel palette but keep no state between calls. Whatever a
 * painter pushes with Save, a clip or a transform, it pops with Restore before it draws in plain
 * canvas coordinates again.
 */
using SkiaSharp;
using static AssetGen.Gfx;
using static AssetGen.Parts;

namespace AssetGen;

/// <summary>HUD, dialogs and menu pictures.</summary>
static partial class Sprites
{
    /// <summary>
    /// The button colours are shared by the Hud table and the Menu buttons, so changing one
    /// recolours both: BtnGreen is behind Continue and Resume as well as the Classic 8×8 mode
    /// button. The title ribbons use their own literals, so they do not follow a change here, even
    /// where the values match, as with title_time and BtnPurple.
    /// </summary>
    static readonly SKColor BtnGreen = new(0x2E, 0xB8, 0x4A);
    static readonly SKColor BtnBlue = new(0x2C, 0x86, 0xE0);
    static readonly SKColor BtnPurple = new(0x7E, 0x4C, 0xE0);
    static readonly SKColor BtnRed = new(0xE0, 0x3C, 0x3C);
    static readonly SKColor BtnGold = new(0xF0, 0xA0, 0x1C);
    static readonly SKColor BtnGrey = new(0x6A, 0x6E, 0x92);
    static readonly SKColor BtnPink = new(0xE0, 0x4C, 0xA8);

    /// <summary>
    /// As an iterator this runs only as far as the caller enumerates, and a yield merely hands over
    /// a callback without painting. Where a painter takes a width and height, the entry repeats the
    /// same numbers for the canvas and for the call, and the two must stay equal or the drawing is
    /// cut off or leaves an empty margin.
    /// </summary>
    static IEnumerable<Sprite> Hud()
    {
        yield return new("badge_score", 300, 110, c => Badge(c, false));
        yield return new("badge_best", 300, 110, c => Badge(c, true));
        yield return new("btn_settings", 110, 110, c => RoundButton(c, 110, BtnPurple, "gear", 0.5f));
        yield return new("popup_score", 200, 90, PopupScore);
        // The last argument is the praise level, which is the number in the name minus two:
        // praise_2 passes 0 and praise_5 passes 3. Praise uses it for glow strength, sparkle
        // count, sparkle size and random seed.
        yield return new("praise_2", 520, 150, c => Praise(c, 520, 150, "Good!", new SKColor(0xB8, 0xFF, 0x7A), new SKColor(0x2C, 0xB8, 0x3A), new SKColor(0x0E, 0x56, 0x18), 0));
        yield return new("praise_3", 520, 150, c => Praise(c, 520, 150, "Great!", new SKColor(0xB8, 0xF4, 0xFF), new SKColor(0x24, 0x9C, 0xEC), new SKColor(0x0C, 0x3C, 0x86), 1));
        yield return new("praise_4", 560, 160, c => Praise(c, 560, 160, "Amazing!", new SKColor(0xFF, 0xC8, 0xF0), new SKColor(0xD8, 0x3C, 0xC8), new SKColor(0x5C, 0x10, 0x70), 2));
        yield return new("praise_5", 600, 170, c => Praise(c, 600, 170, "Excellent!", GoldLight, GoldDeep, new SKColor(0x80, 0x30, 0x06), 3));
        yield return new("panel", 900, 1100, c => Panel(c, 900, 1100));
        yield return new("panel_small", 900, 700, c => Panel(c, 900, 700));
        // One flat opaque black tile. It carries no transparency of its own, so any see-through
        // effect has to be applied where it is shown.
        yield return new("shade", 16, 16, c => c.Clear(SKColors.Black));

        (string Name, SKColor Col, string Icon, string Label)[] buttons =
        [
            ("btn_watch", BtnGreen, "video", "Continue"),
            ("btn_nothanks", BtnGrey, "x", "No Thanks"),
            ("btn_rank", BtnPurple, "trophy", "Rank"),
            ("btn_home", BtnBlue, "home", "Home"),
            ("btn_rate", BtnGold, "star", "Rate"),
            ("btn_replay", BtnGreen, "replay", "Replay"),
            ("btn_share", BtnBlue, "share", "Share"),
            ("btn_close", BtnRed, "x", "Close"),
            ("btn_resume", BtnGreen, "play", "Resume"),
            ("btn_exit", BtnRed, "exit", "Exit"),
            ("btn_developer", BtnPurple, "more", "More"),
            ("btn_ok", BtnGreen, "check", "OK"),
            ("btn_rename", BtnBlue, "pencil", "Rename"),
            ("btn_review", BtnPurple, "more", "Review"),
            ("btn_next", BtnGreen, "play", "Next"),
            ("btn_back", BtnBlue, "replay", "Back"),
            ("btn_play", BtnGreen, "play", "Play"),
            ("btn_stats", BtnPurple, "chart", "Stats"),
        ];
        // Buttons that stand side by side share a label size. The continue offer's pair is wider, so
        // that "No Thanks" gets the same size as the dialogs' buttons (which meet in twos and threes).
        string[] offer = ["btn_watch", "btn_nothanks"];
        // The width is used twice, for measuring the label size and for the finished picture, so
        // both follow this one constant.
        const int OfferWidth = 360;
        // The two groups are measured at their own widths, and the lower result goes to the whole
        // table. One label that lowers its group's result therefore shrinks the text on the other
        // group's buttons too, which is worth knowing before adding a long label.
        float size = MathF.Min(
            ButtonLabelSize(OfferWidth, 120, buttons.Where(b => offer.Contains(b.Name)).Select(b => b.Label)),
            ButtonLabelSize(300, 120, buttons.Where(b => !offer.Contains(b.Name)).Select(b => b.Label)));
        foreach (var b in buttons)
        {
            // The callback may run after the loop has moved on, so it captures locals declared
            // inside the loop body, which are new in each pass. Sharing one variable across passes
            // would paint the last row's colour, icon and label on earlier buttons.
            var bb = b;
            // The same w reaches the Sprite entry and the Button call, so canvas and drawing
            // agree: btn_nothanks gets 360 and btn_rank gets 300.
            int w = offer.Contains(bb.Name) ? OfferWidth : 300;
            yield return new(bb.Name, w, 120, c => Button(c, w, 120, bb.Col, bb.Icon, bb.Label, size));
        }
        yield return new("btn_sound", 150, 150, c => RoundButton(c, 150, BtnBlue, "speaker", 0.48f));
        yield return new("btn_music", 150, 150, c => RoundButton(c, 150, BtnPink, "note", 0.46f));
        yield return new("off_mark", 150, 150, OffMark);

        yield return new("title_saveme", 700, 150, c => TitleRibbon(c, 700, 150, "Continue?", new SKColor(0xC8, 0x3A, 0x8C)));
        yield return new("title_gameover", 700, 150, c => TitleRibbon(c, 700, 150, "Game Over", new SKColor(0xB8, 0x2C, 0x3C)));
        yield return new("title_settings", 700, 150, c => TitleRibbon(c, 700, 150, "Settings", new SKColor(0x5A, 0x44, 0xD0)));
        yield return new("title_leaderboard", 700, 150, c => TitleRibbon(c, 700, 150, "Leaderboard", new SKColor(0x2C, 0x7C, 0xD0)));
        yield return new("title_88", 600, 130, c => TitleRibbon(c, 600, 130, "Classic 8×8", new SKColor(0x2E, 0x9C, 0x5A)));
        yield return new("title_1010", 600, 130, c => TitleRibbon(c, 600, 130, "Classic 10×10", new SKColor(0x2C, 0x7C, 0xD0)));
        yield return new("title_bomb", 600, 130, c => TitleRibbon(c, 600, 130, "Bomb Mode", new SKColor(0xC8, 0x40, 0x28)));
        yield return new("title_time", 600, 130, c => TitleRibbon(c, 600, 130, "Time Mode", new SKColor(0x7E, 0x4C, 0xE0)));
        yield return new("newbest_banner", 800, 300, NewBest);

        yield return new("tip_time_icon", 400, 400, c => TipIcon(c, false));
        yield return new("tip_time_text", 800, 260, c => TipText(c, "Race the clock! Clear lines before time runs out. Clear a clock gem to win extra seconds."));
        yield return new("tip_bomb_icon", 400, 400, c => TipIcon(c, true));
        yield return new("tip_bomb_text", 800, 260, c => TipText(c, "Defuse bombs! Each bomb counts down with every move. Clear its line before it reaches zero."));

        yield return new("lb_row", 860, 110, c => LbRow(c, false));
        yield return new("lb_row_self", 860, 110, c => LbRow(c, true));
        // The overlay's tabs: the rows' look without the rank slot.
        yield return new("lb_tab", 220, 96, c => LbTab(c, false));
        yield return new("lb_tab_on", 220, 96, c => LbTab(c, true));
        yield return new("notice_box", 800, 400, NoticeBox);
        yield return new("loading", 120, 120, Loading);
        yield return new("input_box", 520, 110, InputBox);
        yield return new("clock_frame", 360, 120, ClockFrame);
        // Fill and track come from the same painter with the same outer rectangle, so the two line
        // up when one is laid over the other at the same scale.
        yield return new("clock_bar", 64, 32, c => ClockBar(c, false));
        yield return new("clock_bar_bg", 64, 32, c => ClockBar(c, true));
        yield return new("gift", 300, 300, Gift);
        yield return new("padlock", 100, 120, Padlock);
    }

    /// <summary>The rewarded card's picture: a wrapped present glowing on the panel.</summary>
    static void Gift(SKCanvas c)
    {
        const float cx = 150;
        // The radius of 140 around (150, 160) just touches the lower edge of the 300 px canvas,
        // and the gradient reaches zero alpha there, so no hard cut shows.
        using var halo = Shaded(Radial(cx, 160, 140, A(Gold, 0.45f), A(Gold, 0.12f), A(Gold, 0)));
        c.DrawCircle(cx, 160, 140, halo);
        var box = new SKRect(62, 140, 238, 268);
        var lid = new SKRect(50, 104, 250, 146);
        var red = new SKColor(0xE0, 0x3C, 0x6A);
        // The box goes first because the lid overlaps it: the lid ends at y 146 while the box
        // starts at 140, and that 6 px overlap hides the box's rounded top corners.
        Slab(c, box, 14, Darker(red, 0.08f), 8);
        Slab(c, lid, 12, red, 6);
        // the ribbon crosses the box and the lid
        var band = new SKRect(cx - 17, lid.Top, cx + 17, box.Bottom - 8);
        using var bandP = Shaded(Linear(band.Left, 0, band.Right, 0, GoldDeep, GoldLight, Gold, GoldDeep));
        c.DrawRect(band, bandP);
        // This dark strip covers y 140 to 145, over the lid's lower edge and the ribbon alike, so
        // it has to come after both.
        using var seam = Fill(A(Darker(red, 0.5f), 0.55f));
        c.DrawRect(new SKRect(box.Left, box.Top, box.Right, box.Top + 5), seam);
        // the bow: two loops and a knot
        using var loopP = Shaded(Linear(0, 56, 0, 108, GoldLight, Gold, GoldDeep));
        using var loopO = Stroke(GoldDark, 4);
        // The side factor mirrors the loop about cx: the outer control points lie around x 220 for
        // 1 and around x 80 for -1. Both loops begin and end at (150, 104), where the knot drawn
        // afterwards hides the join. The outline is painted before the fill, so only its outer
        // half stays visible.
        foreach (var side in new[] { -1f, 1f })
        {
            using var loop = new SKPath();
            loop.MoveTo(cx, 104);
            loop.CubicTo(cx + side * 20, 40, cx + side * 86, 46, cx + side * 70, 88);
            loop.CubicTo(cx + side * 60, 108, cx + side * 24, 108, cx, 104);
            loop.Close();
            c.DrawPath(loop, loopO);
            c.DrawPath(loop, loopP);
            using var inner = Fill(A(GoldDark, 0.35f));
            c.DrawOval(new SKRect(cx + side * 36 - 10, 74, cx + side * 36 + 10, 90), inner);
        }
        // The ring has radius 17 and width 4, so it spans 15 to 19, and the filled knot of radius
        // 15 fits exactly inside it. Changing one radius without the other opens a gap or thins
        // the outline.
        c.DrawCircle(cx, 102, 17, loopO);
        c.DrawCircle(cx, 102, 15, loopP);
        using var gloss = Fill(A(SKColors.White, 0.5f));
        c.DrawOval(new SKRect(cx - 8, 92, cx + 4, 100), gloss);
        Sparkle(c, 54, 64, 16, SKColors.White, 0.95f);
        Sparkle(c, 252, 86, 11, SKColors.White, 0.85f);
        Sparkle(c, 246, 232, 9, GoldLight, 0.9f);
        Sparkle(c, 40, 214, 8, GoldLight, 0.8f);
    }

    /// <summary>A small gold padlock laid over the menu's locked mode buttons.</summary>
    static void Padlock(SKCanvas c)
    {
        using var sh = Blurred(A(SKColors.Black, 0.55f), 5);
        c.DrawRoundRect(new SKRect(12, 56, 88, 116), 14, 14, sh);
        // the shackle, drawn thick and dark first so it reads on any button colour
        using var shackleO = Stroke(GoldDark, 17);
        shackleO.StrokeCap = SKStrokeCap.Round;
        using var shackle = Stroke(new SKColor(0xD8, 0xDC, 0xEC), 10);
        shackle.StrokeCap = SKStrokeCap.Round;
        // With the last ArcTo argument false, the half circle joins the left leg instead of
        // starting a new contour. It sweeps from (30, 38) over the top to (70, 38). The legs run
        // down to y 58, below the body's top at 52, so the body painted later hides their ends.
        using var arc = new SKPath();
        arc.MoveTo(30, 58);
        arc.LineTo(30, 40);
        arc.ArcTo(new SKRect(30, 18, 70, 58), 180, 180, false);
        arc.LineTo(70, 58);
        c.DrawPath(arc, shackleO);
        c.DrawPath(arc, shackle);
        using var shine = Stroke(A(SKColors.White, 0.7f), 3);
        using var shineArc = new SKPath();
        // The highlight covers 200 to 260 degrees, measured clockwise from the right, which is the
        // upper left part of the bow. The true flag starts a contour of its own at the arc's first
        // point.
        shineArc.ArcTo(new SKRect(28, 16, 72, 60), 200, 60, true);
        c.DrawPath(shineArc, shine);
        // the body
        var body = new SKRect(14, 52, 86, 112);
        using var rim = Fill(GoldDark);
        c.DrawRoundRect(body, 13, 13, rim);
        var face = Inset(body, 3);
        using var fp = Shaded(Linear(0, face.Top, 0, face.Bottom, GoldLight, Gold, GoldDeep));
        c.DrawRoundRect(face, 10, 10, fp);
        using var hi = Shaded(Linear(0, face.Top, 0, face.MidY, A(SKColors.White, 0.55f), A(SKColors.White, 0)));
        c.DrawRoundRect(new SKRect(face.Left + 6, face.Top + 3, face.Right - 6, face.MidY - 2), 7, 7, hi);
        // keyhole
        using var hole = Fill(new SKColor(0x4A, 0x24, 0x06));
        c.DrawCircle(50, 76, 8, hole);
        // The slot starts at y 78, inside the round hole that reaches down to 84, so the two
        // shapes merge into one keyhole without a gap.
        using var slot = Polygon(new SKPoint(45, 78), new SKPoint(55, 78), new SKPoint(58, 98), new SKPoint(42, 98));
        c.DrawPath(slot, hole);
    }

    /// <summary>
    /// Draws the score plate without any digits. The frame is the same for both kinds; best only
    /// switches the medallion from blue with a star to crimson with a crown.
    /// </summary>
    static void Badge(SKCanvas c, bool best)
    {
        var r = new SKRect(8, 14, 292, 100);
        using var sh = Blurred(A(SKColors.Black, 0.5f), 5);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 4), 43, 43, sh);
        using var rim = Shaded(Linear(0, r.Top, 0, r.Bottom, GoldLight, Gold, GoldDeep));
        c.DrawRoundRect(r, 43, 43, rim);
        // Rim and body are two filled shapes, so the inset is what leaves the gold edge visible.
        // The corner radius drops by the same amount, 43 to 38 for an inset of 5, which keeps the
        // edge evenly wide round the ends. Both radii are half their shape's height (86 and 76),
        // giving a true pill.
        var body = Inset(r, 5);
        using var bp = Shaded(Linear(0, body.Top, 0, body.Bottom, new SKColor(0x2A, 0x26, 0x7E), new SKColor(0x14, 0x14, 0x48)));
        c.DrawRoundRect(body, 38, 38, bp);
        // Makes the body look sunken: a blurred dark outline is moved down 2 px and clipped to the
        // body, so only its inner part shows, strongest at the top. The clip has its own Save
        // outside the one for the shift, and both need their Restore.
        using var inner = Stroke(A(SKColors.Black, 0.5f), 4);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        c.Save(); using var clip = RoundRect(body, 38); c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.Save(); c.Translate(0, 2); c.DrawRoundRect(body, 38, 38, inner); c.Restore();
        using var hi = Shaded(Linear(0, body.Top, 0, body.MidY, A(SKColors.White, 0.16f), A(SKColors.White, 0)));
        c.DrawRect(new SKRect(body.Left, body.Top, body.Right, body.MidY), hi);
        c.Restore();
        // icon medallion at the left
        float mx = 52, my = 57;
        // The gradient centre sits 8 px left of and 10 px above the medallion's centre, which puts
        // the light at the upper left and makes the flat disc look domed.
        using var med = Shaded(Radial(mx - 8, my - 10, 40, best ? new SKColor(0xFF, 0x8C, 0xA8) : new SKColor(0x8C, 0xE4, 0xFF),
            best ? new SKColor(0xC0, 0x24, 0x5A) : new SKColor(0x1C, 0x7C, 0xD8), best ? new SKColor(0x60, 0x0C, 0x2C) : new SKColor(0x0C, 0x30, 0x78)));
        using var medRim = Shaded(Linear(0, my - 36, 0, my + 36, GoldLight, GoldDeep));
        c.DrawCircle(mx, my, 36, medRim);
        c.DrawCircle(mx, my, 31, med);
        using var medHi = Shaded(Linear(0, my - 31, 0, my, A(SKColors.White, 0.45f), A(SKColors.White, 0)));
        c.DrawOval(new SKRect(mx - 22, my - 29, mx + 22, my - 2), medHi);
        if (best) GoldCrown(c, mx, my + 2, 40);
        else
        {
            using var star = Star(mx, my + 2, 22, 10, 5);
            using var so = Stroke(GoldDark, 4);
            c.DrawPath(star, so);
            using var sf = Shaded(Linear(0, my - 20, 0, my + 22, GoldLight, Gold, GoldDeep));
            c.DrawPath(star, sf);
        }
        // This point lies about 41 px from the centre of the pill's right end, beyond the body
        // radius of 38, so the sparkle would be lost if the body clip were still active.
        Sparkle(c, 274, 24, 8, SKColors.White, 0.9f);
    }

    /// <summary>
    /// Paints only the glowing plate and no number. The body is slightly transparent over the gold
    /// shape beneath it, so a little of the gold tints the blue.
    /// </summary>
    static void PopupScore(SKCanvas c)
    {
        var r = new SKRect(6, 8, 194, 80);
        using var glow = Blurred(A(Gold, 0.55f), 6);
        c.DrawRoundRect(r, 36, 36, glow);
        using var rim = Shaded(Linear(0, r.Top, 0, r.Bottom, GoldLight, GoldDeep));
        c.DrawRoundRect(r, 36, 36, rim);
        var body = Inset(r, 4);
        using var bp = Shaded(Linear(0, body.Top, 0, body.Bottom, A(new SKColor(0x3A, 0x2C, 0x9A), 0.95f), A(new SKColor(0x1A, 0x14, 0x56), 0.95f)));
        c.DrawRoundRect(body, 32, 32, bp);
        using var hi = Shaded(Linear(0, body.Top, 0, body.MidY, A(SKColors.White, 0.3f), A(SKColors.White, 0)));
        c.DrawRoundRect(new SKRect(body.Left + 16, body.Top + 3, body.Right - 16, body.MidY), 18, 18, hi);
    }

    static void Praise(SKCanvas c, int w, int h, string text, SKColor top, SKColor bottom, SKColor outline, int level)
    {
        // radiant glow behind the word, grows with the praise level
        using var glow = Shaded(Radial(w / 2f, h / 2f, w * 0.45f, A(Lighter(bottom, 0.4f), 0.45f + level * 0.05f), A(bottom, 0)));
        // The scale works about the picture's centre and flattens the circle into an ellipse that
        // stops 3 px short of the top and bottom. At 520 × 150 the radius is 234 and the vertical
        // factor 72 / 234, about 0.31, so the glow reaches 72 px up and down.
        c.Save(); c.Scale(1, (h / 2f - 3) / (w * 0.45f), w / 2f, h / 2f);
        c.DrawCircle(w / 2f, h / 2f, w * 0.45f, glow);
        c.Restore();
        var st = new TextStyle(top, bottom, outline, 8, SKColors.White, 16, 5);
        FancyText(c, text, w / 2f, h / 2f + 2, h * 0.62f, w - 70, st);
        // The seed depends only on the level, so a praise picture keeps its sparkle layout from
        // run to run. Values are taken in the order x, y, size; an extra draw from rng in the loop
        // would move the sparkles that follow.
        var rng = new Rng((uint)(60 + level));
        int n = 3 + level;
        for (int i = 0; i < n; i++)
        {
            // Even indexes go to the left margin and odd ones to the right, which keeps the
            // sparkles near the ends of the word. Level 0 has three, two left and one right, and
            // level 3 has six, three on both sides.
            bool left = i % 2 == 0;
            float x = left ? rng.Range(12, 60) : rng.Range(w - 60, w - 12);
            float y = rng.Range(18, h - 18);
            Sparkle(c, x, y, rng.Range(8, 14 + level * 2), i % 3 == 0 ? SKColors.White : Lighter(bottom, 0.5f));
        }
    }

    /// <summary>
    /// A diagonal slash on an otherwise empty 150 px square, the size of the sound and music
    /// buttons, so it can be laid over them without an offset.
    /// </summary>
    static void OffMark(SKCanvas c)
    {
        using var sh = Stroke(A(SKColors.Black, 0.5f), 26);
        sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        c.DrawLine(34, 36, 116, 118, sh);
        using var w = Stroke(SKColors.White, 24);
        c.DrawLine(34, 32, 116, 114, w);
        using var r = Shaded(Linear(0, 30, 0, 116, new SKColor(0xFF, 0x6A, 0x5A), new SKColor(0xD0, 0x18, 0x20)));
        // Turns the gradient paint into a 15 px stroke. Over the 24 px white line that leaves 4.5
        // px of white on both sides, which separates the red from whatever lies below.
        r.Style = SKPaintStyle.Stroke; r.StrokeWidth = 15; r.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(34, 32, 116, 114, r);
        using var hi = Stroke(A(SKColors.White, 0.5f), 3);
        c.DrawLine(38, 32, 112, 106, hi);
    }

    /// <summary>
    /// Positions and sizes are shares of the height, so the 150 px and 130 px titles keep the same
    /// proportions. The text outline is a darker shade of the ribbon colour and needs no separate
    /// setting.
    /// </summary>
    static void TitleRibbon(SKCanvas c, int w, int h, string text, SKColor col)
    {
        Ribbon(c, w, h, col, h * 0.1f, h * 0.82f);
        var st = new TextStyle(SKColors.White, GoldLight, Darker(col, 0.6f), 7, null, 0, 3);
        // The width limit leaves out 0.32 of the height at both ends plus 70 px. At 700 × 150 that
        // is 700 - 96 - 70 = 534 px for the text, at a nominal size of 63.
        FancyText(c, text, w / 2f, h * 0.43f, h * 0.42f, w - h * 0.32f * 2 - 70, st);
    }

    static void NewBest(SKCanvas c)
    {
        int w = 800, h = 300;
        // rays
        c.Save();
        // The gradient is centred on the point the rays turn about, so one paint serves the 16
        // rotated copies. It fades out at 300 px, just before the triangles end at 310.
        using var rayP = Shaded(Radial(400, 150, 300, A(GoldLight, 0.35f), A(GoldLight, 0)));
        for (int i = 0; i < 16; i++)
        {
            // The angle is absolute, i times 22.5 degrees, and 16 steps close the circle. The Save
            // and Restore round a single ray stop the rotations from adding up.
            c.Save(); c.RotateDegrees(i * 22.5f, 400, 150);
            using var ray = Polygon(new(400, 150), new(385, -160), new(415, -160));
            c.DrawPath(ray, rayP);
            c.Restore();
        }
        c.Restore();
        Ribbon(c, w, h, new SKColor(0xD0, 0x30, 0x5A), 120, 240);
        FancyText(c, "New Best!", 400, 178, 78, 540, new TextStyle(SKColors.White, GoldLight, new SKColor(0x70, 0x0C, 0x2A), 8, null, 0, 4));
        // crown and stars on top
        GoldCrown(c, 400, 72, 100);
        // The tuples hold centre x, centre y and outer radius, in pairs mirrored about x 400, so
        // moving one star means moving its partner. Inner radius, gradient and highlight scale
        // with the radius: at 30 the highlight dot has radius 4.5 and sits 4.5 px left and 6 px
        // up.
        foreach (var (x, y, s) in new[] { (250f, 80f, 30f), (550f, 80f, 30f), (175f, 104f, 20f), (625f, 104f, 20f) })
        {
            using var star = Star(x, y, s, s * 0.45f, 5);
            using var so = Stroke(GoldDark, 5);
            c.DrawPath(star, so);
            using var sf = Shaded(Linear(0, y - s, 0, y + s, GoldLight, Gold, GoldDeep));
            c.DrawPath(star, sf);
            using var hi = Fill(A(SKColors.White, 0.7f));
            c.DrawCircle(x - s * 0.15f, y - s * 0.2f, s * 0.15f, hi);
        }
        Sparkle(c, 320, 30, 14, SKColors.White); Sparkle(c, 480, 36, 10, SKColors.White);
        Sparkle(c, 110, 200, 12, GoldLight); Sparkle(c, 690, 212, 12, GoldLight);
    }

    static void TipIcon(SKCanvas c, bool bomb)
    {
        using var disc = Shaded(Radial(200, 200, 190, A(new SKColor(0x7C, 0x6C, 0xFF), 0.45f), A(new SKColor(0x3C, 0x2C, 0xA8), 0.25f), A(new SKColor(0x3C, 0x2C, 0xA8), 0)));
        c.DrawCircle(200, 200, 190, disc);
        // a small cluster of gems behind the icon
        float[][] gems = [[72, 250, 0], [260, 268, 3], [150, 292, 1], [300, 190, 5], [96, 150, 4]];
        // An entry holds x, y and a jewel index, and the index also sets the tilt through (index -
        // 2) × 7 degrees: 0 leans -14 and 5 leans 21. Swapping a gem's colour therefore turns it
        // as well.
        foreach (var g in gems)
        {
            c.Save(); c.Translate(g[0], g[1]); c.RotateDegrees((g[2] - 2) * 7);
            JewelTile(c, -42, -42, 84, Jewel[(int)g[2]], (int)g[2]);
            c.Restore();
        }
        // Bomb and AddTime take no position, so the canvas is prepared for them. Read from the
        // last call back, point (42, 44) of the 84 px tile moves to the origin, grows 2.6 times
        // and lands at (200, 190). The tile then covers about x 91 to 309 and y 76 to 294.
        c.Save(); c.Translate(200, 190); c.Scale(2.6f); c.Translate(-42, -44);
        if (bomb)
        {
            JewelTile(c, 0, 0, 84, Jewel[3], 3);
            Bomb(c);
        }
        else
        {
            JewelTile(c, 0, 0, 84, Jewel[0], 0);
            AddTime(c);
        }
        c.Restore();
        // The number is painted after the Restore, so its position and size are in plain canvas
        // pixels. Inside the scaled block they would come out 2.6 times larger.
        if (bomb)
        {
            FancyText(c, "3", 198, 198, 70, 100, new TextStyle(SKColors.White, new SKColor(0xFF, 0xD0, 0xC0), Ink, 5, null, 0, 2, false));
        }
        else
        {
            FancyText(c, "+10", 200, 204, 50, 80, new TextStyle(SKColors.White, new SKColor(0xC8, 0xF0, 0xFF), Ink, 5, null, 0, 2, false));
        }
        Sparkle(c, 330, 70, 22, SKColors.White); Sparkle(c, 60, 90, 14, GoldLight); Sparkle(c, 345, 330, 12, GoldLight);
    }

    static void TipText(SKCanvas c, string text)
    {
        var r = new SKRect(8, 8, 792, 248);
        using var bp = Fill(A(new SKColor(0x0C, 0x0C, 0x30), 0.55f));
        c.DrawRoundRect(r, 30, 30, bp);
        using var rim = Stroke(A(Gold, 0.65f), 2.5f);
        c.DrawRoundRect(r, 30, 30, rim);
        // first sentence as a gold headline, the rest in white
        int dot = text.IndexOf('!');
        // The split falls after the first exclamation mark, which stays with the headline: "Race
        // the clock!" goes on top and the remainder is trimmed and wrapped. With no mark in the
        // text, IndexOf gives -1, the headline is empty and the whole text becomes the body.
        string head = text[..(dot + 1)], body = text[(dot + 1)..].Trim();
        FancyText(c, head, 400, 62, 46, 720, new TextStyle(GoldLight, Gold, GoldDark, 5, null, 0, 3));
        var lines = Wrap(body, 36, 720);
        float size = 36;
        // Line breaks depend on the font size, so the text has to be wrapped again after the size
        // drops; the old breaks would belong to 36 px letters.
        if (lines.Count > 3) { size = 31; lines = Wrap(body, size, 720); }
        // Raises the first line by 0.65 of the size per extra line, about half of the 1.32 line
        // step, so the block stays centred near y 152. Two lines at 36 px land at about 129 and
        // 176, three at about 105, 153 and 200.
        float y0 = 140 - (lines.Count - 1) * size * 0.65f;
        for (int i = 0; i < lines.Count; i++)
            Label(c, lines[i], 400, y0 + 12 + i * size * 1.32f, size, 740, SKColors.White, Ink, 0);
    }

    /// <summary>
    /// Draws the row's background and the empty rank circle only, with no rank, name or score. The
    /// circle's y of 53 is the middle of the plate, so it must move if the plate's height changes.
    /// </summary>
    static void LbRow(SKCanvas c, bool self)
    {
        var r = new SKRect(6, 6, 854, 100);
        LbPlate(c, r, self);
        // rank slot on the left
        using var slot = Fill(A(SKColors.Black, 0.25f));
        c.DrawCircle(62, 53, 34, slot);
        using var slotRim = Stroke(A(SKColors.White, 0.15f), 2);
        c.DrawCircle(62, 53, 34, slotRim);
        if (self) Sparkle(c, 830, 22, 9, SKColors.White);
    }

    static void LbTab(SKCanvas c, bool on) => LbPlate(c, new SKRect(5, 5, 215, 88), on);

    /// <summary>
    /// Shared by rows and tabs; for a tab, self stands for the selected state. Sizes come from the
    /// rectangle, but the corner radius stays 24, so a plate lower than 48 px would not keep this
    /// shape.
    /// </summary>
    static void LbPlate(SKCanvas c, SKRect r, bool self)
    {
        using var sh = Blurred(A(SKColors.Black, 0.4f), 4);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 3), 24, 24, sh);
        SKColor top = self ? new SKColor(0x6A, 0x4C, 0xE8) : new SKColor(0x2C, 0x2A, 0x7A);
        SKColor bot = self ? new SKColor(0x42, 0x28, 0xB0) : new SKColor(0x1C, 0x1A, 0x56);
        using var bp = Shaded(Linear(0, r.Top, 0, r.Bottom, top, bot));
        c.DrawRoundRect(r, 24, 24, bp);
        if (self)
        {
            // The blurred gold stroke has to come before the sharp rim, which then sits on top as
            // a crisp line with the glow spreading round it.
            using var glow = Stroke(A(Gold, 0.8f), 6);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawRoundRect(r, 24, 24, glow);
        }
        using var rim = Stroke(self ? Gold : A(new SKColor(0x8C, 0x88, 0xE8), 0.55f), self ? 4 : 2);
        c.DrawRoundRect(Inset(r, 1.5f), 22.5f, 22.5f, rim);
        using var hi = Shaded(Linear(0, r.Top, 0, r.MidY, A(SKColors.White, 0.18f), A(SKColors.White, 0)));
        c.DrawRoundRect(new SKRect(r.Left + 12, r.Top + 3, r.Right - 12, r.MidY), 18, 18, hi);
    }

    static void NoticeBox(SKCanvas c)
    {
        var r = new SKRect(6, 6, 794, 394);
        using var bp = Shaded(Linear(0, r.Top, 0, r.Bottom, A(new SKColor(0x10, 0x10, 0x3C), 0.85f), A(new SKColor(0x0A, 0x0A, 0x2A), 0.85f)));
        c.DrawRoundRect(r, 32, 32, bp);
        // The clip keeps the blurred inner shadow from spilling outside the box. Rim and bottom
        // highlight are painted after the Restore because the highlight runs 1 px below the box
        // and would be cut away.
        c.Save(); using var clip = RoundRect(r, 32); c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var inner = Stroke(A(SKColors.Black, 0.6f), 10);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        c.Save(); c.Translate(0, 3); c.DrawRoundRect(r, 32, 32, inner); c.Restore();
        c.Restore();
        using var rim = Stroke(A(new SKColor(0x9C, 0x94, 0xFF), 0.45f), 2.5f);
        c.DrawRoundRect(Inset(r, 1), 31, 31, rim);
        using var bottomHi = Stroke(A(SKColors.White, 0.15f), 2);
        c.DrawLine(r.Left + 34, r.Bottom + 1, r.Right - 34, r.Bottom + 1, bottomHi);
    }

    /// <summary>
    /// Paints one still frame of a ring whose bright end lies clockwise of its faint tail, so it
    /// must be turned clockwise for the bright end to lead.
    /// </summary>
    static void Loading(SKCanvas c)
    {
        const float cx = 60, cy = 60, r = 44;
        using var track = Stroke(A(SKColors.White, 0.15f), 12);
        c.DrawCircle(cx, cy, r, track);
        // The sweep starts at the right-hand point and runs clockwise, from clear through
        // half-clear gold at 180 degrees to white at 360. Tail and head meet at that point, which
        // is why the arc below has flat ends: a round cap at the start would reach back into the
        // white end and put a bright blob on the faint tail.
        using var sweep = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
            [A(Gold, 0), A(Gold, 0.6f), GoldLight, SKColors.White], [0, 0.5f, 0.85f, 1f]);
        using var arc = new SKPaint { Shader = sweep, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Butt };
        c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 355, false, arc);
        using var head = Fill(SKColors.White);
        // The arc stops at 355 degrees, a gap of nearly 4 px at radius 44. The 6 px dot covers
        // that gap and rounds off the bright end.
        c.DrawCircle(cx + r, cy - 1, 6, head);
        using var glow = Blurred(A(GoldLight, 0.8f), 5);
        c.DrawCircle(cx + r, cy - 1, 8, glow);
    }

    static void InputBox(SKCanvas c)
    {
        var r = new SKRect(6, 8, 514, 102);
        using var rim = Shaded(Linear(0, r.Top, 0, r.Bottom, new SKColor(0x6C, 0x64, 0xD8), new SKColor(0x9C, 0x94, 0xFF)));
        c.DrawRoundRect(r, 24, 24, rim);
        var body = Inset(r, 4);
        using var bp = Shaded(Linear(0, body.Top, 0, body.Bottom, new SKColor(0x08, 0x08, 0x24), new SKColor(0x16, 0x14, 0x42)));
        c.DrawRoundRect(body, 20, 20, bp);
        c.Save(); using var clip = RoundRect(body, 20); c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var inner = Stroke(A(SKColors.Black, 0.7f), 8);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        // The negative inset grows the outline by 3 px and the shift moves it 3 px down. Its top
        // edge then lies right on the body's top while the bottom edge ends up 6 px outside the
        // clip, so the shadow falls mostly along the top and the field looks recessed.
        c.Save(); c.Translate(0, 3); c.DrawRoundRect(Inset(body, -3), 22, 22, inner); c.Restore();
        c.Restore();
        Icon(c, "pencil", 466, 55, 34, A(SKColors.White, 0.4f));
    }

    /// <summary>
    /// With the display scale of 1.05 × 0.7, the medallion's half axes of 36 and 54 both become
    /// 37.8, hence the 2/3 ratio. If that scale changes, the ratio has to change with it, as do the
    /// unequal margins and the hands, which are built from the same axes.
    /// </summary>
    static void ClockFrame(SKCanvas c)
    {
        // The play scene shows this frame squeezed to 1.05 × 0.7, so the stopwatch is drawn
        // narrow here (width = 2/3 of height) to come out round on screen; the pill to its right
        // holds the bar with the seconds over it.
        var r = new SKRect(50, 28, 358, 100);
        using var sh = Blurred(A(SKColors.Black, 0.5f), 5);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 4), 36, 36, sh);
        using var rim = Shaded(Linear(0, r.Top, 0, r.Bottom, GoldLight, Gold, GoldDeep));
        c.DrawRoundRect(r, 36, 36, rim);
        var body = Inset(r, 5);
        using var bp = Shaded(Linear(0, body.Top, 0, body.Bottom, new SKColor(0x1A, 0x18, 0x56), new SKColor(0x0E, 0x0E, 0x36)));
        c.DrawRoundRect(body, 31, 31, bp);
        // stopwatch medallion over the pill's left end
        float mx = 40, my = 64, ry = 54, rx = ry * 2f / 3f;
        using var s2 = Blurred(A(SKColors.Black, 0.5f), 4);
        c.DrawOval(new SKRect(mx - rx + 2, my - ry + 4, mx + rx + 2, my + ry + 4), s2);
        using var top = Shaded(Linear(0, 1, 0, 14, GoldLight, GoldDeep));
        c.DrawRoundRect(new SKRect(mx - 6, 1, mx + 6, 14), 3, 3, top);
        using var mrim = Shaded(Linear(0, my - ry, 0, my + ry, GoldLight, Gold, GoldDeep));
        c.DrawOval(new SKRect(mx - rx, my - ry, mx + rx, my + ry), mrim);
        // The margins differ on purpose of the squeeze: 5 × 1.05 is 5.25 and 7 × 0.7 is 4.9, so
        // the gold rim looks nearly the same width all round on screen.
        float fx = rx - 5, fy = ry - 7;
        using var face = Shaded(Radial(mx - 6, my - 16, ry, new SKColor(0x3A, 0x36, 0x9E), new SKColor(0x20, 0x1E, 0x66), new SKColor(0x10, 0x10, 0x3C)));
        c.DrawOval(new SKRect(mx - fx, my - fy, mx + fx, my + fy), face);
        using var tick = Stroke(A(new SKColor(0xC8, 0xD0, 0xFF), 0.75f), 3);
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees starting at the right-hand side. Indexes 0, 3, 6 and 9 are the
            // quarter marks and start further in, at 0.80 of the radius instead of 0.86, so they
            // come out longer. The x and y parts use separate radii because the face is an ellipse
            // here.
            double a = i * Math.PI / 6;
            float k0 = i % 3 == 0 ? 0.80f : 0.86f;
            float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
            c.DrawLine(mx + ca * fx * k0, my + sa * fy * k0, mx + ca * fx * 0.95f, my + sa * fy * 0.95f, tick);
        }
        using var hand = Stroke(new SKColor(0xFF, 0x5A, 0x5A), 4);
        c.DrawLine(mx, my, mx + fx * 0.55f, my - fy * 0.55f, hand);
        using var hand2 = Stroke(SKColors.White, 4);
        c.DrawLine(mx, my, mx, my - fy * 0.7f, hand2);
        using var pin = Fill(GoldLight);
        c.DrawOval(new SKRect(mx - 4, my - 5, mx + 4, my + 5), pin);
        using var glass = Shaded(Linear(0, my - fy, 0, my, A(SKColors.White, 0.30f), A(SKColors.White, 0)));
        c.DrawOval(new SKRect(mx - fx * 0.75f, my - fy + 4, mx + fx * 0.75f, my - 8), glass);
    }

    static void ClockBar(SKCanvas c, bool track)
    {
        // The middle columns are identical so the bar stretches cleanly (14 px caps each side).
        var r = new SKRect(0, 2, 64, 30);
        // The track is a dark groove with its own edge and returns early; the code after this
        // block paints only the bright fill.
        if (track)
        {
            using var bp = Shaded(Linear(0, r.Top, 0, r.Bottom, new SKColor(0x04, 0x04, 0x18), new SKColor(0x14, 0x12, 0x3C)));
            c.DrawRoundRect(r, 14, 14, bp);
            // A 2 px stroke on a rectangle inset by 1 px has its outer side exactly on the bar's
            // outline, so nothing sticks out past the shape. The fill's edge does the same with
            // 1.5 and 0.75.
            using var edge = Shaded(Linear(0, r.Top, 0, r.Bottom, A(SKColors.Black, 0.8f), A(new SKColor(0x8C, 0x88, 0xE8), 0.5f)));
            edge.Style = SKPaintStyle.Stroke; edge.StrokeWidth = 2;
            c.DrawRoundRect(Inset(r, 1), 13, 13, edge);
            return;
        }
        using var body = Shaded(LinearAt(0, r.Top, 0, r.Bottom,
            [new SKColor(0xB8, 0xFF, 0xF0), new SKColor(0x3C, 0xE0, 0xC8), new SKColor(0x18, 0xA8, 0xB0), new SKColor(0x0C, 0x6C, 0x86)], [0, 0.35f, 0.7f, 1]));
        c.DrawRoundRect(r, 14, 14, body);
        using var hi = Fill(A(SKColors.White, 0.5f));
        // The highlight spans x 7 to 57 and its corners are straight again from 10 to 54. That
        // lies within the 14 px caps, so it does not disturb the columns that get stretched.
        c.DrawRoundRect(new SKRect(7, 6, 57, 12), 3, 3, hi);
        using var edge2 = Stroke(A(new SKColor(0x06, 0x40, 0x50), 0.8f), 1.5f);
        c.DrawRoundRect(Inset(r, 0.75f), 13.25f, 13.25f, edge2);
    }

    // ---- menu ----------------------------------------------------------------
    static IEnumerable<Sprite> Menu()
    {
        // One painter makes both strips; the flag mirrors the layout so that the solid side faces
        // the screen edge.
        yield return new("menu_top", 1080, 300, c => MenuStrip(c, 1080, 300, true));
        yield return new("menu_bottom", 1080, 260, c => MenuStrip(c, 1080, 260, false));
        yield return new("menu_title", 860, 300, MenuTitle);
        yield return new("mascot", 360, 360, Mascot);
        yield return new("btn_mode_88", 640, 170, c => ModeButton(c, BtnGreen, "grid8", "Classic 8×8"));
        yield return new("btn_mode_1010", 640, 170, c => ModeButton(c, BtnBlue, "grid10", "Classic 10×10"));
        yield return new("btn_mode_bomb", 640, 170, c => ModeButton(c, BtnRed, "bomb", "Bomb"));
        yield return new("btn_mode_time", 640, 170, c => ModeButton(c, BtnPurple, "stopwatch", "Time"));
        yield return new("btn_menu_rank", 160, 160, c => RoundButton(c, 160, BtnPurple, "trophy", 0.46f));
        yield return new("btn_menu_rate", 160, 160, c => RoundButton(c, 160, BtnGold, "star", 0.5f));
        yield return new("btn_menu_share", 160, 160, c => RoundButton(c, 160, BtnBlue, "share", 0.46f));
        yield return new("btn_menu_settings", 160, 160, c => RoundButton(c, 160, BtnGreen, "gear", 0.5f));
        yield return new("btn_menu_daily", 160, 160, c => RoundButton(c, 160, BtnPink, "calendar", 0.5f));
        yield return new("banner_ad", 1080, 150, BannerAd);
    }

    static void MenuStrip(SKCanvas c, int w, int h, bool top)
    {
        // The fade runs from the outer edge to the inner one, so swapping these two values is
        // enough to turn the gradient over for the bottom strip.
        float edge = top ? 0 : h, far = top ? h : 0;
        using var fade = Shaded(Linear(0, edge, 0, far, A(new SKColor(0x2A, 0x1C, 0x78), 0.9f), A(new SKColor(0x1A, 0x14, 0x56), 0.5f), A(NavyDeep, 0)));
        c.DrawRect(new SKRect(0, 0, w, h), fade);
        // arched gold trim
        using var arch = new SKPath();
        // The curve's middle is y0 plus half the dip, because a quadratic curve goes only halfway
        // to its control point. The top strip at 300 px has y0 165 and a middle of 195; the bottom
        // one at 260 px has 117 and 87. The ends lie 10 px outside the canvas so that stroke ends
        // and blur are not seen.
        float y0 = top ? h * 0.55f : h * 0.45f, dip = top ? 60 : -60;
        arch.MoveTo(-10, y0);
        arch.QuadTo(w / 2f, y0 + dip, w + 10, y0);
        using var glow = Stroke(A(Gold, 0.5f), 10);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        c.DrawPath(arch, glow);
        using var gl = Shaded(LinearAt(0, 0, w, 0, [A(Gold, 0.2f), GoldLight, Gold, GoldLight, A(Gold, 0.2f)], [0, 0.25f, 0.5f, 0.75f, 1]));
        gl.Style = SKPaintStyle.Stroke; gl.StrokeWidth = 4; gl.IsAntialias = true;
        c.DrawPath(arch, gl);
        // fill beyond the arch a little darker so it reads as a canopy
        using var canopy = new SKPath();
        // The copied arch ends at its right end, so the lines carry on from there round the outer
        // corners before Close returns to the left end. Visiting the corners in the other order
        // would make the outline cross itself.
        canopy.AddPath(arch);
        if (top) { canopy.LineTo(w + 10, -10); canopy.LineTo(-10, -10); }
        else { canopy.LineTo(w + 10, h + 10); canopy.LineTo(-10, h + 10); }
        canopy.Close();
        using var cp = Fill(A(NavyDeep, 0.35f));
        c.DrawPath(canopy, cp);
        // studs along the arch
        for (int i = 1; i < 10; i++)
        {
            float t = i / 10f;
            float x = t * w;
            // The quadratic curve formula with y0 as both ends and y0 + dip as control point,
            // which sets the studs along the trim. For the top strip at i = 5 it gives 0.25 × 165
            // + 0.5 × 225 + 0.25 × 165 = 195.
            float y = (1 - t) * (1 - t) * y0 + 2 * t * (1 - t) * (y0 + dip) + t * t * y0;
            // The middle stud is the large one. The others alternate between 10 and 7 px and step
            // backwards through the palette: i from 1 to 4 gives 5, 4, 3, 2. Jewel needs at least
            // six entries for this.
            if (i == 5) MiniGem(c, x, y, 20, Jewel[0]);
            else MiniGem(c, x, y, i % 2 == 0 ? 10 : 7, Jewel[(i * 5) % 6]);
        }
        // Separate fixed seeds give the two strips different sparkle patterns that stay the same
        // on later runs.
        var rng = new Rng(top ? 71u : 73u);
        for (int i = 0; i < 30; i++)
        {
            // The height range ends at the depth of the arch's middle, so the sparkles gather on
            // the outer side: y 8 to 195 on the top strip and 87 to 252 on the bottom one.
            float x = rng.Range(10, w - 10), y = top ? rng.Range(8, y0 + dip * 0.5f) : rng.Range(y0 + dip * 0.5f, h - 8);
            Sparkle(c, x, y, rng.Range(3, 9), rng.F() > 0.5f ? SKColors.White : GoldLight, rng.Range(0.35f, 0.85f));
        }
    }

    static void MenuTitle(SKCanvas c)
    {
        int w = 860;
        // backing plaque
        var plaque = new SKRect(40, 30, 820, 270);
        using var glow = Blurred(A(new SKColor(0x8C, 0x6C, 0xFF), 0.55f), 22);
        c.DrawRoundRect(plaque, 70, 70, glow);
        using var rim = Shaded(Linear(0, plaque.Top, 0, plaque.Bottom, GoldLight, Gold, GoldDeep, Gold));
        c.DrawRoundRect(plaque, 70, 70, rim);
        var body = Inset(plaque, 9);
        using var bp = Shaded(Linear(0, body.Top, 0, body.Bottom, new SKColor(0x3C, 0x2A, 0xA8), new SKColor(0x22, 0x16, 0x6C), new SKColor(0x14, 0x0E, 0x46)));
        c.DrawRoundRect(body, 62, 62, bp);
        c.Save(); using var clip = RoundRect(body, 62); c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var lat = Stroke(A(SKColors.White, 0.06f), 2);
        // The lines lean 240 px sideways over the body's height, so the loop begins well to the
        // left of the plaque; starting at 0 would leave a bare wedge in the corners. The clip
        // trims whatever runs past the body.
        for (float x = -300; x < w + 300; x += 46)
        {
            c.DrawLine(x, body.Top, x + 240, body.Bottom, lat);
            c.DrawLine(x + 240, body.Top, x, body.Bottom, lat);
        }
        using var hi = Shaded(Linear(0, body.Top, 0, body.MidY, A(SKColors.White, 0.22f), A(SKColors.White, 0)));
        c.DrawRect(new SKRect(body.Left, body.Top, body.Right, body.MidY), hi);
        c.Restore();
        var gold = new TextStyle(GoldLight, GoldDeep, GoldDark, 8, Ink, 18, 5);
        FancyText(c, "JEWEL", w / 2f, 100, 92, 560, gold);
        var white = new TextStyle(SKColors.White, new SKColor(0xB8, 0xD8, 0xFF), new SKColor(0x1C, 0x2A, 0x8A), 7, Ink, 16, 5);
        FancyText(c, "LATTICE", w / 2f, 200, 82, 640, white);
        // studded jewels along the plaque edge and flanking the words
        for (int i = 0; i < 6; i++)
        {
            // Six columns 120 px apart, from 130 to 730, are centred on x 430. The jewels are
            // turned into diamonds about their own centre, which sits on the plaque's top or
            // bottom edge, so they need the body clip to be gone. The lower row takes the palette
            // backwards, pairing 0 with 5 and 1 with 4.
            float x = 130 + i * 120;
            c.Save(); c.Translate(x, 30); c.RotateDegrees(45);
            JewelTile(c, -17, -17, 34, Jewel[i], i, false);
            c.Restore();
            c.Save(); c.Translate(x + 60 > 790 ? x : x + 0, 270); c.RotateDegrees(45);
            JewelTile(c, -14, -14, 28, Jewel[5 - i], 5 - i, false);
            c.Restore();
        }
        JewelTile(c, 58, 112, 76, Jewel[0], 0);
        JewelTile(c, 726, 112, 76, Jewel[2], 2);
        Sparkle(c, 780, 60, 22, SKColors.White); Sparkle(c, 84, 240, 16, GoldLight); Sparkle(c, 300, 58, 10, SKColors.White);
    }

    /// <summary>
    /// Works from back to front: floor shadow, feet, arms, the gem over their inner ends, then the
    /// face and the crown. Moving the gem earlier would show where the limbs are attached.
    /// </summary>
    static void Mascot(SKCanvas c)
    {
        // "Facet", a round-cut gem buddy with big eyes and little stubby arms
        float cx = 180, cy = 192;
        SKColor body = Jewel[0];
        SKColor outline = new(0x10, 0x1E, 0x56);
        using var floorSh = Blurred(A(SKColors.Black, 0.4f), 10);
        c.DrawOval(new SKPoint(cx, 332), new SKSize(110, 16), floorSh);
        // feet
        using var footP = Shaded(Linear(0, 300, 0, 336, Lighter(body, 0.2f), Darker(body, 0.35f)));
        using var ol = Stroke(outline, 8);
        foreach (var fx in new[] { cx - 50, cx + 50 })
        {
            var fr = new SKRect(fx - 30, 300, fx + 30, 336);
            c.DrawRoundRect(fr, 18, 18, ol); c.DrawRoundRect(fr, 18, 18, footP);
        }
        // arms
        foreach (var side in new[] { -1, 1 })
        {
            // The pivot lies on the arm itself, and the sign of side makes the two turns opposite,
            // 28 degrees for the left and -28 for the right, so both lower ends swing outwards.
            c.Save(); c.RotateDegrees(side * -28, cx + side * 128, 200);
            var ar = new SKRect(cx + side * 128 - 22, 170, cx + side * 128 + 22, 240);
            c.DrawRoundRect(ar, 22, 22, ol); c.DrawRoundRect(ar, 22, 22, footP);
            c.Restore();
        }
        // body: an octagonal brilliant cut
        using var gem = RegularPolygon(cx, cy, 142, 8, -90 + 22.5f);
        using var gemOl = Stroke(outline, 10);
        c.DrawPath(gem, gemOl);
        c.Save();
        // Facets, gradients and the sheen triangle run past the gem or up to its edge, and this
        // clip trims them. The outline was stroked before it, so the fill hides its inner half and
        // 5 px remain outside.
        c.ClipPath(gem, SKClipOperation.Intersect, true);
        using var bp = Shaded(Radial(cx - 40, cy - 60, 220, Lighter(body, 0.55f), body, Darker(body, 0.35f)));
        c.DrawPath(gem, bp);
        // facets: a table octagon with spokes to the outer corners
        using var table = RegularPolygon(cx, cy - 6, 84, 8, -90 + 22.5f);
        // Both octagons are built with eight corners and the same start angle, so point i of one
        // faces point i of the other. The facets and spokes rely on that pairing; a different
        // start angle would twist them.
        var outerPts = gem.Points; var tablePts = table.Points;
        for (int i = 0; i < 8; i++)
        {
            var a = outerPts[i]; var b = outerPts[(i + 1) % 8];
            var ta = tablePts[i]; var tb = tablePts[(i + 1) % 8];
            // A sine over the facet number stands in for a light direction. Positive values darken
            // and negative ones lighten: facets 1 to 4 get black, at most about 0.13 alpha, while
            // 5, 6, 7 and 0 get white, up to about 0.20.
            float shade = (float)Math.Sin((i + 0.5) * Math.PI / 4 - Math.PI / 4);
            // The corners go round the facet, two outer and then the inner ones in reverse.
            // Listing ta before tb would give a crossed bow-tie shape.
            using var fp = Polygon(a, b, tb, ta);
            using var fpaint = Fill(shade > 0 ? A(SKColors.Black, 0.14f * shade) : A(SKColors.White, -0.22f * shade));
            c.DrawPath(fp, fpaint);
        }
        using var tp = Shaded(Radial(cx - 20, cy - 40, 120, Lighter(body, 0.45f), Lighter(body, 0.1f)));
        c.DrawPath(table, tp);
        using var seam = Stroke(A(SKColors.White, 0.35f), 2.5f);
        for (int i = 0; i < 8; i++) c.DrawLine(outerPts[i], tablePts[i], seam);
        c.DrawPath(table, seam);
        using var sheen = Shaded(Linear(cx - 140, cy - 140, cx, cy, A(SKColors.White, 0.55f), A(SKColors.White, 0)));
        using var sheenP = Polygon(new(cx - 150, cy - 150), new(cx + 30, cy - 150), new(cx - 150, cy + 20));
        c.DrawPath(sheenP, sheen);
        c.Restore();
        // face
        float ey = cy - 4;
        foreach (var ex in new[] { cx - 44, cx + 44 })
        {
            using var white = Fill(SKColors.White);
            using var eo = Stroke(outline, 6);
            c.DrawOval(new SKPoint(ex, ey), new SKSize(26, 32), eo);
            c.DrawOval(new SKPoint(ex, ey), new SKSize(26, 32), white);
            using var iris = Shaded(Radial(ex + 2, ey + 2, 22, new SKColor(0x3A, 0x44, 0x9C), new SKColor(0x10, 0x14, 0x40)));
            // The offset has the same sign for both eyes, not mirrored, so they look in one
            // direction.
            c.DrawOval(new SKPoint(ex + 3, ey + 4), new SKSize(19, 24), iris);
            using var glint = Fill(SKColors.White);
            c.DrawCircle(ex - 4, ey - 7, 7, glint);
            c.DrawCircle(ex + 9, ey + 10, 3.5f, glint);
        }
        using var blush = Blurred(A(new SKColor(0xFF, 0x6A, 0xA8), 0.6f), 5);
        c.DrawOval(new SKPoint(cx - 80, cy + 36), new SKSize(18, 10), blush);
        c.DrawOval(new SKPoint(cx + 80, cy + 36), new SKSize(18, 10), blush);
        using var mouth = new SKPath();
        mouth.MoveTo(cx - 24, cy + 38);
        // Two curves share their end points but bend by different amounts, one to a control point
        // 66 below the centre and one to 48. The space between them, about 9 px at the middle, is
        // the open mouth.
        mouth.QuadTo(cx, cy + 66, cx + 24, cy + 38);
        mouth.QuadTo(cx, cy + 48, cx - 24, cy + 38);
        mouth.Close();
        using var mo = Stroke(outline, 5);
        c.DrawPath(mouth, mo);
        using var mf = Fill(new SKColor(0x8C, 0x18, 0x3C));
        c.DrawPath(mouth, mf);
        using var tongue = Fill(new SKColor(0xFF, 0x7A, 0x9A));
        c.DrawOval(new SKPoint(cx, cy + 53), new SKSize(9, 4.5f), tongue);
        // a tiny gold crown tilted on top
        c.Save(); c.RotateDegrees(-12, cx + 40, 52);
        GoldCrown(c, cx + 40, 52, 64);
        c.Restore();
        Sparkle(c, 50, 70, 20, SKColors.White); Sparkle(c, 318, 120, 14, GoldLight); Sparkle(c, 300, 290, 10, SKColors.White);
    }

    static void ModeButton(SKCanvas c, SKColor col, string icon, string label)
    {
        var r = new SKRect(8, 6, 632, 160);
        float rad = 52;
        using var glow = Blurred(A(col, 0.45f), 10);
        c.DrawRoundRect(r, rad, rad, glow);
        // gold frame around a glossy slab
        using var frame = Shaded(Linear(0, r.Top, 0, r.Bottom, GoldLight, Gold, GoldDeep));
        using var sh = Blurred(A(SKColors.Black, 0.5f), 6);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 8, r.Right, r.Bottom + 2), rad, rad, sh);
        c.DrawRoundRect(new SKRect(r.Left, r.Top, r.Right, r.Bottom - 2), rad, rad, frame);
        var slab = new SKRect(r.Left + 7, r.Top + 7, r.Right - 7, r.Bottom - 8);
        Slab(c, slab, rad - 7, col, 8, false);
        // Takes off the same 8 that is passed to Slab, so icon and label are centred on the face
        // and not on the full slab: 139 - 8 = 131 puts the centre at y 78.5.
        float bodyH = slab.Height - 8;
        float icx = slab.Left + 78, icy = slab.Top + bodyH / 2;
        using var disc = Shaded(Radial(icx - 10, icy - 12, 56, A(SKColors.White, 0.35f), A(Darker(col, 0.4f), 0.55f)));
        c.DrawCircle(icx, icy, 50, disc);
        using var discRim = Stroke(A(GoldLight, 0.8f), 3);
        c.DrawCircle(icx, icy, 50, discRim);
        Icon(c, icon, icx, icy, 58, SKColors.White, A(Darker(col, 0.65f), 0.8f));
        // The text area starts 12 px right of the icon disc, whose radius is 50, and runs from x
        // 155 to 585. The label is centred in those 430 px and not on the whole button.
        float textL = icx + 62, textR = slab.Right - 40;
        Label(c, label, (textL + textR) / 2, icy, 60, textR - textL, SKColors.White, Darker(col, 0.6f), 7);
        Sparkle(c, slab.Right - 40, slab.Top + 20, 11, SKColors.White, 0.9f);
    }

    static void BannerAd(SKCanvas c)
    {
        var r = new SKRect(0, 0, 1080, 150);
        using var bp = Shaded(Linear(0, 0, 1080, 0, new SKColor(0xFF, 0xF6, 0xE0), new SKColor(0xFF, 0xE4, 0xB0)));
        c.DrawRect(r, bp);
        using var stripe = Fill(A(GoldDeep, 0.08f));
        // The stripes move 150 px sideways over the 150 px height, a 45 degree slant, so they
        // begin at -150 to fill the lower left corner too. Width 30 with step 60 covers half of
        // the surface.
        for (float x = -150; x < 1080; x += 60)
        {
            using var p = Polygon(new(x, 0), new(x + 30, 0), new(x + 180, 150), new(x + 150, 150));
            c.DrawPath(p, stripe);
        }
        using var top = Fill(Gold);
        c.DrawRect(new SKRect(0, 0, 1080, 5), top);
        using var bot = Fill(GoldDeep);
        c.DrawRect(new SKRect(0, 145, 1080, 150), bot);
        // little logo: three jewels
        JewelTile(c, 40, 36, 78, Jewel[4], 4);
        // The two small tiles come after the large one and overlap its right-hand corners.
        JewelTile(c, 88, 20, 44, Jewel[0], 0);
        JewelTile(c, 90, 84, 40, Jewel[5], 5);
        Label(c, "Your ad here — Jewel Lattice Studio", 580, 66, 44, 760, new SKColor(0x3A, 0x20, 0x80), SKColors.White, 6);
        Label(c, "Puzzles that sparkle · Play free", 580, 116, 26, 700, new SKColor(0x8A, 0x50, 0x10), SKColors.White, 0);
        // AD tag
        var tag = new SKRect(1020, 10, 1070, 38);
        using var tp = Fill(A(new SKColor(0x3A, 0x3A, 0x50), 0.75f));
        c.DrawRoundRect(tag, 6, 6, tp);
        Label(c, "AD", tag.MidX, tag.MidY, 18, 40, SKColors.White, SKColors.Transparent, 0);
    }
}
