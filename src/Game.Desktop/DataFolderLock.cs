using Engine;

namespace Game.Desktop;

/// <summary>
/// One copy of the game at a time owns a data folder: it holds an exclusive lock on a small file
/// there for as long as it runs. The lock goes with the process, so a crash never leaves it behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";
    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>The lock, or null when another running copy holds it (<paramref name="why"/> says so).</summary>
    public static DataFolderLock? TryTake(string folder, out string? why)
    {
        why = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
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
            return new DataFolderLock(null);
        }
    }

    // A held lock: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows, EWOULDBLOCK from
    // flock on Linux (11) and macOS (35).
    static bool IsSharingViolation(IOException e) =>
        (e.HResult & 0xFFFF) is 32 or 33 || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    public void Dispose() => stream?.Dispose();
}
