using Engine;

namespace Game;

/// <summary>
/// The creation rule of every manager, pool, screen and dialog: a new object becomes the class's
/// instance, unless a live one exists, in which case it destroys its own scene object.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> is now the instance; false when it destroyed itself.</summary>
    public static bool Claim<T>(ref T instance, T self, bool keepAcrossScenes = false) where T : Component?
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, self))
        {
            SceneObject.Destroy(self!.gameObject);
            return false;
        }
        instance = self;
        if (keepAcrossScenes) SceneObject.DontDestroyOnLoad(self!.gameObject);
        return true;
    }
}
