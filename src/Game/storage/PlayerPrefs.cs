using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
public static partial class PlayerPrefs
{
    // Boxed values: the box's runtime type is the stored type, and reading an int or bool back is an
    // unbox, which keeps GetInt/GetBool free of allocations.
    static Dictionary<string, object> playerPrefsHashtable = new(StringComparer.Ordinal);
    static bool hashTableChanged;
    static string serializedInput = "";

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
    // The file the table was read from ("" when none): the one a damaged load keeps a copy of.
    static string readFrom = "";

    public const string PlainFileName = "PlayerPrefs.txt";
    public const string SecureFileName = "AdvancedPlayerPrefs.txt";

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
        readFrom = "";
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
            Log.Error("PlayerPrefs: key \"" + Log.Clip(key) + "\" holds a " + TagOf(value) + ", not a " + typeof(T).FullName);
            return insert ? defaultValue : default;
        }
        if (insert && !rawRecords.ContainsKey(key)) Set(key, defaultValue);
        return insert ? defaultValue : default;
    }
}
