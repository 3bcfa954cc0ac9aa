using System.Numerics;
using Engine;

namespace Game;

/// <summary>A flying rocket: crosses the board in one direction clearing the cells it passes.</summary>
public sealed class RocketFly : Component
{
    public int PCurrent;
    public int PPre;
    public Transform mTransform = null!;
    public int IRocket, JRocket;
    public int ZRocket;

    public void SetTranform(Vector3 position, int i, int j, int z) { }
    public void Fly(float time) { }
    public void ClearCells() { }
}
