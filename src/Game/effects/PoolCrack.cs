/*
 * Lends out crack overlays one at a time and takes them back all together. GetObjectForType moves
 * an overlay from the free list, pooledObjects, to currentObjects, or builds one from objectPrefab
 * when none is free. PoolObject(bool) empties currentObjects, while PoolObject() destroys the free
 * overlays and leaves the handed-out ones alone.
 */
using Engine;

namespace Game;

/// <summary>Crack overlays of the clear preview, recycled through a free list.</summary>
public sealed class PoolCrack : Component
{
    public static PoolCrack instance = null!;
    public Template objectPrefab = null!;
    public List<CrackController> pooledObjects = new(128);
    public List<CrackController> currentObjects = new(128);

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    public override void Start()
    {
        pooledObjects = new List<CrackController>(128);
        currentObjects = new List<CrackController>(128);
    }

    public CrackController? GetObjectForType(bool onlyPooled, bool isParent)
    {
        if (objectPrefab == null) return null;
        CrackController crack;
        if (pooledObjects.Count == 0)
        {
            // With onlyPooled set, an empty free list gives null and nothing is built.
            if (onlyPooled) return null;
            crack = objectPrefab.Instantiate<CrackController>();
        }
        else
        {
            crack = pooledObjects[0];
            pooledObjects.RemoveAt(0);
            // Detached so that an overlay reused with isParent false does not stay under its
            // former parent.
            crack.transform.SetParent(null);
            crack.gameObject.SetActive(true);
        }
        if (isParent) crack.transform.SetParent(transform);
        currentObjects.Add(crack);
        return crack;
    }

    /// <summary>Every handed-out overlay at once: destroyed, or hidden and kept for reuse.</summary>
    public void PoolObject(bool isDestroy)
    {
        if (currentObjects.Count == 0) return;
        for (int k = 0; k < currentObjects.Count; k++)
        {
            var c = currentObjects[k];
            // An overlay no longer alive is simply forgotten, so the free list does not hand it
            // out later.
            if (isDestroy) SceneObject.Destroy(c.gameObject);
            else if (c.IsAlive)
            {
                c.gameObject.SetActive(false);
                pooledObjects.Add(c);
            }
        }
        currentObjects.Clear();
    }

    public void PoolObject()
    {
        for (int k = 0; k < pooledObjects.Count; k++) SceneObject.Destroy(pooledObjects[k].gameObject);
        pooledObjects.Clear();
    }
}
