using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU textures of sprites, kept by the sprite's backend id. The game's pictures are decoded
/// ahead on worker threads while the window opens (<see cref="DecodeAhead"/>), or after the first frame
/// (<see cref="DecodeLater"/>), and sent to the GPU
/// a few at a time in frames with time to spare, so that no frame waits for a picture; anything
/// else is loaded on first draw. Pixels are premultiplied at load so that bilinear filtering never
/// pulls in the colour of fully transparent pixels (dark halos around downscaled art).
/// </summary>
public sealed class TextureCache
{
    readonly List<Texture2D> textures = new(256);
    readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<Image>> decoded = new(StringComparer.Ordinal);
    readonly List<string> ahead = new(128);
    int aheadNext;

    /// <summary>
    /// Start decoding these picture files on <paramref name="threads"/> worker threads, largest first.
    /// A draw that needs one of them before it is ready waits for that one only.
    /// </summary>
    public void DecodeAhead(IEnumerable<string> paths, int threads)
    {
        var files = new List<(long size, string path)>();
        foreach (var p in paths)
        {
            var full = Path.GetFullPath(p);
            if (byPath.ContainsKey(full) || decoded.ContainsKey(full)) continue;
            try { files.Add((new FileInfo(full).Length, full)); }
            catch (IOException) { }
        }
        files.Sort((a, b) => b.size.CompareTo(a.size));
        int from = ahead.Count;
        foreach (var (_, path) in files)
        {
            decoded[path] = new Lazy<Image>(() => Decode(path), LazyThreadSafetyMode.ExecutionAndPublication);
            ahead.Add(path);
        }
        var work = ahead.GetRange(from, ahead.Count - from).ToArray();
        _ = Task.Run(() => Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(threads, 1, 4) },
            path => { if (decoded.TryGetValue(path, out var lazy)) _ = lazy.Value; }));
    }

    IEnumerable<string>? later;
    int laterThreads = 1;

    /// <summary>Decode these pictures ahead only once <see cref="StartLater"/> is called (after the first frame).</summary>
    public void DecodeLater(IEnumerable<string> paths, int threads)
    {
        later = paths;
        laterThreads = threads;
    }

    /// <summary>Start on the pictures put off by <see cref="DecodeLater"/>.</summary>
    public void StartLater()
    {
        if (later == null) return;
        var paths = later;
        later = null;
        DecodeAhead(paths, laterThreads);
    }

    /// <summary>Pictures sent to the GPU so far, in order, while <see cref="StopRecording"/> has not been called.</summary>
    List<string>? drawn = new(16);

    /// <summary>The pictures drawn until now (full paths, in the order first drawn); later ones are no longer noted.</summary>
    public List<string> StopRecording()
    {
        var list = drawn ?? new List<string>();
        drawn = null;
        return list;
    }

    /// <summary>
    /// Send decoded pictures to the GPU until <paramref name="budgetMs"/> is spent; call between
    /// frames. True while some are left.
    /// </summary>
    public bool UploadAhead(double budgetMs)
    {
        var watch = Stopwatch.StartNew();
        while (aheadNext < ahead.Count && watch.Elapsed.TotalMilliseconds < budgetMs)
        {
            var path = ahead[aheadNext];
            if (decoded.TryGetValue(path, out var lazy) && !lazy.IsValueCreated) break; // not decoded yet: next time
            aheadNext++;
            if (!byPath.ContainsKey(path)) Add(path);
        }
        return aheadNext < ahead.Count;
    }

    /// <summary>The texture of a sprite; Id 0 when its file could not be loaded.</summary>
    public Texture2D Get(Sprite sprite)
    {
        int id = sprite.backendId;
        if (id >= 0 && id < textures.Count) return textures[id];
        var path = sprite.path;
        if (!byPath.TryGetValue(path, out id) && !byPath.TryGetValue(path = Path.GetFullPath(sprite.path), out id)) id = Add(path);
        sprite.backendId = id;
        return textures[id];
    }

    int Add(string path)
    {
        drawn?.Add(path);
        int id = textures.Count;
        if (decoded.TryRemove(path, out var lazy))
        {
            Image image;
            try { image = lazy.Value; }
            catch (Exception) { image = default; }
            textures.Add(Raylib.IsImageValid(image) ? Upload(image, path) : Load(path));
        }
        else textures.Add(Load(path));
        byPath[path] = id;
        return id;
    }

    string? pixelFolder;
    IReadOnlySet<string> kept = new HashSet<string>();

    /// <summary>The pixels of these pictures (the first frame's) are read from and kept in <paramref name="folder"/> (see <see cref="PixelCache"/>).</summary>
    public void KeepPixels(string? folder, IReadOnlySet<string> pictures)
    {
        pixelFolder = folder;
        kept = pictures;
    }

    /// <summary>Read a picture file into premultiplied RGBA pixels; no GPU work, so any thread may.</summary>
    Image Decode(string path)
    {
        bool keep = pixelFolder != null && kept.Contains(path);
        if (keep && PixelCache.TryRead(pixelFolder!, path, out var pixels)) return pixels;
        if (!File.Exists(path)) return default;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return default;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        if (keep) PixelCache.Write(pixelFolder!, path, image);
        return image;
    }

    static Texture2D Upload(Image image, string path)
    {
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"texture could not be decoded: {path}");
            return default;
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Prepare(ref tex);
        return tex;
    }

    public static Texture2D Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"texture file missing: {path}");
            return default;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"texture could not be decoded: {path}");
            return default;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Prepare(ref tex);
        return tex;
    }

    /// <summary>Smooth filtering, no wrap-around at the edges.</summary>
    public static void Prepare(ref Texture2D tex)
    {
        if (tex.Id == 0) return;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    public void UnloadAll()
    {
        // Pictures decoded but never drawn: wait for their workers, then free them.
        foreach (var lazy in decoded.Values)
        {
            try
            {
                var image = lazy.Value;
                if (Raylib.IsImageValid(image)) Raylib.UnloadImage(image);
            }
            catch (Exception) { }
        }
        decoded.Clear();
        ahead.Clear();
        aheadNext = 0;
        foreach (var t in textures)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
        byPath.Clear();
    }
}
