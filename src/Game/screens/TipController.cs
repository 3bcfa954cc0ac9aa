using Engine;

namespace Game;

/// <summary>The one-time tip of time mode and bomb mode.</summary>
public sealed class TipController : Component
{
    public static TipController instance = null!;

    public void SetActive(bool isActive) { }
}
