using Engine;

namespace Game;

/// <summary>The new-best screen.</summary>
public sealed class HighScore : Component
{
    public static HighScore instance = null!;
    public int bestScore;

    public void SetActive(bool isActive, int bestScore) { }
    public void StepTime() { }
    public void ShareButton() { }
    public void CloseButton() { }
}
