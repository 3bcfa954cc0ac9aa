using Engine;

namespace Game;

/// <summary>Shadow marks on cells, recycled through a free list.</summary>
public sealed class PoolsCellShadown : Component
{
    public static PoolsCellShadown instance = null!;
    public Template objectPrefab = null!;
    public List<CellShadown> pooledObjects = new(128);
    public List<CellShadown> pooledObjectsSuggest = new(128);

    readonly List<CellShadown> childScratch = new(64);
    Action<object>? destroyLater;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
        // Made with the pool, not at its first use in a game.
        destroyLater = DestroyLater;
    }

    void DestroyLater(object o) => PoolObject((CellShadown)o, true);

    public override void Start()
    {
        pooledObjects = new List<CellShadown>(128);
        pooledObjectsSuggest = new List<CellShadown>(128);
    }

    public CellShadown? GetObjectForType(string objectType, bool onlyPooled, bool isParent, bool isSuggest)
    {
        if (objectPrefab == null || objectType != objectPrefab.name) return null;
        CellShadown? mark;
        if (pooledObjects.Count == 0)
        {
            if (onlyPooled) return null;
            mark = objectPrefab.Instantiate<CellShadown>();
        }
        else
        {
            mark = pooledObjects[0];
            pooledObjects.RemoveAt(0);
            mark.transform.SetParent(null);
            mark.gameObject.SetActive(true);
        }
        if (isParent) mark.transform.SetParent(transform);
        if (isSuggest) pooledObjectsSuggest.Add(mark);
        return mark;
    }

    public void PoolObject(CellShadown obj, bool isDestroy)
    {
        if (obj == null || objectPrefab == null || obj.gameObject.name != objectPrefab.name) return;
        if (isDestroy) { SceneObject.Destroy(obj.gameObject); return; }
        if (!obj.IsAlive) return;
        obj.gameObject.SetActive(false);
        obj.transform.SetParent(transform);
        pooledObjects.Add(obj);
    }

    /// <summary>0: back to the free list now; otherwise destroyed (kept by the template) after <paramref name="time"/> seconds.</summary>
    public void PoolObject(CellShadown obj, float time)
    {
        if (time == 0) { PoolObject(obj, false); return; }
        // Aimed at the mark: a mark destroyed sooner (and dealt again by its template) is not taken twice.
        Tweens.DelayedCall(time, destroyLater ??= DestroyLater, obj).SetTarget(obj);
    }

    /// <summary>The landing marks back to the free list.</summary>
    public void ResetSuggest()
    {
        for (int k = 0; k < pooledObjectsSuggest.Count; k++) PoolObject(pooledObjectsSuggest[k], false);
        pooledObjectsSuggest.Clear();
    }

    /// <summary>Destroy every mark under the pool, free or handed out; no list names a destroyed mark afterwards.</summary>
    public void PoolObjectChild()
    {
        childScratch.Clear();
        for (int k = 0; k < transform.childCount; k++)
        {
            var c = transform.GetChild(k).GetComponent<CellShadown>();
            if (c != null) childScratch.Add(c);
            else SceneObject.Destroy(transform.GetChild(k).gameObject);
        }
        for (int k = 0; k < childScratch.Count; k++)
        {
            SceneObject.Destroy(childScratch[k].gameObject);
            pooledObjectsSuggest.Remove(childScratch[k]);
        }
        childScratch.Clear();
        pooledObjects.Clear();
    }

    public void PoolObject()
    {
        for (int k = 0; k < pooledObjects.Count; k++) SceneObject.Destroy(pooledObjects[k].gameObject);
        pooledObjects.Clear();
    }
}
