namespace Engine.RaylibBackend;

/// <summary>
/// The pictures the first frame drew at the last start, kept in a small list (one path a line,
/// relative to the picture folder) next to the game. With few spare cores only these are decoded
/// while the window opens. A list that is missing, damaged or out of date costs only that head start.
/// </summary>
public static class FirstPictures
{
    /// <summary>The listed pictures that exist in <paramref name="folder"/>, as full paths; empty when there is no list.</summary>
    public static HashSet<string> Read(string? listFile, string? folder)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(listFile) || string.IsNullOrEmpty(folder) || !File.Exists(listFile)) return set;
        try
        {
            foreach (var line in File.ReadLines(listFile))
            {
                var name = line.Trim();
                if (name.Length == 0 || name.Contains('\0') || Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal)) continue;
                var full = Path.GetFullPath(Path.Combine(folder, name));
                if (File.Exists(full)) set.Add(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the head start is lost; what was read so far stands.
            Log.Info($"first pictures not read from {listFile}: {e.Message}");
        }
        return set;
    }

    /// <summary>Write the pictures of <paramref name="drawn"/> that lie in <paramref name="folder"/>, unless the list already says so.</summary>
    public static void Write(string? listFile, string? folder, IReadOnlyList<string> drawn, IReadOnlySet<string> listed)
    {
        if (string.IsNullOrEmpty(listFile) || string.IsNullOrEmpty(folder)) return;
        var root = Path.GetFullPath(folder);
        var names = new List<string>(drawn.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in drawn)
        {
            var rel = Path.GetRelativePath(root, path);
            if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) || !seen.Add(path)) continue;
            names.Add(rel.Replace('\\', '/'));
        }
        if (seen.SetEquals(listed) && (names.Count > 0 || File.Exists(listFile))) return;
        try
        {
            var temp = listFile + ".new";
            File.WriteAllLines(temp, names);
            File.Move(temp, listFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An installation that cannot be written keeps only the default start.
            Log.Info($"first pictures not written to {listFile}: {e.Message}");
        }
    }
}
