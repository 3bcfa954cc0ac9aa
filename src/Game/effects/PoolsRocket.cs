using System.Numerics;
using Engine;

namespace Game;

/// <summary>Live rockets on cells and the rockets in flight.</summary>
public sealed class PoolsRocket : Component
{
    public static PoolsRocket instance = null!;
    public Template objectPrefab = null!;
    public Template rocketFlyPrefabs = null!;
    public List<Rocket> pooledObjects = new(128);
    public List<RocketFly> rocketFlyObjects = new(128);
    Action<object>? launchLater;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
        // Made with the pool, not at its first use in a game.
        launchLater = LaunchLater;
    }

    void LaunchLater(object o) => DestroyRocket((Rocket)o);

    public Rocket GetRocket()
    {
        var r = objectPrefab.Instantiate<Rocket>(transform);
        pooledObjects.Add(r);
        return r;
    }

    public RocketFly GetRocketFly()
    {
        var f = rocketFlyPrefabs.Instantiate<RocketFly>(transform);
        rocketFlyObjects.Add(f);
        return f;
    }

    public void Effect(int i, int j, bool isShake)
    {
        for (int k = 0; k < pooledObjects.Count; k++)
        {
            var r = pooledObjects[k];
            if (!r.CheckVisible(i, j)) continue;
            if (isShake) r.Shake(); else r.Idle();
            return;
        }
    }

    /// <summary>
    /// A rocket of some clear is on its way: its launch is still to come, or it is in the air. Until
    /// the last one has landed no continue test may run, whatever clear set it off.
    /// </summary>
    public bool RocketsInAir
    {
        get
        {
            if (rocketFlyObjects.Count > 0) return true;
            for (int k = 0; k < pooledObjects.Count; k++)
                if (pooledObjects[k].Exists() && pooledObjects[k].isLaunching) return true;
            return false;
        }
    }

    /// <summary>Launch the rocket at once or after <paramref name="time"/> seconds.</summary>
    public void PoolObject(Rocket rocket, float time)
    {
        rocket.isLaunching = true;
        Data.isHaveRocketFly = true;
        if (time == 0)
        {
            DestroyRocket(rocket);
            return;
        }
        // Aimed at the rocket: one taken sooner (and dealt again by its template) is not launched twice.
        Tweens.DelayedCall(time, launchLater ??= LaunchLater, rocket).SetTarget(rocket);
    }

    /// <summary>A flying rocket has landed; the last one lets the move's continue test run.</summary>
    public void PoolObject(RocketFly rocketFly)
    {
        if (!rocketFlyObjects.Remove(rocketFly)) return;
        SceneObject.Destroy(rocketFly.gameObject);
        if (RocketsInAir) return;
        Data.isHaveRocketFly = false;
        Manager.instance?.CheckAbilitiContinue();
        Manager.instance?.AutoSave();
    }

    /// <summary>The launch: four rockets up, left, down and right from the rocket's cell, then the rocket goes.</summary>
    public void DestroyRocket(Rocket? rocket)
    {
        if (!rocket.Exists()) return;
        Data.isHaveRocketFly = true;
        SoundManager.PlaySound("RocketsFlight", 0.6f);
        GameStats.instance?.OnRocket();
        var from = rocket!.transform.position - new Vector3(0, 0, 4f);
        for (int k = 0; k < 4; k++)
        {
            var fly = GetRocketFly();
            fly.SetTranform(from, rocket.IRocket, rocket.JRocket, k);
            fly.Fly(1.0f);
        }
        pooledObjects.Remove(rocket);
        Tweens.Kill(rocket.transform);
        SceneObject.Destroy(rocket.gameObject);
    }

    public void PoolObject()
    {
        for (int k = 0; k < pooledObjects.Count; k++)
        {
            var r = pooledObjects[k];
            if (!r.Exists()) continue;
            Tweens.Kill(r.transform);
            SceneObject.Destroy(r.gameObject);
        }
        pooledObjects.Clear();
        // A launch that was still to come will not come now; rockets in the air still land.
        if (rocketFlyObjects.Count == 0) Data.isHaveRocketFly = false;
    }
}
