using System.Numerics;
using Engine;

namespace Game;

/// <summary>An add-time cell: carries seconds that drop with every clock tick.</summary>
public sealed class TimeAdd : Component
{
    public TextLabel txtCount = null!;
    public bool isShake;
    public int Count;
    public int IAddTime, JAddTime;
    public bool IsEat;

    public void SetTranform(Vector3 position, int i, int j) { }
    public void SetCount(int count) { Count = count; }
    public void SetTxtCount() { }
    public bool CheckVisible(int i, int j) => IAddTime == i && JAddTime == j;
    public void Fly() { }
    public void Shake() { }
    public void Idle() { }
}
