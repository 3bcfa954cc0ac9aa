/*
 * Checks a Template made with keepCopies, whose destroyed copies are stored and dealt again by
 * Instantiate. The tests share Make, which builds a small tree, and a Counter component whose hook
 * counts show what a copy has been through. They alter or destroy copies, run frames so that the
 * deferred destruction happens, then compare KeptCount, Built and the copy's state with what the
 * builder set. Copies whose shape changed, or that went with their parent, must not be kept, and
 * prewarmed ones must stay out of the world until dealt.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Templates that keep their destroyed copies: what is kept, what is not, and how a copy comes back.</summary>
public class KeptCopyTests : EngineTest
{
    sealed class Counter : Component
    {
        /// <summary>
        /// A kept copy comes back with the same Counter, so these totals run on across its lives;
        /// Reused clears ticks alone.
        /// </summary>
        public int starts, enables, destroys, reuses, ticks;
        public override void Start() => starts++;
        public override void OnEnable() => enables++;
        public override void OnDestroy() => destroys++;
        public override void Reused() { reuses++; ticks = 0; }
        public override void Update() => ticks++;
    }

    /// <summary>
    /// The builder's own name differs from the template's, so a copy found under "Thing" took that
    /// name from the template.
    /// </summary>
    static Template Make() => new("Thing", () =>
    {
        var o = new SceneObject("Built");
        o.transform.localPosition = new Vector3(1, 2, 3);
        var r = o.AddComponent<SpriteRenderer>();
        r.sortingOrder = 5;
        o.AddComponent<Counter>();
        var child = new SceneObject("Child", o.transform);
        child.AddComponent<TextLabel>().text = "a";
        return o;
    }, keepCopies: true);

    [Fact]
    public void A_destroyed_copy_is_gone_until_dealt_again_and_comes_back_as_built()
    {
        var t = Make();
        var a = t.Instantiate();
        Frames(3);
        var c = a.GetComponent<Counter>()!;
        var r = a.GetComponent<SpriteRenderer>()!;
        var label = a.transform.GetChild(0).GetComponent<TextLabel>()!;
        // The edits from here to the position differ from what Make sets, so the checks on b fail
        // if one of them is not undone.
        r.color = new Color32(1, 2, 3, 4);
        label.text = "changed";
        a.transform.GetChild(0).gameObject.SetActive(false);
        a.transform.localPosition = Vector3.Zero;
        var tween = a.transform.MoveX(9, 5);
        // Due after 60 frames, while the copy is in store. 1 + 90 frames pass before it is dealt
        // again, so a call that outlived its target would throw.
        var aimed = Tweens.DelayedCall(1, () => throw new InvalidOperationException("reached a kept copy")).SetTarget(r);
        SceneObject.Destroy(a);
        Frames(1);

        Assert.True(a.IsDestroyed);
        Assert.False(c.IsAlive);
        Assert.Equal(1, c.destroys);
        Assert.DoesNotContain(r, Registry.sprites);
        Assert.DoesNotContain(label, Registry.labels);
        Assert.Null(World.Find("Thing"));
        Assert.False(tween.IsActive);
        Assert.False(aimed.IsActive);
        Assert.Equal(1, t.KeptCount);

        Frames(90);
        // Made before the second Instantiate, so b passes the CreationId check only if dealing
        // gives it a new number; the one it had first is lower.
        var later = new SceneObject("Later");
        var b = t.Instantiate();
        Assert.Same(a, b);
        Assert.Equal(1, t.Built);
        Assert.Equal("Thing", b.name);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.localPosition);
        Assert.Equal(Color32.White, r.color);
        Assert.Equal(5, r.sortingOrder);
        Assert.Equal("a", label.text);
        Assert.True(b.transform.GetChild(0).gameObject.ActiveSelf);
        Assert.Contains(r, Registry.sprites);
        Assert.True(b.CreationId > later.CreationId, "drawn over what was made before it, like a new copy");
        Assert.Equal((1, 2), (c.reuses, c.enables));
        Frames(1);
        // Start runs again for the new life, giving 2, while ticks counts up from the zero set by
        // Reused and not on from the first life's updates.
        Assert.Equal((2, 1), (c.starts, c.ticks));
    }

    [Fact]
    public void A_copy_changed_in_shape_or_destroyed_for_good_is_not_kept()
    {
        var t = Make();
        var missingChild = t.Instantiate();
        SceneObject.Destroy(missingChild.transform.GetChild(0).gameObject);
        // Lets the child's deferred destruction finish, so the copy really lacks it when it is
        // destroyed itself below.
        Frames(1);
        var extraChild = t.Instantiate();
        new SceneObject("Extra", extraChild.transform);
        var forGood = t.Instantiate();
        var inParent = t.Instantiate(new SceneObject("Parent").transform);
        SceneObject.Destroy(missingChild);
        SceneObject.Destroy(extraChild);
        SceneObject.DestroyForGood(forGood);
        // Destroyed with its parent, not on its own: gone with the parent.
        SceneObject.Destroy(inParent.transform.Parent!.gameObject);
        Frames(1);
        Assert.Equal(0, t.KeptCount);
        Assert.True(missingChild.IsDestroyed && extraChild.IsDestroyed && forGood.IsDestroyed && inParent.IsDestroyed);
        Assert.Equal(0, extraChild.transform.childCount);
    }

    /// <summary>
    /// Copies made ahead of play are out of the world until dealt, ran the hooks of a copy destroyed
    /// before its first frame, and come back as built without building more.
    /// </summary>
    [Fact]
    public void Prewarmed_copies_wait_out_of_the_world_and_are_dealt_as_built()
    {
        var t = Make();
        var before = World.ObjectCount;
        t.Prewarm(3);
        // The argument is a number to have ready, not a number to add: with three already kept,
        // asking for two builds nothing.
        t.Prewarm(2);
        Assert.Equal((3, 3), (t.Built, t.KeptCount));
        Assert.Equal(before, World.ObjectCount);
        Assert.Null(World.Find("Built"));
        Assert.Empty(Registry.sprites);
        Frames(2);

        var dealt = new[] { t.Instantiate(), t.Instantiate(), t.Instantiate() };
        Assert.Equal((3, 0), (t.Built, t.KeptCount));
        foreach (var o in dealt)
        {
            var c = o.GetComponent<Counter>()!;
            // Building enabled the copy once and putting it away destroyed it once; dealing it
            // reused it and enabled it a second time. Start is still 0 because no frame has run
            // since it entered the world.
            Assert.Equal((0, 1, 1, 2), (c.starts, c.destroys, c.reuses, c.enables));
            Assert.Equal(new Vector3(1, 2, 3), o.transform.localPosition);
            Assert.Equal("a", o.transform.GetChild(0).GetComponent<TextLabel>()!.text);
        }
        Assert.Equal(3, Registry.sprites.Count);
        Frames(1);
        Assert.All(dealt, o => Assert.Equal(1, o.GetComponent<Counter>()!.starts));
        // Once they are all out, the next one is built.
        var fresh = t.Instantiate();
        Assert.Equal((4, 0), (t.Built, fresh.GetComponent<Counter>()!.reuses));
        // keepCopies is left out here, and such a template refuses to prewarm.
        Assert.Throws<InvalidOperationException>(() => new Template("Plain", () => new SceneObject("P")).Prewarm(1));
    }
}
