using Engine;

namespace Game;

/// <summary>The settings dialog of both scenes.</summary>
public sealed class Setting : Component
{
    public static Setting instance = null!;

    public void SetActive(bool isActive) { }
    public void SoundButton() { }
    public void MusicButton() { }
    public void ResumeButton() { }
    public void RankButton() { }
    public void HomeButton() { }
    public void RateButton() { }
    public void ReSetButton() { }
    public void ExitButton() { }
    public void Policy() { }
}
