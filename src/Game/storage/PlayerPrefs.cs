using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Utilities;

/// <summary>
/// The game's own key/value store: a table of typed values kept in memory and written whole to
/// "PlayerPrefs.txt" in the data folder when a caller asks for it with <see cref="Flush"/>.
/// The file is loaded lazily by the first call of any operation.
/// </summary>
/// <remarks>
/// File format: records separated by " ; ", each "key : value : type tag", with ";", ":" and the
/// backslash escaped inside keys and values. An enciphered variant ("AdvancedPlayerPrefs.txt") is
/// read in preference to the plain file; this game never writes it, so the first Flush after
/// loading one turns the store back into a plain file.
/// </remarks>
public static class PlayerPrefs
{
    // Boxed values: the box's runtime type is the stored type, and reading an int or bool back is an
    // unbox, which keeps GetInt/GetBool free of allocations.
    static Dictionary<string, object> playerPrefsHashtable = new(StringComparer.Ordinal);
    static bool hashTableChanged;
    static string serializedInput = "";

    public const string PARAMETERS_SEPERATOR = ";";
    public const string KEY_VALUE_SEPERATOR = ":";

    // Records and fields are split on the separators padded with spaces, so a lone escaped
    // separator inside a field can never be mistaken for one.
    const string RecordSeparator = " " + PARAMETERS_SEPERATOR + " ";
    const string FieldSeparator = " " + KEY_VALUE_SEPERATOR + " ";

    static string[] seperators = { PARAMETERS_SEPERATOR, KEY_VALUE_SEPERATOR };

    static string fileName = "";
    static string secureFileName = "";
    static byte[]? bytes;
    static bool wasEncrypted;
    static bool securityModeEnabled;
    static bool loaded;

    // Records of the file that hold no usable value (a value that does not parse for its tag, an
    // unknown tag): kept word for word and written back, so a damaged best is never replaced by a
    // default just because it could not be read. Replaced as soon as the key is set or deleted.
    static Dictionary<string, string> rawRecords = new(StringComparer.Ordinal);
    // Records were dropped or kept raw while loading: the first rewrite keeps a copy of the file as read.
    static bool damagedOnLoad;
    static bool backupTaken;
    // The enciphered file could not be read and could not be moved aside either: never delete it.
    static bool keepSecureFile;

    public const string PlainFileName = "PlayerPrefs.txt";
    public const string SecureFileName = "AdvancedPlayerPrefs.txt";

    /// <summary>Environment variable that overrides <see cref="KeyPrefix"/>.</summary>
    public const string KeyPrefixEnvironment = "JEWEL_LATTICE_PREFS_KEY_PREFIX";

    /// <summary>Prefix used when neither the environment nor the host sets one.</summary>
    public const string DefaultKeyPrefix = "Jl7q";

    static string keyPrefix = InitialKeyPrefix();

    /// <summary>
    /// The fixed 4-character half of the cipher key; the other half comes from the device id.
    /// An enciphered file can only be read back with the prefix it was written with.
    /// </summary>
    public static string KeyPrefix
    {
        get => keyPrefix;
        set
        {
            if (!IsValidPrefix(value)) throw new ArgumentException("The key prefix must be 4 ASCII characters.", nameof(value));
            keyPrefix = value;
            bytes = null;
        }
    }

    /// <summary>
    /// Opens the temporary file that <see cref="Flush"/> writes before renaming it over the target.
    /// Replaceable so that a full disk or a failing medium can be simulated.
    /// </summary>
    public static Func<string, Stream> OpenTempFile { get; set; } = DefaultOpenTempFile;

    /// <summary>
    /// Why the last write failed (the folder and the reason), or null after a write that worked.
    /// Set from the writer thread too; the game polls it to tell the player once.
    /// </summary>
    public static string? SaveProblem => saveProblem;
    static volatile string? saveProblem;

    /// <summary>Another copy of the game holds the data folder: nothing is written.</summary>
    public static bool ReadOnly => Platform.DataReadOnly;

    /// <summary>Where a copy of a damaged file is kept when it is first rewritten.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Where an enciphered file that cannot be read is moved, so it is kept rather than deleted.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>Full path of the plain file (valid once the store has loaded).</summary>
    public static string FilePath { get { EnsureLoaded(); return fileName; } }

    /// <summary>Full path of the enciphered file (valid once the store has loaded).</summary>
    public static string SecureFilePath { get { EnsureLoaded(); return secureFileName; } }

    // ---------------------------------------------------------------- queries and changes

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return playerPrefsHashtable.ContainsKey(key);
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");
    public static void SetInt(string key, int value) => SetValue(key, value);
    public static void SetBool(string key, bool value) => SetValue(key, value);
    public static void SetFloat(string key, float value) => SetValue(key, value);
    public static void SetLong(string key, long value) => SetValue(key, value);
    public static void SetDouble(string key, double value) => SetValue(key, value);

    /// <summary>
    /// Stores a text given as characters; the same as <see cref="SetString(string, string)"/> for every
    /// reader and in the file. Its copy is kept in a buffer of the key's own that is rewritten in place,
    /// so a text stored again and again (the game in progress, after every move) makes no string.
    /// </summary>
    public static void SetString(string key, ReadOnlySpan<char> value)
    {
        EnsureLoaded();
        ref object? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(playerPrefsHashtable, key, out _);
        if (slot is not StoredText stored)
        {
            if (!storedTexts.TryGetValue(key, out stored!)) storedTexts.Add(key, stored = new StoredText());
            slot = stored;
        }
        stored.Text.Clear().Append(value);
        rawRecords.Remove(key);
        hashTableChanged = true;
    }

    /// <summary>A string value kept as characters, rewritten in place; reads and writes as "System.String".</summary>
    sealed class StoredText
    {
        // A saved game of a full board fits.
        public readonly TextBuffer Text = new(16 * 1024);
        public override string ToString() => Text.ToString();
    }

    // One buffer per key that was ever stored as characters, kept when the key is deleted so that the
    // next game's saves reuse it.
    static readonly Dictionary<string, StoredText> storedTexts = new(StringComparer.Ordinal);

    /// <summary>The stored value's text form whatever its type; null when the key is missing.</summary>
    public static string? GetString(string key)
    {
        EnsureLoaded();
        return playerPrefsHashtable.TryGetValue(key, out var value) ? TextOf(value) : null;
    }

    /// <summary>The stored value's text form; a missing key gets <paramref name="defaultValue"/> stored and returned.</summary>
    public static string GetString(string key, string defaultValue)
    {
        EnsureLoaded();
        if (playerPrefsHashtable.TryGetValue(key, out var value)) return TextOf(value);
        // A kept record that could not be read is not replaced by a default just by reading it.
        if (rawRecords.ContainsKey(key)) return defaultValue ?? "";
        Set(key, defaultValue ?? "");
        return defaultValue ?? "";
    }

    /// <summary>The value under <paramref name="key"/> when it is stored as an int; false for a missing key or another type. Makes no text.</summary>
    public static bool TryGetInt(string key, out int value)
    {
        EnsureLoaded();
        if (playerPrefsHashtable.TryGetValue(key, out var stored) && stored is int i)
        {
            value = i;
            return true;
        }
        value = 0;
        return false;
    }

    public static int GetInt(string key) => Get(key, 0, insert: false);
    public static int GetInt(string key, int defaultValue) => Get(key, defaultValue, insert: true);
    public static bool GetBool(string key) => Get(key, false, insert: false);
    public static bool GetBool(string key, bool defaultValue) => Get(key, defaultValue, insert: true);
    public static float GetFloat(string key) => Get(key, 0f, insert: false);
    public static float GetFloat(string key, float defaultValue) => Get(key, defaultValue, insert: true);
    public static long GetLong(string key) => Get(key, 0L, insert: false);
    public static long GetLong(string key, long defaultValue) => Get(key, defaultValue, insert: true);
    public static double GetDouble(string key) => Get(key, 0d, insert: false);
    public static double GetDouble(string key, double defaultValue) => Get(key, defaultValue, insert: true);

    /// <summary>Removes the key if present. Counts as a change either way, like the other writers.</summary>
    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        playerPrefsHashtable.Remove(key);
        rawRecords.Remove(key);
        hashTableChanged = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        playerPrefsHashtable.Clear();
        rawRecords.Clear();
        hashTableChanged = true;
    }

    /// <summary>When enabled, <see cref="Flush"/> writes the enciphered file instead of the plain one.</summary>
    public static void EnableEncryption(bool enabled)
    {
        EnsureLoaded();
        securityModeEnabled = enabled;
    }

    public static bool WasReadPlayerPrefsFileEncrypted()
    {
        EnsureLoaded();
        return wasEncrypted;
    }

    /// <summary>Returns the store to "not loaded": the next call reloads from the current data folder.</summary>
    public static void Reset()
    {
        WaitForBackgroundWrites(TimeSpan.FromSeconds(10));
        rawRecords = new Dictionary<string, string>(StringComparer.Ordinal);
        damagedOnLoad = backupTaken = keepSecureFile = false;
        saveProblem = null;
        playerPrefsHashtable = new Dictionary<string, object>(StringComparer.Ordinal);
        hashTableChanged = false;
        serializedInput = "";
        seperators = new[] { PARAMETERS_SEPERATOR, KEY_VALUE_SEPERATOR };
        fileName = "";
        secureFileName = "";
        bytes = null;
        wasEncrypted = false;
        securityModeEnabled = false;
        loaded = false;
        keyPrefix = InitialKeyPrefix();
        OpenTempFile = DefaultOpenTempFile;
    }

    /// <summary>Same as <see cref="Reset"/>; the name the test host looks for.</summary>
    public static void ResetForTests() => Reset();

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Writes the whole table if anything changed this run. The file is replaced through a
    /// temporary file, so a crash or a full disk never leaves half a file behind. A write still
    /// under way in the background is finished first and then superseded.
    /// </summary>
    public static void Flush()
    {
        EnsureLoaded();
        if (!hashTableChanged) return;
        if (ReadOnly) { NoteReadOnly(); return; }

        Serialize();
        var job = TakeJob();
        if (securityModeEnabled)
        {
            string text;
            try { text = Encrypt(serializeText.ToString()); }
            catch (Exception e)
            {
                Log.Error("PlayerPrefs::Flush() could not encipher: " + e.Message);
                ReturnJob(job);
                return;
            }
            job.Fill(text, true);
        }
        else job.Fill(serializeText.Span, false);
        job.Sequence = Interlocked.Increment(ref writeSequence);
        job.PlainPath = fileName;
        job.SecurePath = secureFileName;
        try { Write(job); }
        finally { ReturnJob(job); }
    }

    /// <summary>
    /// Like <see cref="Flush"/>, but the file is written on a background thread: the caller never
    /// waits on the disk. Only the newest pending table is written (an older one still waiting is
    /// dropped), and writes never overlap, so the file is always one whole table. The table goes
    /// over as bytes in one of a few buffers that the writer hands back, so a flush after every
    /// move allocates nothing on the caller's thread.
    /// </summary>
    public static void FlushInBackground()
    {
        EnsureLoaded();
        if (!hashTableChanged) return;
        if (ReadOnly) { NoteReadOnly(); return; }
        if (securityModeEnabled) { Flush(); return; }
        Serialize();
        var job = TakeJob();
        job.Fill(serializeText.Span, false);
        job.Sequence = Interlocked.Increment(ref writeSequence);
        job.PlainPath = fileName;
        job.SecurePath = secureFileName;
        lock (pendingLock)
        {
            // The older table still waiting is superseded; its buffer is free again.
            if (pending != null) Spare(pending);
            pending = job;
            if (writer == null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "PlayerPrefs writer" };
                writer.Start();
            }
            Monitor.PulseAll(pendingLock);
        }
    }

    /// <summary>Waits until no background write is pending or under way. False on time-out.</summary>
    public static bool WaitForBackgroundWrites(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (pendingLock)
        {
            while (pending != null || writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(pendingLock, left);
            }
        }
        return true;
    }

    /// <summary>One table to write: the file's bytes, which file, and its place in the order of flushes.</summary>
    sealed class WriteJob
    {
        public byte[] Bytes = new byte[16 * 1024];
        public int Length;
        public bool Secure;
        public long Sequence;
        public string PlainPath = "", SecurePath = "";

        public void Fill(ReadOnlySpan<char> text, bool secure)
        {
            int n = Encoding.UTF8.GetByteCount(text);
            if (n > Bytes.Length) Bytes = new byte[Math.Max(n, Bytes.Length * 2)];
            Length = Encoding.UTF8.GetBytes(text, Bytes);
            Secure = secure;
        }
    }

    // Buffers not in use: one being filled, one pending and one being written are all there can be.
    static readonly WriteJob?[] spareJobs = new WriteJob?[3];

    static bool jobsMade;

    static WriteJob TakeJob()
    {
        lock (pendingLock)
        {
            // All at once on first use, so that a later move never meets a disk slow enough to need one more.
            if (!jobsMade)
            {
                jobsMade = true;
                for (int k = 0; k < spareJobs.Length; k++) spareJobs[k] = new WriteJob();
            }
            for (int k = 0; k < spareJobs.Length; k++)
            {
                var job = spareJobs[k];
                if (job == null) continue;
                spareJobs[k] = null;
                return job;
            }
        }
        return new WriteJob();
    }

    static void ReturnJob(WriteJob job)
    {
        lock (pendingLock) Spare(job);
    }

    // Under pendingLock.
    static void Spare(WriteJob job)
    {
        for (int k = 0; k < spareJobs.Length; k++)
        {
            if (spareJobs[k] != null) continue;
            spareJobs[k] = job;
            return;
        }
    }

    static readonly object pendingLock = new();
    static readonly object writeLock = new();
    static WriteJob? pending;
    static bool writing;
    static Thread? writer;
    static long writeSequence;
    static long writtenSequence;

    static void WriterLoop()
    {
        while (true)
        {
            WriteJob job;
            lock (pendingLock)
            {
                while (pending == null) Monitor.Wait(pendingLock);
                job = pending;
                pending = null;
                writing = true;
            }
            try { Write(job); }
            catch (Exception e) { Log.Error("PlayerPrefs background write failed: " + e.Message); }
            finally
            {
                lock (pendingLock)
                {
                    writing = false;
                    Spare(job);
                    Monitor.PulseAll(pendingLock);
                }
            }
        }
    }

    /// <summary>One write at a time, and never an older table over a newer one.</summary>
    static bool Write(WriteJob job)
    {
        lock (writeLock)
        {
            if (job.Sequence <= writtenSequence) return true;
            string target = job.Secure ? job.SecurePath : job.PlainPath;
            string other = job.Secure ? job.PlainPath : job.SecurePath;
            KeepBackupOfDamagedFile(target);
            if (!WriteReplacing(target, job.Bytes, job.Length, out var reason))
            {
                // The plain path even in enciphered mode: that is the file a player would look for.
                Log.Warning("PlayerPrefs::Flush() opening file for writing failed: " + job.PlainPath);
                if (reason != null) Log.Info("PlayerPrefs::Flush() " + reason);
                saveProblem = "Progress cannot be saved to " + Path.GetDirectoryName(job.PlainPath) + (reason != null ? " (" + reason + ")" : "");
                return false;
            }
            writtenSequence = job.Sequence;
            saveProblem = null;

            // Only after the new file is safely in place, so a failed write never costs the old one.
            // An enciphered file that could not be read is never deleted: it may be another device's.
            if (!(keepSecureFile && other == job.SecurePath))
            {
                try { if (File.Exists(other)) File.Delete(other); }
                catch (Exception e) { Log.Warning("PlayerPrefs::Flush() could not delete " + other + ": " + e.Message); }
            }
            return true;
        }
    }

    /// <summary>The first rewrite of a file that had damaged records keeps it, as read, beside the new one.</summary>
    static void KeepBackupOfDamagedFile(string target)
    {
        if (!damagedOnLoad || backupTaken) return;
        backupTaken = true;
        try
        {
            if (!File.Exists(target)) return;
            File.Copy(target, target + BackupSuffix, true);
            Log.Warning("PlayerPrefs: the damaged file as it was read is kept as " + target + BackupSuffix);
        }
        catch (Exception e) { Log.Warning("PlayerPrefs: could not keep a copy of " + target + ": " + e.Message); }
    }

    static bool readOnlyNoted;

    static void NoteReadOnly()
    {
        if (readOnlyNoted) return;
        readOnlyNoted = true;
        Log.Warning("PlayerPrefs: the data folder is in use by another copy of the game; nothing is written");
    }

    static bool WriteReplacing(string path, byte[] data, int length, out string? reason)
    {
        reason = null;
        string tmp = "";
        try
        {
            var (dir, temp) = TempFileFor(path);
            // The folder may have been removed while the game ran; bring it back rather than lose the save.
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            tmp = temp;
            using (var stream = OpenTempFile(tmp))
            {
                stream.Write(data, 0, length);
                if (stream is FileStream fs) fs.Flush(Platform.SyncWrites);
                else stream.Flush();
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            reason = e.Message;
            try { if (tmp.Length > 0 && File.Exists(tmp)) File.Delete(tmp); } catch { }
            return false;
        }
    }

    // The folder and temporary file of the last target written (under writeLock): the same every move.
    static string tempTarget = "", tempDir = "", tempFile = "";

    static (string dir, string tmp) TempFileFor(string path)
    {
        if (!string.Equals(path, tempTarget, StringComparison.Ordinal))
        {
            tempDir = Path.GetDirectoryName(path)!;
            tempFile = Path.Combine(tempDir, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
            tempTarget = path;
        }
        return (tempDir, tempFile);
    }

    // Unbuffered: the table arrives in one write of its own buffer.
    static Stream DefaultOpenTempFile(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);

    static void Serialize()
    {
        var sb = serializeText.Clear();
        foreach (var entry in playerPrefsHashtable)
        {
            if (sb.Length > 0) sb.Append(RecordSeparator);
            AppendEscaped(sb, entry.Key);
            sb.Append(FieldSeparator);
            AppendValue(sb, entry.Value);
            sb.Append(FieldSeparator).Append(TagOf(entry.Value));
        }
        foreach (var raw in rawRecords.Values)
        {
            if (sb.Length > 0) sb.Append(RecordSeparator);
            sb.Append(raw);
        }
    }

    // The whole table's text, kept between flushes (every settled move saves) and turned into the
    // file's bytes straight from here.
    static readonly TextBuffer serializeText = new(16 * 1024);

    /// <summary>The text of <see cref="TextOf"/>, numbers and stored characters written straight into the buffer.</summary>
    static void AppendValue(TextBuffer sb, object value)
    {
        if (value is StoredText stored)
        {
            AppendEscaped(sb, stored.Text.Span);
            return;
        }
        if (value is ISpanFormattable number)
        {
            Span<char> digits = stackalloc char[64];
            if (number.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture))
            {
                AppendEscaped(sb, digits[..n]);
                return;
            }
        }
        AppendEscaped(sb, TextOf(value));
    }

    // ---------------------------------------------------------------- loading

    static void EnsureLoaded()
    {
        if (!loaded) Load();
    }

    static void Load()
    {
        loaded = true;
        playerPrefsHashtable = new Dictionary<string, object>(StringComparer.Ordinal);
        hashTableChanged = false;
        serializedInput = "";
        seperators = new[] { PARAMETERS_SEPERATOR, KEY_VALUE_SEPERATOR };
        rawRecords = new Dictionary<string, string>(StringComparer.Ordinal);
        damagedOnLoad = backupTaken = keepSecureFile = readOnlyNoted = false;

        string dir;
        try { dir = Path.GetFullPath(Platform.PersistentDataPath); }
        catch (Exception) { dir = Platform.PersistentDataPath; }
        fileName = dir + "/" + PlainFileName;
        secureFileName = dir + "/" + SecureFileName;

        // The key is built on first need rather than here: reading the device id may write it to
        // the data folder, and a game that never enciphers has no reason to.
        bytes = null;
        wasEncrypted = false;
        securityModeEnabled = false;

        if (!ReadOnly) ClearStaleTempFiles(dir);
        if (!ReadInput()) return;

        if (serializedInput.Length > 0)
        {
            if (serializedInput[^1] == '\n')
            {
                serializedInput = serializedInput[..^1];
                if (serializedInput.Length > 0 && serializedInput[^1] == '\r') serializedInput = serializedInput[..^1];
            }
            Deserialize();
        }
    }

    /// <summary>Fills <see cref="serializedInput"/>; false when there is nothing to parse.</summary>
    static bool ReadInput()
    {
        if (File.Exists(secureFileName))
        {
            string? why;
            try
            {
                var text = DecryptTable(File.ReadAllText(secureFileName, Encoding.UTF8));
                // An empty enciphered file holds nothing to read; taking it as an empty table would
                // let the first Flush replace a good plain file with nothing. Nor does one whose
                // deciphered text is no table: a damaged file or another key's deciphers without an
                // error about once in 256 (the padding happens to look right) into bytes that are
                // no text, or text without a single record.
                why = text.Length == 0 ? "it is empty" : HoldsARecord(text) ? null : "it deciphers to no table";
                if (why == null)
                {
                    serializedInput = text;
                    wasEncrypted = true;
                    return true;
                }
            }
            catch (Exception e)
            {
                // A key of another device or prefix, or a damaged file.
                why = e.Message;
            }
            Log.Error("PlayerPrefs::Load() could not read " + secureFileName + " (" + why + "); " + SetSecureFileAside());
        }
        if (File.Exists(fileName))
        {
            try
            {
                serializedInput = File.ReadAllText(fileName, Encoding.UTF8);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("PlayerPrefs::Load() could not read " + fileName + ": " + e.Message);
            }
        }
        serializedInput = "";
        return false;
    }

    /// <summary>Moves an unreadable enciphered file out of the way, keeping it; says what was done.</summary>
    static string SetSecureFileAside()
    {
        if (ReadOnly)
        {
            keepSecureFile = true;
            return "left where it is";
        }
        var aside = secureFileName + UnreadableSuffix;
        for (int n = 2; File.Exists(aside); n++) aside = secureFileName + UnreadableSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(secureFileName, aside);
            return "kept as " + aside + "; the plain file is used";
        }
        catch (Exception e)
        {
            keepSecureFile = true;
            return "could not move it aside (" + e.Message + "); it is left as it is and the plain file is used";
        }
    }

    /// <summary>Temporary files of a write that was cut short (the process killed mid-write) are removed.</summary>
    static void ClearStaleTempFiles(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var path in Directory.EnumerateFiles(dir, ".*.tmp"))
            {
                var name = Path.GetFileName(path);
                // ".<file>.<pid>.tmp": only ours, and only when the process that wrote it is gone.
                var parts = name.Split('.');
                if (parts.Length < 4 || !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                try
                {
                    File.Delete(path);
                    Log.Info("PlayerPrefs: removed the temporary file of an interrupted write: " + path);
                }
                catch (Exception e) { Log.Warning("PlayerPrefs: could not remove " + path + ": " + e.Message); }
            }
        }
        catch (Exception e) { Log.Warning("PlayerPrefs: could not look for temporary files in " + dir + ": " + e.Message); }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception) { return false; }
    }

    static void Deserialize()
    {
        var records = serializedInput.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var record in records)
        {
            var fields = record.Split(FieldSeparator);
            if (fields.Length > 3)
                Log.Warning("PlayerPrefs::Deserialize() parameterContent has " + fields.Length.ToString(CultureInfo.InvariantCulture) + " elements");
            if (fields.Length < 3)
            {
                damagedOnLoad = true;
                Log.Warning("PlayerPrefs::Deserialize() skipped a record with " + fields.Length.ToString(CultureInfo.InvariantCulture) + " field(s): " + Clip(record));
                continue;
            }

            var key = DeEscapeNonSeperators(fields[0]);
            var tag = fields[2];
            var text = DeEscapeNonSeperators(fields[1]);
            if (!IsKnownTag(tag))
            {
                // No value to give a getter, but the record is kept word for word and written back.
                Log.Error("Unsupported type: " + tag);
                KeepRaw(key, record);
                continue;
            }
            if (!TryConvert(tag, text, out var value))
            {
                Log.Warning("PlayerPrefs::Deserialize() key \"" + Clip(key) + "\": \"" + Clip(text) + "\" is not a " + tag + "; the record is kept as it is");
                KeepRaw(key, record);
                continue;
            }
            if (playerPrefsHashtable.ContainsKey(key) || rawRecords.ContainsKey(key))
            {
                damagedOnLoad = true;
                Log.Warning("PlayerPrefs::Deserialize() skipped a second record of key \"" + Clip(key) + "\"; the first one is kept");
                continue;
            }
            playerPrefsHashtable.Add(key, value);
        }
    }

    static void KeepRaw(string key, string record)
    {
        damagedOnLoad = true;
        if (playerPrefsHashtable.ContainsKey(key) || !rawRecords.TryAdd(key, record))
            Log.Warning("PlayerPrefs::Deserialize() skipped a second record of key \"" + Clip(key) + "\"; the first one is kept");
    }

    /// <summary>
    /// The value text of a record that was kept without a usable value (it did not parse for its
    /// type), or null. Lets a reader recover what it can, such as a best score stored as text.
    /// </summary>
    public static string? GetUnreadableText(string key)
    {
        EnsureLoaded();
        if (!rawRecords.TryGetValue(key, out var record)) return null;
        var fields = record.Split(FieldSeparator);
        return fields.Length >= 2 ? DeEscapeNonSeperators(fields[1]) : null;
    }

    static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "...";

    static bool IsKnownTag(string tag) => tag is "System.String" or "System.Int32" or "System.Boolean"
        or "System.Single" or "System.Int64" or "System.Double";

    static bool TryConvert(string tag, string text, out object value)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        switch (tag)
        {
            case "System.String": value = text; return true;
            case "System.Int32": ok = int.TryParse(text, NumberStyles.Integer, inv, out var i); value = i; return ok;
            case "System.Boolean": ok = bool.TryParse(text, out var b); value = b; return ok;
            case "System.Single": ok = float.TryParse(text, NumberStyles.Float, inv, out var f); value = f; return ok;
            case "System.Int64": ok = long.TryParse(text, NumberStyles.Integer, inv, out var l); value = l; return ok;
            case "System.Double": ok = double.TryParse(text, NumberStyles.Float, inv, out var d); value = d; return ok;
            default: value = text; return false;
        }
    }

    static string TagOf(object value) => value switch
    {
        string or StoredText => "System.String",
        int => "System.Int32",
        bool => "System.Boolean",
        float => "System.Single",
        long => "System.Int64",
        double => "System.Double",
        _ => value.GetType().FullName ?? "System.Object",
    };

    static string TextOf(object value) => value switch
    {
        string s => s,
        StoredText t => t.ToString(),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // ---------------------------------------------------------------- typed access

    /// <summary>
    /// A value of the type already stored under the key is written into its box: a best kept after
    /// every move costs no allocation. No box ever leaves the store, so no reader sees it change.
    /// </summary>
    static void SetValue<T>(string key, T value) where T : struct
    {
        EnsureLoaded();
        ref object? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(playerPrefsHashtable, key, out _);
        if (slot is T) Unsafe.Unbox<T>(slot) = value;
        else slot = value;
        rawRecords.Remove(key);
        hashTableChanged = true;
    }

    static void Set(string key, object value)
    {
        EnsureLoaded();
        playerPrefsHashtable[key] = value;
        rawRecords.Remove(key);
        hashTableChanged = true;
    }

    static T Get<T>(string key, T defaultValue, bool insert) where T : struct
    {
        EnsureLoaded();
        if (playerPrefsHashtable.TryGetValue(key, out var value))
        {
            if (value is T typed) return typed;
            // The game never writes another type under a key it reads; this is a damaged or
            // hand-edited file. The stored value is left alone so nothing is lost by reading.
            Log.Error("PlayerPrefs: key \"" + key + "\" holds a " + TagOf(value) + ", not a " + typeof(T).FullName);
            return insert ? defaultValue : default;
        }
        if (insert && !rawRecords.ContainsKey(key)) Set(key, defaultValue);
        return insert ? defaultValue : default;
    }

    // ---------------------------------------------------------------- escaping

    /// <summary>Protects the separators inside a key or value: "\" becomes "\\", then ";" and ":" get a leading "\".</summary>
    public static string EscapeNonSeperators(string text)
    {
        if (text.AsSpan().IndexOfAny(Escaped) < 0) return text;
        var sb = new TextBuffer(text.Length + 16);
        AppendEscaped(sb, text.AsSpan());
        return sb.ToString();
    }

    static readonly System.Buffers.SearchValues<char> Escaped = System.Buffers.SearchValues.Create("\\;:");

    // One pass with the same result as doubling the backslashes and then prefixing each separator:
    // the backslashes added for the separators are never doubled in either form. Writing straight
    // into the serializer's buffer saves three copies of every saved game per Flush.
    static void AppendEscaped(TextBuffer sb, string text) => AppendEscaped(sb, text.AsSpan());

    static void AppendEscaped(TextBuffer sb, ReadOnlySpan<char> text)
    {
        var rest = text;
        int at;
        while ((at = rest.IndexOfAny(Escaped)) >= 0)
        {
            sb.Append(rest[..at]).Append('\\').Append(rest[at]);
            rest = rest[(at + 1)..];
        }
        sb.Append(rest);
    }

    /// <summary>The inverse of <see cref="EscapeNonSeperators"/>.</summary>
    public static string DeEscapeNonSeperators(string text)
    {
        var result = text;
        foreach (var seperator in seperators)
            result = result.Replace("\\" + seperator, seperator, StringComparison.Ordinal);
        return result.Replace("\\\\", "\\", StringComparison.Ordinal);
    }

    // ---------------------------------------------------------------- cipher

    /// <summary>Base64 of the DES-CBC (PKCS#7) ciphertext of the UTF-8 text; key and IV are the same 8 bytes.</summary>
    public static string Encrypt(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        using var des = DES.Create();
        var key = Key();
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), key, PaddingMode.PKCS7));
    }

    public static string Decrypt(string text) => Decrypt(text, Encoding.UTF8);

    static string Decrypt(string text, Encoding encoding)
    {
        if (string.IsNullOrEmpty(text)) return "";
        using var des = DES.Create();
        var key = Key();
        des.Key = key;
        return encoding.GetString(des.DecryptCbc(Convert.FromBase64String(text), key, PaddingMode.PKCS7));
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Like <see cref="Decrypt(string)"/>, but bytes that are not UTF-8 throw instead of reading as replacement characters.</summary>
    static string DecryptTable(string text) => Decrypt(text, StrictUtf8);

    /// <summary>At least one record of the table's form: key, value and a type this store knows.</summary>
    static bool HoldsARecord(string text)
    {
        foreach (var record in text.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = record.Split(FieldSeparator);
            if (fields.Length >= 3 && IsKnownTag(fields[2].TrimEnd('\r', '\n'))) return true;
        }
        return false;
    }

    /// <summary>The 8 key bytes: ASCII of <see cref="KeyPrefix"/> followed by the first 4 characters of the device id.</summary>
    public static byte[] KeyBytes() => (byte[])Key().Clone();

    static byte[] Key()
    {
        if (bytes != null) return bytes;
        var device = Platform.DeviceUniqueIdentifier ?? "";
        if (device.Length < 4) device = device.PadRight(4, '0');
        return bytes = Encoding.ASCII.GetBytes(keyPrefix + device[..4]);
    }

    static string InitialKeyPrefix()
    {
        var env = Environment.GetEnvironmentVariable(KeyPrefixEnvironment);
        if (string.IsNullOrEmpty(env)) return DefaultKeyPrefix;
        if (IsValidPrefix(env)) return env;
        Log.Warning(KeyPrefixEnvironment + " must be 4 ASCII characters; using the built-in prefix");
        return DefaultKeyPrefix;
    }

    static bool IsValidPrefix(string? prefix)
    {
        if (prefix == null || prefix.Length != 4) return false;
        foreach (var c in prefix) if (c < 0x20 || c > 0x7e) return false;
        return true;
    }
}
