using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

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

    // Hand-edited boards and older records may carry comments, trailing commas or numbers in any form.
    static readonly JsonSerializerOptions readOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The record as indented JSON, members in declaration order.</summary>
    public string ToJson()
    {
        var text = new TextBuffer(1024);
        WriteJson(text);
        return text.ToString();
    }

    /// <summary>
    /// Appends the record as indented JSON, exactly as the serializer writes it (members in
    /// declaration order, two-space indents, the system's line end), without making a string: the
    /// game in progress is written this way after every move. A clock that is not a finite number
    /// is written as the serializer's named literal ("NaN"), which reads back and is clamped.
    /// </summary>
    public void WriteJson(TextBuffer json)
    {
        string nl = Environment.NewLine;
        json.Append('{').Append(nl);
        Member(json, "score", 2).Append(score).Append(',').Append(nl);
        Member(json, "countStep", 2).Append(countStep).Append(',').Append(nl);
        Member(json, "countTimeLeft", 2);
        if (float.IsFinite(countTimeLeft)) json.Append(countTimeLeft);
        else json.Append('"').Append(countTimeLeft).Append('"');
        json.Append(',').Append(nl);

        Member(json, "cells", 2);
        WriteArray(json, cells, static (json, c, nl) =>
        {
            Member(json, "i", 6).Append(c.i).Append(',').Append(nl);
            Member(json, "j", 6).Append(c.j).Append(',').Append(nl);
            Member(json, "idSprite", 6).Append(c.idSprite).Append(',').Append(nl);
            Member(json, "status", 6).Append(c.status).Append(',').Append(nl);
            Member(json, "count", 6).Append(c.count).Append(',').Append(nl);
            Member(json, "addTime", 6).Append(c.addTime).Append(nl);
        });
        json.Append(',').Append(nl);

        Member(json, "blocks", 2);
        WriteArray(json, blocks, static (json, b, nl) =>
        {
            Member(json, "id", 6).Append(b.id).Append(',').Append(nl);
            Member(json, "idPosInBot", 6).Append(b.idPosInBot).Append(',').Append(nl);
            Member(json, "idTypeJewel", 6).Append(b.idTypeJewel).Append(nl);
        });
        json.Append(nl).Append('}');
    }

    /// <summary>A list member's value as the serializer indents it: null, [], or one object per entry.</summary>
    static void WriteArray<T>(TextBuffer json, List<T>? list, Action<TextBuffer, T, string> members) where T : class
    {
        string nl = Environment.NewLine;
        if (list == null) { json.Append("null"); return; }
        if (list.Count == 0) { json.Append("[]"); return; }
        json.Append('[').Append(nl);
        for (int k = 0; k < list.Count; k++)
        {
            var item = list[k];
            json.Append("    ");
            if (item == null) json.Append("null");
            else
            {
                json.Append('{').Append(nl);
                members(json, item, nl);
                json.Append("    }");
            }
            if (k < list.Count - 1) json.Append(',');
            json.Append(nl);
        }
        json.Append("  ]");
    }

    static TextBuffer Member(TextBuffer json, string name, int indent)
    {
        for (int k = 0; k < indent; k++) json.Append(' ');
        return json.Append('"').Append(name).Append("\": ");
    }

    // Entries of a record refilled in place (the game in progress, after every move) that are not
    // in use at the moment, kept for the next fill.
    readonly List<CellData> spareCells = new();
    readonly List<BlockData> spareBlocks = new();

    /// <summary>Empties the record for refilling; its entries are kept and handed out again by <see cref="AddCell"/> and <see cref="AddBlock"/>.</summary>
    public void Clear()
    {
        score = countStep = 0;
        countTimeLeft = 0;
        damagedBlocks = damagedCells = 0;
        cells ??= new List<CellData>();
        blocks ??= new List<BlockData>();
        foreach (var c in cells) if (c != null) spareCells.Add(c);
        foreach (var b in blocks) if (b != null) spareBlocks.Add(b);
        cells.Clear();
        blocks.Clear();
    }

    /// <summary>Makes entries ahead, so that filling up to this many cells and pieces allocates nothing.</summary>
    public void Reserve(int cellCount, int blockCount)
    {
        cells ??= new List<CellData>();
        blocks ??= new List<BlockData>();
        if (cells.Capacity < cellCount) cells.Capacity = cellCount;
        if (blocks.Capacity < blockCount) blocks.Capacity = blockCount;
        if (spareCells.Capacity < cellCount) spareCells.Capacity = cellCount;
        if (spareBlocks.Capacity < blockCount) spareBlocks.Capacity = blockCount;
        for (int k = cells.Count + spareCells.Count; k < cellCount; k++) spareCells.Add(new CellData());
        for (int k = blocks.Count + spareBlocks.Count; k < blockCount; k++) spareBlocks.Add(new BlockData());
    }

    public void AddCell(int i, int j, int idSprite, int status, int count, int addTime)
    {
        CellData c;
        if (spareCells.Count > 0)
        {
            c = spareCells[^1];
            spareCells.RemoveAt(spareCells.Count - 1);
            c.i = i; c.j = j; c.idSprite = idSprite; c.status = status; c.count = count; c.addTime = addTime;
        }
        else c = new CellData(i, j, idSprite, status, count, addTime);
        cells.Add(c);
    }

    public void AddBlock(int id, int idPosInBot, int idTypeJewel)
    {
        BlockData b;
        if (spareBlocks.Count > 0)
        {
            b = spareBlocks[^1];
            spareBlocks.RemoveAt(spareBlocks.Count - 1);
            b.id = id; b.idPosInBot = idPosInBot; b.idTypeJewel = idTypeJewel;
        }
        else b = new BlockData(id, idPosInBot, idTypeJewel);
        blocks.Add(b);
    }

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
