using Engine;

namespace Game;

/// <summary>Opens the leaderboard and takes ranking replies. Kept across scenes.</summary>
public sealed class DataServer : Component
{
    public static DataServer instance = null!;
    public string text = "";

    public void Request(int idAction) { }
    public void RequestSuccess(string text, int idAction) { }
}
