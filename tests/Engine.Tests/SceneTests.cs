/*
 * Exercises the scene side of the engine through small hand-built worlds: component hooks,
 * transforms, scene loading, templates, ray casts, the camera and pointer input. A test builds
 * objects, then calls Frames to let deferred work happen, since destruction, LoadScene and queued
 * mouse events take effect as frames run and not at the call. Probe and TouchLog record what
 * reaches a component, and the tests compare those logs as whole lists, so an extra, missing or
 * misplaced entry fails. Tests that depend on pixels set Screen's size first.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneTests : EngineTest
{
    sealed class Probe : Component
    {
        public readonly List<string> calls = new();
        public override void Awake() => calls.Add("awake");
        public override void Start() => calls.Add("start");
        public override void Update() => calls.Add("update");
        public override void OnEnable() => calls.Add("enable");
        public override void OnDisable() => calls.Add("disable");
        public override void OnDestroy() => calls.Add("destroy");
    }

    [Fact]
    public void Hooks_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var o = new SceneObject("p");
        var p = o.AddComponent<Probe>();
        Frames(1);
        // The next frame adds nothing to the list: a disabled object gets no update.
        o.SetActive(false);
        Frames(1);
        o.SetActive(true);
        // IsDestroyed turns true at once, but OnDestroy waits for the frame. The expected list has
        // no update after the second enable, so a destroyed object is not updated in its last
        // frame, and start is not repeated by enabling again.
        SceneObject.Destroy(o);
        Assert.DoesNotContain("destroy", p.calls);
        Assert.True(o.IsDestroyed);
        Frames(1);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "disable", "enable", "disable", "destroy" }, p.calls);
    }

    [Fact]
    public void World_position_composes_parent_position_scale_and_rotation()
    {
        var parent = new SceneObject("parent");
        parent.transform.localPosition = new Vector3(1, 2, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("child", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, -1);
        // Scale, then rotate, then move: (1, 0) doubles to (2, 0), turns by 90 degrees to (0, 2),
        // and the parent's (1, 2) makes it (1, 4). Z is scaled by 1 and stays -1.
        var p = child.transform.position;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(4f, p.Y, 4);
        Assert.Equal(-1f, p.Z, 4);
        // The same steps undone in reverse: (3, 2) less (1, 2) is (2, 0), turned back by 90
        // degrees it is (0, -2), and halved it is (0, -1).
        child.transform.position = new Vector3(3, 2, 0);
        Assert.Equal(0f, child.transform.localPosition.X, 4);
        Assert.Equal(-1f, child.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Scene_load_keeps_objects_marked_to_survive_and_runs_between_frames()
    {
        int built = 0;
        SceneManager.Register("A", () => { built++; new SceneObject("a-thing"); });
        SceneManager.LoadNow("A");
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        // Unlike LoadNow, this only asks for the load: built is still 1 on the next line and
        // becomes 2 once a frame has run.
        SceneManager.LoadScene("A");
        Assert.Equal(1, built);
        Frames(1);
        Assert.Equal(2, built);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(World.Find("a-thing"));
    }

    [Fact]
    public void Templates_make_fresh_copies_named_after_the_template()
    {
        // Without keepCopies, and with a builder whose name is replaced by the template's.
        var t = new Template("Suggest", () => new SceneObject("whatever"));
        var a = t.Instantiate();
        var b = t.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal("Suggest", a.name);
        Assert.Equal("Suggest", b.name);
    }

    [Fact]
    public void Ray_cast_hits_only_masked_layers_and_prefers_the_topmost_overlap()
    {
        var low = new SceneObject("low") { layer = 8 };
        low.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var ignored = new SceneObject("ignored") { layer = 3 };
        ignored.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var top = new SceneObject("top") { layer = 9 };
        top.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        // A zero direction makes the cast a test of one point. (0.2, 0.2) lies inside all three
        // boxes, and the mask lets through layers 8 and 9.
        var hit = Physics2D.Raycast(new Vector2(0.2f, 0.2f), Vector2.Zero, 100, (1 << 8) | (1 << 9));
        Assert.Equal("top", hit.collider!.name);
        // top reaches only 0.5 from its centre, so this point is in low and ignored; the mask
        // drops ignored, which is on layer 3.
        hit = Physics2D.Raycast(new Vector2(0.8f, 0.8f), Vector2.Zero, 100, (1 << 8) | (1 << 9));
        Assert.Equal("low", hit.collider!.name);
        // A mask of -1 has all bits set, so the miss is due to the position and not to the layers.
        hit = Physics2D.Raycast(new Vector2(5, 5), Vector2.Zero, 100, -1);
        Assert.False(hit.Hit);
    }

    [Fact]
    public void Camera_converts_screen_to_world_and_back()
    {
        Screen.width = 1080;
        Screen.height = 1920;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        // The top right corner of the screen. orthographicSize is half the height in world units,
        // so Y is 9.6 and X is 9.6 * 1080 / 1920 = 5.4.
        var w = cam.ScreenToWorldPoint(new Vector3(1080, 1920, 0));
        Assert.Equal(5.4f, w.X, 3);
        Assert.Equal(9.6f, w.Y, 3);
        var s = cam.WorldToScreenPoint(new Vector3(-2.94f, -2.15f, 0));
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(-2.94f, back.X, 3);
        Assert.Equal(-2.15f, back.Y, 3);
    }

    [Fact]
    public void A_button_clicks_on_release_over_the_rectangle_it_was_pressed_on()
    {
        Screen.width = 540;
        Screen.height = 960;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var r = new SceneObject("b", canvas.transform).AddComponent<UIRect>();
        r.anchoredPosition = Vector2.Zero;
        r.sizeDelta = new Vector2(200, 100);
        var img = r.gameObject.AddComponent<UIImage>();
        var b = r.gameObject.AddComponent<UIButton>();
        int clicks = 0;
        b.onClick += () => clicks++;
        var c = UI.ScreenCenterOf(r);
        Assert.Equal(270f, c.X, 2);
        HeadlessRunner.ClickScreen(c);
        Assert.Equal(1, clicks);
        Input.SetMouse(c, true); Frames(1);
        // The release lands 200 to the right of the centre, while the rectangle reaches 100 to
        // each side, so clicks stays at 1. The frame run in between lets the press be seen on the
        // button first.
        Input.SetMouse(c + new Vector2(200, 0), false); Frames(1);
        Assert.Equal(1, clicks);
    }
    sealed class TouchLog : Component
    {
        public readonly List<string> phases = new();
        public override void Update()
        {
            // Asks for one touch per update, so a frame adds at most one entry and the list shows
            // how events were spread over frames.
            if (Input.TryGetTouch(out var t)) phases.Add($"{t.phase} {t.position.X}");
        }
    }

    [Fact]
    public void Presses_and_releases_that_came_between_two_frames_are_each_seen_in_order()
    {
        Screen.width = 540;
        Screen.height = 960;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var r = new SceneObject("b", canvas.transform).AddComponent<UIRect>();
        r.sizeDelta = new Vector2(200, 100);
        r.gameObject.AddComponent<UIImage>();
        var b = r.gameObject.AddComponent<UIButton>();
        int clicks = 0;
        b.onClick += () => clicks++;
        var log = new SceneObject("log").AddComponent<TouchLog>();
        var c = UI.ScreenCenterOf(r);
        Frames(1);

        // A quick click: press and release both before the next frame.
        Input.SetMouse(c, true);
        Input.SetMouse(c, false);
        // The two queued events take a frame each; the third frame shows that nothing follows the
        // release.
        Frames(3);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { $"Began {c.X}", $"Ended {c.X}" }, log.phases);

        // A whole drag between two frames: it starts where it was pressed and ends where it was let go.
        log.phases.Clear();
        var far = c + new Vector2(100, 0);
        Input.SetMouse(c, true);
        Input.SetMouse(far, true);
        Input.SetMouse(far, false);
        Frames(4);
        // Three queued events give three entries within four frames. The move is reported apart
        // from the press, and the release carries the place where the button was let go.
        Assert.Equal(new[] { $"Began {c.X}", $"Moved {far.X}", $"Ended {far.X}" }, log.phases);
    }
}
