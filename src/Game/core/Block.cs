using System.Numerics;
using Engine;
using Utilities;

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

    /// <summary>How far above the finger a held piece floats, so the finger does not hide it.</summary>
    public const float LiftAboveFinger = 2.6f;

    static readonly Color32 Greyed = new(120, 120, 120, 255);

    // Cached so that picking up and flying home do not make a new delegate each time.
    Action? onMoveEnded, onLiftEnded;

    // The pick-up animation is running: the finger's moves are only noted meanwhile.
    bool lifting;
    // Where the finger was last seen and where it pressed (world), so the piece can join it when the lift ends.
    Vector3 finger, pressedAt;

    /// <summary>Closer than this to the press point, a release during the lift is a tap, not a flick.</summary>
    const float TapSlop = 0.05f;

    // The piece's own landing points and the list that names them, made with the piece: a drag or a
    // deal again makes none. The list starts empty (no preview yet) and fills from the points.
    BPoint[] worldSlots = Array.Empty<BPoint>();
    BPoint[] ownPoints = Array.Empty<BPoint>();

    /// <summary>
    /// The template has added its squares as children before this component: take them, bring the
    /// authoring pitch of 0.85 to the board's pitch and read the shape off their positions.
    /// </summary>
    public override void Awake()
    {
        int count = transform.childCount;
        trans = new Transform[count];
        sprsBlockFront = new SpriteRenderer[count];
        float rescale = Data.DISTANCE_BLOCK / Data.DISTANCE_BLOCK_ROOT;
        for (int k = 0; k < count; k++)
        {
            var t = transform.GetChild(k);
            trans[k] = t;
            sprsBlockFront[k] = t.GetComponent<SpriteRenderer>()!;
            t.localPosition *= rescale;
        }
        mTranform = transform;
        onMoveEnded = MoveEnded;
        onLiftEnded = LiftEnded;
        posY = transform.position.Y;
        bPointFirstCurent = new BPoint();
        bPointFirst = new BPoint();
        matrixLocal = new BPoint[count];
        worldSlots = new BPoint[count];
        ownPoints = new BPoint[count];
        keptPlacement = new BPoint[count];
        for (int k = 0; k < count; k++)
        {
            ownPoints[k] = new BPoint();
            keptPlacement[k] = new BPoint();
        }
        SetMatrix();
    }

    /// <summary>Each square's (row, column) offset from the anchor square, from world positions.</summary>
    public void SetMatrix()
    {
        if (trans.Length == 0) return;
        float s = mTranform.localScale.X;
        float pitch = s * Data.DISTANCE_BLOCK;
        var o = trans[0].position;
        for (int k = 0; k < trans.Length; k++)
        {
            var p = trans[k].position;
            int row = pitch == 0 ? 0 : Mathx.RoundToInt((p.Y - o.Y) / pitch);
            int col = pitch == 0 ? 0 : Mathx.RoundToInt((p.X - o.X) / pitch);
            matrixLocal[k] = new BPoint(row, col, 1);
        }
    }

    public override void Start()
    {
        isEffectMove = false;
        ClearLanding();
        ScaleChild(0.9f);
    }

    /// <summary>Dealt again from the template: the piece a fresh copy is after its Awake.</summary>
    public override void Reused()
    {
        id = 0;
        idPosInBot = 0;
        idSprite = 0;
        isVisible = true;
        isEffectMove = false;
        lifting = false;
        finger = pressedAt = default;
        bPointFirstCurent.x = bPointFirstCurent.y = bPointFirstCurent.status = 0;
        bPointFirst.x = bPointFirst.y = bPointFirst.status = 0;
        matrixWorld = Array.Empty<BPoint>();
        // The landing points as the piece made them: none in the list, each at zero.
        Array.Clear(worldSlots);
        for (int k = 0; k < ownPoints.Length; k++) ownPoints[k].x = ownPoints[k].y = ownPoints[k].status = 0;
    }

    /// <summary>No landing points yet, as on a fresh piece; the points themselves wait to be filled in.</summary>
    void ClearLanding()
    {
        if (worldSlots.Length != trans.Length) worldSlots = new BPoint[trans.Length];
        Array.Clear(worldSlots);
        matrixWorld = worldSlots;
    }

    /// <summary>Squares drawn slightly smaller than their pitch.</summary>
    public void ScaleChild(float scale)
    {
        var s = new Vector3(scale * Data.scaleBlockTypeGame);
        for (int k = 0; k < trans.Length; k++) trans[k].localScale = s;
    }

    public void Down(Vector3 touchDown)
    {
        isEffectMove = false;
        lifting = false;
        if (Data.isPauseGame)
        {
            Abandon();
            return;
        }
        // Taken from wherever it is, also halfway home from the last drop: one animation moves it.
        Tweens.Kill(mTranform);
        lifting = true;
        finger = pressedAt = touchDown;
        mTranform.ScaleTo(Data.SCALE_MOVE, 0.1f);
        var at = mTranform.position;
        onLiftEnded ??= LiftEnded;
        mTranform.MoveTo(new Vector3(touchDown.X, touchDown.Y + LiftAboveFinger, at.Z), 0.1f).OnComplete(onLiftEnded);
        SetMove();
        if (Data.countHelp < 4) Manager.instance?.SetGuilHand(false);
    }

    public void Drag(Vector3 touchInput)
    {
        if (Data.isPauseGame)
        {
            Abandon();
            return;
        }
        finger = touchInput;
        // The pick-up animation owns the piece for its 0.1 s; the piece catches up when it ends.
        if (!isEffectMove) return;
        JoinFinger();
    }

    /// <summary>
    /// The finger lifted at <paramref name="releasePoint"/>: the piece lands under it, also when the
    /// lift has not ended yet (a quick flick), with the preview and rules of any other drop.
    /// </summary>
    public void Up(Vector3 releasePoint)
    {
        if (!Data.isPauseGame && (lifting || isEffectMove)) finger = releasePoint;
        Up();
    }

    /// <summary>Released during the lift without having gone anywhere: a tap on the piece, which sends it home.</summary>
    bool IsTap => Vector2.Distance(new Vector2(finger.X, finger.Y), new Vector2(pressedAt.X, pressedAt.Y)) < TapSlop;

    /// <summary>Put the piece over the finger at once (ending the lift early if it runs) and preview there.</summary>
    void JoinFinger()
    {
        if (lifting)
        {
            lifting = false;
            Tweens.Kill(mTranform);
            mTranform.localScale = new Vector3(Data.SCALE_MOVE);
            isEffectMove = true;
        }
        var at = mTranform.position;
        mTranform.position = new Vector3(finger.X, finger.Y + LiftAboveFinger, at.Z);
        SetMove();
    }

    /// <summary>The lift has ended: from now the piece follows the finger, starting from where the finger is now.</summary>
    void LiftEnded()
    {
        isEffectMove = true;
        if (!lifting) return;
        lifting = false;
        JoinFinger();
    }

    /// <summary>Rebuild the landing preview when the anchor has moved to another cell.</summary>
    void SetMove()
    {
        if (trans.Length == 0) return;
        // The same rounding as Data.PosToMatrix, written into the piece's own point: dragging allocates nothing.
        var a = trans[0].position;
        bPointFirst.x = Mathx.RoundToInt((a.Y - Data.B_BOT) / Data.DISTANCE_BLOCK);
        bPointFirst.y = Mathx.RoundToInt((a.X - Data.B_LEFT) / Data.DISTANCE_BLOCK);
        bPointFirst.status = 1;
        PreviewAnchor();
    }

    /// <summary>
    /// A re-played move: the piece released with its first square on cell (i, j), exactly as a drag that
    /// ended there leaves it (the same preview, then the same release).
    /// </summary>
    public void DropOn(int i, int j)
    {
        bPointFirst.x = i;
        bPointFirst.y = j;
        bPointFirst.status = 1;
        // Built afresh, as a drag from the tray does on its way to the cell.
        bPointFirstCurent.x = bPointFirstCurent.y = int.MinValue;
        PreviewAnchor();
        Up();
    }

    /// <summary>The landing preview for the anchor cell in <see cref="bPointFirst"/>, when it has moved to another cell.</summary>
    void PreviewAnchor()
    {
        if (bPointFirst.x == bPointFirstCurent.x && bPointFirst.y == bPointFirstCurent.y) return;

        var board = Cells.instance;
        board?.ResetAbilitySpriteCells(matrixWorld);
        PoolsCellShadown.instance?.ResetSuggest();
        bPointFirstCurent.x = bPointFirst.x;
        bPointFirstCurent.y = bPointFirst.y;
        bPointFirstCurent.status = bPointFirst.status;

        if (matrixWorld.Length != trans.Length) ClearLanding();
        int last = Data.MATRIX_N - 1;
        for (int k = 0; k < matrixLocal.Length; k++)
        {
            var p = matrixWorld[k] ??= OwnPoint(k);
            p.x = Mathx.Clamp(matrixLocal[k].x + bPointFirst.x, 0, last);
            p.y = Mathx.Clamp(matrixLocal[k].y + bPointFirst.y, 0, last);
            p.status = 1;
        }
        if (board != null && CheckAbilitiInMatrixBlock(bPointFirst.x, bPointFirst.y))
        {
            board.SetSuggests(0.7f, matrixWorld, idSprite);
            board.CheckAbilitySpriteCells(matrixWorld, idSprite);
        }
    }

    BPoint OwnPoint(int k) => k < ownPoints.Length ? ownPoints[k] : new BPoint();

    public void Up()
    {
        if (lifting && !Data.isPauseGame)
        {
            // Released before the lift ended: a flick lands where the finger let go, a tap goes home.
            if (IsTap)
            {
                lifting = false;
                Tweens.Kill(mTranform);
            }
            else JoinFinger();
        }
        else if (isEffectMove && !Data.isPauseGame) JoinFinger();
        lifting = false;
        if (Data.isPauseGame)
        {
            isEffectMove = false;
            Abandon();
            return;
        }
        PoolCrack.instance?.PoolObject(true);
        // A piece whose preview was never built has no cells to fill: it goes home like a bad drop.
        if (!CheckAbilitiInMatrixBlock(bPointFirst.x, bPointFirst.y) || !HasPreview())
        {
            isEffectMove = false;
            if (Data.countHelp < 3) Manager.instance?.SetGuilHand(true);
            SoundManager.PlaySound("move_bad", 0.8f);
            BackToTray();
            SetColors(isVisible);
            return;
        }

        var board = Cells.instance;
        var manager = Manager.instance;
        ReplayRecorder.Placed(idPosInBot, bPointFirst.x, bPointFirst.y, id);
        SoundManager.PlaySound("move", 0.8f);
        PoolsCellShadown.instance?.ResetSuggest();
        board?.ResetUnique();
        manager?.trayReview.BeforePlace(manager.blocks);
        if (Data.countHelp > 3) manager?.SetScore(trans.Length);
        if (board != null)
        {
            board.SetActiveCells(true, idSprite, matrixWorld);
            int lines = board.CheckFullCells(matrixWorld, idSprite);
            if (lines < 1)
            {
                if (!Data.isGameOver && manager != null)
                {
                    manager.CreateBomb();
                    manager.CreateRocket();
                    manager.CreateAddTime();
                }
            }
            else board.EatCells(matrixWorld, idSprite);
        }
        manager?.CheckBomb();
        bool dealtLater = Data.countHelp < 4;
        if (dealtLater)
        {
            Data.countHelp += 1;
            Tweens.DelayedCall(1.0f, static self => Manager.instance?.CheckAndCreateBlocks((Block)self, 3), this);
            if (Data.countHelp == 4)
            {
                manager?.SetGuilHand(false);
                PlayerPrefs.SetInt(Data.KEY_HELP, Data.countHelp);
                PlayerPrefs.Flush();
            }
        }
        else manager?.CheckAndCreateBlocks(this, 3);
        Tweens.Kill(mTranform);
        // A tutorial move names the piece in the deal a second from now: that piece must stay gone.
        if (dealtLater) SceneObject.DestroyForGood(gameObject);
        else SceneObject.Destroy(gameObject);
    }

    /// <summary>The touch was taken from the finger (an ad card over the game), or the keys put the piece back: home, no move made.</summary>
    public void Cancel()
    {
        isEffectMove = false;
        lifting = false;
        Abandon();
    }

    /// <summary>
    /// The pause took the piece from the finger: home, every shadow gone, and the line preview
    /// withdrawn too, or its cells would keep showing empty tiles and counting as full.
    /// </summary>
    void Abandon()
    {
        if (lifting)
        {
            // The lift must not end later and pull the piece back out of the tray.
            lifting = false;
            Tweens.Kill(mTranform);
        }
        BackToTray();
        PoolsCellShadown.instance?.PoolObjectChild();
        var board = Cells.instance;
        if (board != null && bPointFirstCurent.x != int.MinValue && HasPreview())
        {
            board.ResetAbilitySpriteCells(matrixWorld);
            // The next pick-up builds its preview afresh, wherever it starts.
            bPointFirstCurent.x = int.MinValue;
            bPointFirstCurent.y = int.MinValue;
        }
    }

    bool HasPreview()
    {
        if (matrixWorld.Length == 0 || matrixWorld.Length != matrixLocal.Length) return false;
        for (int k = 0; k < matrixWorld.Length; k++)
            if (matrixWorld[k] == null) return false;
        return true;
    }

    /// <summary>Step R: fly back to the tray slot at rest scale.</summary>
    void BackToTray()
    {
        float x = idPosInBot >= 0 && idPosInBot < Data.POS_BLOCK_BOT.Length ? Data.POS_BLOCK_BOT[idPosInBot] : 0f;
        SetTransform(new Vector3(x, posY, -2f), Data.SCALE_BOT);
    }

    void MoveEnded() => isEffectMove = true;

    public bool CheckAbilitiInMatrixBlock(int i, int j)
    {
        int help = Data.countHelp;
        if (help >= 3)
        {
            for (int k = 0; k < matrixLocal.Length; k++)
                if (!CheckAbilitiInMatrixChild(k, i, j)) return false;
            return true;
        }
        // The first tutorial boards accept one fixed anchor each, whatever the board holds.
        if (help < 0) return true;
        if (help == 0) return i == 5 && j == 3;
        if (help == 1) return i == 6 && j == 5;
        return i == 5 && j == 4;
    }

    public bool CheckAbilitiInMatrixChild(int k, int i, int j)
    {
        int r = matrixLocal[k].x + i;
        int c = matrixLocal[k].y + j;
        int n = Data.MATRIX_N;
        if (r < 0 || c < 0 || r >= n || c >= n) return false;
        var board = Cells.instance;
        return board != null && !board.IsActiveCell(r, c);
    }

    public BPoint LocalToWorld(int k, int i, int j) => new(matrixLocal[k].x + i, matrixLocal[k].y + j, 1);

    BPoint[] keptPlacement = Array.Empty<BPoint>();

    /// <summary>As <see cref="GetMatrixWorld"/>, written into the piece's own points: valid until the next call.</summary>
    public BPoint[] PlacementAt(int i, int j)
    {
        if (keptPlacement.Length != matrixLocal.Length)
        {
            keptPlacement = new BPoint[matrixLocal.Length];
            for (int k = 0; k < keptPlacement.Length; k++) keptPlacement[k] = new BPoint();
        }
        for (int k = 0; k < keptPlacement.Length; k++)
        {
            keptPlacement[k].x = matrixLocal[k].x + i;
            keptPlacement[k].y = matrixLocal[k].y + j;
            keptPlacement[k].status = 1;
        }
        return keptPlacement;
    }

    public BPoint[] GetMatrixWorld(int i, int j)
    {
        var result = new BPoint[matrixLocal.Length];
        for (int k = 0; k < result.Length; k++) result[k] = LocalToWorld(k, i, j);
        return result;
    }

    public void SetTransform(Vector3 pos, float scale)
    {
        if (!isEffectMove)
        {
            onMoveEnded ??= MoveEnded;
            mTranform.MoveTo(pos, 0.1f).OnComplete(onMoveEnded);
            mTranform.ScaleTo(scale, 0.1f);
        }
        else
        {
            mTranform.position = pos;
            mTranform.localScale = new Vector3(scale);
        }
    }

    public void SetTransform(float posX, float scale)
    {
        mTranform.localPosition = new Vector3(posX, 0f, -2f);
        mTranform.localScale = new Vector3(scale);
    }

    public void SetColors(bool isVisible)
    {
        this.isVisible = isVisible;
        var c = isVisible ? Color32.White : Greyed;
        for (int k = 0; k < sprsBlockFront.Length; k++) sprsBlockFront[k].color = c;
    }

    public void SetSprites()
    {
        var res = MyResources.instance;
        if (res == null) return;
        var sprite = idSprite >= 0 && idSprite < res.spriteCellFront.Length ? res.spriteCellFront[idSprite] : null;
        for (int k = 0; k < sprsBlockFront.Length; k++) sprsBlockFront[k].sprite = sprite;
    }

    public GameData.BlockData GetBlockData() => new(id, idPosInBot, idSprite);
}
