using Engine;

namespace Game;

// When special cells appear, and the bomb check after every placed piece.
public sealed partial class Manager
{
    public void CheckBomb() { }
    public void CreateBomb() { }
    public void CreateRocket() { }
    public void CreateAddTime() { }
}
