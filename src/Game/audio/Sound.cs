using Engine;

namespace Game;

/// <summary>One sound player of the pool: plays a clip once and goes back to the pool when it ends.</summary>
public sealed class Sound : Component
{
    public AudioSource audioSource = null!;
    Action? release;
    /// <summary>The delayed hand-back of the clip playing now; null while free or looping.</summary>
    internal Tween? pendingRelease;
    DelayedCall? releaseCall;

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

    /// <summary>
    /// The hand-back after <paramref name="seconds"/>: the player's own delayed call is scheduled again
    /// when it has finished, so a steady stream of effects (the clock's ticks) makes no new object.
    /// </summary>
    internal DelayedCall ScheduleRelease(float seconds)
    {
        if (releaseCall != null && releaseCall.TryRestart(seconds)) return releaseCall;
        return releaseCall = Tweens.DelayedCall(seconds, ReleaseAction);
    }

    // Leaving for the menu stops every delayed call, this player's hand-back included; a busy player
    // whose hand-back was stopped goes back to the pool by itself instead of staying busy for good.
    public override void Update()
    {
        var pending = pendingRelease;
        if (pending == null || pending.IsActive) return;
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
