using Engine;

namespace Game;

/// <summary>The end-of-game dialog.</summary>
public sealed class GameOver : Component
{
    public static GameOver instance = null!;
    public int score;
    public int bestScore;

    public void SetActive(bool isActive, bool isHigh) { }
    public void SetScore(int score) { }
    public void SetBest(int bestScore) { }
    public void ResetScore() { }
    public void StepTime() { }
    public void RankButton() { }
    public void HomeButton() { }
    public void RateButton() { }
    public void ReSetButton() { }
    public void ShareButton() { }
}
