using System.Numerics;
using Engine;

namespace Game;

/// <summary>The board: the grid of cells and the rules that act on the whole grid.</summary>
public sealed partial class Cells : Component
{
    public static Cells instance = null!;
    public Cell[,] cells = new Cell[0, 0];
    public Transform[,] transformsCells = new Transform[0, 0];
    public Template cellPrefab = null!;
    public List<SceneObject> listUnique = new(16);
    public int countCell;

    // Reused by the line scans so that the preview of a held piece allocates nothing.
    readonly List<int> scanRows = new(10);
    readonly List<int> scanCols = new(10);
    readonly List<Rocket> rocketScratch = new(128);
    readonly List<Bomb> bombScratch = new(128);
    readonly List<TimeAdd> addTimeScratch = new(128);

    static readonly int[] LinePoints = { 0, 72, 216, 432, 864, 1440 };
    static readonly string?[] ComboSounds = { null, null, "sound_good", "sound_great", "sound_amazing", "sound_exilent" };

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        listUnique = new List<SceneObject>(16);
    }

    public override void Start()
    {
        int n = Data.MATRIX_N;
        cells = new Cell[n, n];
        transformsCells = new Transform[n, n];
        Tweens.DelayedCall(0.7f, () =>
        {
            if (!IsAlive) return;
            cells = CreateCells(cellPrefab);
            SetTransformsCells();
        });
    }

    Cell[,] CreateCells(Template prefab)
    {
        int n = Data.MATRIX_N;
        var grid = new Cell[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var obj = prefab.Instantiate();
                var cell = obj.GetComponent<Cell>()!;
                cell.Clear();
                obj.transform.SetParent(transform, false);
                obj.transform.localEulerAngles = Vector3.Zero;
                obj.transform.localPosition = Data.MatrixToPos(i, j);
                obj.transform.localScale = new Vector3(Data.scaleBlockTypeGame);
                grid[i, j] = cell;
                cell.Effect(Color32.White, n - 1 - i + j);
                obj.SetActive(true);
                cell.SetSpriteDefault(i, j);
            }
        }
        return grid;
    }

    void SetTransformsCells()
    {
        int n = cells.GetLength(0);
        transformsCells = new Transform[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                transformsCells[i, j] = cells[i, j].transform;
    }

    int N => cells.GetLength(0);

    public bool IsActiveCell(int i, int j) => cells[i, j] != null && cells[i, j].status != 0;

    public void SetActiveCell(bool isActive, int idSprite, int status, int i, int j)
    {
        cells[i, j].SetActive(isActive, idSprite, status, i, j);
        if (isActive) return;
        // An emptied cell no longer carries its bomb or bonus: they stop counting down.
        if (Data.idTypeGame == Data.MODE_BOMB && PoolsBomb.instance != null)
        {
            var list = PoolsBomb.instance.listBomb;
            for (int k = 0; k < list.Count; k++)
                if (list[k] != null && list[k].CheckVisible(i, j)) list[k].IsEat = true;
        }
        if (Data.idTypeGame == Data.MODE_TIME && PoolAddTime.instance != null)
        {
            var list = PoolAddTime.instance.listAddTime;
            for (int k = 0; k < list.Count; k++)
                if (list[k] != null && list[k].CheckVisible(i, j)) list[k].IsEat = true;
        }
    }

    public void SetActiveCells(bool isActive, int idJewel, BPoint[] matrix)
    {
        for (int k = 0; k < matrix.Length; k++)
        {
            var p = matrix[k];
            SetActiveCell(isActive, idJewel, p.status, p.x, p.y);
        }
    }

    /// <summary>Distinct rows and columns of <paramref name="matrix"/>, each in order of first appearance.</summary>
    void CollectLines(BPoint[] matrix)
    {
        scanRows.Clear();
        scanCols.Clear();
        for (int k = 0; k < matrix.Length; k++)
        {
            var p = matrix[k];
            if (p == null) continue;
            if (!scanRows.Contains(p.x)) scanRows.Add(p.x);
            if (!scanCols.Contains(p.y)) scanCols.Add(p.y);
        }
    }

    /// <summary>Count, mark and score the rows and columns through the dropped piece that are now full.</summary>
    public int CheckFullCells(BPoint[] matrix, int idTypeBlock)
    {
        int n = N;
        int count = 0;
        CollectLines(matrix);
        for (int a = 0; a < scanRows.Count; a++)
        {
            int r = scanRows[a];
            bool full = true;
            for (int j = 0; j < n && full; j++) full = IsActiveCell(r, j);
            if (!full) continue;
            count++;
            for (int j = 0; j < n; j++)
            {
                cells[r, j].IsAbilityEat = true;
                if (cells[r, j].status == 4) Data.isHaveRocketFly = true;
            }
        }
        for (int a = 0; a < scanCols.Count; a++)
        {
            int c = scanCols[a];
            bool full = true;
            for (int i = 0; i < n && full; i++) full = IsActiveCell(i, c);
            if (!full) continue;
            count++;
            for (int i = 0; i < n; i++)
            {
                cells[i, c].IsAbilityEat = true;
                if (cells[i, c].status == 4) Data.isHaveRocketFly = true;
            }
        }
        if (count > 0)
        {
            GameStats.instance?.OnClear(count);
            SoundManager.PlaySound("erase", 0.6f);
            if (Data.countHelp > 3) Manager.instance?.SetScore(GetScore(count));
            SetLabelScore(matrix, count, idTypeBlock);
        }
        return count;
    }

    /// <summary>Points for <paramref name="row"/> lines cleared by one drop; starts the combo sound every call.</summary>
    public int GetScore(int row)
    {
        if (row <= 0) return 0;
        int k = Math.Min(row, LinePoints.Length - 1);
        var sound = ComboSounds[k];
        if (sound != null) SoundManager.PlaySound(sound, 0.6f);
        return LinePoints[k];
    }

    /// <summary>The points popup at the mean position of the piece's squares that lie in a cleared line.</summary>
    public void SetLabelScore(BPoint[] matrix, int row, int idTypeBlock)
    {
        float sx = 0, sy = 0;
        int count = 0;
        for (int k = 0; k < matrix.Length; k++)
        {
            var p = matrix[k];
            if (!cells[p.x, p.y].IsAbilityEat) continue;
            var pos = transformsCells[p.x, p.y].position;
            sx += pos.X;
            sy += pos.Y;
            count++;
        }
        if (count == 0) return;
        Manager.instance?.PlayDecorAnimation(true);
        int points = GetScore(row);
        ScoreAndEffect.instance?.SetActive(row, idTypeBlock, new Vector3(sx / count, sy / count, -3f), points);
    }

    /// <summary>Clear the marked lines, rippling outwards from the dropped piece at 0.1 s per cell.</summary>
    public void EatCells(BPoint[] matrix, int idSprite)
    {
        PoolCrack.instance?.PoolObject(true);
        int n = N;
        for (int k = 0; k < matrix.Length; k++)
        {
            var p = matrix[k];
            for (int j = 0; j < n; j++)
                if (cells[p.x, j].IsAbilityEat) EatCell(p.x, j, p.y - j, idSprite, false);
            for (int i = 0; i < n; i++)
                if (cells[i, p.y].IsAbilityEat) EatCell(i, p.y, p.x - i, idSprite, false);
        }
        SoundManager.PlaySound("erase", 0.6f);
    }

    /// <summary>Clear every filled cell at once (restart); true when any cell was filled.</summary>
    public bool EatCells()
    {
        int n = N;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (!IsActiveCell(i, j)) continue;
                any = true;
                EatCell(i, j, 0, cells[i, j].IdSprite, true);
            }
        }
        SoundManager.PlaySound("erase", 0.6f);
        return any;
    }

    /// <summary>A flying rocket passes over (i, j).</summary>
    public void EatCells(int i, int j)
    {
        if (IsActiveCell(i, j)) EatCell(i, j, 0, cells[i, j].IdSprite, false);
    }

    public void EatCell(int i, int j, int delta, int idSprite, bool isReset)
    {
        SetActiveCell(false, 0, 0, i, j);
        var cell = cells[i, j];
        cell.isAbilityFull = false;
        cell.IsAbilityEat = false;
        cell.EatEffect(idSprite, delta, i, j, isReset);
        SetActiveEffect(idSprite, i, j, delta);
    }

    /// <summary>The shadow of a cleared cell and the hand-over of the special objects on it.</summary>
    public void SetActiveEffect(int idSprite, int i, int j, int delta)
    {
        float d = Math.Abs(delta) * 0.1f;
        var cellTransform = transformsCells[i, j];
        var shadow = PoolsCellShadown.instance?.GetObjectForType("CellShadown", false, true, false);
        if (shadow != null)
        {
            shadow.SetSprite(idSprite, Color32.White);
            shadow.SetTranform(1.0f, cellTransform.position, delta);
        }
        cells[i, j].SetSpriteMask(false, d);

        var rockets = PoolsRocket.instance;
        if (rockets != null)
        {
            // A launch at once removes the rocket from the live list: walk a copy.
            rocketScratch.Clear();
            rocketScratch.AddRange(rockets.pooledObjects);
            for (int k = 0; k < rocketScratch.Count; k++)
                if (rocketScratch[k] != null && rocketScratch[k].CheckVisible(i, j)) rocketScratch[k].SetInvisible(delta);
            rocketScratch.Clear();
        }
        if (Data.idTypeGame == Data.MODE_BOMB && PoolsBomb.instance != null)
        {
            bombScratch.Clear();
            bombScratch.AddRange(PoolsBomb.instance.listBomb);
            for (int k = 0; k < bombScratch.Count; k++)
                if (bombScratch[k] != null && bombScratch[k].CheckVisible(i, j)) PoolsBomb.instance.PoolObject(bombScratch[k], d);
            bombScratch.Clear();
        }
        if (Data.idTypeGame == Data.MODE_TIME && PoolAddTime.instance != null)
        {
            addTimeScratch.Clear();
            addTimeScratch.AddRange(PoolAddTime.instance.listAddTime);
            for (int k = 0; k < addTimeScratch.Count; k++)
                if (addTimeScratch[k] != null && addTimeScratch[k].CheckVisible(i, j)) PoolAddTime.instance.PoolObject(addTimeScratch[k], d);
            addTimeScratch.Clear();
        }
    }

    /// <summary>Landing marks of the held piece (the pieces pass a scale of 0.7).</summary>
    public void SetSuggests(float scale, BPoint[] matrix, int idSprite)
    {
        if (Data.isPauseGame) return;
        var pool = PoolsCellShadown.instance;
        if (pool == null) return;
        for (int k = 0; k < matrix.Length; k++)
        {
            var p = matrix[k];
            var mark = pool.GetObjectForType("CellShadown", false, true, true);
            if (mark == null) continue;
            mark.SetSprite(idSprite, new Color32(255, 255, 255, 111));
            mark.SetTranform(scale, transformsCells[p.x, p.y].position);
        }
    }

    /// <summary>Show the lines the held piece would complete: empty tiles with cracks in its colour.</summary>
    public void CheckAbilitySpriteCells(BPoint[] matrix, int idSprite)
    {
        int n = N;
        for (int k = 0; k < matrix.Length; k++) cells[matrix[k].x, matrix[k].y].isAbilityFull = true;
        CollectLines(matrix);
        for (int a = 0; a < scanRows.Count; a++)
        {
            int r = scanRows[a];
            bool full = true;
            for (int j = 0; j < n && full; j++) full = cells[r, j].isAbilityFull;
            if (!full) continue;
            for (int j = 0; j < n; j++) cells[r, j].ChangeSprite(idSprite, r, j);
        }
        for (int a = 0; a < scanCols.Count; a++)
        {
            int c = scanCols[a];
            bool full = true;
            for (int i = 0; i < n && full; i++) full = cells[i, c].isAbilityFull;
            if (!full) continue;
            for (int i = 0; i < n; i++) cells[i, c].ChangeSprite(idSprite, i, c);
        }
    }

    public void ResetAbilitySpriteCells(BPoint[] matrix)
    {
        // The piece has not been over the board yet.
        if (matrix.Length == 0 || matrix[0] == null) return;
        int n = N;
        for (int k = 0; k < matrix.Length; k++)
        {
            var cell = cells[matrix[k].x, matrix[k].y];
            cell.isAbilityFull = cell.status != 0;
        }
        CollectLines(matrix);
        for (int a = 0; a < scanRows.Count; a++)
            for (int j = 0; j < n; j++) cells[scanRows[a], j].ResetSprite(scanRows[a], j);
        for (int a = 0; a < scanCols.Count; a++)
            for (int i = 0; i < n; i++) cells[i, scanCols[a]].ResetSprite(i, scanCols[a]);
    }

    /// <summary>Mark the cells of the only placement left.</summary>
    public void SetUnique(BPoint[] matrix)
    {
        var pools = Pools.instance;
        if (pools == null) return;
        int n = transformsCells.GetLength(0);
        for (int k = 0; k < matrix.Length; k++)
        {
            var p = matrix[k];
            // A tutorial anchor on a smaller board can reach past its edge: mark only what is on the board.
            if (p.x < 0 || p.y < 0 || p.x >= n || p.y >= n) continue;
            var mark = pools.GetObjectForType("Suggest");
            if (mark == null) continue;
            var pos = transformsCells[p.x, p.y].position;
            mark.transform.SetParent(transform, false);
            mark.transform.position = new Vector3(pos.X, pos.Y, pos.Z - 0.05f);
            mark.transform.localScale = new Vector3(Data.scaleBlockTypeGame);
            listUnique.Add(mark);
        }
    }

    public void ResetUnique()
    {
        var pools = Pools.instance;
        for (int k = 0; k < listUnique.Count; k++)
        {
            if (pools != null) pools.PoolObject(listUnique[k]);
            else SceneObject.Destroy(listUnique[k]);
        }
        listUnique.Clear();
    }

    /// <summary>The filled cells for the saved game, row by row.</summary>
    public List<GameData.CellData> GetCellsData()
    {
        var data = new GameData();
        AddCellsData(data);
        return data.cells;
    }

    /// <summary>The filled cells into <paramref name="data"/>, row by row (entries reused, see <see cref="GameData.AddCell"/>).</summary>
    public void AddCellsData(GameData data)
    {
        int n = N;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (!IsActiveCell(i, j)) continue;
                var cell = cells[i, j];
                int count = 0, addTime = 0;
                if (Data.idTypeGame == Data.MODE_BOMB && PoolsBomb.instance != null)
                    foreach (var b in PoolsBomb.instance.listBomb)
                        if (b != null && b.CheckVisible(i, j)) count = b.Count;
                if (Data.idTypeGame == Data.MODE_TIME && PoolAddTime.instance != null)
                    foreach (var t in PoolAddTime.instance.listAddTime)
                        if (t != null && t.CheckVisible(i, j)) addTime = t.Count;
                data.AddCell(i, j, cell.IdSprite, cell.status, count, addTime);
            }
        }
    }

    /// <summary>End squares under every jewel at once; the jewels fade row by row from the bottom.</summary>
    public void GameOverEffect()
    {
        int n = N;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (IsActiveCell(i, j)) cells[i, j].Clear(i * 0.1f);
    }

    public void ResetCells()
    {
        int n = N;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                SetActiveCell(false, 0, 0, i, j);
                cells[i, j].Reset();
                cells[i, j].Clear();
            }
        }
        PoolsBomb.instance?.PoolObject();
        PoolAddTime.instance?.PoolObject();
    }

    /// <summary>Fade the board out from the bottom-right cell to the top-left.</summary>
    public void ResetEffect()
    {
        int n = N;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                cells[i, j].Effect(Color32.Clear, n - 1 + i - j);
    }

    /// <summary>The diagonal fade-in of the start, from the top-left cell.</summary>
    public void EffectIn()
    {
        int n = N;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                cells[i, j].Effect(Color32.White, n - 1 - i + j);
    }

    /// <summary>The continue: shake the filled cells of a 5 × 5 square, then clear it.</summary>
    public void EatCellsSaveMe(int xRandom, int yRandom)
    {
        countCell = 0;
        int n = N;
        for (int i = xRandom; i <= xRandom + 4; i++)
        {
            for (int j = yRandom; j <= yRandom + 4; j++)
            {
                if (i < 0 || j < 0 || i >= n || j >= n) continue;
                if (!IsActiveCell(i, j)) continue;
                countCell++;
                EatCellSaveMe(transformsCells[i, j], xRandom, yRandom);
            }
        }
        // No shake will ever end when the square holds nothing: go on at once, or the game waits forever.
        if (countCell == 0) FinishSaveMe(xRandom, yRandom);
    }

    void EatCellSaveMe(Transform cellTransform, int xRandom, int yRandom)
    {
        float delay = Rng.Range(0.1f, 0.3f);
        // The square's corner travels packed in the call's number (both within a short).
        shakeDone ??= (o, corner) =>
        {
            var shaken = (Transform)o;
            countCell--;
            Tweens.Kill(shaken);
            shaken.localEulerAngles = Vector3.Zero;
            if (countCell >= 1) return;
            FinishSaveMe(corner >> 16, (short)(corner & 0xFFFF));
        };
        cellTransform.ShakeRotation(1.5f, new Vector3(0, 0, 10), 10, 90, true)
            .SetDelay(delay)
            .OnComplete(shakeDone, cellTransform, (xRandom << 16) | (yRandom & 0xFFFF));
    }

    Action<object, int>? shakeDone;

    /// <summary>The last shake has ended: clear the square and let play go on.</summary>
    void FinishSaveMe(int xRandom, int yRandom)
    {
        // A game that ended while the square shook stays ended.
        var manager = Manager.instance;
        if (manager != null && manager.IsEnding) return;
        SoundManager.PlaySound("erase", 0.6f);
        int n = N;
        for (int i = xRandom; i <= xRandom + 4; i++)
            for (int j = yRandom; j <= yRandom + 4; j++)
                if (i >= 0 && j >= 0 && i < n && j < n)
                    EatCell(i, j, 0, cells[i, j].IdSprite, false);
        Data.isGameOver = false;
        // Rockets in the square took off as it cleared: the test waits for them as after any clear.
        if (Data.isHaveRocketFly) return;
        Manager.instance?.CheckAbilitiContinue();
        Manager.instance?.AutoSave();
    }

    /// <summary>The light sweep shows through filled cells only.</summary>
    public void SetSpriteMask(bool isActive)
    {
        int n = N;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (cells[i, j] == null) continue;
                cells[i, j].SetSpriteMask(isActive && cells[i, j].status != 0, 0);
            }
    }
}
