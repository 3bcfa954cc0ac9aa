using Engine;

namespace Game;

/// <summary>Shadow marks on cells, recycled through a free list.</summary>
public sealed class PoolsCellShadown : Component
{
    public static PoolsCellShadown instance = null!;
    public Template objectPrefab = null!;
    public List<CellShadown> pooledObjects = new();
    public List<CellShadown> pooledObjectsSuggest = new();

    public CellShadown? GetObjectForType(string objectType, bool onlyPooled, bool isParent, bool isSuggest) => null;
    public void PoolObject(CellShadown obj, bool isDestroy) { }
    public void PoolObject(CellShadown obj, float time) { }
    public void ResetSuggest() { }
    public void PoolObjectChild() { }
    public void PoolObject() { }
}
