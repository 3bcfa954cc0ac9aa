using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU textures of sprites, loaded on first draw and kept by the sprite's backend id.
/// Pixels are premultiplied at load so that bilinear filtering and mipmaps never pull in the
/// colour of fully transparent pixels (dark halos around downscaled art).
/// </summary>
public sealed class TextureCache
{
    readonly List<Texture2D> textures = new(256);
    readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);

    /// <summary>The texture of a sprite; Id 0 when its file could not be loaded.</summary>
    public Texture2D Get(Sprite sprite)
    {
        int id = sprite.backendId;
        if (id >= 0 && id < textures.Count) return textures[id];
        if (!byPath.TryGetValue(sprite.path, out id))
        {
            id = textures.Count;
            textures.Add(Load(sprite.path));
            byPath[sprite.path] = id;
        }
        sprite.backendId = id;
        return textures[id];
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
        foreach (var t in textures)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
        byPath.Clear();
    }
}
