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
}
