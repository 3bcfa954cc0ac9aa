using Engine;

namespace Game;

/// <summary>The play screen's score and best labels, counting to new values, and the settings button.</summary>
public sealed class GamePlayUI : Component
{
    public static GamePlayUI instance = null!;
    public UIText txtScore = null!;
    public UIText txtBest = null!;
    public int score;
    public int bestScore;

    public void SetScore(int score) { }
    public void SetBest(int bestScore) { }
    public void ResetScore() { }
    public void SettingClick() { }
}
