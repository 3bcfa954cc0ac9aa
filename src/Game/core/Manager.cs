using System.Numerics;
using Engine;

namespace Game;

/// <summary>The controller of one game: the tray, the score, the input loop and the game's transitions.</summary>
public sealed partial class Manager : Component
{
    public static Manager instance = null!;
    public Camera cameraMain = null!;
    public List<Block> blocks = new();
    public int score;
    public int bestScore;
    public SpriteRenderer spriteEnd = null!;
    public int countSaveMe;
    public bool isHighScore;
    public int countStep;
    public UIImage blackOut = null!;
    public Template[] objectPrefabs = Array.Empty<Template>();
    public bool isBlockTouched;
    public Block? blockTouched;
    public int layerMask;
    public Transform? board;
    public Transform? bot;
    public SceneObject? boomLayer;
    public Transform guid_hand = null!;
    public Sequence? mySequence;
    public SkeletonAnimation? mDecorTop, mDecorBot;

    public void SpawBlock(int countMax) { }
    public Block CreateBlock(int id, int idPosInBot, int idTypeJewel) => null!;
    public void CheckAndCreateBlocks(Block block, int countSpaw) { }
    public void RemoveBlock(Block block) => blocks.Remove(block);
    public void BlocksIn() { }
    public void BlocksSort() { }
    public void CheckAbilitiContinue() { }
    public bool CheckAbilitiBlock(Block block) => false;
    public void SetUnique(Block block) { }
    public void SetScore(int score) { this.score += score; }
    public void SynchronizedBestScore(int bestScore) { this.bestScore = bestScore; }
    public void ResetBlock() { }
    public void LoadScene() { }
    public void PlayDecorAnimation(bool isPlay) { }
    public float EffectIn() => 1.0f;
}
