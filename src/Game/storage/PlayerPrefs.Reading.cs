using System.Globalization;
using System.Text;
using Engine;

namespace Utilities;

// Reading the file on first use, and what is done with a damaged one: records kept raw, copies kept aside.
public static partial class PlayerPrefs
{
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
        DataFolder.Own(PlainFileName, WriteAgain);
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
        readFrom = "";
        if (File.Exists(secureFileName))
        {
            string? why;
            string enciphered = "";
            try
            {
                enciphered = File.ReadAllText(secureFileName, Encoding.UTF8);
                var text = DecryptTable(enciphered);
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
                    readFrom = secureFileName;
                    return true;
                }
            }
            catch (Exception e)
            {
                // A key of another device or prefix, or a damaged file.
                why = e.Message;
            }
            // A damaged file still holds every record of the blocks that decipher whole.
            var rescued = DecryptWhatReads(enciphered, out int records);
            if (records > 0)
            {
                serializedInput = rescued;
                wasEncrypted = true;
                readFrom = secureFileName;
                damagedOnLoad = true;
                Log.Error("PlayerPrefs::Load() " + secureFileName + " is damaged (" + Log.Clip(why, 200) + "); the " + records.ToString(CultureInfo.InvariantCulture)
                    + " whole record(s) of the blocks that decipher are used, and the file as it is will be kept as " + secureFileName + BackupSuffix);
                return true;
            }
            Log.Error("PlayerPrefs::Load() could not read " + secureFileName + " (" + Log.Clip(why, 200) + "); " + SetSecureFileAside());
        }
        if (File.Exists(fileName))
        {
            try
            {
                serializedInput = File.ReadAllText(fileName, Encoding.UTF8);
                readFrom = fileName;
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
                Log.Error("Unsupported type: " + Clip(tag));
                KeepRaw(key, record);
                continue;
            }
            if (!TryConvert(tag, text, out var value))
            {
                Log.Warning("PlayerPrefs::Deserialize() key \"" + Clip(key) + "\": \"" + Clip(text) + "\" is not a " + tag + "; the record is kept as it is");
                KeepRaw(key, record);
                continue;
            }
            if (playerPrefsHashtable.TryGetValue(key, out var first) || rawRecords.ContainsKey(key))
            {
                damagedOnLoad = true;
                // Of two records of one key, one that reads wins over one that does not, and a text
                // wins over an empty one; the file as it was read is kept aside either way.
                if (rawRecords.Remove(key) || (first is string { Length: 0 } && value is string { Length: > 0 }))
                {
                    Log.Warning("PlayerPrefs::Deserialize() key \"" + Clip(key) + "\" has a second record; the one that reads is kept");
                    playerPrefsHashtable[key] = value;
                }
                else Log.Warning("PlayerPrefs::Deserialize() skipped a second record of key \"" + Clip(key) + "\"; the first one is kept");
                continue;
            }
            playerPrefsHashtable.Add(key, value);
        }
    }

    /// <summary>
    /// Longest record kept word for word although it does not read. A record that says nothing a
    /// getter can use is written back with every save; a longer one (padding, a foreign blob) is left
    /// to the copy of the file as it was read.
    /// </summary>
    public const int MaxRawRecord = 16 * 1024;

    static void KeepRaw(string key, string record)
    {
        damagedOnLoad = true;
        if (record.Length > MaxRawRecord)
        {
            Log.Warning("PlayerPrefs::Deserialize() key \"" + Clip(key) + "\": a record of " + record.Length.ToString(CultureInfo.InvariantCulture)
                + " characters that does not read is left out; it stays in the copy of the file as it was read");
            return;
        }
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

    static string Clip(string s) => Log.Clip(s);

    /// <summary>
    /// The first rewrite after loading a file that had damaged records keeps that file, as read,
    /// beside it (the enciphered one too, before the plain write deletes it). A copy that could not
    /// be made (a full disk) is tried again by the next rewrite.
    /// </summary>
    static void KeepBackupOfDamagedFile()
    {
        if (!damagedOnLoad || backupTaken) return;
        try
        {
            if (readFrom.Length == 0 || !File.Exists(readFrom))
            {
                backupTaken = true;
                return;
            }
            var kept = AtomicFile.KeepAside(readFrom + BackupSuffix, File.ReadAllBytes(readFrom));
            backupTaken = true;
            Log.Warning("PlayerPrefs: the damaged file as it was read is kept as " + kept);
        }
        catch (Exception e)
        {
            // Without its copy, the enciphered file is the only place of what was left out of the table.
            if (readFrom == secureFileName) keepSecureFile = true;
            Log.Warning("PlayerPrefs: could not keep a copy of " + readFrom + ": " + e.Message);
        }
    }
}
