using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// "statistics.json" in the data folder: every ended game as one entry, and the figures of each
/// mode's game in progress (so that a game left and restored is counted once, whole). Read entry
/// by entry: an entry that does not read is left out and the file as it was is kept beside it
/// (".bad", numbered when one is already there), never deleted. Written whole to a temporary file
/// and renamed, like every file of the game; a failure to write is logged and costs nothing else.
/// </summary>
public sealed class StatsStore
{
    public const string FileName = "statistics.json";

    public readonly List<GameRecord> games = new();
    /// <summary>The game in progress of each mode (the day's challenge under key 0).</summary>
    public readonly Dictionary<int, GameRecord> current = new();
    /// <summary>Entries left out when the file was read.</summary>
    public int dropped;

    readonly string path;

    StatsStore(string path) => this.path = path;

    public string FilePath => path;

    /// <summary>The store of <paramref name="folder"/> as it is on disk (empty when there is no file).</summary>
    public static StatsStore Load(string folder)
    {
        var s = new StatsStore(Path.Combine(folder, FileName));
        s.Read();
        return s;
    }

    void Read()
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning($"statistics: {path} cannot be read ({e.Message}); shown as empty, left as it is");
            return;
        }
        bool whole = true;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (root.TryGetProperty("games", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) { whole = false; }
                else
                {
                    foreach (var e in list.EnumerateArray())
                    {
                        if (GameRecord.TryRead(e, out var r)) games.Add(r);
                        else { dropped++; whole = false; }
                    }
                }
            }
            if (root.TryGetProperty("current", out var cur) && cur.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in cur.EnumerateObject())
                {
                    if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int key) && GameRecord.TryRead(p.Value, out var r)) current[key] = r;
                    else { dropped++; whole = false; }
                }
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"statistics: {path} is not JSON ({e.Message}); read as empty");
            whole = false;
        }
        if (whole) return;
        var kept = KeptAside.Copy(path);
        Log.Warning($"statistics: {dropped} damaged entr{(dropped == 1 ? "y" : "ies")} in {path} left out, {games.Count} games kept" + (kept != null ? $"; the file as it was is kept as {kept}" : ""));
        // What was read is written back at once, so the damage is kept aside once, not at every read.
        if (kept != null) Save();
    }

    /// <summary>Write the store; false (and a log line) when it could not be written.</summary>
    public bool Save()
    {
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartArray("games");
                foreach (var g in games) g.Write(w);
                w.WriteEndArray();
                w.WriteStartObject("current");
                foreach (var (key, r) in current)
                {
                    w.WritePropertyName(key.ToString(CultureInfo.InvariantCulture));
                    r.Write(w);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"statistics: could not write {path}: {e.Message}");
            return false;
        }
    }
}
