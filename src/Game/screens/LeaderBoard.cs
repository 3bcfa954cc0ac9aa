using Engine;

namespace Game;

/// <summary>Best scores per mode, their submission, and the ranking panel with renaming.</summary>
public sealed class LeaderBoard : Component
{
    public static LeaderBoard instance = null!;
    public int idPopupPre;

    public void Show() { }
    public void Hide() { }
    public void SetBestScore(string key, int score) { Utilities.PlayerPrefs.SetInt(key, score); }
    public void SetActiveNoti(bool isActive) { }
    public void SetActiveLoading(bool isActive) { }
    public void SetActiveRename(bool isActive) { }
    public void ChangeValueInput() { }
    public void OKRename() { }
}
