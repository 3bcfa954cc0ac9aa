/*
 * Builds the bomb, rocket and add-time pools of the play scene, and the countdown clock with its
 * frame, bar and text. The pools get templates, whose factory methods each build one object with
 * its component, picture and sorting order, so nothing of that kind is created here until a
 * template calls its factory. Build runs BuildSpecials, then BuildClock, and ends with Prewarm,
 * which reads these templates back through the pools' and the clock's instances. Both run whatever
 * the mode; Prewarm decides by mode which bomb and time copies to make ahead.
 */
using System.Numerics;
using Engine;

namespace Game;

// The special-cell pools with their templates, and the clock of time mode.
public static partial class GamePlayScene
{
    static partial void BuildSpecials(SceneContext ctx)
    {
        var bombs = new SceneObject("PoolsBomb").AddComponent<PoolsBomb>();
        // Made once outside the factory, so the lambda captures one AnimationSet and the bombs
        // share it instead of building a set per copy.
        var bombLook = BombLook();
        bombs.objectPrefab = new Template("Bomb", () => MakeBomb(bombLook), keepCopies: true);

        var rockets = new SceneObject("PoolsRocket").AddComponent<PoolsRocket>();
        rockets.objectPrefab = new Template("Rocket", MakeRocket, keepCopies: true);
        // The rocket pool carries two templates: the rocket sitting on the board and the one in
        // flight. Prewarm reads both, so both must be set before it runs.
        rockets.rocketFlyPrefabs = new Template("RocketFly", MakeRocketFly, keepCopies: true);

        var addTimes = new SceneObject("PoolAddTime").AddComponent<PoolAddTime>();
        addTimes.objectPrefab = new Template("AddTime", MakeAddTime, keepCopies: true);
    }

    /// <summary>The bomb's own look, shared by every bomb: a slow breathing of its body (its first child).</summary>
    static AnimationSet BombLook() => new AnimationSet().Add(new AnimationDef("idle", 1.2f, static (anim, t) =>
    {
        // The shared animation holds no bomb of its own and works on whichever object is playing
        // it, so it looks the body up by position and does nothing on an object without children.
        if (anim.transform.childCount == 0) return;
        // One full sine over the 1.2 second length, so the loop joins without a jump: scale 1 at t
        // = 0, 1.06 at 0.3, back to 1 at 0.6 and 0.94 at 0.9.
        float s = 1f + 0.06f * MathF.Sin(t / 1.2f * MathF.Tau);
        anim.transform.GetChild(0).localScale = new Vector3(s, s, 1f);
    }));

    static SceneObject MakeBomb(AnimationSet look)
    {
        var root = new SceneObject("Bomb");
        var bomb = root.AddComponent<Bomb>();
        // Must stay the first child, created before the count label: BombLook scales child 0. The
        // label is a sibling, so the number keeps its size while the body breathes.
        var body = new SceneObject("Body", root.transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.sprite = Ui.Sprite("bomb");
        sr.sortingOrder = Sorting.Specials;
        bomb.txtCount = CountLabel(root.transform, new Vector3(0.04f, -0.1f, -0.05f));

        // Looping from the moment it is made.
        root.AddComponent<SkeletonAnimation>().Use(look).SetAnimation(0, "idle", true);
        return root;
    }

    static SceneObject MakeRocket()
    {
        var root = new SceneObject("Rocket");
        root.AddComponent<Rocket>();
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = Ui.Sprite("rocket");
        sr.sortingOrder = Sorting.Specials;
        return root;
    }

    static SceneObject MakeRocketFly()
    {
        var root = new SceneObject("RocketFly");
        root.AddComponent<RocketFly>();
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = Ui.Sprite("rocket_fly");
        // Drawn at the effects' order, unlike the resting rocket, which uses the order of the
        // special cells.
        sr.sortingOrder = Sorting.Effects;
        return root;
    }

    static SceneObject MakeAddTime()
    {
        var root = new SceneObject("AddTime");
        var add = root.AddComponent<TimeAdd>();
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = Ui.Sprite("addtime");
        sr.sortingOrder = Sorting.Specials;
        add.txtCount = CountLabel(root.transform, new Vector3(0.1f, -0.12f, -0.05f));
        return root;
    }

    /// <summary>
    /// The number on a bomb or an add-time cell. It sorts one above Specials, the order of the
    /// picture under it, so it stays readable; the caller stores the returned label in its
    /// component's txtCount.
    /// </summary>
    static TextLabel CountLabel(Transform parent, Vector3 at)
    {
        var o = new SceneObject("Count", parent);
        o.transform.localPosition = at;
        var label = o.AddComponent<TextLabel>();
        label.fontSize = 0.34f;
        label.color = Color32.White;
        label.outline = new Color32(40, 20, 10, 255);
        label.alignment = TextAlign.Center;
        label.sortingOrder = Sorting.Specials + 1;
        return label;
    }

    static partial void BuildClock(SceneContext ctx)
    {
        var root = new SceneObject("TimeCount");
        var clock = root.AddComponent<TimeCount>();

        // The frame stands where collected add-time cells fly to; hidden until a clock starts.
        var frame = new SceneObject("ClockFrame", root.transform);
        // A world position, so the frame lands on ClockPoint wherever the root is. The parts below
        // use local positions and move with it.
        frame.transform.position = TimeAdd.ClockPoint;
        clock.frame = frame;

        var back = new SceneObject("Frame", frame.transform);
        back.transform.localScale = new Vector3(1.05f, 0.7f, 1f);
        var backSr = back.AddComponent<SpriteRenderer>();
        backSr.sprite = Ui.Sprite("clock_frame");
        backSr.sortingOrder = Sorting.Specials;

        var txt = new SceneObject("Seconds", frame.transform);
        // Centred over the bar, right of the stopwatch: the face is too small for three digits.
        txt.transform.localPosition = new Vector3(0.5f, -0.01f, -0.1f);
        clock.txtTime = txt.AddComponent<TextLabel>();
        clock.txtTime.fontSize = 0.36f;
        clock.txtTime.alignment = TextAlign.Center;
        clock.txtTime.color = Color32.White;
        clock.txtTime.outline = new Color32(20, 30, 60, 255);
        clock.txtTime.sortingOrder = Sorting.Specials + 3;
        clock.txtTime.text = "120";

        // The bar shrinks towards its left end, over a track a little larger than its full size.
        const float trackLeft = -0.8f, trackWidth = TimeCount.BarWidth + 0.08f;
        // Track and bar share a centre, as −0.8 + (BarWidth + 0.08) / 2 equals −0.76 + BarWidth /
        // 2. The track therefore shows 0.04 around the full bar on each side.
        var track = new SceneObject("BarTrack", frame.transform);
        track.transform.localPosition = new Vector3(trackLeft + trackWidth / 2f, 0f, -0.05f);
        var trackSr = track.AddComponent<SpriteRenderer>();
        trackSr.sprite = Ui.Sprite("clock_bar_bg");
        trackSr.drawMode = SpriteDrawMode.Sliced;
        trackSr.size = new Vector2(trackWidth, TimeCount.BarHeight + 0.08f);
        trackSr.sortingOrder = Sorting.Specials + 1;

        var bar = new SceneObject("Bar", frame.transform);
        // The bar's fixed left end, −0.76. A sprite is placed by its centre, so a bar of width w
        // has to sit at barLeft + w / 2 to keep that end still, as the next line does for the full
        // width.
        clock.barLeft = trackLeft + 0.04f;
        bar.transform.localPosition = new Vector3(clock.barLeft + TimeCount.BarWidth / 2f, 0f, -0.08f);
        clock.sprRender = bar.AddComponent<SpriteRenderer>();
        clock.sprRender.sprite = Ui.Sprite("clock_bar");
        clock.sprRender.drawMode = SpriteDrawMode.Sliced;
        clock.sprRender.size = new Vector2(TimeCount.BarWidth, TimeCount.BarHeight);
        clock.sprRender.sortingOrder = Sorting.Specials + 2;

        clock.addTime = new Template("AddTimeLabel", () =>
        {
            var o = new SceneObject("AddTimeLabel");
            var label = o.AddComponent<TextLabel>();
            label.fontSize = 0.4f;
            label.color = new Color32(120, 255, 140, 255);
            label.outline = new Color32(10, 40, 20, 255);
            label.sortingOrder = Sorting.Specials + 4;
            return o;
        }, keepCopies: true);

        // Hides the picture, track, bar and seconds together. The root with TimeCount stays
        // active, so the component can still be reached while the clock is hidden.
        frame.SetActive(false);
    }
}
