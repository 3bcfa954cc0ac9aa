using System.Numerics;
using Engine;

namespace Game;

/// <summary>A piece of the tray: its squares as offsets from the anchor square, the fit test and the drag.</summary>
public sealed class Block : Component
{
    public int id;
    public Transform[] trans = Array.Empty<Transform>();
    public float posY;
    public SpriteRenderer[] sprsBlockFront = Array.Empty<SpriteRenderer>();
    public BPoint bPointFirstCurent = new();
    public BPoint bPointFirst = new();
    public BPoint[] matrixLocal = Array.Empty<BPoint>();
    public BPoint[] matrixWorld = Array.Empty<BPoint>();
    public bool isVisible = true;
    public int idPosInBot;
    public int idSprite;
    public Transform mTranform = null!;
    public bool isEffectMove;

    public void Down(Vector3 touchDown) { }
    public void Drag(Vector3 touchInput) { }
    public void Up() { }
    public bool CheckAbilitiInMatrixBlock(int i, int j) => false;
    public bool CheckAbilitiInMatrixChild(int k, int i, int j) => false;
    public BPoint LocalToWorld(int k, int i, int j) => new(matrixLocal[k].x + i, matrixLocal[k].y + j, 1);
    public BPoint[] GetMatrixWorld(int i, int j) => Array.Empty<BPoint>();
    public void SetTransform(Vector3 pos, float scale) { }
    public void SetTransform(float posX, float scale) { }
    public void SetColors(bool isVisible) { this.isVisible = isVisible; }
    public void SetSprites() { }
    public GameData.BlockData GetBlockData() => new(id, idPosInBot, idSprite);
}
