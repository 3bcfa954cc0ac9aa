using Engine;

namespace Game;

/// <summary>Live add-time objects, in creation order.</summary>
public sealed class PoolAddTime : Component
{
    public static PoolAddTime instance = null!;
    public Template objectPrefab = null!;
    public List<TimeAdd> listAddTime = new();

    public TimeAdd GetObjectForType() => null!;
    public void Effect(int i, int j, bool isShake) { }
    public void PoolObject(TimeAdd obj, float time) { }
    public void PoolObject() { }
}
