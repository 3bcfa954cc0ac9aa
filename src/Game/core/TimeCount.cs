using System.Numerics;
using Engine;

namespace Game;

/// <summary>The clock of time mode: seconds left, the bar, the ticks and the bonus seconds.</summary>
public sealed class TimeCount : Component
{
    public static TimeCount instance = null!;
    public SceneObject frame = null!;
    public TextLabel txtTime = null!;
    public Template addTime = null!;
    public SpriteRenderer sprRender = null!;
    public float countTimeLeft;
    public float maxTime = 120;
    public int countPlaySound;

    public void SetActive(bool isActive, float countTimeLeft) { }
    public void PauseTime(bool isPause) { }
    public void StepTime() { }
    public void AddTime(int addTime) { }
}
