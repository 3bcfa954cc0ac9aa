using Engine;

namespace Game.Desktop;

/// <summary>
/// One copy of the game at a time owns a data folder: it holds an exclusive lock on a small file
/// there for as long as it runs. The lock goes with the process, so a crash never leaves it behind.
/// A folder removed while the game runs takes the lock file with it: it is taken again when the
/// folder is made again.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";
    readonly string folder;
    FileStream? stream;

    DataFolderLock(string folder, FileStream? stream)
    {
        this.folder = folder;
        this.stream = stream;
    }

    /// <summary>The lock, or null when another running copy holds it (<paramref name="why"/> says so).</summary>
    public static DataFolderLock? TryTake(string folder, out string? why)
    {
        why = null;
        try
        {
            var taken = new DataFolderLock(folder, Open(folder));
            DataFolder.Own(FileName, taken.TakeAgain, first: true);
            return taken;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            why = e.Message;
            return null;
        }
        catch (Exception e)
        {
            // An unwritable folder cannot be locked; that is the "cannot be saved" case, told elsewhere.
            Log.Warning($"could not lock the data folder {folder}: {e.Message}");
            return new DataFolderLock(folder, null);
        }
    }

    static FileStream Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.SharedReadable;
        var fs = new FileStream(path, options);
        // Found writable by others (made under umask 000 by an older build): no longer.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(fs.SafeFileHandle) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            File.SetUnixFileMode(fs.SafeFileHandle, AtomicFile.SharedReadable);
        return fs;
    }

    /// <summary>The folder was made again: lock its new lock file, unless another copy took it meanwhile.</summary>
    void TakeAgain()
    {
        stream?.Dispose();
        stream = null;
        try { stream = Open(folder); }
        catch (IOException e) when (IsSharingViolation(e))
        {
            // Another copy started on the new folder while this one had none: it owns the folder now.
            Platform.DataReadOnly = true;
            Log.Warning($"the data folder {folder} was taken by another copy of the game while it was missing; this one saves nothing from now on");
        }
    }

    // A held lock: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows, EWOULDBLOCK from
    // flock on Linux (11) and macOS (35).
    static bool IsSharingViolation(IOException e) =>
        (e.HResult & 0xFFFF) is 32 or 33 || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    public void Dispose() => stream?.Dispose();
}
