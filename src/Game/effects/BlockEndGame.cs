using Engine;

namespace Game;

/// <summary>A square laid behind a cell at game over.</summary>
public sealed class BlockEndGame : Component
{
    public SpriteRenderer spriteRenderer = null!;

    public void SetTranform(Transform parent) { }
    public void SetSprite(Sprite? sprite) { }
}
