/*
 * Builds each game-over square from the template under this object and records it in
 * pooledObjects, so that PoolObject can later destroy the whole set in one call.
 */
using Engine;

namespace Game;

/// <summary>The squares laid behind the cells at game over.</summary>
public sealed class PoolsBlockEnd : Component
{
    public static PoolsBlockEnd instance = null!;
    public Template objectPrefab = null!;
    public List<BlockEndGame> pooledObjects = new();

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    public override void Start() => pooledObjects = new List<BlockEndGame>();

    public BlockEndGame? GetObjectForType()
    {
        if (objectPrefab == null) return null;
        var end = objectPrefab.Instantiate<BlockEndGame>(transform);
        pooledObjects.Add(end);
        return end;
    }

    public void PoolObject()
    {
        // Entries that are already null are skipped; clearing the list afterwards keeps a second
        // call from destroying the same squares again.
        for (int k = 0; k < pooledObjects.Count; k++)
            if (pooledObjects[k] != null) SceneObject.Destroy(pooledObjects[k].gameObject);
        pooledObjects.Clear();
    }
}
