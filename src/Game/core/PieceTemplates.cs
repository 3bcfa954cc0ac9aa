using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The piece templates, indexed by piece id. Ids 0–11 are dealt from the start; 12 and 13 join the
/// deal at 3000 and 5000 points. Each shape lists its squares as (row, column), rows upwards; the
/// first square is the anchor that the finger places on a board cell.
/// </summary>
public static class PieceTemplates
{
    /// <summary>World height at which the templates are authored: the tray's resting line.</summary>
    public const float TrayY = -4.04f;

    public static readonly (int row, int col)[][] Shapes =
    {
        /* 0 single          */ new[] { (0, 0) },
        /* 1 line 2, across  */ new[] { (0, 0), (0, 1) },
        /* 2 line 2, upright */ new[] { (0, 0), (1, 0) },
        /* 3 line 3, across  */ new[] { (0, 0), (0, 1), (0, 2) },
        /* 4 line 3, upright */ new[] { (0, 0), (1, 0), (2, 0) },
        /* 5 line 4, across  */ new[] { (0, 0), (0, 1), (0, 2), (0, 3) },
        /* 6 line 4, upright */ new[] { (0, 0), (1, 0), (2, 0), (3, 0) },
        /* 7 line 5, across  */ new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) },
        /* 8 line 5, upright */ new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) },
        /* 9 square 2 x 2    */ new[] { (0, 0), (0, 1), (1, 0), (1, 1) },
        /* 10 square 3 x 3   */ new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2) },
        /* 11 small corner   */ new[] { (0, 0), (1, 0), (0, 1) },
        /* 12 big corner     */ new[] { (0, 0), (1, 0), (2, 0), (0, 1), (0, 2) },
        /* 13 skew           */ new[] { (0, 0), (0, 1), (1, 1), (1, 2) },
    };

    public static readonly string[] ShapeNames =
    {
        "single", "line 2 across", "line 2 upright", "line 3 across", "line 3 upright",
        "line 4 across", "line 4 upright", "line 5 across", "line 5 upright",
        "square 2x2", "square 3x3", "small corner", "big corner", "skew",
    };

    public static Template[] Create()
    {
        var list = new Template[Shapes.Length];
        for (int id = 0; id < Shapes.Length; id++)
        {
            var shape = Shapes[id];
            list[id] = new Template("Piece" + id, () => Build(shape), keepCopies: true);
        }
        return list;
    }

    static SceneObject Build((int row, int col)[] shape)
    {
        const float pitch = Data.DISTANCE_BLOCK_ROOT;
        int minR = int.MaxValue, maxR = int.MinValue, minC = int.MaxValue, maxC = int.MinValue;
        foreach (var (r, c) in shape)
        {
            minR = Math.Min(minR, r); maxR = Math.Max(maxR, r);
            minC = Math.Min(minC, c); maxC = Math.Max(maxC, c);
        }
        // The shape is centred on the root so that it sits in the middle of its slot.
        float midR = (minR + maxR) / 2f, midC = (minC + maxC) / 2f;

        var root = new SceneObject("Piece");
        root.layer = Layers.Pieces;
        root.transform.localPosition = new Vector3(0, TrayY, 0);
        var jewel = Resources.LoadSprite("Sprites/jewel_0");
        for (int k = 0; k < shape.Length; k++)
        {
            var sq = new SceneObject("Square" + k, root.transform);
            sq.transform.localPosition = new Vector3((shape[k].col - midC) * pitch, (shape[k].row - midR) * pitch, 0);
            var sr = sq.AddComponent<SpriteRenderer>();
            sr.sprite = jewel;
            sr.sortingOrder = Sorting.Pieces;
        }
        var collider = root.AddComponent<BoxCollider2D>();
        // Added last: it reads the squares made above.
        root.AddComponent<Block>();

        // Generous, so that a finger near a small piece still takes it, but never reaching the next slot.
        float d = Data.DISTANCE_BLOCK > 0 ? Data.DISTANCE_BLOCK : pitch;
        float restScale = Data.SCALE_BOT > 0 ? Data.SCALE_BOT : 0.4f;
        float maxW = 2.35f / restScale, maxH = 2.6f / restScale;
        float w = (maxC - minC + 1) * d + 2 * d, h = (maxR - minR + 1) * d + 2 * d;
        collider.size = new Vector2(Math.Clamp(Math.Max(w, 4.5f), 0, maxW), Math.Clamp(Math.Max(h, 4.5f), 0, maxH));
        collider.offset = Vector2.Zero;
        return root;
    }
}
