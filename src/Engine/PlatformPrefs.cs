/*
 * Keeps string pairs in memory and mirrors them to one text file. The first access to the table
 * loads the file; reads and changes then touch only memory until Save rewrites the file whole.
 * Loading also registers Save with DataFolder, so a lost folder gets the file back from memory.
 */
namespace Engine;

/// <summary>
/// The platform's own small key/value storage (the game keeps only the player name here).
/// A file of its own, "platform-prefs.txt" in the data folder: one "key=value" line each, values escaped.
/// </summary>
public static class PlatformPrefs
{
    const string FileName = "platform-prefs.txt";
    static Dictionary<string, string>? table;

    static Dictionary<string, string> Table
    {
        get
        {
            if (table != null) return table;
            // Set before reading, so a failed read leaves an empty table and is not tried again
            // until Reset.
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            var path = Path.Combine(Platform.PersistentDataPath, FileName);
            try
            {
                if (File.Exists(path))
                {
                    foreach (var line in File.ReadAllLines(path))
                    {
                        int eq = line.IndexOf('=');
                        // No '=' or an empty key: the line is skipped, with a warning unless it is
                        // blank.
                        if (eq <= 0) { if (line.Length > 0) Log.Warning($"platform storage: skipped a damaged line"); continue; }
                        // Split before unescaping: Escape leaves no raw '=' in a key, so the first
                        // one is the separator.
                        table[Unescape(line[..eq])] = Unescape(line[(eq + 1)..]);
                    }
                }
            }
            catch (Exception e) { Log.Warning($"platform storage: could not read {path}: {e.Message}"); }
            DataFolder.Own(FileName, Save);
            return table;
        }
    }

    public static string GetString(string key, string defaultValue = "") => Table.TryGetValue(key, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => Table.ContainsKey(key);

    public static void SetString(string key, string value) => Table[key] = value;

    /// <summary>Write the storage to disk now.</summary>
    public static void Save()
    {
        var path = Path.Combine(Platform.PersistentDataPath, FileName);
        try
        {
            var sb = new System.Text.StringBuilder();
            foreach (var kv in Table) sb.Append(Escape(kv.Key)).Append('=').Append(Escape(kv.Value)).Append('\n');
            // Throws while DataReadOnly is set; the catch logs it and the values stay in memory.
            AtomicFile.WriteAllText(path, sb.ToString());
        }
        catch (Exception e) { Log.Warning($"platform storage: could not write {path}: {e.Message}"); }
    }

    /// <summary>
    /// Backslashes go first, or those added by the later replacements would be doubled: a=b\
    /// becomes a\eb\\.
    /// </summary>
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("=", "\\e");

    static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A lone backslash at the end is kept as it is.
            if (c == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 'n' => '\n', 'r' => '\r', 'e' => '=', _ => n });
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    internal static void Reset() => table = null;
}
