/*
 * Starts the game at several window sizes and measures, in real laid-out frames, whether the play
 * screen, the menu and the ranking panel fit the view. A test starts a GameHost, lets frames or
 * seconds pass so that layout and animations settle, then reads objects through World.Find or the
 * static instances. World sprites and canvas rectangles are brought into the same world units by
 * the two WorldBox overloads, so that they can be compared with each other and with the camera's
 * edges. Screen, Camera.main and the instances are static state, which is why the class sits in a
 * shared collection whose tests do not run in parallel.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The play screen laid out at the window sizes a desktop player meets.</summary>
[Collection("Static state")]
public class WindowSizeTests
{
    /// <summary>
    /// Height over width runs from 0.56 (1920 × 1080) to 2.25 (400 × 900), so the sizes fall on
    /// both sides of the 16:9 and 2340:1080 limits that DesignFit uses.
    /// </summary>
    public static IEnumerable<object[]> Sizes() => new[]
    {
        new object[] { 540, 960 }, new object[] { 1080, 1920 }, new object[] { 1080, 2400 },
        new object[] { 1920, 1080 }, new object[] { 320, 480 }, new object[] { 400, 900 },
    };

    /// <summary>
    /// The size is set in the prepare callback and not after Start returns, because the first-frame
    /// test needs the camera to fit this size from the outset.
    /// </summary>
    static GameHost StartAt(int w, int h, int mode = 8) => GameHost.Start(mode: mode, prepare: _ =>
    {
        ScreenTest.QuietKit();
        Screen.width = w;
        Screen.height = h;
    });

    /// <summary>The orthographic size the portrait design (1080 wide, 1920 to 2340 high) asks for.</summary>
    static float DesignFit(int w, int h)
    {
        float aspect = (float)h / w, min = 1920f / 1080, max = 2340f / 1080;
        // The 5.4 is half of a 10.8 unit design width. A 1920 × 1080 window has aspect 0.5625,
        // which is raised to 1.778 and gives 9.6, so the height is kept and the sides show more. A
        // 1080 × 2400 window has aspect 2.222, past the maximum, and gives 12, so the width stays
        // 10.8 and the height grows.
        return aspect < max ? Math.Clamp(aspect, min, max) * 5.4f : aspect * 5.4f;
    }

    static (Vector2 min, Vector2 max) WorldBox(SpriteRenderer r)
    {
        // A sliced sprite is stretched to the renderer's own size, so its picture's natural size
        // would give the wrong box. The scale is taken as an absolute value below so that a
        // flipped sprite still has min under max. The box is centred on the transform and takes no
        // account of rotation.
        var size = r.drawMode == SpriteDrawMode.Sliced ? r.size : r.sprite!.WorldSize;
        var s = r.transform.lossyScale;
        var half = new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y)) / 2;
        var c = r.transform.position;
        return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
    }

    /// <summary>A UI rectangle's corners in world units, through the screen as the player sees it.</summary>
    static (Vector2 min, Vector2 max) WorldBox(UIRect r)
    {
        // Canvas units go to screen pixels and then through the main camera to world units, so the
        // result depends on the current window size and camera fit. Measure again after a resize.
        var canvas = UI.CanvasOf(r.transform)!;
        var (min, size) = r.CanvasRect;
        var a = Camera.main!.ScreenToWorldPoint(new Vector3(UI.CanvasToScreen(canvas, min), 0));
        var b = Camera.main!.ScreenToWorldPoint(new Vector3(UI.CanvasToScreen(canvas, min + size), 0));
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_fit_holds_from_the_first_frame_and_the_hud_stays_level_with_the_settings_button(int w, int h)
    {
        using var game = StartAt(w, h);
        // One frame only: waiting longer before the next check would hide a camera that starts at
        // a wrong size and corrects itself later.
        game.Frame();
        var cam = Camera.main!;
        Assert.Equal(DesignFit(w, h), cam.orthographicSize, 3);
        game.Seconds(3f);

        var gear = WorldBox(World.Find("ButtonSetting")!.GetComponent<SpriteRenderer>()!);
        var score = WorldBox(World.Find("BadgeScore")!.GetComponent<UIRect>()!);
        var best = WorldBox(World.Find("BadgeBest")!.GetComponent<UIRect>()!);
        // The view is taken to be centred on the world origin, so its edges are at plus and minus
        // these two values.
        float top = cam.orthographicSize, right = cam.HalfWidth;
        foreach (var (name, box) in new[] { ("gear", gear), ("score", score), ("best", best) })
        {
            Assert.True(box.min.X >= -right && box.max.X <= right && box.max.Y <= top && box.min.Y >= -top, $"{name} is cut off at {w} × {h}: {box}");
            // Heights are compared by the centres of the boxes, since the pills and the gear need
            // not be equally tall. The slack is 0.05 world units.
            Assert.True(MathF.Abs((box.min.Y + box.max.Y) / 2 - (gear.min.Y + gear.max.Y) / 2) < 0.05f, $"{name} is not level with the gear at {w} × {h}");
        }
        Assert.True(score.max.X < best.min.X && best.max.X < gear.min.X, "score, best and gear overlap");

        // The background covers the whole view.
        var bg = WorldBox(World.Find("Background")!.GetComponent<SpriteRenderer>()!);
        Assert.True(bg.min.X <= -right && bg.max.X >= right && bg.min.Y <= -top && bg.max.Y >= top, $"the background leaves bands at {w} × {h}");
        // Each decoration ends at its edge of the view, with no bare band beyond it, and runs on
        // across the whole width with no gap and no end in sight.
        foreach (var (name, atTop) in new[] { ("DecorTop", true), ("DecorBot", false) })
        {
            var strip = World.Find(name)!;
            var box = WorldBox(strip.GetComponent<SpriteRenderer>()!);
            if (atTop) Assert.True(box.max.Y >= top - 0.05f, $"a band above the top decoration at {w} × {h}");
            else Assert.True(box.min.Y <= -top + 0.05f, $"a band below the bottom decoration at {w} × {h}");
            // The strip's own sprite is the first span, so the list is never empty when
            // AssertCovers reads its first element. Inactive children are left out below because
            // they draw nothing and would hide a gap.
            var spans = new List<(float, float)> { (box.min.X, box.max.X) };
            for (int i = 0; i < strip.transform.childCount; i++)
            {
                var c = strip.transform.GetChild(i).gameObject;
                if (c.ActiveSelf && c.GetComponent<SpriteRenderer>() is SpriteRenderer r) { var b = WorldBox(r); spans.Add((b.min.X, b.max.X)); }
            }
            AssertCovers(spans, -right, right, $"{name} at {w} × {h}");
        }
    }

    /// <summary>The spans, side by side, leave no gap between <paramref name="from"/> and <paramref name="to"/>.</summary>
    static void AssertCovers(List<(float min, float max)> spans, float from, float to, string what)
    {
        // Tuples sort by min and then by max, which the single pass below relies on. The caller's
        // list is reordered in place.
        spans.Sort();
        float reached = spans[0].min;
        Assert.True(reached <= from + 0.01f, $"{what} starts at {reached}, inside the edge {from}");
        foreach (var (min, max) in spans)
        {
            Assert.True(min <= reached + 0.01f, $"{what} has a gap from {reached} to {min}");
            // The maximum matters when one span lies inside another: after (-6, 4), a span (-2, 1)
            // must not pull the reached edge back from 4 to 1. With spans (-6, 0) and (0.5, 6) the
            // check above fails, as 0.5 is more than 0.01 past 0.
            reached = MathF.Max(reached, max);
        }
        Assert.True(reached >= to - 0.01f, $"{what} ends at {reached}, inside the edge {to}");
    }

    static (float min, float max) CanvasSpanX(UIRect r)
    {
        // The ends are put in order because a rectangle's size may be negative, and AssertCovers
        // needs min before max.
        var (min, size) = r.CanvasRect;
        return (MathF.Min(min.X, min.X + size.X), MathF.Max(min.X, min.X + size.X));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [InlineData(2560, 1080)]
    public void The_menu_strips_reach_the_top_and_bottom_and_run_across_the_window(int w, int h)
    {
        using var game = GameHost.Start(scene: "Menu", prepare: _ =>
        {
            ScreenTest.QuietKit();
            Screen.width = w;
            Screen.height = h;
        });
        game.Seconds(2.5f);
        var canvas = UI.CanvasOf(Menu.instance.top.transform)!.Size;
        foreach (var strip in new[] { Menu.instance.top, Menu.instance.bottom })
        {
            // The canvas runs from 0 at the bottom left to its Size at the top right, so the top
            // strip must reach canvas.Y and the bottom one must start at 0 or lower.
            var (min, size) = strip.CanvasRect;
            if (strip == Menu.instance.top) Assert.True(min.Y + size.Y >= canvas.Y, $"bare sky over the top strip at {w} × {h}");
            else Assert.True(min.Y <= 0, $"bare sky under the bottom strip at {w} × {h}");
            var spans = new List<(float, float)> { CanvasSpanX(strip) };
            for (int i = 0; i < strip.transform.childCount; i++)
            {
                var c = strip.transform.GetChild(i).gameObject;
                if (c.ActiveSelf && c.GetComponent<UIRect>() is UIRect r) spans.Add(CanvasSpanX(r));
            }
            AssertCovers(spans, 0, canvas.X, $"{strip.gameObject.name} at {w} × {h}");
        }
    }

    [Fact]
    public void The_rename_box_stands_inside_the_ranking_panel_clear_of_the_players_row()
    {
        using var game = GameHost.Start(scene: "Menu", prepare: _ => ScreenTest.QuietKit());
        game.Seconds(2.5f);
        // The ranking needs rows before the rename box opens, because the player's own row, read
        // below as the last of hiScores, is what the box must stay clear of.
        DataServer.instance.ShowSampleRanking();
        game.Seconds(0.6f);
        var lb = LeaderBoard.instance;
        lb.SetActiveRename(true);
        game.Seconds(0.6f);
        static (Vector2 lo, Vector2 hi) Box(UIRect r)
        {
            var (min, size) = r.CanvasRect;
            return (Vector2.Min(min, min + size), Vector2.Max(min, min + size));
        }
        // The panel's rim is about 30 canvas units thick (its picture has a shadow margin below).
        var panel = Box(lb.Frame);
        // The bottom is moved in by 40 and the other sides by 30, to allow for the shadow margin.
        var inner = (lo: panel.lo + new Vector2(30, 40), hi: panel.hi - new Vector2(30, 30));
        var field = Box(lb.inputField.GetComponent<UIRect>()!);
        var ok = Box(lb.okRename.GetComponent<UIRect>()!);
        var self = Box(lb.hiScores[^1].GetComponent<UIRect>()!);
        foreach (var (name, b) in new[] { ("name field", field), ("OK", ok) })
        {
            Assert.True(b.lo.X >= inner.lo.X && b.hi.X <= inner.hi.X && b.lo.Y >= inner.lo.Y && b.hi.Y <= inner.hi.Y,
                $"the {name} {b} crosses the panel's frame {inner}");
            Assert.True(b.hi.Y <= self.lo.Y, $"the {name} covers the player's own row");
        }
        // Either arrangement passes: OK to the right of the field, or OK wholly below it.
        Assert.True(field.hi.X <= ok.lo.X || ok.hi.Y <= field.lo.Y, "the name field and OK overlap");
    }

    [Fact]
    public void A_resize_refits_the_camera_and_the_hud_follows()
    {
        using var game = StartAt(540, 960);
        game.Seconds(3f);
        Screen.width = 1080;
        Screen.height = 2400;
        game.Frames(2);
        // 2400 / 1080 × 5.4 = 12, up from 9.6 at the starting size, so a camera that kept its
        // first fit fails here.
        Assert.Equal(12f, Camera.main!.orthographicSize, 3);
        var gear = WorldBox(World.Find("ButtonSetting")!.GetComponent<SpriteRenderer>()!);
        var score = WorldBox(World.Find("BadgeScore")!.GetComponent<UIRect>()!);
        Assert.Equal((gear.min.Y + gear.max.Y) / 2, (score.min.Y + score.max.Y) / 2, 1);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(400, 900)]
    [InlineData(1080, 2400)]
    public void Once_the_game_is_over_the_board_and_the_tray_are_out_of_sight(int w, int h)
    {
        using var game = StartAt(w, h);
        game.Seconds(3f);
        var m = Manager.instance;
        m.GameOverFunction();
        // The board and the tray move away over time, so their positions mean something only after
        // this wait.
        game.Seconds(3.5f);
        Assert.Equal(2, Data.idPopup);
        float top = Camera.main!.orthographicSize;
        var frame = WorldBox(m.board!.Find("Frame")!.gameObject.GetComponent<SpriteRenderer>()!);
        Assert.True(frame.min.Y > top, $"the board's frame shows from {frame.min.Y} up to the top {top}");
        // The tray is taken to reach 1.5 units above its position. The 1e-3 absorbs float rounding
        // when it stops exactly at the edge.
        Assert.True(m.bot!.position.Y + 1.5f <= -top + 1e-3f, "the tray is still in sight");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(1920, 1080)]
    public void The_clock_stands_clear_of_the_board_the_tray_and_the_hud(int w, int h)
    {
        using var game = StartAt(w, h, mode: 9);
        game.Seconds(3f);
        var m = Manager.instance;
        // Both the clock and the board have a child called Frame, so each is looked up under its
        // own parent.
        var clock = WorldBox(World.Find("ClockFrame")!.transform.Find("Frame")!.gameObject.GetComponent<SpriteRenderer>()!);
        var frame = WorldBox(m.board!.Find("Frame")!.gameObject.GetComponent<SpriteRenderer>()!);
        var score = WorldBox(World.Find("BadgeScore")!.GetComponent<UIRect>()!);
        Assert.True(clock.min.Y > frame.max.Y || clock.max.Y < frame.min.Y, $"the clock {clock} sits on the board's frame {frame}");
        Assert.True(clock.max.Y < score.min.Y, "the clock runs into the score pills");
        foreach (var piece in m.blocks)
        {
            // A piece is taken to reach 1.3 units above its position, whatever its shape.
            float pieceTop = piece.transform.position.Y + 1.3f;
            Assert.True(clock.min.Y > pieceTop, "the clock touches the tray");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(320, 480)]
    [InlineData(1920, 1080)]
    public void The_end_banner_swells_without_leaving_the_view(int w, int h)
    {
        using var game = StartAt(w, h);
        game.Seconds(3f);
        var m = Manager.instance;
        m.SetTxtEnd(true, true);
        float widest = 0;
        // The banner is measured on each frame because its widest moment falls in the middle of
        // the animation, and a single reading at the end could miss it.
        for (int f = 0; f < 60; f++)
        {
            game.Frame();
            var box = WorldBox(m.spriteEnd);
            widest = MathF.Max(widest, box.max.X - box.min.X);
        }
        // At the design fit the view is 10.8 wide for 540 × 960, 12.8 for 320 × 480 and about 34.1
        // for 1920 × 1080, so only the last one reaches the doubling check below.
        float view = Camera.main!.HalfWidth * 2;
        Assert.True(widest <= view, $"the banner grows to {widest} in a view {view} wide");
        // Where there is room it still doubles.
        if (view > 14.5f) Assert.True(widest > 13.9f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_praise_picture_stands_clear_of_the_points_under_it(int lines)
    {
        using var game = StartAt(1080, 1920);
        game.Frame();
        var fx = ScoreAndEffect.instance;
        fx.SetActive(lines, 1, new Vector3(0, 1, -3), 40);
        game.Seconds(0.5f);
        // Both at their full size, as they stand while they are shown together.
        static (float bottom, float top) Span(SpriteRenderer r) =>
            (r.transform.position.Y - r.sprite!.WorldSize.Y / 2, r.transform.position.Y + r.sprite.WorldSize.Y / 2);
        // Span uses the picture's natural size and leaves out the transform's scale, so a pop-in
        // animation still running at this moment cannot make the two look further apart than they
        // end up.
        var praise = Span(fx.sprEffect);
        var points = Span(fx.scores[1].gameObject.GetComponent<SpriteRenderer>()!);
        Assert.True(fx.effect.gameObject.ActiveSelf && fx.scores[1].gameObject.ActiveSelf);
        Assert.True(praise.bottom >= points.top, $"the praise {praise} covers the points {points}");
    }
}
