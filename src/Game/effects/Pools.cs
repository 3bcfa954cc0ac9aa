using Engine;

namespace Game;

/// <summary>
/// Named effects from templates: "Explosive", "Suggest" and the bursts "0".."5". The templates keep the
/// copies given back here and hand them out again as new.
/// </summary>
public sealed class Pools : Component
{
    public static Pools instance = null!;
    public Template[] objectPrefabs = Array.Empty<Template>();
    Action<object>? poolLater;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
        // Made with the pool, not at its first use in a game.
        poolLater = PoolLater;
    }

    void PoolLater(object o) => PoolObject((SceneObject)o);

    /// <summary>A copy of the first template named <paramref name="objectType"/>, under the pool, as new; none when no template has that name.</summary>
    public SceneObject? GetObjectForType(string objectType)
    {
        for (int k = 0; k < objectPrefabs.Length; k++)
        {
            var t = objectPrefabs[k];
            if (t == null || t.name != objectType) continue;
            return t.Instantiate(transform);
        }
        return null;
    }

    /// <summary>Give back an object made by this pool: it is gone at the end of the frame, kept by its template.</summary>
    public void PoolObject(SceneObject obj)
    {
        if (obj == null) return;
        for (int k = 0; k < objectPrefabs.Length; k++)
            if (objectPrefabs[k] != null && objectPrefabs[k].name == obj.name) SceneObject.Destroy(obj);
    }

    public void PoolObject(SceneObject obj, float time)
    {
        if (time == 0) { PoolObject(obj); return; }
        // Aimed at the effect: one taken sooner (and dealt again by its template) is not taken twice.
        Tweens.DelayedCall(time, poolLater ??= PoolLater, obj).SetTarget(obj.transform);
    }
}
