using System.Numerics;
using Engine;

namespace Game;

/// <summary>A shadow mark on one cell: a landing suggestion or the trace of a clear.</summary>
public sealed class CellShadown : Component
{
    public SpriteRenderer spr = null!;
    public Transform mTransform = null!;

    public void SetSprite(int idSprite, Color32 color)
    {
        var res = MyResources.instance;
        if (res != null && idSprite >= 0 && idSprite < res.spriteCellFront.Length) spr.sprite = res.spriteCellFront[idSprite];
        spr.color = color;
    }

    /// <summary>Over a cell: scaled like the board, just in front of the cell.</summary>
    public void SetTranform(float scale, Vector3 position)
    {
        var t = mTransform ?? transform;
        t.localScale = new Vector3(scale * Data.scaleBlockTypeGame);
        t.position = new Vector3(position.X, position.Y, position.Z - 0.1f);
    }

    /// <summary>As above, then back to the pool |delta| tenths of a second later (0: recycled at once).</summary>
    public void SetTranform(float scale, Vector3 position, int delta)
    {
        SetTranform(scale, position);
        PoolsCellShadown.instance?.PoolObject(this, Math.Abs(delta) * 0.1f);
    }

    public void SetTranform(float scale, Vector3 position, float delta)
    {
        SetTranform(scale, position);
        PoolsCellShadown.instance?.PoolObject(this, delta);
    }
}
