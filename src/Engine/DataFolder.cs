namespace Engine;

/// <summary>
/// The data folder can vanish while the game runs (removed by hand, by a cleaning tool). Each owner
/// of a file there says how to write it again from what it holds in memory; when a writer finds
/// the folder gone, the folder is made again and, on the main thread, every owner writes its file.
/// </summary>
public static class DataFolder
{
    static readonly List<(string file, Action write, bool first)> owners = new();
    static volatile bool lost;

    /// <summary>
    /// <paramref name="file"/> (a name in the data folder) is written again by <paramref name="write"/>
    /// after the folder was lost. A later call for the same file replaces the earlier one. Owners
    /// marked <paramref name="first"/> (the folder's lock) write before the others.
    /// </summary>
    public static void Own(string file, Action write, bool first = false)
    {
        lock (owners)
        {
            owners.RemoveAll(o => o.file == file);
            if (first) owners.Insert(0, (file, write, first));
            else owners.Add((file, write, first));
        }
    }

    /// <summary>A writer found the folder missing (any thread).</summary>
    public static void NoteLost() => lost = true;

    /// <summary>The folder was found missing and its files are not written again yet.</summary>
    public static bool Lost => lost;

    /// <summary>Makes <paramref name="folder"/> when it is missing; true when it had to be made.</summary>
    public static bool MakeIfMissing(string folder)
    {
        if (Directory.Exists(folder)) return false;
        Directory.CreateDirectory(folder);
        NoteLost();
        return true;
    }

    /// <summary>
    /// On the main thread: when the folder was lost, make it again and let every owner write its
    /// file. The names of the files written, or null when there was nothing to do or the folder
    /// cannot be made again (nothing has been written back then).
    /// </summary>
    public static List<string>? Restore()
    {
        if (!lost) return null;
        lost = false;
        var folder = Platform.PersistentDataPath;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e)
        {
            Log.Warning($"the data folder {folder} cannot be made again: {e.Message}");
            return null;
        }
        (string file, Action write, bool first)[] all;
        lock (owners) all = owners.ToArray();
        var written = new List<string>();
        foreach (var (file, write, _) in all)
        {
            try
            {
                write();
                written.Add(file);
            }
            catch (Exception e) { Log.Warning($"{file} could not be written again to {folder}: {e.Message}"); }
        }
        return written;
    }

    internal static void Reset()
    {
        lock (owners) owners.Clear();
        lost = false;
    }
}
