namespace Engine;

/// <summary>What the operating system gives the game: data folder, device id, toast, quit, URLs.</summary>
public interface IPlatformServices
{
    void Toast(string message);
    void Quit();
    /// <summary>Open a web address with the desktop's opener. Never passes the address through a shell.</summary>
    void OpenUrl(string url);
    /// <summary>Ask the backend for a screenshot; the path is where it will be written.</summary>
    void TakeScreenshot(string path);
    /// <summary>A message that matters more than a toast (progress cannot be saved): shown longer.</summary>
    void Notice(string message) => Toast(message);
}

/// <summary>Platform facade: the data directory, device identifier, key/value storage and services.</summary>
public static class Platform
{
    static string? dataPath;

    /// <summary>The persistent data directory. Made when missing.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (dataPath == null) PersistentDataPath = DefaultDataPath();
            return dataPath!;
        }
        set
        {
            dataPath = value;
            try { Directory.CreateDirectory(value); }
            catch (Exception e) { Log.Warning($"Could not create data folder {value}: {e.Message}"); }
        }
    }

    /// <summary>Environment variable that overrides the default data folder.</summary>
    public const string DataDirEnvironment = "JEWEL_LATTICE_DATA";

    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable(DataDirEnvironment);
        if (!string.IsNullOrEmpty(env)) return env;
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, "JewelLattice");
    }

    public static IPlatformServices? Services;

    /// <summary>
    /// Another copy of the game holds the data folder: this one reads it but writes nothing, so
    /// neither copy's progress is overwritten by the other.
    /// </summary>
    public static volatile bool DataReadOnly;

    /// <summary>
    /// Every file written reaches the disk before it replaces the old one (on by default). A headless host
    /// playing in a throwaway folder of its own turns it off: nothing there outlives the host.
    /// </summary>
    public static volatile bool SyncWrites = true;

    public static int TargetFrameRate = 60;

    /// <summary>A stable per-device identifier (kept in the data folder once made).</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (deviceId != null) return deviceId;
            var file = Path.Combine(PersistentDataPath, "device.id");
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length >= 4) return Kept(file, text);
                }
                var made = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(file, made);
                return Kept(file, made);
            }
            catch (Exception e)
            {
                Log.Warning($"Device id not stored: {e.Message}");
                return deviceId = "0000" + Environment.MachineName;
            }
        }
    }

    static string? deviceId;

    // The id is this device's for good: a data folder made again gets it back.
    static string Kept(string file, string id)
    {
        deviceId = id;
        DataFolder.Own(Path.GetFileName(file), () => AtomicFile.WriteAllText(Path.Combine(PersistentDataPath, Path.GetFileName(file)), id));
        return id;
    }

    public static void Toast(string message)
    {
        Log.Info("toast: " + message);
        Services?.Toast(message);
    }

    /// <summary>A message the player must not miss, shown in the window for several seconds.</summary>
    public static void Notice(string message)
    {
        Log.Warning("notice: " + message);
        Services?.Notice(message);
    }

    public static void Quit()
    {
        QuitRequested = true;
        Services?.Quit();
    }

    public static volatile bool QuitRequested;

    public static void OpenUrl(string url) => Services?.OpenUrl(url);

    internal static void Reset()
    {
        dataPath = null;
        deviceId = null;
        Services = null;
        QuitRequested = false;
        DataReadOnly = false;
        SyncWrites = true;
        TargetFrameRate = 60;
        PlatformPrefs.Reset();
        DataFolder.Reset();
    }
}

/// <summary>Writes files through a temporary file in the same folder, renamed over the target.</summary>
public static class AtomicFile
{
    /// <summary>The mode of a file others may read (rw-r--r--): the umask can narrow it, never widen it.</summary>
    public const UnixFileMode SharedReadable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// Keeps bytes that could not be read (a damaged file, a record that does not parse) at
    /// <paramref name="path"/>, or at the first free path-2, path-3, ... when it holds other bytes;
    /// the same bytes are not kept twice. Returns where they are.
    /// </summary>
    public static string KeepAside(string path, byte[] bytes, bool ownerOnly = false)
    {
        for (int n = 1; ; n++)
        {
            var copy = n == 1 ? path : path + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!File.Exists(copy))
            {
                WriteAllBytes(copy, bytes, ownerOnly);
                return copy;
            }
            if (new FileInfo(copy).Length == bytes.Length && File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes)) return copy;
        }
    }

    public static void WriteAllText(string path, string text, bool ownerOnly = false) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), ownerOnly);

    /// <summary>
    /// Write <paramref name="bytes"/> whole or not at all. With <paramref name="ownerOnly"/> the file
    /// can be read and written by its owner alone, where the system has such modes.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool ownerOnly = false)
    {
        if (Platform.DataReadOnly) throw new IOException("the data folder is in use by another copy of the game; nothing is written");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // The folder may have been removed while the game ran: make it again, and say so.
        DataFolder.MakeIfMissing(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Never writable by others, whatever the umask.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = ownerOnly ? UnixFileMode.UserRead | UnixFileMode.UserWrite : SharedReadable;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(Platform.SyncWrites);
            }
            // A temporary file left over from an older run may have been created with wider rights.
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            throw;
        }
    }
}
