using Engine;

namespace Game;

/// <summary>Live bombs, in creation order.</summary>
public sealed class PoolsBomb : Component
{
    public static PoolsBomb instance = null!;
    public Template objectPrefab = null!;
    public List<Bomb> listBomb = new();

    public Bomb GetObjectForType() => null!;
    public void Effect(int i, int j, bool isShake) { }
    public void PoolObject(Bomb obj, float time) { }
    public void PoolObject() { }
}
