using System.Numerics;
using Engine;

namespace Game;

/// <summary>A shadow mark on one cell: a landing suggestion or the trace of a clear.</summary>
public sealed class CellShadown : Component
{
    public SpriteRenderer spr = null!;
    public Transform mTransform = null!;

    public void SetSprite(int idSprite, Color32 color) { }
    public void SetTranform(float scale, Vector3 position) { }
    public void SetTranform(float scale, Vector3 position, int delta) { }
    public void SetTranform(float scale, Vector3 position, float delta) { }
}
