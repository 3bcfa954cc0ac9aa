using Engine;

namespace Game;

/// <summary>One sound player of the pool: plays a clip once and goes back to the pool when it ends.</summary>
public sealed class Sound : Component
{
    public AudioSource audioSource = null!;
    Action? release;

    /// <summary>Made once per player so that handing it back allocates no closure per effect.</summary>
    internal Action ReleaseAction => release ??= () =>
    {
        var pool = PoolsSound.instance;
        if (pool != null && pool.IsAlive) pool.Release(this);
    };

    public override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>()!;
    }

    public void PlaySound(AudioClip audioClip, float volume, bool isLoop)
    {
        audioSource.clip = audioClip;
        audioSource.volume = volume;
        audioSource.loop = isLoop;
        audioSource.Play();
        // A looping player is never handed back; the game never asks for one.
        if (isLoop) return;
        PoolsSound.instance?.PoolObject(this, audioClip.length);
    }
}
