using Engine;

namespace Game;

/// <summary>Live add-time objects, in creation order.</summary>
public sealed class PoolAddTime : Component
{
    public static PoolAddTime instance = null!;
    public Template objectPrefab = null!;
    public List<TimeAdd> listAddTime = new(128);
    static readonly Action<object> flyLater = static o =>
    {
        var obj = (TimeAdd)o;
        if (obj.Exists()) obj.Fly();
    };

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }

    public TimeAdd GetObjectForType()
    {
        var obj = objectPrefab.Instantiate<TimeAdd>(transform);
        listAddTime.Add(obj);
        return obj;
    }

    public void Effect(int i, int j, bool isShake)
    {
        for (int k = 0; k < listAddTime.Count; k++)
        {
            var t = listAddTime[k];
            if (!t.CheckVisible(i, j)) continue;
            if (isShake) t.Shake(); else t.Idle();
            return;
        }
    }

    /// <summary>
    /// At once: gone with "appear", adding nothing. After a delay: the object flies to the clock first,
    /// and the end of that flight returns it at once.
    /// </summary>
    public void PoolObject(TimeAdd obj, float time)
    {
        if (time == 0)
        {
            if (!obj.Exists()) return;
            listAddTime.Remove(obj);
            SoundManager.PlaySound("appear", 1f);
            SceneObject.Destroy(obj.gameObject);
            return;
        }
        // Aimed at the object: one taken sooner (and dealt again by its template) does not fly.
        Tweens.DelayedCall(time, flyLater, obj).SetTarget(obj);
    }

    public void PoolObject()
    {
        for (int k = 0; k < listAddTime.Count; k++)
        {
            var t = listAddTime[k];
            if (t.Exists()) SceneObject.Destroy(t.gameObject);
        }
        listAddTime.Clear();
    }
}
