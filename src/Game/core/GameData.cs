using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>The record of a game in progress and of a tutorial board.</summary>
public sealed class GameData
{
    public int score { get; set; }
    public int countStep { get; set; }
    public float countTimeLeft { get; set; }
    public List<CellData> cells { get; set; } = new();
    public List<BlockData> blocks { get; set; } = new();

    /// <summary>Pieces of the record that could not be read (a member of the wrong type); not written.</summary>
    [JsonIgnore] public int damagedBlocks { get; set; }

    /// <summary>Cells of the record that could not be read; not written.</summary>
    [JsonIgnore] public int damagedCells { get; set; }

    public sealed class CellData
    {
        public int i { get; set; }
        public int j { get; set; }
        public int idSprite { get; set; }
        public int status { get; set; }
        public int count { get; set; }
        public int addTime { get; set; }

        public CellData() { }

        public CellData(int i, int j, int idSprite, int status, int count, int addTime)
        {
            this.i = i; this.j = j; this.idSprite = idSprite; this.status = status; this.count = count; this.addTime = addTime;
        }
    }

    public sealed class BlockData
    {
        public int id { get; set; }
        public int idPosInBot { get; set; }
        public int idTypeJewel { get; set; }

        public BlockData() { }

        public BlockData(int id, int idPosInBot, int idTypeJewel)
        {
            this.id = id; this.idPosInBot = idPosInBot; this.idTypeJewel = idTypeJewel;
        }
    }

    static readonly JsonSerializerOptions writeOptions = new()
    {
        WriteIndented = true,
        IncludeFields = false,
    };

    // Hand-edited boards and older records may carry comments, trailing commas or numbers in any form.
    static readonly JsonSerializerOptions readOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The record as indented JSON, members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, writeOptions);

    /// <summary>
    /// Reads a record written in any JSON layout. Missing members keep their defaults (0, empty lists);
    /// a text that is not a record gives false and the reason.
    /// </summary>
    public static bool TryParse(string text, out GameData data, out string error)
    {
        data = new GameData();
        error = "";
        try
        {
            var parsed = JsonSerializer.Deserialize<GameData>(text, readOptions);
            if (parsed == null)
            {
                error = "the record is empty (null)";
                return false;
            }
            // An explicit null list reads as no entries; null entries are dropped.
            parsed.cells ??= new List<CellData>();
            parsed.blocks ??= new List<BlockData>();
            parsed.cells.RemoveAll(static c => c == null);
            parsed.blocks.RemoveAll(static b => b == null);
            data = parsed;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            // One damaged entry must not cost the rest of the record: read it entry by entry.
            if (TryParseEntryByEntry(text, out data)) return true;
            data = new GameData();
            return false;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return false;
        }
    }

    static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The record read member by member: a cell or a piece that does not read is left out and
    /// counted, the rest is kept. False when the text is not a JSON object at all.
    /// </summary>
    static bool TryParseEntryByEntry(string text, out GameData data)
    {
        data = new GameData();
        try
        {
            using var doc = JsonDocument.Parse(text, documentOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "score": data.score = Read<int>(member.Value); break;
                    case "countStep": data.countStep = Read<int>(member.Value); break;
                    case "countTimeLeft": data.countTimeLeft = Read<float>(member.Value); break;
                    case "cells":
                        if (member.Value.ValueKind != JsonValueKind.Array) break;
                        foreach (var e in member.Value.EnumerateArray())
                        {
                            var c = ReadEntry<CellData>(e);
                            if (c != null) data.cells.Add(c);
                            else data.damagedCells++;
                        }
                        break;
                    case "blocks":
                        if (member.Value.ValueKind != JsonValueKind.Array) break;
                        foreach (var e in member.Value.EnumerateArray())
                        {
                            var b = ReadEntry<BlockData>(e);
                            if (b != null) data.blocks.Add(b);
                            else data.damagedBlocks++;
                        }
                        break;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static T Read<T>(JsonElement e) where T : struct
    {
        try { return e.Deserialize<T>(readOptions); }
        catch (Exception x) when (x is JsonException || x is NotSupportedException || x is InvalidOperationException) { return default; }
    }

    static T? ReadEntry<T>(JsonElement e) where T : class
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        try { return e.Deserialize<T>(readOptions); }
        catch (Exception x) when (x is JsonException || x is NotSupportedException || x is InvalidOperationException) { return null; }
    }
}
