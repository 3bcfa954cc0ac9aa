using System.Numerics;
using Engine;

namespace Game;

// Special cells: bombs, rockets and add-time cells placed on ordinary filled cells.
public sealed partial class Cells
{
    /// <summary>The see-through white that lets the object over a special cell stand out.</summary>
    public static readonly Color32 SpecialTint = new(255, 255, 255, 200);

    /// <summary>
    /// Up to N² random draws, row then column, for a filled cell that is not yet special.
    /// Cells may come up again; when every draw fails nothing is found.
    /// </summary>
    bool FindOrdinaryCell(out int row, out int col)
    {
        int n = Data.MATRIX_N;
        for (int k = 0; k < n * n; k++)
        {
            int i = Rng.Range(0, n);
            int j = Rng.Range(0, n);
            if (!IsActiveCell(i, j)) continue;
            int s = cells[i, j].Status;
            if (s == 3 || s == 4 || s == 5) continue;
            row = i;
            col = j;
            return true;
        }
        row = col = -1;
        return false;
    }

    /// <summary>Where an object over cell (i, j) goes: the cell's own world position.</summary>
    Vector3 CellWorld(int i, int j)
    {
        if (i < transformsCells.GetLength(0) && j < transformsCells.GetLength(1) && transformsCells[i, j] != null)
            return transformsCells[i, j].position;
        return Data.MatrixToPos(i, j);
    }

    public bool SetActiveBomb()
    {
        if (!FindOrdinaryCell(out int i, out int j)) return false;
        var cell = cells[i, j];
        cell.Status = 3;
        cell.ChangeColor(SpecialTint);
        var bomb = PoolsBomb.instance.GetObjectForType();
        bomb.SetTranform(CellWorld(i, j) - new Vector3(0, 0, 0.3f), i, j);
        bomb.SetCount(10);
        return true;
    }

    public void SetActiveRocket(int max)
    {
        for (int k = 0; k < max; k++)
            if (FindOrdinaryCell(out int i, out int j)) CreateRocket(i, j);
    }

    public void SetActiveAddTime(int max)
    {
        for (int k = 0; k < max; k++)
        {
            if (!FindOrdinaryCell(out int i, out int j)) continue;
            // Five to ten seconds, both included.
            CreateAddTime(i, j, Rng.Range(5, 11));
        }
    }

    /// <summary>A restored bomb; the cell's status comes from the record.</summary>
    public void CreateBomb(int i, int j, int count)
    {
        var bomb = PoolsBomb.instance.GetObjectForType();
        bomb.SetTranform(CellWorld(i, j) - new Vector3(0, 0, 0.1f), i, j);
        bomb.SetCount(count);
    }

    public void CreateRocket(int i, int j)
    {
        var cell = cells[i, j];
        cell.Status = 4;
        cell.ChangeColor(SpecialTint);
        var rocket = PoolsRocket.instance.GetRocket();
        rocket.SetTranform(CellWorld(i, j) - new Vector3(0, 0, 0.3f), i, j);
    }

    public void CreateAddTime(int i, int j, int time)
    {
        var cell = cells[i, j];
        cell.Status = 5;
        cell.ChangeColor(SpecialTint);
        var obj = PoolAddTime.instance.GetObjectForType();
        obj.SetCount(time);
        obj.SetTranform(CellWorld(i, j) - new Vector3(0, 0, 0.3f), i, j);
    }

    /// <summary>
    /// Every bomb counts down, in creation order; the first that reaches zero on a filled cell
    /// explodes and the later ones are not counted on this move.
    /// </summary>
    public bool CheckExplose()
    {
        var list = PoolsBomb.instance.listBomb;
        for (int k = 0; k < list.Count; k++)
        {
            var bomb = list[k];
            if (bomb.IsEat) continue;
            bomb.Count -= 1;
            bomb.SetTxtCount();
            if (bomb.Count <= 0 && cells[bomb.IBomb, bomb.JBomb].Status != 0)
            {
                bomb.SetState(2);
                return true;
            }
        }
        return false;
    }

    /// <summary>One clock tick for every add-time cell; one that runs out becomes an ordinary cell.</summary>
    public void CheckAddTime()
    {
        var pool = PoolAddTime.instance;
        if (pool == null) return;
        var list = pool.listAddTime;
        // Backwards: an expired object leaves the list while it is walked.
        for (int k = list.Count - 1; k >= 0; k--)
        {
            if (k >= list.Count) continue;
            var obj = list[k];
            if (obj.IsEat) continue;
            obj.Count -= 1;
            obj.SetTxtCount();
            if (obj.Count > 0) continue;
            int i = obj.IAddTime, j = obj.JAddTime;
            if (i >= 0 && i < Data.MATRIX_N && j >= 0 && j < Data.MATRIX_N && cells[i, j].Status == 5)
            {
                cells[i, j].Status = 1;
                cells[i, j].ChangeColor(Color32.White);
            }
            pool.PoolObject(obj, 0);
        }
    }
}
