using Engine;

namespace Game;

/// <summary>The background music and the music of the continue offer. Kept across scenes.</summary>
public sealed class MusicManager : Component
{
    public static MusicManager instance = null!;
    public AudioSource audioSourceBG = null!;
    public AudioSource audioSourceSave = null!;

    public void Play(AudioSource audioSource, float volume) { }
    public void Pause(AudioSource audioSource) { }
    public void UnPause(AudioSource audioSource) { }
    public void Stop(AudioSource audioSource) { }
    public bool IsPlaying(AudioSource audioSource) => audioSource != null && audioSource.isPlaying;
}
