using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game.Services;

/// <summary>
/// Scores kept on this computer, "leaderboards.json" in the data folder: the best score of each
/// player on each leaderboard. A damaged file is copied to "leaderboards.json.bad", read as empty,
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

    Document Doc => doc ??= Read();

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
            Log.Warning(rescued != null
                ? $"services: leaderboard file {path} is damaged ({e.Message}); {dropped} entr{(dropped == 1 ? "y" : "ies")} left out, the rest kept; the file as it was is kept as {path}.bad"
                : $"services: leaderboard file {path} is damaged ({e.Message}); kept as {path}.bad and read as empty");
            try { File.Copy(path, path + ".bad", true); }
            catch (Exception c) { Log.Warning($"services: could not back up {path}: {c.Message}"); }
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
        catch (Exception x) when (x is JsonException || x is IOException || x is UnauthorizedAccessException)
        {
            return null;
        }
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
