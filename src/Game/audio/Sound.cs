using Engine;

namespace Game;

/// <summary>One sound player of the pool: plays a clip once and goes back to the pool when it ends.</summary>
public sealed class Sound : Component
{
    public AudioSource audioSource = null!;
    /// <summary>The delayed hand-back of the clip playing now; null while free or looping.</summary>
    internal TweenHandle? pendingRelease;

    // One delegate for every player's hand-back: the call carries the player, so none is made per effect.
    static readonly Action<object> releaseLater = static player =>
    {
        var pool = PoolsSound.instance;
        if (pool != null && pool.IsAlive) pool.Release((Sound)player);
    };

    public override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>()!;
    }

    /// <summary>The hand-back after <paramref name="seconds"/> (a pooled call: a steady stream of effects makes no new object).</summary>
    internal TweenHandle ScheduleRelease(float seconds) => Tweens.DelayedCall(seconds, releaseLater, this);

    // Leaving for the menu stops every delayed call, this player's hand-back included; a busy player
    // whose hand-back was stopped goes back to the pool by itself instead of staying busy for good.
    public override void Update()
    {
        var pending = pendingRelease;
        if (pending == null || pending.Value.IsActive) return;
        pendingRelease = null;
        var pool = PoolsSound.instance;
        if (pool != null && pool.IsAlive) pool.Release(this);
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
