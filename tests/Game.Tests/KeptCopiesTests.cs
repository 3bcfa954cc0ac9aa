using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>
/// The play scene's templates keep their destroyed copies and deal them again. A copy dealt again
/// must be indistinguishable from a freshly built one, and steady play must build nothing.
/// </summary>
[Collection("Static state")]
public class KeptCopiesTests
{
    /// <summary>Every template of the play scene that keeps its copies, by a name for the case.</summary>
    static Template Find(string name)
    {
        if (name.StartsWith("Piece", StringComparison.Ordinal)) return Manager.instance.objectPrefabs[int.Parse(name[5..])];
        return name switch
        {
            "CellShadown" => PoolsCellShadown.instance.objectPrefab,
            "Crack" => PoolCrack.instance.objectPrefab,
            "BlockEnd" => PoolsBlockEnd.instance.objectPrefab,
            "Bomb" => PoolsBomb.instance.objectPrefab,
            "Rocket" => PoolsRocket.instance.objectPrefab,
            "RocketFly" => PoolsRocket.instance.rocketFlyPrefabs,
            "AddTime" => PoolAddTime.instance.objectPrefab,
            "AddTimeLabel" => TimeCount.instance.addTime,
            _ => Pools.instance.objectPrefabs.First(t => t.name == name),
        };
    }

    static readonly string[] Names = new[]
    {
        "Explosive", "Suggest", "0", "1", "2", "3", "4", "5", "CellShadown", "Crack", "BlockEnd",
        "Bomb", "Rocket", "RocketFly", "AddTime", "AddTimeLabel",
    }.Concat(Enumerable.Range(0, PieceTemplates.Shapes.Length).Select(id => "Piece" + id)).ToArray();

    public static TheoryData<string> Templates() => new(Names);

    /// <summary>What play does to a copy before it is destroyed: moved, recoloured, hidden, counted, animated.</summary>
    static void Play(GameHost game, SceneObject obj)
    {
        var all = new List<Component>();
        obj.GetComponentsInChildren(all);
        foreach (var c in all)
        {
            switch (c)
            {
                case Block b:
                    b.idSprite = 4;
                    b.SetSprites();
                    b.SetColors(false);
                    b.Down(new Vector3(0, -2, 0));
                    break;
                case Bomb bomb:
                    bomb.SetTranform(new Vector3(1, 1, -0.3f), 2, 3);
                    bomb.SetCount(4);
                    bomb.Shake();
                    bomb.SetState(2);
                    break;
                case Rocket r:
                    r.SetTranform(new Vector3(1, 1, -0.3f), 2, 3);
                    r.Shake();
                    break;
                case RocketFly f:
                    f.SetTranform(new Vector3(1, 1, -0.3f), 2, 3, 1);
                    f.Fly(1f);
                    break;
                case TimeAdd t:
                    t.SetTranform(new Vector3(1, 1, -0.3f), 2, 3);
                    t.SetCount(9);
                    t.Shake();
                    break;
                case CrackController crack:
                    crack.SetTranform(1f, new Vector3(1, 1, 0), 3);
                    break;
                case CellShadown mark:
                    mark.SetSprite(2, new Color32(255, 255, 255, 111));
                    break;
            }
        }
        game.Frames(20);
        foreach (var c in all)
        {
            if (c is SpriteRenderer r) { r.color = new Color32(1, 2, 3, 4); r.sortingOrder += 7; }
            if (c is TextLabel l) l.text = "77";
            if (c is SkeletonAnimation a) a.freeze = true;
        }
        for (int k = 0; k < obj.transform.childCount; k++) obj.transform.GetChild(k).gameObject.SetActive(false);
        obj.transform.localEulerAngles = new Vector3(0, 0, 33);
        obj.transform.localScale = new Vector3(2);
        obj.layer = 3;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_copy_dealt_again_starts_exactly_like_a_fresh_one(string name)
    {
        using var game = BoardTestKit.Start(mode: name is "Bomb" ? 11 : name.StartsWith("AddTime", StringComparison.Ordinal) ? 9 : 8,
            prepare: _ => ScreenTest.QuietKit());
        var template = Find(name);
        var parent = new SceneObject("Holder").transform;

        // The copies the scene made ahead of play, all dealt; the last of them must be what a copy
        // built at the same moment is.
        var warm = new List<SceneObject>();
        while (template.KeptCount > 0) warm.Add(template.Instantiate(parent));
        var builtNow = template.Instantiate(parent);
        var prewarmed = warm.Count > 0 ? warm[^1] : builtNow;
        Assert.Equal(Dump(builtNow), Dump(prewarmed));

        var used = template.Instantiate(parent);
        game.Frame();
        Play(game, used);
        long usedId = used.CreationId;
        SceneObject.Destroy(used);
        game.Frame();
        Assert.True(used.IsDestroyed, "a kept copy is gone for whoever still holds it");
        Assert.Equal(1, template.KeptCount);

        int built = template.Built;
        var again = template.Instantiate(parent);
        Assert.Same(used, again);
        Assert.Equal(built, template.Built);
        var fresh = template.Instantiate(parent);
        Assert.Equal(built + 1, template.Built);

        Assert.Equal(Dump(fresh), Dump(again));
        // Made before the fresh one, so drawn under it where they overlap, as a copy made then would be.
        Assert.True(again.CreationId > usedId && again.CreationId < fresh.CreationId);
        game.Frame();
        Assert.Equal(Dump(fresh), Dump(again));
        game.Frames(30);
        Assert.Equal(Dump(fresh), Dump(again));
        Assert.Equal(Dump(builtNow), Dump(prewarmed));
    }

    /// <summary>
    /// A single that completes a row and empties the tray, again and again: the clear's marks, bursts
    /// and cracks and the new deal all come from kept copies once the first rounds have made enough.
    /// </summary>
    [Fact]
    public void Steady_play_builds_no_copy_and_dealing_allocates_nothing()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        var m = Manager.instance;
        // Two copies of every piece so that any deal finds its pieces kept.
        for (int round = 0; round < 2; round++)
        {
            for (int id = 0; id < PieceTemplates.Shapes.Length; id++)
                for (int k = 0; k < 3; k++) m.blocks.Add(m.CreateBlock(id, k, k));
            game.Frame();
            m.ResetBlock();
            game.Frame();
        }
        var templates = Names.Select(Find).ToList();
        int n = Data.MATRIX_N;
        void Round(int row)
        {
            for (int j = 0; j < n - 1; j++) BoardTestKit.Fill(row, j, 2);
            BoardTestKit.SetTray(game, 0);
            var piece = game.Piece(0)!;
            Assert.True(game.DragPiece(0, row, n - 1));
            Assert.False(piece.IsAlive);
            Assert.False(Cells.instance.IsActiveCell(row, 0), "the row was cleared");
            Assert.Equal(3, m.blocks.Count);
            game.Seconds(2.5f);
        }
        for (int r = 0; r < 3; r++) Round(r);

        var builtBefore = templates.Select(t => t.Built).ToArray();
        Round(4);
        Round(6);
        Assert.Equal(builtBefore, templates.Select(t => t.Built).ToArray());

        // A deal on its own, from kept pieces: not a byte.
        m.ResetBlock();
        game.Frame();
        game.Audio.record = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.SpawBlock(3);
        game.Frame();
        m.ResetBlock();
        game.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The pools' own round trips through kept copies, each taken out and given back as play does
    /// (the ones whose first frame starts no tween): not a byte once each has been round once.
    /// </summary>
    [Fact]
    public void Pool_round_trips_through_kept_copies_allocate_nothing()
    {
        using var game = BoardTestKit.Start(mode: 11, prepare: _ => ScreenTest.QuietKit());
        var at = Data.MatrixToPos(2, 2);
        void Round()
        {
            for (int k = 0; k < 4; k++)
            {
                var trace = PoolsCellShadown.instance.GetObjectForType("CellShadown", false, true, false)!;
                trace.SetTranform(1f, at);
                PoolsCellShadown.instance.PoolObject(trace, true);
                var crack = PoolCrack.instance.GetObjectForType(false, true)!;
                crack.SetTranform(1f, at, k);
                PoolsBlockEnd.instance.GetObjectForType()!.SetTranform(Cells.instance.transformsCells[2, 2]);
                PoolsBomb.instance.GetObjectForType();
                PoolAddTime.instance.GetObjectForType();
                SceneObject.Destroy(PoolsRocket.instance.GetRocket().gameObject);
                SceneObject.Destroy(PoolsRocket.instance.GetRocketFly().gameObject);
            }
            game.Frame();
            PoolCrack.instance.PoolObject(true);
            PoolsBlockEnd.instance.PoolObject();
            PoolsBomb.instance.PoolObject();
            PoolAddTime.instance.PoolObject();
            PoolsRocket.instance.pooledObjects.Clear();
            PoolsRocket.instance.rocketFlyObjects.Clear();
            game.Frames(2);
        }
        Round();
        Round();
        StopSweep();
        game.Audio.record = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every crack is back with its template.
        Assert.Equal(PoolCrack.instance.objectPrefab.Built, PoolCrack.instance.objectPrefab.KeptCount);
    }

    static void StopSweep()
    {
        var lights = new List<FlashLight>();
        World.FindAll(lights);
        foreach (var l in lights) Timers.CancelInvoke(l);
    }

    /// <summary>A mark destroyed early by an abandoned drag is not taken again by its own timed return once dealt anew.</summary>
    [Fact]
    public void A_timed_return_does_not_take_a_mark_dealt_again()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        var pool = PoolsCellShadown.instance;
        var trace = pool.GetObjectForType("CellShadown", false, true, false)!;
        trace.SetTranform(1f, Data.MatrixToPos(2, 2), 5);
        game.Frame();
        pool.PoolObjectChild();
        game.Frame();
        var mark = pool.GetObjectForType("CellShadown", false, true, true)!;
        Assert.Same(trace, mark);
        game.Seconds(1f);
        Assert.True(mark.IsAlive && mark.gameObject.ActiveInHierarchy, "the landing mark stays");
        Assert.Contains(mark, pool.pooledObjectsSuggest);
    }

    /// <summary>
    /// A tutorial move names its piece in the deal a second later; the piece must not be dealt again
    /// meanwhile (a restart in that second) and then be taken off the new tray by that deal.
    /// </summary>
    [Fact]
    public void A_piece_placed_in_the_tutorial_is_not_kept()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        Data.countHelp = 3;
        BoardTestKit.SetTray(game, 0);
        var template = Manager.instance.objectPrefabs[0];
        int kept = template.KeptCount;
        var piece = game.Piece(0)!;
        Assert.True(game.DragPiece(0, 3, 3));
        game.Frame();
        Assert.False(piece.IsAlive);
        Assert.Equal(kept, template.KeptCount);
        Manager.instance.ResetGame(true);
        game.Seconds(1.5f);
        Assert.False(piece.IsAlive);
        Assert.Equal(3, Manager.instance.blocks.Count(b => b.IsAlive));
    }

    // ---- state of a copy, for comparison ----

    static string Dump(SceneObject root)
    {
        var sb = new StringBuilder();
        DumpObject(sb, root, root, "");
        return sb.ToString();
    }

    static void DumpObject(StringBuilder sb, SceneObject root, SceneObject o, string path)
    {
        var t = o.transform;
        sb.Append(path).Append('/').Append(o.name).Append(" tag=").Append(o.tag).Append(" layer=").Append(o.layer)
            .Append(" active=").Append(o.ActiveSelf).Append(" destroyed=").Append(o.IsDestroyed)
            .Append(" p=").Append(t.localPosition).Append(" s=").Append(t.localScale).Append(" r=").Append(t.localEulerAngles)
            .Append(" parent=").Append(t.Parent?.name).Append(" tweening=").Append(Tweens.IsTweening(t)).Append('\n');
        var all = new List<Component>();
        o.GetComponentsInChildren(all);
        foreach (var c in all.Where(c => c.gameObject == o))
        {
            sb.Append("  ").Append(c.GetType().Name).Append(" enabled=").Append(c.enabled).Append(" tweening=").Append(Tweens.IsTweening(c)).Append('\n');
            for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Delegates cached on first use, the engine's record of the template's values and what
                    // a component keeps aside for its next deal.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.Name == "made" || f.Name.StartsWith("kept", StringComparison.Ordinal)) continue;
                    sb.Append("    ").Append(f.Name).Append('=');
                    Value(sb, root, f.GetValue(c), 0);
                    sb.Append('\n');
                }
        }
        for (int k = 0; k < t.childCount; k++) DumpObject(sb, root, t.GetChild(k).gameObject, path + "/" + o.name);
    }

    static void Value(StringBuilder sb, SceneObject root, object? v, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case Sprite sp: sb.Append("sprite:").Append(sp.name); return;
            case Transform tr: sb.Append("transform:").Append(Where(root, tr.gameObject)); return;
            case SceneObject so: sb.Append("object:").Append(Where(root, so)); return;
            case Component co: sb.Append(co.GetType().Name).Append(':').Append(Where(root, co.gameObject)); return;
            case Tween tw: sb.Append("tween active=").Append(tw.IsActive); return;
            case AnimationSet set: sb.Append("set#").Append(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(set)); return;
            case AnimationDef def: sb.Append("animation:").Append(def.name); return;
            case Array a:
                sb.Append('[');
                foreach (var e in a) { Value(sb, root, e, depth + 1); sb.Append(','); }
                sb.Append(']');
                return;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) { sb.Append(v); return; }
        if (depth > 2) { sb.Append(type.Name); return; }
        sb.Append(type.Name).Append('{');
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            sb.Append(f.Name).Append('=');
            Value(sb, root, f.GetValue(v), depth + 1);
            sb.Append(';');
        }
        sb.Append('}');
    }

    static string Where(SceneObject root, SceneObject o)
    {
        var path = new List<string>();
        for (var t = o.transform; t != null; t = t.Parent)
        {
            path.Insert(0, t.name);
            if (t == root.transform) return "copy/" + string.Join("/", path);
        }
        return "outside/" + o.name;
    }
}
