/*
 * Finds files under Root by relative path and returns their text, or Sprite and AudioClip objects
 * built from the file's path and the size or length parsed from its bytes. LoadSprite and LoadClip
 * cache by requested path, misses included, so a file added later, or a changed Root, shows only
 * after ClearCache. LoadAllClips goes through LoadClip and shares its cache, while text is read
 * from disk on every call.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Resources by path without extension: text, sprites (PNG), clips (WAV), clips of a folder.</summary>
public static class Resources
{
    public static string Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    static readonly Dictionary<string, Sprite?> sprites = new();
    static readonly Dictionary<string, AudioClip?> clips = new();
    static readonly HashSet<string> reported = new();

    /// <summary>Text of "path.json" or "path.txt", or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        // Earlier extensions win, so a .json hides a .txt of the same name. The empty one, tried
        // last, accepts a path that already carries its extension.
        foreach (var ext in new[] { ".json", ".txt", "" })
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f))
            {
                try { return File.ReadAllText(f); }
                catch (Exception e) { Log.Warning($"could not read resource {path}: {e.Message}"); return null; }
            }
        }
        Report($"no text resource {path}");
        return null;
    }

    /// <summary>The sprite at "path.png" (cached), or null when missing.</summary>
    public static Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var f = Path.Combine(Root, path + ".png");
        Sprite? sprite = null;
        if (File.Exists(f) && TryPngSize(f, out int w, out int h)) sprite = new Sprite(Path.GetFileName(path), f, w, h);
        else Report($"no sprite resource {path}");
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>The clip at "path.wav" (cached), or null when missing.</summary>
    public static AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var f = Path.Combine(Root, path + ".wav");
        AudioClip? clip = null;
        if (File.Exists(f) && TryWavLength(f, out float len)) clip = new AudioClip(Path.GetFileName(path), f, len);
        else Report($"no clip resource {path}");
        clips[path] = clip;
        return clip;
    }

    /// <summary>Every clip of a folder, by file name order.</summary>
    public static List<AudioClip> LoadAllClips(string folder)
    {
        var list = new List<AudioClip>();
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) { Report($"no resource folder {folder}"); return list; }
        // GetFiles promises no order; the ordinal sort makes the list the same on every machine.
        foreach (var f in Directory.GetFiles(dir, "*.wav").OrderBy(x => x, StringComparer.Ordinal))
        {
            // Joined with "/" so the key matches a direct LoadClip("folder/name"). Clips that fail
            // to parse are left out of the list.
            var clip = LoadClip(folder + "/" + Path.GetFileNameWithoutExtension(f));
            if (clip != null) list.Add(clip);
        }
        return list;
    }

    static void Report(string message)
    {
        // Add returns false for a message already seen, so repeated requests for a missing
        // resource log one warning until ClearCache.
        if (reported.Add(message)) Log.Warning(message);
    }

    /// <summary>
    /// Reads only the first 24 bytes: an 8-byte signature, the first chunk's 4-byte length and
    /// 4-byte type, then big-endian width at 16 and height at 20. Use the out values only when the
    /// result is true.
    /// </summary>
    public static bool TryPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            if (fs.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch { return false; }
    }

    /// <summary>Length in seconds of a PCM WAV file.</summary>
    public static bool TryWavLength(string file, out float seconds)
    {
        seconds = 0;
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F') return false;
            // Chunks start after the 12-byte RIFF header, each with a 4-byte id and a 4-byte
            // little-endian size before its body.
            int pos = 12, byteRate = 0;
            while (pos + 8 <= bytes.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
                // Byte rate sits 8 bytes into the chunk body, hence pos + 16.
                if (id == "fmt " && pos + 16 <= bytes.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 16));
                if (id == "data")
                {
                    // The format chunk must come before the data; otherwise the rate is still 0
                    // and no length can be worked out.
                    if (byteRate <= 0) return false;
                    // Capped at the bytes really present, so a truncated file gives the length of
                    // what it holds. At 176400 bytes per second, 88200 data bytes give 0.5 s.
                    int dataSize = Math.Min(size, bytes.Length - pos - 8);
                    seconds = dataSize / (float)byteRate;
                    return true;
                }
                // Chunk bodies are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14
                // bytes.
                pos += 8 + size + (size & 1);
            }
            return false;
        }
        catch { return false; }
    }

    /// <summary>Forget cached resources (a test pointed Root elsewhere).</summary>
    public static void ClearCache()
    {
        sprites.Clear();
        clips.Clear();
        reported.Clear();
    }
}
