/*
 * Plays the engine's audio sources through raylib, or through a backend that does nothing when no
 * sound device opens; Create decides which. Play loads a clip on first use, caches it by path and
 * records in a shared table which sound or stream each source now holds. Pause, Resume, Stop and
 * SetVolume look the source up there and do nothing when it has no entry. Update must run every
 * frame, because it refills the streams and drops the entries of short clips that have ended.
 * Close releases everything, device last.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Plays nothing; the engine still reports isPlaying from the clip length.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source) { }
}

/// <summary>
/// Short clips as sounds with a few aliases each (the same effect may overlap itself);
/// looping sources as streamed music, fed every frame.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    const int AliasesPerClip = 4;

    /// <summary>
    /// Entry 0 of the aliases is the main sound itself, so a clip has four voices in all: the
    /// loaded sound and three aliases that share its samples.
    /// </summary>
    sealed class ClipVoices
    {
        public Sound main;
        public readonly List<Sound> aliases = new(AliasesPerClip);
        /// <summary>
        /// Index in aliases where the next search for a free voice begins.
        /// </summary>
        public int next;
    }

    /// <summary>
    /// What a source is playing; isMusic tells which of the two handles is set, the other stays at
    /// its default.
    /// </summary>
    struct Voice
    {
        public bool isMusic;
        public Sound sound;
        public Music music;
    }

    /// <summary>
    /// A null value records that the file was missing or did not load, so it is neither tried nor
    /// logged again on later plays.
    /// </summary>
    readonly Dictionary<string, ClipVoices?> sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, Music?> musics = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, Voice> voices = new(32);
    readonly List<AudioSource> finished = new(16);
    bool suspended;

    /// <summary>Open the sound device; null (with one log line) when there is none.</summary>
    public static IAudioBackend Create()
    {
        // Stays false if opening throws, so the finally block reports a failed opening and the
        // silent backend is returned.
        bool ready = false;
        SoundDeviceLog.BeginOpen();
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning($"audio: {e.Message}");
        }
        finally
        {
            SoundDeviceLog.EndOpen(ready);
        }
        if (ready) return new RaylibAudio();
        Log.Warning("no sound device; the game plays silently");
        return new SilentAudio();
    }

    ClipVoices? SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.path, out var cv)) return cv;
        cv = null;
        if (File.Exists(clip.path))
        {
            var s = Raylib.LoadSound(clip.path);
            if (Raylib.IsSoundValid(s))
            {
                cv = new ClipVoices { main = s };
                cv.aliases.Add(s);
                for (int i = 1; i < AliasesPerClip; i++) cv.aliases.Add(Raylib.LoadSoundAlias(s));
            }
            else Log.Warning($"audio: could not load {clip.path}");
        }
        else Log.Warning($"audio: missing {clip.path}");
        sounds[clip.path] = cv;
        return cv;
    }

    Music? MusicFor(AudioClip clip)
    {
        if (musics.TryGetValue(clip.path, out var m)) return m;
        m = null;
        if (File.Exists(clip.path))
        {
            var loaded = Raylib.LoadMusicStream(clip.path);
            if (Raylib.IsMusicValid(loaded)) m = loaded;
            else Log.Warning($"audio: could not stream {clip.path}");
        }
        musics[clip.path] = m;
        return m;
    }

    /// <summary>
    /// The source's old voice is stopped before the new clip is looked up, so a clip that fails to
    /// load leaves the source silent and without an entry. A source with no clip returns earlier
    /// and keeps its old voice.
    /// </summary>
    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip == null) return;
        if (voices.TryGetValue(source, out var old)) StopVoice(old);
        voices.Remove(source);
        if (source.loop)
        {
            var m = MusicFor(clip);
            if (m == null) return;
            var music = m.Value;
            // One stream per file: a second source of the same track takes it over.
            foreach (var kv in voices)
                if (kv.Value.isMusic && kv.Value.music.Stream.Buffer == music.Stream.Buffer) { voices.Remove(kv.Key); break; }
            music.Looping = true;
            // Stopping rewinds the cached stream, so the track starts from its beginning even if
            // another source had it halfway through.
            Raylib.StopMusicStream(music);
            Raylib.SetMusicVolume(music, source.volume);
            Raylib.PlayMusicStream(music);
            // Started and then paused at once, so that the resume in Suspend(false) has something
            // to continue.
            if (suspended) Raylib.PauseMusicStream(music);
            voices[source] = new Voice { isMusic = true, music = music };
        }
        else
        {
            var cv = SoundFor(clip);
            if (cv == null) return;
            // A free alias if there is one, else the oldest in turn.
            Sound pick = cv.aliases[cv.next];
            // With next at 2, voices 2, 3, 0 and 1 are tried in that order; if 2 and 3 are busy
            // and 0 is free, 0 is picked. If all four are busy, pick stays at voice 2, which is
            // cut off and restarted.
            for (int i = 0; i < cv.aliases.Count; i++)
            {
                var a = cv.aliases[(cv.next + i) % cv.aliases.Count];
                if (!Raylib.IsSoundPlaying(a)) { pick = a; break; }
            }
            // Moves on by one whichever voice was picked, so successive plays that find all voices
            // busy take them in rotation.
            cv.next = (cv.next + 1) % cv.aliases.Count;
            Raylib.SetSoundVolume(pick, source.volume);
            Raylib.PlaySound(pick);
            if (suspended) Raylib.PauseSound(pick);
            voices[source] = new Voice { sound = pick };
        }
    }

    static void StopVoice(Voice v)
    {
        if (v.isMusic) Raylib.StopMusicStream(v.music);
        else Raylib.StopSound(v.sound);
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.isMusic) Raylib.PauseMusicStream(v.music);
        else Raylib.PauseSound(v.sound);
    }

    public void Resume(AudioSource source)
    {
        // While suspended nothing is restarted here; Suspend(false) resumes the source later,
        // provided it is no longer paused.
        if (!voices.TryGetValue(source, out var v) || suspended) return;
        if (v.isMusic) Raylib.ResumeMusicStream(v.music);
        else Raylib.ResumeSound(v.sound);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        StopVoice(v);
    }

    public void SetVolume(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, source.volume);
        else Raylib.SetSoundVolume(v.sound, source.volume);
    }

    /// <summary>Feed the streams; forget sources whose short clip has ended.</summary>
    public void Update()
    {
        finished.Clear();
        foreach (var kv in voices)
        {
            // A paused sound also reports that it is not playing, so suspended or paused sources
            // are left out; otherwise they would lose their entry and could not be resumed.
            if (kv.Value.isMusic) Raylib.UpdateMusicStream(kv.Value.music);
            else if (!suspended && !kv.Key.IsPaused && !Raylib.IsSoundPlaying(kv.Value.sound)) finished.Add(kv.Key);
        }
        for (int i = 0; i < finished.Count; i++) voices.Remove(finished[i]);
    }

    /// <summary>The window went to the background (true) or came back: everything holds still.</summary>
    public void Suspend(bool value)
    {
        // Only a change of state acts, so repeated calls with the same value do not touch the
        // voices.
        if (suspended == value) return;
        suspended = value;
        foreach (var kv in voices)
        {
            var v = kv.Value;
            if (value)
            {
                if (v.isMusic) Raylib.PauseMusicStream(v.music);
                else Raylib.PauseSound(v.sound);
            }
            else if (!kv.Key.IsPaused)
            {
                // Reached only for sources that are not paused themselves; those the game paused
                // stay paused when the window returns.
                if (v.isMusic) Raylib.ResumeMusicStream(v.music);
                else Raylib.ResumeSound(v.sound);
            }
        }
    }

    public void Close()
    {
        foreach (var kv in voices) StopVoice(kv.Value);
        voices.Clear();
        foreach (var cv in sounds.Values)
        {
            if (cv == null) continue;
            // Starts at 1 because entry 0 is the main sound, unloaded below. The aliases go first,
            // as they use its sample data.
            for (int i = 1; i < cv.aliases.Count; i++) Raylib.UnloadSoundAlias(cv.aliases[i]);
            Raylib.UnloadSound(cv.main);
        }
        sounds.Clear();
        foreach (var m in musics.Values)
            if (m != null) Raylib.UnloadMusicStream(m.Value);
        musics.Clear();
        Raylib.CloseAudioDevice();
    }
}
