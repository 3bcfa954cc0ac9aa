using Engine;

namespace Game;

/// <summary>Fits the orthographic camera to the screen's aspect ratio.</summary>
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

    public float GetWidth() => width;
    public float GetHeight() => height;
    internal void RaiseChanged() => onScreenSizeChanged?.Invoke();
}
