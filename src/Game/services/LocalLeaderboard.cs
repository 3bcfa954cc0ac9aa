using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Services;

/// <summary>
/// Scores kept on this computer, "leaderboards.json" in the data folder: the best score of each
/// player on each leaderboard. A damaged file is copied to "leaderboards.json.bad" (or "-2", "-3", …
/// beside an older, different copy), read for every whole entry it still holds,
/// and only replaced by the next successful submission.
/// </summary>
public sealed class LocalLeaderboard
{
    public const string FileName = "leaderboards.json";

    public sealed class Entry
    {
        [JsonPropertyName("player")] public string player { get; set; } = "";
        [JsonPropertyName("score")] public long score { get; set; }
    }

    sealed class Document
    {
        [JsonPropertyName("boards")] public Dictionary<string, List<Entry>> boards { get; set; } = new();
        /// <summary>The name this computer's player submitted under last; a rename carries the scores over.</summary>
        [JsonPropertyName("player")] public string? player { get; set; }
    }

    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    readonly string path;
    Document? doc;

    public LocalLeaderboard(string folder) => path = Path.Combine(folder, FileName);

    public string FilePath => path;

    Document Doc
    {
        get
        {
            if (doc != null) return doc;
            doc = Read();
            // Every row is in memory now: a data folder made again gets them all back.
            DataFolder.Own(FileName, () => { if (doc != null) Write(doc); });
            return doc;
        }
    }

    Document Read()
    {
        try
        {
            if (!File.Exists(path)) return new Document();
            var text = File.ReadAllText(path);
            var d = JsonSerializer.Deserialize<Document>(text, Options) ?? throw new JsonException("empty document");
            d.boards ??= new();
            // Drop what cannot be shown rather than the whole file.
            foreach (var key in d.boards.Keys.ToList())
            {
                var list = d.boards[key];
                if (list == null) { d.boards.Remove(key); continue; }
                list.RemoveAll(e => e == null || string.IsNullOrEmpty(e.player));
            }
            return d;
        }
        catch (Exception e)
        {
            // One wrong-typed entry must not cost every other row: read what can be read, entry by entry.
            var rescued = ReadEntryByEntry(path, out int dropped);
            // An older copy of an earlier damage is kept too: this one goes beside it.
            string kept = path + ".bad";
            try { kept = AtomicFile.KeepAside(kept, File.ReadAllBytes(path)); }
            catch (Exception c) { Log.Warning($"services: could not back up {path}: {c.Message}"); }
            Log.Warning(rescued != null
                ? $"services: leaderboard file {path} is damaged ({Log.Clip(e.Message, 200)}); {dropped} entr{(dropped == 1 ? "y" : "ies")} left out, the rest kept; the file as it was is kept as {kept}"
                : $"services: leaderboard file {path} is damaged ({Log.Clip(e.Message, 200)}); kept as {kept} and read as empty");
            return rescued ?? new Document();
        }
    }

    static readonly JsonSerializerOptions LenientEntry = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>The document read board by board and entry by entry; null when it is not JSON at all.</summary>
    static Document? ReadEntryByEntry(string path, out int dropped)
    {
        dropped = 0;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (json.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Document();
            if (json.RootElement.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.String) d.player = p.GetString();
            if (!json.RootElement.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object) return d;
            foreach (var board in boards.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array) { dropped++; continue; }
                var list = new List<Entry>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    Entry? entry = null;
                    try { entry = e.Deserialize<Entry>(LenientEntry); }
                    catch (Exception x) when (x is JsonException || x is InvalidOperationException || x is NotSupportedException) { }
                    if (entry == null || string.IsNullOrEmpty(entry.player)) { dropped++; continue; }
                    list.Add(entry);
                }
                d.boards[board.Name] = list;
            }
            return d;
        }
        catch (JsonException)
        {
            try { return ReadAroundDamage(path, ref dropped); }
            catch (Exception x) when (x is IOException || x is UnauthorizedAccessException || x is RegexMatchTimeoutException) { return null; }
        }
        catch (Exception x) when (x is IOException || x is UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A leaderboard's name opening its list, and one flat object (an entry), strings read whole.
    static readonly Regex BoardStart = new(@"""((?:[^""\\]|\\.)*)""\s*:\s*\[", RegexOptions.CultureInvariant);
    static readonly Regex FlatObject = new(@"\{(?:[^{}""]|""(?:[^""\\]|\\.)*"")*\}", RegexOptions.CultureInvariant);
    static readonly Regex PlayerField = new(@"""player""\s*:\s*(""(?:[^""\\]|\\.)*"")", RegexOptions.CultureInvariant);

    /// <summary>
    /// A file that is not JSON any more (a lost comma, a cut, a stray character): every entry that is
    /// still a whole object, before the damage and after it, under the leaderboard whose list it is in.
    /// </summary>
    static Document? ReadAroundDamage(string path, ref int dropped)
    {
        var text = File.ReadAllText(path);
        var d = new Document();
        var starts = BoardStart.Matches(text);
        if (starts.Count == 0) return null;
        var entries = FlatObject.Matches(text);
        int at = 0;
        foreach (Match m in entries)
        {
            while (at + 1 < starts.Count && starts[at + 1].Index < m.Index) at++;
            if (starts[at].Index > m.Index) continue;
            var board = Unquote("\"" + starts[at].Groups[1].Value + "\"");
            if (board == null) continue;
            Entry? entry = null;
            try { entry = JsonSerializer.Deserialize<Entry>(m.Value, LenientEntry); }
            catch (Exception x) when (x is JsonException || x is InvalidOperationException || x is NotSupportedException) { }
            if (entry == null || string.IsNullOrEmpty(entry.player)) { dropped++; continue; }
            if (!d.boards.TryGetValue(board, out var list)) d.boards[board] = list = new List<Entry>();
            var same = list.Find(e => e.player == entry.player);
            if (same == null) list.Add(entry);
            else same.score = Math.Max(same.score, entry.score);
        }
        // The player of this computer: the "player" field that is not inside an entry.
        foreach (Match p in PlayerField.Matches(text))
        {
            bool inEntry = false;
            foreach (Match m in entries)
                if (p.Index > m.Index && p.Index < m.Index + m.Length) { inEntry = true; break; }
            if (!inEntry) d.player = Unquote(p.Groups[1].Value);
        }
        foreach (var list in d.boards.Values) Sort(list);
        return d;
    }

    static string? Unquote(string quoted)
    {
        try { return JsonSerializer.Deserialize<string>(quoted); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The player of this computer is now called <paramref name="player"/>: scores kept under the
    /// previous name move to the new one (keeping the better of the two), so a rename keeps the rows.
    /// </summary>
    public void FollowName(string player)
    {
        var d = Doc;
        var old = d.player;
        if (old == player) return;
        d.player = player;
        if (!string.IsNullOrEmpty(old))
            foreach (var list in d.boards.Values)
            {
                var before = list.Find(e => e.player == old);
                if (before == null) continue;
                var now = list.Find(e => e.player == player);
                if (now == null) before.player = player;
                else
                {
                    now.score = Math.Max(now.score, before.score);
                    list.Remove(before);
                }
                Sort(list);
            }
        Write(d);
    }

    /// <summary>Keep <paramref name="score"/> when it beats the player's best on <paramref name="id"/>. False when not written.</summary>
    public bool Submit(string id, string player, long score)
    {
        // Nothing played, no row.
        if (score <= 0) return true;
        var d = Doc;
        if (!d.boards.TryGetValue(id, out var list)) d.boards[id] = list = new List<Entry>();
        var mine = list.Find(e => e.player == player);
        if (mine != null && mine.score >= score) return true;
        if (mine == null) list.Add(new Entry { player = player, score = score });
        else mine.score = score;
        Sort(list);
        return Write(d);
    }

    bool Write(Document d)
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(d, Options));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"services: could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The entries of a leaderboard, best first (a fresh list).</summary>
    public List<Entry> Entries(string id)
    {
        var result = new List<Entry>();
        // A 0 kept by an earlier version is a mode never played: no row.
        if (Doc.boards.TryGetValue(id, out var list))
            foreach (var e in list)
                if (e.score > 0) result.Add(e);
        Sort(result);
        return result;
    }

    public IEnumerable<string> Ids => Doc.boards.Keys;

    static void Sort(List<Entry> list) => list.Sort(static (a, b) => b.score != a.score ? b.score.CompareTo(a.score) : string.CompareOrdinal(a.player, b.player));
}
