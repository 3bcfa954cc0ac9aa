using Engine;

namespace Game;

/// <summary>
/// The sound players and the effect clips. Kept across scenes; players are reused oldest-freed first
/// and the pool only grows to the largest number of effects that ever overlapped.
/// </summary>
public sealed class PoolsSound : Component
{
    public static PoolsSound instance = null!;
    public Template objectPrefab = null!;
    public List<Sound> pooledObjects = null!;
    public Dictionary<string, AudioClip> audioClips = null!;
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this, keepAcrossScenes: true)) return;
        audioClips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in Resources.LoadAllClips("Sounds"))
        {
            if (!audioClips.TryAdd(clip.name, clip)) Log.Warning($"sound clip {clip.name} is there twice; the first one plays");
        }
        // Players may be asked for before the first frame; the list must exist by then. Room for the
        // players of a busy moment, free at once, and under the pool.
        pooledObjects = new List<Sound>(32);
        transform.ReserveChildren(32);
    }

    public override void Start()
    {
        pooledObjects ??= new List<Sound>(32);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    /// <summary>The clip named <paramref name="name"/>, or null (reported once per name).</summary>
    public AudioClip? FindClip(string name)
    {
        if (audioClips != null && audioClips.TryGetValue(name, out var clip)) return clip;
        if (reportedMissing.Add(name)) Log.Warning($"no sound clip named {name}");
        return null;
    }

    /// <summary>A free player, or a new one unless <paramref name="onlyPooled"/>. The type is not examined.</summary>
    public Sound? GetObjectForType(string objectType, bool onlyPooled, bool isParent)
    {
        Sound? player;
        if (pooledObjects.Count == 0)
        {
            if (onlyPooled) return null;
            player = MakePlayer();
        }
        else
        {
            player = pooledObjects[0];
            pooledObjects.RemoveAt(0);
            player.gameObject.SetActive(true);
        }
        if (isParent) player.transform.SetParent(transform, false);
        else SceneObject.DontDestroyOnLoad(player.gameObject);
        return player;
    }

    Sound MakePlayer()
    {
        var player = objectPrefab.Instantiate<Sound>();
        player.gameObject.name = objectPrefab.name;
        PlayersMade++;
        return player;
    }

    /// <summary>Players made, free or busy.</summary>
    public int PlayersMade { get; private set; }

    /// <summary>
    /// Make free players ahead of a busy moment until the pool has <paramref name="count"/>, each as a
    /// player handed back is: the effects that overlap then take them instead of building more.
    /// </summary>
    public void Prewarm(int count)
    {
        if (objectPrefab == null) return;
        while (PlayersMade < count) Release(MakePlayer());
    }

    /// <summary>Hand a player back now (time 0) or after <paramref name="time"/> seconds of real time.</summary>
    public void PoolObject(Sound player, float time)
    {
        if (time <= 0) { Release(player); return; }
        player.pendingRelease = player.ScheduleRelease(time);
    }

    /// <summary>Destroy every free player.</summary>
    public void PoolObject()
    {
        for (int i = 0; i < pooledObjects.Count; i++) Destroy(pooledObjects[i].gameObject);
        pooledObjects.Clear();
    }

    internal void Release(Sound player)
    {
        if (!player.IsAlive) return;
        player.pendingRelease = null;
        // Handed back twice (a stopped hand-back caught up with by a second one) must not list it twice.
        if (pooledObjects.Contains(player)) return;
        player.gameObject.SetActive(false);
        player.transform.SetParent(transform, false);
        pooledObjects.Add(player);
    }
}
