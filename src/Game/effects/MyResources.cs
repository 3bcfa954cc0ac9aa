/*
 * Holds shared sprites reached through a static instance, which Awake claims; while another live
 * instance exists, the newcomer destroys its own scene object instead.
 */
using Engine;

namespace Game;

/// <summary>The sprite tables other objects index by number.</summary>
public sealed class MyResources : Component
{
    public static MyResources instance = null!;
    public Sprite? spriteCellBomb;
    public Sprite? spriteNet;
    public Sprite? spriteNet2;
    public Sprite? spriteCellTime;
    public Sprite?[] spriteCellFront = new Sprite?[6];
    public Sprite?[] endsName = new Sprite?[3];

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this);
    }
}
