using System.Numerics;
using Engine;

namespace Game;

// Special cells: bombs, rockets and add-time cells placed on ordinary filled cells.
public sealed partial class Cells
{
    public bool SetActiveBomb() => false;
    public void SetActiveRocket(int max) { }
    public void SetActiveAddTime(int max) { }
    public void CreateBomb(int i, int j, int count) { }
    public void CreateRocket(int i, int j) { }
    public void CreateAddTime(int i, int j, int time) { }
    public bool CheckExplose() => false;
    public void CheckAddTime() { }
}
