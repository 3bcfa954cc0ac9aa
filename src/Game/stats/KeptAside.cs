using System.Globalization;
using Engine;

namespace Game;

/// <summary>Copies of files that did not read whole, kept beside them under names no earlier copy has.</summary>
public static class KeptAside
{
    /// <summary>Copy <paramref name="path"/> to "path.bad" (or "path.bad.1", ...); the copy's path, or null when it could not be made.</summary>
    public static string? Copy(string path)
    {
        try
        {
            var target = path + ".bad";
            for (int k = 1; File.Exists(target); k++) target = path + ".bad." + k.ToString(CultureInfo.InvariantCulture);
            File.Copy(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning($"could not keep a copy of {path}: {e.Message}");
            return null;
        }
    }
}
