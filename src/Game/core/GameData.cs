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
            return false;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return false;
        }
    }
}
