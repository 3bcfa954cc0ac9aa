namespace Engine;

/// <summary>A sound by name with its length in seconds.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly string path;
    public readonly float length;
    public int backendId = -1;

    public AudioClip(string name, string path, float length)
    {
        this.name = name;
        this.path = path;
        this.length = length;
    }

    public override string ToString() => name;
}

/// <summary>What the backend does with sources. Headless, a recording backend keeps a log.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source);
}

/// <summary>Keeps a log of what was played (headless runs and tests).</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly record struct Entry(float time, string action, string clip, float volume, long source);
    public readonly List<Entry> log = new();
    public bool record = true;

    void Add(string action, AudioSource s)
    {
        // Values are copied out of the source, so later changes to it leave earlier entries as
        // they were.
        if (record) log.Add(new Entry(Time.realtimeSinceStartup, action, s.clip?.name ?? "", s.volume, s.gameObject.CreationId));
    }

    public void Play(AudioSource s) => Add("play", s);
    public void Pause(AudioSource s) => Add("pause", s);
    public void Resume(AudioSource s) => Add("resume", s);
    public void Stop(AudioSource s) => Add("stop", s);
    public void SetVolume(AudioSource s) { }

    public int Count(string clip) => log.Count(e => e.action == "play" && e.clip == clip);
}

public static class Audio
{
    public static IAudioBackend Backend = new RecordingAudio();

    /// <summary>
    /// Another device takes over from the current one (a sound device that opened late): looping
    /// sources playing or paused there go on in the new one; a short sound already begun is let go.
    /// </summary>
    public static void TakeOver(IAudioBackend next)
    {
        Backend = next;
        var sources = Registry.audioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.loop || s.clip == null || !(s.isPlaying || s.IsPaused)) continue;
            next.Play(s);
            if (s.IsPaused) next.Pause(s);
        }
    }

    internal static void Reset() => Backend = new RecordingAudio();
}

/// <summary>A player of one clip: volume, loop, play, pause, resume, stop, is-playing.</summary>
public sealed class AudioSource : Component, IRegistered
{
    public AudioClip? clip;
    float vol = 1f;
    public bool loop;
    /// <summary>
    /// playing stays true after an unlooped clip runs out, until Stop clears it; isPlaying checks
    /// the clock for that reason.
    /// </summary>
    bool playing, paused;
    double startedAt, pausedAt;

    void IRegistered.Register() => Registry.audioSources.Add(this);
    void IRegistered.Unregister() { Registry.audioSources.Remove(this); if (playing) Audio.Backend.Stop(this); }

    public float volume
    {
        get => vol;
        // While not playing, only the field changes; the backend can read it from the source at
        // the next Play.
        set { vol = Math.Clamp(value, 0f, 1f); if (playing) Audio.Backend.SetVolume(this); }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!playing || clip == null) return 0;
            double t = (paused ? pausedAt : Time.realtimeSinceStartup) - startedAt;
            // Looping, 7 s into a 3 s clip gives 1. A zero length skips the remainder, which would
            // be NaN, and gives 0.
            return (float)(loop && clip.length > 0 ? t % clip.length : Math.Min(t, clip.length));
        }
    }

    public bool isPlaying
    {
        get
        {
            if (!playing || paused || clip == null) return false;
            if (loop) return true;
            return Time.realtimeSinceStartup - startedAt < clip.length;
        }
    }

    public void Play()
    {
        if (clip == null) return;
        playing = true;
        paused = false;
        // Playing again while already playing or paused starts over from the beginning.
        startedAt = Time.realtimeSinceStartup;
        Audio.Backend.Play(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        pausedAt = Time.realtimeSinceStartup;
        Audio.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        // Shifts the start by the length of the pause: started at 10, paused at 12, resumed at 15
        // gives 13, so time goes on from 2.
        startedAt += Time.realtimeSinceStartup - pausedAt;
        Audio.Backend.Resume(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        paused = false;
        Audio.Backend.Stop(this);
    }

    public bool IsPaused => playing && paused;
}
