using Engine;

namespace Game;

/// <summary>Live rockets on cells and the rockets in flight.</summary>
public sealed class PoolsRocket : Component
{
    public static PoolsRocket instance = null!;
    public Template objectPrefab = null!;
    public Template rocketFlyPrefabs = null!;
    public List<Rocket> pooledObjects = new();
    public List<RocketFly> rocketFlyObjects = new();

    public Rocket GetRocket() => null!;
    public RocketFly GetRocketFly() => null!;
    public void Effect(int i, int j, bool isShake) { }
    public void PoolObject(Rocket rocket, float time) { }
    public void PoolObject(RocketFly rocketFly) { }
    public void DestroyRocket(Rocket? rocket) { }
    public void PoolObject() { }
}
