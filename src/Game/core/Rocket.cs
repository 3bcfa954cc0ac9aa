using System.Numerics;
using Engine;

namespace Game;

/// <summary>A rocket on a cell: launches four flying rockets when its cell is cleared.</summary>
public sealed class Rocket : Component
{
    public bool isShake;
    public int IRocket, JRocket;

    public void SetTranform(Vector3 position, int i, int j) { }
    public bool CheckVisible(int i, int j) => IRocket == i && JRocket == j;
    public void SetInvisible(int delta) { }
    public void Shake() { }
    public void Idle() { }
}
