using System.Numerics;
using Engine;

namespace Game;

/// <summary>A crack overlay with one looping animation per jewel colour.</summary>
public sealed class CrackController : Component
{
    public SkeletonAnimation mCrackAnimation = null!;
    public Transform mTransform = null!;
    /// <summary>The animation of each jewel colour, by colour id.</summary>
    public static readonly string[] Looks = { "skyblue", "green", "pink", "red", "purple", "orange" };
    public readonly string[] mStatus = Looks;

    public void SetTranform(float scale, Vector3 position, int idSprite)
    {
        var t = mTransform ?? transform;
        t.localScale = new Vector3(scale * Data.scaleBlockTypeGame);
        t.position = new Vector3(position.X, position.Y, position.Z - 0.2f);
        if (mCrackAnimation != null && idSprite >= 0 && idSprite < mStatus.Length)
            mCrackAnimation.SetAnimation(0, mStatus[idSprite], true);
    }
}
