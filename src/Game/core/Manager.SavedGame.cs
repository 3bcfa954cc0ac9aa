using System.Numerics;
using Engine;

namespace Game;

// The saved game in progress and the tutorial boards.
public sealed partial class Manager
{
    public void SaveGameData() { }
    public void LoadGameData() { }
    public void ReadFile() { }
    public void SaveFile(string name) { }
    public void SetGuilHand(bool is_active) { }
}
