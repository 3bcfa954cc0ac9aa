using Engine;

namespace Game;

/// <summary>The squares laid behind the cells at game over.</summary>
public sealed class PoolsBlockEnd : Component
{
    public static PoolsBlockEnd instance = null!;
    public Template objectPrefab = null!;
    public List<BlockEndGame> pooledObjects = new();

    public BlockEndGame? GetObjectForType() => null;
    public void PoolObject() { }
}
