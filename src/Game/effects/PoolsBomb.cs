using Engine;

namespace Game;

/// <summary>Live bombs, in creation order.</summary>
public sealed class PoolsBomb : Component
{
    public static PoolsBomb instance = null!;
    public Template objectPrefab = null!;
    public List<Bomb> listBomb = new(128);
    Action<object>? defuseLater;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
        // Made with the pool, not at its first use in a game.
        defuseLater = DefuseLater;
    }

    void DefuseLater(object o) => Defuse((Bomb)o);

    public Bomb GetObjectForType()
    {
        var bomb = objectPrefab.Instantiate<Bomb>(transform);
        listBomb.Add(bomb);
        return bomb;
    }

    public void Effect(int i, int j, bool isShake)
    {
        for (int k = 0; k < listBomb.Count; k++)
        {
            var b = listBomb[k];
            if (!b.CheckVisible(i, j)) continue;
            if (isShake) b.Shake(); else b.Idle();
            return;
        }
    }

    /// <summary>A defused bomb: gone with "boomEat", at once or after <paramref name="time"/> seconds.</summary>
    public void PoolObject(Bomb obj, float time)
    {
        if (time == 0)
        {
            Defuse(obj);
            return;
        }
        // Aimed at the bomb: one taken sooner (and dealt again by its template) is not defused twice.
        Tweens.DelayedCall(time, defuseLater ??= DefuseLater, obj).SetTarget(obj);
    }

    void Defuse(Bomb obj)
    {
        // Already taken by the end of the game or an explosion: nothing left to defuse.
        if (!obj.Exists()) return;
        listBomb.Remove(obj);
        GameStats.instance?.OnBombDefused();
        SoundManager.PlaySound("boomEat", 1f);
        SceneObject.Destroy(obj.gameObject);
    }

    public void PoolObject()
    {
        for (int k = 0; k < listBomb.Count; k++)
        {
            var b = listBomb[k];
            if (b.Exists()) SceneObject.Destroy(b.gameObject);
        }
        listBomb.Clear();
    }
}
