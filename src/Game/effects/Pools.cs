using Engine;

namespace Game;

/// <summary>Named effects made fresh from templates: "Explosive", "Suggest" and the bursts "0".."5".</summary>
public sealed class Pools : Component
{
    public static Pools instance = null!;
    public Template[] objectPrefabs = Array.Empty<Template>();

    public SceneObject? GetObjectForType(string objectType) => null;
    public void PoolObject(SceneObject obj) { }
    public void PoolObject(SceneObject obj, float time) { }
}
