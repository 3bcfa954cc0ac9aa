using Engine;

namespace Game;

/// <summary>Crack overlays of the clear preview, recycled through a free list.</summary>
public sealed class PoolCrack : Component
{
    public static PoolCrack instance = null!;
    public Template objectPrefab = null!;
    public List<CrackController> pooledObjects = new();
    public List<CrackController> currentObjects = new();

    public CrackController? GetObjectForType(bool onlyPooled, bool isParent) => null;
    public void PoolObject(bool isDestroy) { }
    public void PoolObject() { }
}
