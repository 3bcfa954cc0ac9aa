using Engine;

namespace Game.Services;

/// <summary>The services kit's sign-in, leaderboards, rating, sharing and developer page. Every call returns at once.</summary>
public sealed class SocialManager
{
    public static SocialManager Instance { get; set; } = new();

    public event Action<bool>? OnAuthenticateGameServices;

    public void ShowLeaderBoard() { }
    public void SetLeaderBoard(string id, long value) { }
    public void OpenRateGame() { }
    public void ShareNative(bool isShareScreen) { }
    public void OpenLinkDeveloper() { }

    internal void RaiseAuthenticated(bool success) => OnAuthenticateGameServices?.Invoke(success);
}
