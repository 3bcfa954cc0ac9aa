namespace Game;

/// <summary>The one entry point for sound effects.</summary>
public static class SoundManager
{
    /// <summary>Play the effect <paramref name="name"/> on a pooled player; nothing while sound is off.</summary>
    public static void PlaySound(string name, float volume)
    {
        if (Data.isSound != 1) return;
        var pool = PoolsSound.instance;
        if (pool == null || !pool.IsAlive) return;
        // Look the clip up before taking a player: a missing clip must not grow the pool.
        var clip = pool.FindClip(name);
        if (clip == null) return;
        var player = pool.GetObjectForType(name, false, true);
        player?.PlaySound(clip, volume, false);
    }
}
