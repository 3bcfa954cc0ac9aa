using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// "daily.json" in the data folder: for each day played, the score of its counted attempt (the first
/// challenge game of the day to end), the best of all its games, how many were played, and whether
/// the counted score has reached the ranking service. Read day by day (a day that does not read is
/// left out and the file kept aside), written whole and renamed into place.
/// </summary>
public sealed class DailyRecords
{
    public const string FileName = "daily.json";

    public sealed class Day
    {
        public int score;
        public int best;
        public int plays;
        public bool sent;
    }

    public readonly SortedDictionary<string, Day> days = new(StringComparer.Ordinal);
    readonly string path;

    DailyRecords(string path) => this.path = path;

    public static DailyRecords Load(string folder)
    {
        var r = new DailyRecords(Path.Combine(folder, FileName));
        r.Read();
        return r;
    }

    /// <summary>The day's record, or null when it has not been played to its end.</summary>
    public Day? Of(DateOnly day) => days.TryGetValue(DailyChallenge.Name(day), out var d) ? d : null;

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
            Log.Warning($"daily: {path} cannot be read ({e.Message}); left as it is");
            return;
        }
        int dropped = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("days", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new JsonException("no days");
            foreach (var p in list.EnumerateObject())
            {
                if (DateOnly.TryParseExact(p.Name, "yyyy-MM-dd", out _) && TryDay(p.Value, out var d)) days[p.Name] = d;
                else dropped++;
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"daily: {path} is not JSON ({e.Message})");
            dropped = Math.Max(dropped, 1);
        }
        if (dropped == 0) return;
        var kept = KeptAside.Copy(path);
        Log.Warning($"daily: {dropped} damaged day(s) in {path} left out, {days.Count} kept" + (kept != null ? $"; the file as it was is kept as {kept}" : ""));
        if (kept != null) Save();
    }

    static bool TryDay(JsonElement e, out Day d)
    {
        d = new Day();
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!Int(e, "score", out d.score) || !Int(e, "best", out d.best) || !Int(e, "plays", out d.plays)) return false;
        if (e.TryGetProperty("sent", out var s)) d.sent = s.ValueKind == JsonValueKind.True;
        return d.best >= d.score;
    }

    static bool Int(JsonElement e, string name, out int v)
    {
        v = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out v) && v >= 0;
    }

    /// <summary>A challenge game of <paramref name="day"/> ended with <paramref name="score"/>; true when it is the day's counted attempt.</summary>
    public bool AddGame(DateOnly day, int score)
    {
        var key = DailyChallenge.Name(day);
        bool first = !days.TryGetValue(key, out var d);
        if (first) days[key] = d = new Day { score = score };
        d!.best = Math.Max(d.best, score);
        d.plays++;
        return first;
    }

    public bool Save()
    {
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("days");
                foreach (var (name, d) in days)
                {
                    w.WriteStartObject(name);
                    w.WriteNumber("score", d.score);
                    w.WriteNumber("best", d.best);
                    w.WriteNumber("plays", d.plays);
                    w.WriteBoolean("sent", d.sent);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"daily: could not write {path}: {e.Message}");
            return false;
        }
    }
}
