/*
 * Builds the play scene's board side out of code: scene objects are made, given renderers and
 * components, and wired together by assigning fields. BuildBoard runs the whole sequence, starting
 * from the camera already in the context and leaving the board and tray roots there. It makes the
 * resources first, because the end banner reads a sprite from them, and the Manager last, because
 * that receives references to the objects made before it. Cells, effects, shadows, cracks and end
 * blocks are not created here but handed over as templates, whose factory methods build one object
 * per call. Jewel colours share one index, 0 to 5, across the jewel sprites, bursts, tints and
 * crack looks.
 */
using System.Numerics;
using Engine;

namespace Game;

// The board, the tray, the game controller and the effect pools of the play scene.
public static partial class GamePlayScene
{
    /// <summary>World centre of the cell grid (rows −2.15 … 3.73) while the board is in place.</summary>
    const float GridCentreY = 0.79f;

    /// <summary>The light sweep's mask against the jewel: 68 of its 84 px, clear of the rounded corners.</summary>
    const float SweepMaskScale = 68f / 84f;

    /// <summary>Tints of the six jewel colours: skyblue, green, pink, red, purple, orange.</summary>
    public static readonly Color32[] JewelTints =
    {
        new(110, 205, 250), new(110, 225, 120), new(250, 140, 205),
        new(245, 90, 90), new(175, 115, 245), new(250, 165, 70),
    };

    /// <summary>
    /// Needs ctx.camera to be set, and fills ctx.boardRoot and ctx.trayRoot.
    /// </summary>
    static partial void BuildBoard(SceneContext ctx)
    {
        // Its size is the camera fit's (built first), kept at every window size.
        var camera = ctx.camera;

        // Far behind everything.
        var background = new SceneObject("Background");
        background.transform.localPosition = new Vector3(0, 0, 20);
        var bgr = background.AddComponent<SpriteRenderer>();
        bgr.sprite = Ui.Sprite("background");
        bgr.sortingOrder = Sorting.Background;
        background.AddComponent<CoverScreen>();

        // Has to come before the banner below, which takes endsName[0] as its first picture.
        var resources = BuildResources();
        BuildDecor(out var decorTop, out var decorBot);

        // Board: its cell layer sits 1.1 below the root, so that with the root at y = 1.1 a cell's
        // world position is exactly its grid position.
        var boardRoot = new SceneObject("Board");
        // The root starts at its away height, so the children's world positions are only right
        // once it has moved to Manager.BoardY. Their local heights are therefore written as a
        // wanted world height minus BoardY.
        boardRoot.transform.localPosition = new Vector3(0, Manager.BoardAwayY, 0);
        ctx.boardRoot = boardRoot.transform;
        var frame = new SceneObject("Frame", boardRoot.transform);
        // With BoardY at 1.1 this is 0.79 − 1.1 = −0.31, which puts the frame's centre at world
        // height 0.79 when the board is in place.
        frame.transform.localPosition = new Vector3(0, GridCentreY - Manager.BoardY, 1f);
        var fr = frame.AddComponent<SpriteRenderer>();
        fr.sprite = Ui.Sprite("board_frame");
        fr.sortingOrder = Sorting.Board;

        var boom = new SceneObject("BoomLayer", boardRoot.transform);
        for (int k = 0; k < 2; k++)
        {
            var b = new SceneObject("Bomb" + k, boom.transform);
            // The first bomb goes left and the second right, both 3.55 above the grid centre, so
            // on the frame's two upper corners: world height 0.79 + 3.55 = 4.34 with the board in
            // place.
            b.transform.localPosition = new Vector3(k == 0 ? -3.55f : 3.55f, GridCentreY - Manager.BoardY + 3.55f, 0.5f);
            b.transform.localScale = new Vector3(0.8f);
            var br = b.AddComponent<SpriteRenderer>();
            br.sprite = Ui.Sprite("bomb");
            br.sortingOrder = Sorting.Board + 1;
        }
        // Switching off the parent hides both bombs at once; the Manager gets this same object as
        // boomLayer to show them.
        boom.SetActive(false);

        var cellLayer = new SceneObject("Cells", boardRoot.transform);
        cellLayer.transform.localPosition = new Vector3(0, -Manager.BoardY, 0);
        var cells = cellLayer.AddComponent<Cells>();
        cells.cellPrefab = new Template("Cell", BuildCell);

        var spriteEndObj = new SceneObject("SpriteEnd", boardRoot.transform);
        spriteEndObj.transform.localPosition = new Vector3(0, GridCentreY - Manager.BoardY, -5f);
        var spriteEnd = spriteEndObj.AddComponent<SpriteRenderer>();
        spriteEnd.sprite = resources.endsName[0];
        spriteEnd.sortingOrder = Sorting.Banner;
        spriteEndObj.SetActive(false);

        var trayRoot = new SceneObject("Bot");
        // Like the board, the tray starts at its away height and has to be moved into view.
        trayRoot.transform.localPosition = new Vector3(0, Manager.TrayAwayY, 0);
        ctx.trayRoot = trayRoot.transform;

        var hand = new SceneObject("GuideHand");
        hand.transform.localPosition = new Vector3(0, 0, -6f);
        var hr = hand.AddComponent<SpriteRenderer>();
        hr.sprite = Ui.Sprite("hand");
        hr.sortingOrder = Sorting.Hand;
        hand.SetActive(false);

        var settings = new SceneObject("ButtonSetting");
        settings.tag = "ButtonSetting";
        settings.layer = Layers.WorldButtons;
        settings.transform.localPosition = new Vector3(4.3f, 8.3f, -1f);
        var sr = settings.AddComponent<SpriteRenderer>();
        sr.sprite = Ui.Sprite("btn_settings");
        sr.sortingOrder = Sorting.Popups;
        settings.AddComponent<BoxCollider2D>().size = new Vector2(1.2f, 1.2f);
        // Level with the HUD, which keeps to the top of the view.
        var gearHug = settings.AddComponent<HugViewEdge>();
        gearHug.top = true;
        // The gap kept to the view's top edge: 9.6 − 8.3 = 1.3, measured from the same 9.6 the
        // decorations use. Moving the button's start height means changing the 8.3 here as well.
        gearHug.offset = 9.6f - 8.3f;

        // The black of the intro, above every canvas.
        var fadeCanvasObj = new SceneObject("FadeCanvas");
        var fadeCanvas = fadeCanvasObj.AddComponent<Canvas>();
        fadeCanvas.sortingOrder = 100;
        var black = Ui.Full(fadeCanvas.transform, "BlackOut").gameObject.AddComponent<UIImage>();
        black.sprite = Ui.Sprite("shade");
        // Fully opaque from the start, so the scene stays covered until the Manager, which holds
        // this image as blackOut, changes it.
        black.color = new Color32(0, 0, 0, 255);
        // The image spans the whole canvas and would otherwise catch the touches meant for what
        // lies under it.
        black.raycastTarget = false;

        BuildPools();

        var managerObj = new SceneObject("Manager");
        // The fields below are filled only after AddComponent has returned, so code that runs
        // during that call would still find them unset.
        var manager = managerObj.AddComponent<Manager>();
        manager.cameraMain = camera;
        manager.objectPrefabs = PieceTemplates.Create();
        manager.layerMask = Layers.TouchMask;
        manager.board = boardRoot.transform;
        manager.bot = trayRoot.transform;
        manager.blackOut = black;
        manager.spriteEnd = spriteEnd;
        manager.boomLayer = boom;
        manager.guid_hand = hand.transform;
        manager.mDecorTop = decorTop;
        manager.mDecorBot = decorBot;
    }

    /// <summary>
    /// The array positions are a contract with the readers: spriteCellFront goes by jewel colour,
    /// and endsName by the way the game ended, 0 for no moves, 1 for time up and 2 for the bomb.
    /// </summary>
    static MyResources BuildResources()
    {
        var obj = new SceneObject("MyResources");
        var res = obj.AddComponent<MyResources>();
        res.spriteNet = Ui.Sprite("cell_net");
        res.spriteNet2 = Ui.Sprite("cell_net2");
        for (int k = 0; k < 6; k++) res.spriteCellFront[k] = Ui.Sprite("jewel_" + k);
        res.spriteCellBomb = Ui.Sprite("cell_end_bomb");
        res.spriteCellTime = Ui.Sprite("cell_end_time");
        res.endsName[0] = Ui.Sprite("banner_nomoves");
        res.endsName[1] = Ui.Sprite("banner_timeup");
        res.endsName[2] = Ui.Sprite("banner_bomb");
        return res;
    }

    /// <summary>
    /// Factory for the board's cell template: each call makes a separate cell with its own renderer
    /// and mask.
    /// </summary>
    static SceneObject BuildCell()
    {
        var obj = new SceneObject("Cell");
        var front = obj.AddComponent<SpriteRenderer>();
        front.sprite = Ui.Sprite("cell_net");
        front.sortingOrder = Sorting.Cells;
        // Masks clip to their rectangle, so the sweep's mask sits inside the jewel's rounded corners:
        // at full size the light also lit the gaps and corners and showed as hard grey squares.
        var maskObj = new SceneObject("SweepMask", obj.transform);
        maskObj.transform.localScale = new Vector3(SweepMaskScale, SweepMaskScale, 1f);
        var mask = maskObj.AddComponent<SpriteMask>();
        // One jewel picture serves every colour, since only its rectangle matters to the mask.
        mask.sprite = Ui.Sprite("jewel_0");
        // The light sweep is drawn only inside masks, so it stays invisible over this cell until
        // the mask is enabled.
        mask.enabled = false;
        var cell = obj.AddComponent<Cell>();
        cell.sprFront = front;
        cell.spriteMask = mask;
        return obj;
    }

    /// <summary>The two decorations with a gentle shimmer named "animation".</summary>
    static void BuildDecor(out SkeletonAnimation top, out SkeletonAnimation bot)
    {
        top = Decor("DecorTop", "decor_top", 9.6f - 1.1f);
        bot = Decor("DecorBot", "decor_bot", -9.6f + 1.1f);
    }

    /// <summary>
    /// The sign of y picks the edge: positive hangs from the top, negative from the bottom.
    /// </summary>
    static SkeletonAnimation Decor(string name, string sprite, float y)
    {
        var obj = new SceneObject(name);
        obj.transform.localPosition = new Vector3(0, y, 10f);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = Ui.Sprite(sprite);
        r.sortingOrder = Sorting.Background + 1;
        // Each follows its edge of the view (the top one with the HUD and the settings button), and
        // runs on to the sides of a wide one.
        var hug = obj.AddComponent<HugViewEdge>();
        hug.top = y > 0;
        // Abs gives both decorations the same distance from their edge: 9.6 − 8.5 = 1.1.
        hug.offset = 9.6f - MathF.Abs(y);
        obj.AddComponent<MirrorTiles>();
        var anim = obj.AddComponent<SkeletonAnimation>();
        var t = obj.transform;
        anim.Add(new AnimationDef("animation", 1.2f, time =>
        {
            // Half a sine wave over the 1.2 seconds: 0 at the start, 1 at 0.6 and 0 again at the
            // end, so the loop has no visible jump. The time must stay within that range, as a
            // negative s would push the green below past what a byte holds.
            float s = MathF.Sin(MathF.PI * time / 1.2f);
            t.localScale = new Vector3(1f + 0.03f * s, 1f + 0.03f * s, 1f);
            // Only green drops, from 255 to 210 at the peak, which gives a faint pink tinge while
            // the picture is 3% larger.
            byte v = (byte)(255 - 45 * s);
            r.color = new Color32(255, v, 255, 255);
        }));
        return anim;
    }

    /// <summary>
    /// Sets up the four pool objects. The factories given to them are closures, so whatever they
    /// capture stays alive and is shared by the copies they make.
    /// </summary>
    static void BuildPools()
    {
        var poolsObj = new SceneObject("Pools");
        var pools = poolsObj.AddComponent<Pools>();
        var list = new List<Template>
        {
            new("Explosive", () => Effect("Explosive", "explosive_0", Sorting.Effects, 0.5f, 1.4f, 0.7f,
                new[] { "explosive_0", "explosive_1", "explosive_2", "explosive_3" }, false), keepCopies: true),
            new("Suggest", () => Effect("Suggest", "suggest", Sorting.CellOverlay + 2, 1f, 1f, 0f, null, true), keepCopies: true),
        };
        for (int k = 0; k < 6; k++)
        {
            // A local made anew in each pass, so each factory keeps its own sprite name. Capturing
            // k itself would leave all six with its final value, 6, when they run later.
            string sprite = "burst_" + k;
            // These templates are named "0" to "5" after the jewel colour, while the objects they
            // make are called "Burst".
            list.Add(new Template(k.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => Effect("Burst", sprite, Sorting.Effects, 0.3f, 1.1f, 0.5f, null, false), keepCopies: true));
        }
        pools.objectPrefabs = list.ToArray();

        var shadowObj = new SceneObject("PoolsCellShadown");
        var shadows = shadowObj.AddComponent<PoolsCellShadown>();
        shadows.objectPrefab = new Template("CellShadown", () =>
        {
            var o = new SceneObject("CellShadown");
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = Ui.Sprite("cell_shadow");
            r.sortingOrder = Sorting.CellOverlay;
            var c = o.AddComponent<CellShadown>();
            c.spr = r;
            c.mTransform = o.transform;
            return o;
        }, keepCopies: true);

        var crackObj = new SceneObject("PoolCrack");
        var cracks = crackObj.AddComponent<PoolCrack>();
        // Made once, outside the factory, so that the crack overlays share one set instead of
        // building their own.
        var crackLooks = CrackAnimations();
        cracks.objectPrefab = new Template("Crack", () => BuildCrack(crackLooks), keepCopies: true);

        var endObj = new SceneObject("PoolsBlockEnd");
        var ends = endObj.AddComponent<PoolsBlockEnd>();
        ends.objectPrefab = new Template("BlockEnd", () =>
        {
            var o = new SceneObject("BlockEnd");
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = Ui.Sprite("cell_end");
            r.sortingOrder = Sorting.Cells;
            o.AddComponent<BlockEndGame>().spriteRenderer = r;
            return o;
        }, keepCopies: true);
    }

    /// <summary>
    /// Shared builder for the pooled effects. With null frames the single sprite stays and
    /// fx.frames is left alone; the hint effect instead passes pulse with equal scales and a zero
    /// duration.
    /// </summary>
    static SceneObject Effect(string name, string sprite, int sorting, float from, float to, float duration, string[]? frames, bool pulse)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Ui.Sprite(sprite);
        r.sortingOrder = sorting;
        var fx = o.AddComponent<PopEffect>();
        fx.spr = r;
        fx.fromScale = from;
        fx.toScale = to;
        fx.duration = duration;
        fx.pulse = pulse;
        if (frames != null)
        {
            fx.frames = new Sprite?[frames.Length];
            for (int k = 0; k < frames.Length; k++) fx.frames[k] = Ui.Sprite(frames[k]);
        }
        return o;
    }

    /// <summary>The crack overlays' six looping animations, one per jewel colour, shared by every overlay.</summary>
    static AnimationSet CrackAnimations()
    {
        var frames = new[] { Ui.Sprite("crack_0"), Ui.Sprite("crack_1"), Ui.Sprite("crack_2") };
        const float frameTime = 0.12f;
        var set = new AnimationSet();
        // The tint is looked up with the same index, so Looks may not have more entries than
        // JewelTints and must follow its colour order.
        for (int k = 0; k < CrackController.Looks.Length; k++)
        {
            var tint = JewelTints[k];
            set.Add(new AnimationDef(CrackController.Looks[k], frameTime * frames.Length, (anim, time) =>
            {
                // The set is shared, so the renderer has to be found through the animation being
                // played; capturing one would make every overlay paint the same object.
                var r = anim.GetComponent<SpriteRenderer>();
                if (r == null) return;
                // Each frame lasts 0.12 seconds: a time of 0.30 gives frame 2. At the very end,
                // 0.36, the division reaches 3, and Min holds it to the last frame.
                int f = Math.Min(frames.Length - 1, (int)(time / frameTime));
                r.sprite = frames[f];
                r.color = tint;
            }));
        }
        return set;
    }

    /// <summary>A crack overlay that cycles the crack frames in a jewel's colour.</summary>
    static SceneObject BuildCrack(AnimationSet looks)
    {
        var o = new SceneObject("Crack");
        var r = o.AddComponent<SpriteRenderer>();
        // One step above the cell shadows and one below the hint effect. No sprite is set here,
        // since the playing look supplies both picture and tint.
        r.sortingOrder = Sorting.CellOverlay + 1;
        var anim = o.AddComponent<SkeletonAnimation>().Use(looks);
        var crack = o.AddComponent<CrackController>();
        crack.mCrackAnimation = anim;
        crack.mTransform = o.transform;
        return o;
    }
}
