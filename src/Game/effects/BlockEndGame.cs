using System.Numerics;
using Engine;

namespace Game;

/// <summary>A square laid behind a cell at game over.</summary>
public sealed class BlockEndGame : Component
{
    public SpriteRenderer spriteRenderer = null!;

    /// <summary>Behind <paramref name="parent"/>, scaled like the board, then attached to it.</summary>
    public void SetTranform(Transform parent)
    {
        var p = parent.position;
        transform.position = new Vector3(p.X, p.Y, p.Z + 0.1f);
        transform.localScale = new Vector3(Data.scaleBlockTypeGame);
        transform.SetParent(parent, true);
    }

    public void SetSprite(Sprite? sprite) => spriteRenderer.sprite = sprite;
}
