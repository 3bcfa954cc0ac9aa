using System.Numerics;
using Engine;

namespace Game;

/// <summary>The points popup and praise picture at the place of a clear.</summary>
public sealed class ScoreAndEffect : Component
{
    public static ScoreAndEffect instance = null!;

    public void SetActive(int row, int typeBlockID, Vector3 po, int score) { }
    public float PosXLimit(int id, float PosX) => PosX;
}
