/*
 * Turns the window's size into an orthographic half-height. Awake runs Init, which derives the
 * allowed aspect range, and Update calls Fit when the screen size differs from the recorded one.
 * Fit clamps the aspect, computes half extents, sets the camera and raises the event last, so
 * listeners read finished values.
 */
using Engine;

namespace Game;

/// <summary>
/// Fits the orthographic camera so that the design area stays visible at any aspect ratio, and
/// refits whenever the screen size changes (window resize, full screen, rotation).
/// </summary>
public sealed class CCamera : Component
{
    public bool landscape;
    public float minWidth = 1080, minHeight = 1920, maxWidth = 1080, maxHeight = 2340;
    public float virtualWidth, virtualHeight;
    public int screenWidth, screenHeight;
    public float aspect;
    public Camera cam = null!;
    public bool matchWidth;
    public float width, height;
    public float minAspect, maxAspect;
    public event Action? onScreenSizeChanged;

    public override void Awake() => Init();

    /// <summary>Derive the aspect range from the design sizes and fit once. Call again after changing them.</summary>
    public void Init()
    {
        cam = GetComponent<Camera>()!;
        matchWidth = minWidth == maxWidth;
        if (!landscape)
        {
            // Portrait aspect is height over width: the default sizes give a range of 1920/1080 =
            // 1.78 to 2340/1080 = 2.17.
            minAspect = minHeight / MathF.Max(minWidth, maxWidth);
            maxAspect = maxHeight / MathF.Min(minWidth, maxWidth);
        }
        else
        {
            minAspect = minWidth / MathF.Min(minHeight, maxHeight);
            maxAspect = maxWidth / MathF.Max(minHeight, maxHeight);
        }
        Fit();
    }

    public override void Update()
    {
        if (Screen.width != screenWidth || Screen.height != screenHeight) Fit();
    }

    public float GetWidth() => width;
    public float GetHeight() => height;

    void Fit()
    {
        // Recorded before the check below, so an empty window is not refitted every frame, yet its
        // next real size still triggers a fit.
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        aspect = landscape ? (float)screenWidth / screenHeight : (float)screenHeight / screenWidth;
        float a = Mathx.Clamp(aspect, minAspect, maxAspect);
        float size;
        if (!landscape)
        {
            if (matchWidth) { width = minWidth / 200f; height = a * width; }
            else { height = minHeight / 200f; width = height / a; }
            // Past maxAspect the view grows taller to keep the half-width: at aspect 2.5 the
            // defaults give width 5.4 and size 13.5, where the clamped height is only 11.7.
            size = aspect < maxAspect ? height : aspect * width;
        }
        else
        {
            if (matchWidth) { width = minWidth / 200f; height = width / a; }
            else { height = minHeight / 200f; width = a * height; }
            size = aspect < minAspect ? width / aspect : height;
        }
        if (cam != null) cam.orthographicSize = size;
        virtualHeight = size * 200f;
        virtualWidth = landscape ? virtualHeight * aspect : virtualHeight / aspect;
        onScreenSizeChanged?.Invoke();
    }

    internal void RaiseChanged() => onScreenSizeChanged?.Invoke();
}
