using System.Globalization;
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
    static string serializedOutput = "";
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
    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetBool(string key, bool value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetLong(string key, long value) => Set(key, value);
    public static void SetDouble(string key, double value) => Set(key, value);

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
        Set(key, defaultValue ?? "");
        return defaultValue ?? "";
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
        hashTableChanged = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        playerPrefsHashtable.Clear();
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
        playerPrefsHashtable = new Dictionary<string, object>(StringComparer.Ordinal);
        hashTableChanged = false;
        serializedOutput = "";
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
    /// temporary file, so a crash or a full disk never leaves half a file behind.
    /// </summary>
    public static void Flush()
    {
        EnsureLoaded();
        if (!hashTableChanged) return;

        Serialize();
        string text = serializedOutput;
        if (securityModeEnabled)
        {
            try { text = Encrypt(serializedOutput); }
            catch (Exception e)
            {
                Log.Error("PlayerPrefs::Flush() could not encipher: " + e.Message);
                return;
            }
        }
        string target = securityModeEnabled ? secureFileName : fileName;
        string other = securityModeEnabled ? fileName : secureFileName;

        if (!WriteReplacing(target, text, out var reason))
        {
            // The plain path even in enciphered mode: that is the file a player would look for.
            Log.Warning("PlayerPrefs::Flush() opening file for writing failed: " + fileName);
            if (reason != null) Log.Info("PlayerPrefs::Flush() " + reason);
            return;
        }

        // Only after the new file is safely in place, so a failed write never costs the old one.
        try { File.Delete(other); }
        catch (Exception e) { Log.Warning("PlayerPrefs::Flush() could not delete " + other + ": " + e.Message); }

        serializedOutput = "";
    }

    static bool WriteReplacing(string path, string text, out string? reason)
    {
        reason = null;
        string tmp = "";
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            // The folder may have been removed while the game ran; bring it back rather than lose the save.
            Directory.CreateDirectory(dir);
            tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
            var data = new UTF8Encoding(false).GetBytes(text);
            using (var stream = OpenTempFile(tmp))
            {
                stream.Write(data, 0, data.Length);
                if (stream is FileStream fs) fs.Flush(true);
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

    static Stream DefaultOpenTempFile(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    static void Serialize()
    {
        var sb = new StringBuilder(serializedCapacity);
        foreach (var entry in playerPrefsHashtable)
        {
            if (sb.Length > 0) sb.Append(RecordSeparator);
            AppendEscaped(sb, entry.Key);
            sb.Append(FieldSeparator);
            AppendEscaped(sb, TextOf(entry.Value));
            sb.Append(FieldSeparator).Append(TagOf(entry.Value));
        }
        serializedOutput = sb.ToString();
        serializedCapacity = Math.Max(serializedCapacity, sb.Length + 256);
    }

    // Remembered between flushes so the buffer is sized right the first time.
    static int serializedCapacity = 1024;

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
        serializedOutput = "";
        serializedInput = "";
        seperators = new[] { PARAMETERS_SEPERATOR, KEY_VALUE_SEPERATOR };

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
            try
            {
                serializedInput = Decrypt(File.ReadAllText(secureFileName, Encoding.UTF8));
                wasEncrypted = true;
                return true;
            }
            catch (Exception e)
            {
                // A key of another device or prefix, or a damaged file: the plain file, if any, is
                // the best that is left.
                Log.Error("PlayerPrefs::Load() could not read " + secureFileName + ": " + e.Message);
            }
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
                Log.Warning("PlayerPrefs::Deserialize() skipped a record with " + fields.Length.ToString(CultureInfo.InvariantCulture) + " field(s): " + Clip(record));
                continue;
            }

            var key = DeEscapeNonSeperators(fields[0]);
            var tag = fields[2];
            var text = DeEscapeNonSeperators(fields[1]);
            if (!IsKnownTag(tag))
            {
                // A key without a value could never be written back, so the record is dropped.
                Log.Error("Unsupported type: " + tag);
                continue;
            }
            if (!TryConvert(tag, text, out var value))
            {
                Log.Warning("PlayerPrefs::Deserialize() skipped key \"" + Clip(key) + "\": \"" + Clip(text) + "\" is not a " + tag);
                continue;
            }
            if (!playerPrefsHashtable.TryAdd(key, value))
                Log.Warning("PlayerPrefs::Deserialize() skipped a second record of key \"" + Clip(key) + "\"; the first one is kept");
        }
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
        string => "System.String",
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
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // ---------------------------------------------------------------- typed access

    static void Set(string key, object value)
    {
        EnsureLoaded();
        playerPrefsHashtable[key] = value;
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
        if (insert) Set(key, defaultValue);
        return insert ? defaultValue : default;
    }

    // ---------------------------------------------------------------- escaping

    /// <summary>Protects the separators inside a key or value: "\" becomes "\\", then ";" and ":" get a leading "\".</summary>
    public static string EscapeNonSeperators(string text)
    {
        if (text.AsSpan().IndexOfAny(Escaped) < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        AppendEscaped(sb, text);
        return sb.ToString();
    }

    static readonly System.Buffers.SearchValues<char> Escaped = System.Buffers.SearchValues.Create("\\;:");

    // One pass with the same result as doubling the backslashes and then prefixing each separator:
    // the backslashes added for the separators are never doubled in either form. Writing straight
    // into the serializer's buffer saves three copies of every saved game per Flush.
    static void AppendEscaped(StringBuilder sb, string text)
    {
        var rest = text.AsSpan();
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

    public static string Decrypt(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        using var des = DES.Create();
        var key = Key();
        des.Key = key;
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(text), key, PaddingMode.PKCS7));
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
