/*
 * Checks how the orthographic camera size follows the screen shape. Two tests build a bare camera
 * with Init called by hand; the third runs a hosted game, where the refit happens during a frame.
 * Screen and World are static, so the hand-built tests reset the world before and after, and the
 * collection keeps its tests from running in parallel.
 */
using Engine;

namespace Game.Tests;

[Collection("Static state")]
public class CameraTests
{
    static CCamera Fit(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        var fit = o.AddComponent<CCamera>();
        // Equal minimum and maximum widths go with matchWidth being true: the width is the fixed
        // side and the height may vary from 1920 to 2340.
        fit.minWidth = fit.maxWidth = 1080;
        fit.minHeight = 1920;
        fit.maxHeight = 2340;
        fit.Init();
        return fit;
    }

    /// <summary>
    /// At 1080 x 2400 the aspect 2.22 exceeds the maximum 2.17, so GetHeight stops at 5.4 * 2340 /
    /// 1080 = 11.7, while the camera size goes on to 5.4 * 2400 / 1080 = 12. At 960 x 600 the size
    /// stays at 9.6 and the spare room goes sideways: 1920 * 960 / 600 = 3072.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 9.6f, 9.6f, 1920f, 1080f)]
    [InlineData(1080, 2400, 11.7f, 12.0f, 2400f, 1080f)]
    [InlineData(540, 960, 9.6f, 9.6f, 1920f, 1080f)]
    [InlineData(1080, 2200, 11.0f, 11.0f, 2200f, 1080f)]
    [InlineData(960, 600, 9.6f, 9.6f, 1920f, 3072f)]
    [InlineData(1920, 1080, 9.6f, 9.6f, 1920f, 3413.33f)]
    public void PortraitDesignFits(int w, int h, float height, float size, float virtualHeight, float virtualWidth)
    {
        World.Reset();
        var fit = Fit(w, h);
        Assert.True(fit.matchWidth);
        Assert.Equal(1920f / 1080f, fit.minAspect, 5);
        Assert.Equal(2340f / 1080f, fit.maxAspect, 5);
        Assert.Equal(5.4f, fit.GetWidth(), 4);
        Assert.Equal(height, fit.GetHeight(), 3);
        Assert.Equal(size, fit.cam.orthographicSize, 3);
        Assert.Equal(virtualHeight, fit.virtualHeight, 1);
        Assert.Equal(virtualWidth, fit.virtualWidth, 0);
        // The whole 10.8 x 19.2 design area, board and tray included, stays visible.
        Assert.True(fit.cam.HalfWidth >= 5.4f - 1e-3f, $"half width {fit.cam.HalfWidth}");
        Assert.True(fit.cam.orthographicSize >= 9.6f - 1e-3f);
        World.Reset();
    }

    [Fact]
    public void LandscapeDesignUsesTheMirroredRule()
    {
        World.Reset();
        Screen.width = 1920;
        Screen.height = 1080;
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        var fit = o.AddComponent<CCamera>();
        fit.landscape = true;
        fit.minWidth = 1920;
        fit.maxWidth = 2340;
        // Here the heights are equal, so the height is the fixed side: half of 10.8 units gives
        // the size 5.4.
        fit.minHeight = fit.maxHeight = 1080;
        fit.Init();
        Assert.False(fit.matchWidth);
        Assert.Equal(1920f / 1080f, fit.minAspect, 5);
        Assert.Equal(2340f / 1080f, fit.maxAspect, 5);
        Assert.Equal(5.4f, fit.cam.orthographicSize, 4);
        // Narrower than the design: the height grows to keep the design width.
        Screen.width = 1440;
        // No host runs frames here, so Update is called by hand. The aspect is 1.333 and the size
        // becomes 9.6 / 1.333 = 7.2.
        fit.Update();
        Assert.Equal(9.6f / (1440f / 1080f), fit.cam.orthographicSize, 3);
        World.Reset();
    }

    [Fact]
    public void AResizeRefitsOnTheNextFrameAndAnUnchangedSizeNever()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name);
        var fit = Camera.main!.gameObject.GetComponent<CCamera>()!;
        int raised = 0;
        fit.onScreenSizeChanged += () => raised++;
        game.Frames(5);
        Assert.Equal(0, raised);
        Assert.Equal(9.6f, Camera.main.orthographicSize, 4);

        Screen.width = 1080;
        Screen.height = 2400;
        game.Frame();
        Assert.Equal(1, raised);
        Assert.Equal(12.0f, Camera.main.orthographicSize, 4);
        Assert.Equal(1080, fit.screenWidth);
        Assert.Equal(2400, fit.screenHeight);

        // A full-screen switch is just another size.
        Screen.width = 1280;
        Screen.height = 1024;
        // Three frames pass but the event is raised once more, not three times. The screen is
        // wider than the design, so the size returns to its minimum of 9.6.
        game.Frames(3);
        Assert.Equal(2, raised);
        Assert.Equal(9.6f, Camera.main.orthographicSize, 4);
    }
}
