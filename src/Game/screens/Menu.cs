using Engine;

namespace Game;

/// <summary>The main menu: intro, mode selection behind the tutorial gate, Rank, Rate, Share, Settings.</summary>
public sealed class Menu : Component
{
    public static Menu instance = null!;
    public bool isEndEffect;

    public void GotoGame(int typeBlock) { }
    public void SettingClick() { }
    public void RateClick() { }
    public void LeaderBoardClick() { }
    public void ShareClick() { }
}
