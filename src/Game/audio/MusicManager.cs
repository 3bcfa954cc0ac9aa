using Engine;

namespace Game;

/// <summary>The background music and the music of the continue offer. Kept across scenes.</summary>
public sealed class MusicManager : Component
{
    public static MusicManager instance = null!;
    public AudioSource audioSourceBG = null!;
    public AudioSource audioSourceSave = null!;

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    /// <summary>Start the source, only while music is on.</summary>
    public void Play(AudioSource audioSource, float volume)
    {
        if (Data.isMusic != 1 || audioSource == null) return;
        audioSource.Play();
        audioSource.volume = volume;
    }

    public void Pause(AudioSource audioSource) => audioSource?.Pause();

    public void UnPause(AudioSource audioSource) => audioSource?.UnPause();

    public void Stop(AudioSource audioSource) => audioSource?.Stop();

    public bool IsPlaying(AudioSource audioSource) => audioSource != null && audioSource.isPlaying;
}
