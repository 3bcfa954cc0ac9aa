using System.Numerics;
using Engine;

namespace Game;

/// <summary>A bomb on a cell: counts down once per placed piece and explodes at zero.</summary>
public sealed class Bomb : Component
{
    public TextLabel txtCount = null!;
    public bool isShake;
    public Vector3 localPos;
    public int Count;
    public int IBomb, JBomb;
    public bool IsEat;

    public void SetTranform(Vector3 position, int i, int j) { }
    public void SetCount(int count) { Count = count; }
    public void SetTxtCount() { }
    public bool CheckVisible(int i, int j) => IBomb == i && JBomb == j;
    public void SetState(int state) { }
    public void Shake() { }
    public void Idle() { }
}
