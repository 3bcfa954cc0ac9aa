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
    public List<SceneObject> listUnique = new();
    public int countCell;

    public bool IsActiveCell(int i, int j) => cells[i, j] != null && cells[i, j].status != 0;
    public void SetActiveCell(bool isActive, int idSprite, int status, int i, int j) { }
    public void SetActiveCells(bool isActive, int idJewel, BPoint[] matrix) { }
    public int CheckFullCells(BPoint[] matrix, int idTypeBlock) => 0;
    public int GetScore(int row) => 0;
    public void SetLabelScore(BPoint[] matrix, int row, int idTypeBlock) { }
    public void EatCells(BPoint[] matrix, int idSprite) { }
    public bool EatCells() => false;
    public void EatCells(int i, int j) { }
    public void EatCell(int i, int j, int delta, int idSprite, bool isReset) { }
    public void SetActiveEffect(int idSprite, int i, int j, int delta) { }
    public void SetSuggests(float scale, BPoint[] matrix, int idSprite) { }
    public void CheckAbilitySpriteCells(BPoint[] matrix, int idSprite) { }
    public void ResetAbilitySpriteCells(BPoint[] matrix) { }
    public void SetUnique(BPoint[] matrix) { }
    public void ResetUnique() { }
    public List<GameData.CellData> GetCellsData() => new();
    public void GameOverEffect() { }
    public void ResetCells() { }
    public void ResetEffect() { }
    public void EffectIn() { }
    public void EatCellsSaveMe(int xRandom, int yRandom) { }
    public void SetSpriteMask(bool isActive) { }
}
