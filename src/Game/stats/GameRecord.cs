using System.Text.Json;

namespace Game;

/// <summary>One game's figures: kept for a game in progress, and as an entry of the statistics once it ends.</summary>
public sealed class GameRecord
{
    /// <summary>The mode number (8, 9, 10, 11).</summary>
    public int mode;
    /// <summary>Played as the day's challenge.</summary>
    public bool daily;
    public int score;
    public int lines;
    /// <summary>Most lines cleared by one piece.</summary>
    public int biggestClear;
    public int rockets;
    public int bombsDefused;
    public int bombsSetOff;
    public int continues;
    public double seconds;

    public void Clear()
    {
        score = lines = biggestClear = rockets = bombsDefused = bombsSetOff = continues = 0;
        seconds = 0;
    }

    public void CopyTo(GameRecord other)
    {
        other.mode = mode;
        other.daily = daily;
        other.score = score;
        other.lines = lines;
        other.biggestClear = biggestClear;
        other.rockets = rockets;
        other.bombsDefused = bombsDefused;
        other.bombsSetOff = bombsSetOff;
        other.continues = continues;
        other.seconds = seconds;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("mode", mode);
        if (daily) w.WriteBoolean("daily", true);
        w.WriteNumber("score", score);
        w.WriteNumber("lines", lines);
        w.WriteNumber("biggestClear", biggestClear);
        w.WriteNumber("rockets", rockets);
        w.WriteNumber("bombsDefused", bombsDefused);
        w.WriteNumber("bombsSetOff", bombsSetOff);
        w.WriteNumber("continues", continues);
        w.WriteNumber("seconds", Math.Round(seconds, 1));
        w.WriteEndObject();
    }

    /// <summary>
    /// An entry as written by <see cref="Write"/>: a mode the game has, and counts that are whole and
    /// not negative. Missing counts read as 0 (older files); anything else makes the entry unreadable.
    /// </summary>
    public static bool TryRead(JsonElement e, out GameRecord record)
    {
        record = new GameRecord();
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!Int(e, "mode", true, out record.mode) || !GameStats.IsMode(record.mode)) return false;
        if (e.TryGetProperty("daily", out var d))
        {
            if (d.ValueKind != JsonValueKind.True && d.ValueKind != JsonValueKind.False) return false;
            record.daily = d.GetBoolean();
        }
        if (!Int(e, "score", true, out record.score)) return false;
        if (!Int(e, "lines", false, out record.lines) || !Int(e, "biggestClear", false, out record.biggestClear)) return false;
        if (!Int(e, "rockets", false, out record.rockets) || !Int(e, "bombsDefused", false, out record.bombsDefused)) return false;
        if (!Int(e, "bombsSetOff", false, out record.bombsSetOff) || !Int(e, "continues", false, out record.continues)) return false;
        if (e.TryGetProperty("seconds", out var s))
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out record.seconds) || record.seconds < 0 || double.IsInfinity(record.seconds)) return false;
        }
        return true;
    }

    static bool Int(JsonElement e, string name, bool required, out int value)
    {
        value = 0;
        if (!e.TryGetProperty(name, out var p)) return !required;
        return p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value) && value >= 0;
    }
}
