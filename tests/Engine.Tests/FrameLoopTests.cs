using Engine;

namespace Engine.Tests;

/// <summary>What the frame loop looks at, and the order first-frame and per-frame hooks run in.</summary>
public class FrameLoopTests : EngineTest
{
    static readonly List<string> log = new();

    sealed class Ticker : Component
    {
        public string label = "";
        public Action? onStart;
        public override void Start() { log.Add("start " + label); onStart?.Invoke(); }
        public override void Update() => log.Add("update " + label);
    }

    static Ticker Make(string label, bool active = true, Transform? parent = null)
    {
        var o = new SceneObject(label, parent);
        if (!active) o.SetActive(false);
        var t = o.AddComponent<Ticker>();
        t.label = label;
        return t;
    }

    static long VisitsOver(int frames)
    {
        long before = World.Visits;
        Frames(frames);
        return World.Visits - before;
    }

    [Fact]
    public void Inactive_copies_in_the_world_or_kept_by_their_template_add_nothing_to_a_frame()
    {
        for (int k = 0; k < 5; k++) Make("live" + k);
        Frames(2);
        long bare = VisitsOver(10);
        Assert.True(bare > 0);

        var template = new Template("Copy", () =>
        {
            var o = new SceneObject("Copy");
            o.AddComponent<Ticker>();
            new SceneObject("Part", o.transform).AddComponent<Ticker>();
            return o;
        }, keepCopies: true);
        template.Prewarm(1000);
        var pool = new SceneObject("Pool");
        pool.SetActive(false);
        for (int k = 0; k < 1000; k++) template.Instantiate(pool.transform);
        template.Prewarm(2000);
        Assert.Equal(1000, template.KeptCount);
        // The copies dealt are looked at once, when they come; then never while they stay inactive.
        Frames(2);

        Assert.Equal(bare, VisitsOver(10));
    }

    [Fact]
    public void First_frames_run_in_creation_order_however_and_whenever_the_objects_became_active()
    {
        log.Clear();
        var early = Make("early", active: false);
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = Make("child", parent: parent.transform);
        var starter = Make("starter");
        var late = Make("late", active: false);
        // Activated during a first frame: one made later still starts in the same pass, one made earlier waits a frame.
        starter.onStart = () => { late.gameObject.SetActive(true); early.gameObject.SetActive(true); };
        var waiting = Make("waiting", active: false);
        Frames(1);
        Assert.Equal(new[] { "start starter", "start late", "update starter", "update late" }, log);

        log.Clear();
        parent.SetActive(true);
        waiting.enabled = false;
        waiting.gameObject.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "start early", "start child", "update early", "update child", "update starter", "update late" }, log);

        // Disabled, it neither starts nor updates; enabled, it starts in its place among the others.
        log.Clear();
        child.gameObject.SetActive(false);
        waiting.enabled = true;
        Frames(1);
        Assert.Equal(new[] { "start waiting", "update early", "update starter", "update late", "update waiting" }, log);
    }
}
