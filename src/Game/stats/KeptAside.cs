using Engine;

namespace Game;

/// <summary>Copies of files that did not read whole, kept beside them as "path.bad" like the game's other kept files.</summary>
public static class KeptAside
{
    /// <summary>
    /// Keep <paramref name="path"/> as it is at "path.bad" (or "path.bad-2", ... beside other bytes;
    /// the same bytes are kept once); the copy's path, or null when it could not be made.
    /// </summary>
    public static string? Copy(string path)
    {
        try
        {
            return AtomicFile.KeepAside(path + ".bad", File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning($"could not keep a copy of {path}: {e.Message}");
            return null;
        }
    }
}
