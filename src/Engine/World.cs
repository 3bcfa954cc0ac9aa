using System.Reflection;

namespace Engine;

/// <summary>
/// Everything alive in the process: objects, components in creation order, the frame loop.
/// Reset gives a fresh, process-like state (tests and hosts call it on dispose).
/// </summary>
public static class World
{
    internal static readonly List<SceneObject> objects = new(1024);
    internal static readonly List<Component> components = new(2048);
    /// <summary>Components that may start at the next pass, in the order they came into the world.</summary>
    internal static readonly List<Component> startQueue = new(256);
    /// <summary>Started components with a per-frame hook that were active when last looked at, in creation order.</summary>
    internal static readonly List<Component> updateList = new(1024);
    static readonly List<Component> startDrops = new(256);
    static readonly List<Transform> leftParents = new(64);
    // The lowest places in the object and component lists destroyed since they were last compacted.
    static int firstDeadObject = int.MaxValue, firstDeadComponent = int.MaxValue;
    static long nextOrder, nextStartKey;
    static int startCursor = -1, updateCursor = -1;
    internal static readonly List<SceneObject> pendingDestroy = new(64);
    static readonly List<Component> destroyScratch = new(64);
    static readonly List<TemplateCopy> keptScratch = new(64);
    static long nextId;
    static readonly Dictionary<Type, bool> updateOverrides = new();

    /// <summary>Hooks that reset the game's own statics (single instances, shared flags).</summary>
    public static readonly List<Action> ResetHooks = new();

    internal static long NextId() => ++nextId;

    public static int ObjectCount => objects.Count;

    /// <summary>Components the frame loop has looked at since the start (a measure of a frame's work).</summary>
    public static long Visits { get; private set; }

    internal static bool OverridesUpdate(Type t)
    {
        lock (updateOverrides)
        {
            if (updateOverrides.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod(nameof(Component.Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component);
            updateOverrides[t] = v;
            return v;
        }
    }

    internal static void AddObject(SceneObject o)
    {
        o.worldIndex = objects.Count;
        objects.Add(o);
    }

    internal static void ObjectDestroyed(SceneObject o)
    {
        if (o.worldIndex < firstDeadObject) firstDeadObject = o.worldIndex;
    }

    internal static void RegisterComponent(Component c)
    {
        c.worldIndex = components.Count;
        components.Add(c);
        c.order = ++nextOrder;
        // A component taken out and dealt again before its old wait was given up keeps its old place.
        if (!c.waitsForStart) { c.waitsForStart = true; c.startKey = ++nextStartKey; }
        QueueStart(c);
        if (c is IRegistered r) r.Register();
    }

    /// <summary>
    /// A component whose object became active in the hierarchy, or that was enabled there: it may now
    /// start, or be updated again. Whatever is only inactive is neither started nor updated, and not looked at.
    /// </summary>
    internal static void BecameActive(Component c)
    {
        if (!c.started) QueueStart(c);
        else if (c.hasUpdate) QueueUpdate(c);
    }

    static void QueueStart(Component c)
    {
        if (c.inStartQueue || c.started || c.destroyed) return;
        c.inStartQueue = true;
        int at = InsertAt(startQueue, c.startKey, static x => x.startKey);
        startQueue.Insert(at, c);
        // Placed before the one starting now: its turn in this pass is over, as it would be in a full list.
        if (startCursor >= 0 && at <= startCursor) startCursor++;
    }

    static void QueueUpdate(Component c)
    {
        if (c.inUpdateList || !c.started || c.destroyed) return;
        c.inUpdateList = true;
        int at = InsertAt(updateList, c.order, static x => x.order);
        updateList.Insert(at, c);
        if (updateCursor >= 0 && at <= updateCursor) updateCursor++;
    }

    /// <summary>Where a key goes in a list kept in that key's order (nearly always its end).</summary>
    static int InsertAt(List<Component> list, long key, Func<Component, long> keyOf)
    {
        int hi = list.Count;
        if (hi == 0 || keyOf(list[hi - 1]) < key) return hi;
        int lo = 0;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keyOf(list[mid]) < key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>A component that still waited for its first frame is destroyed: its wait ends at the next pass.</summary>
    internal static void Destroyed(Component c)
    {
        if (c.worldIndex < firstDeadComponent) firstDeadComponent = c.worldIndex;
        if (c.waitsForStart && !c.inStartQueue) startDrops.Add(c);
    }

    internal static void PropagateActive(SceneObject obj, bool nowActive)
    {
        // Only components whose own object chain changed state: walk the subtree, skip inactive children.
        if (!obj.activeSelf && nowActive) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled) continue;
            if (nowActive) BecameActive(c);
            if (nowActive && !c.enabledCalled) { c.enabledCalled = true; c.OnEnable(); }
            else if (!nowActive && c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
        }
        var ch = obj.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            if (!child.activeSelf) continue;
            PropagateActive(child, nowActive);
        }
    }

    /// <summary>First-frame hooks of components made since the last frame.</summary>
    internal static void RunStarts()
    {
        // In the order the components came into the world; those added during a Start run theirs in the
        // same pass, as does one activated there that comes after the one starting.
        for (startCursor = 0; startCursor < startQueue.Count; startCursor++)
        {
            var c = startQueue[startCursor];
            Visits++;
            if (c.destroyed || c.started) continue;
            if (!c.enabled || !c.gameObject.ActiveInHierarchy) continue;
            c.started = true;
            c.Start();
            if (c.hasUpdate) QueueUpdate(c);
        }
        startCursor = -1;
        // Started and destroyed ones are done waiting; those inactive now wait aside until they are activated.
        int w = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            Visits++;
            if (c.started || c.destroyed) { c.inStartQueue = false; c.waitsForStart = false; }
            else if (!c.enabled || !c.gameObject.ActiveInHierarchy) c.inStartQueue = false;
            else if (w++ != i) startQueue[w - 1] = c;
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
        EndDestroyedWaits();
    }

    static void EndDestroyedWaits()
    {
        for (int i = 0; i < startDrops.Count; i++)
        {
            var c = startDrops[i];
            if (c.destroyed && !c.inStartQueue) c.waitsForStart = false;
        }
        startDrops.Clear();
    }

    internal static void RunUpdates()
    {
        // The started components that were active when last looked at, in creation order; one activated
        // during the pass is updated in it if it comes after the one updating.
        bool stale = false;
        for (updateCursor = 0; updateCursor < updateList.Count; updateCursor++)
        {
            var c = updateList[updateCursor];
            Visits++;
            if (!c.started || c.destroyed || !c.enabled || !c.gameObject.ActiveInHierarchy) { stale = true; continue; }
            if (c.gameObject.destroyPending) continue;
            c.Update();
        }
        updateCursor = -1;
        if (stale) DropInactiveUpdates();
    }

    /// <summary>Set aside the components of the update list that are no longer active (activation brings them back).</summary>
    static void DropInactiveUpdates()
    {
        int w = 0;
        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            Visits++;
            if (!c.started || c.destroyed || !c.enabled || !c.gameObject.ActiveInHierarchy) c.inUpdateList = false;
            else if (w++ != i) updateList[w - 1] = c;
        }
        updateList.RemoveRange(w, updateList.Count - w);
    }

    internal static void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        // A destroy hook may destroy more objects: loop until none are left.
        while (pendingDestroy.Count > 0)
        {
            var obj = pendingDestroy[^1];
            pendingDestroy.RemoveAt(pendingDestroy.Count - 1);
            // A whole copy of a template that keeps its copies goes back to its template instead.
            var copy = obj.copy;
            if (copy != null && copy.CanKeep(obj))
            {
                copy.TakeOut();
                keptScratch.Add(copy);
            }
            else DestroyNow(obj);
        }
        CompactObjectsAndComponents();
        // Only now: a copy dealt again by a destroy hook above would still be listed under its old place.
        for (int i = 0; i < keptScratch.Count; i++) keptScratch[i].HandBack();
        keptScratch.Clear();
    }

    /// <summary>
    /// Detach a destroyed object from its parent; its parent's list of children drops it with the others
    /// that leave it this frame, in one pass when the destroys are done.
    /// </summary>
    internal static void DetachLater(Transform t)
    {
        var p = t.parent;
        if (p == null) return;
        t.parent = null;
        t.leavingFrom = p;
        if (!p.childrenLeaving) { p.childrenLeaving = true; leftParents.Add(p); }
    }

    static void DropLeftChildren()
    {
        for (int k = 0; k < leftParents.Count; k++)
        {
            var p = leftParents[k];
            p.childrenLeaving = false;
            var ch = p.children;
            int w = 0;
            for (int i = 0; i < ch.Count; i++)
            {
                var c = ch[i];
                if (c.leavingFrom == p) c.leavingFrom = null;
                else if (w++ != i) ch[w - 1] = c;
            }
            ch.RemoveRange(w, ch.Count - w);
        }
        leftParents.Clear();
    }

    static void CompactObjectsAndComponents()
    {
        DropLeftChildren();
        Registry.RemoveLeaving();
        // A kept copy dealt again comes back later in the creation order: out of the update list first.
        DropInactiveUpdates();
        DropDestroyed(components, ref firstDeadComponent, static c => c.destroyed, static (c, at) => c.worldIndex = at);
        DropDestroyed(objects, ref firstDeadObject, static o => o.destroyed, static (o, at) => o.worldIndex = at);
    }

    /// <summary>
    /// Drop the destroyed entries of a world list, renumbering the rest; only from the first one
    /// destroyed (<paramref name="firstDead"/>): what comes before stays where it is.
    /// </summary>
    static void DropDestroyed<T>(List<T> list, ref int firstDead, Func<T, bool> destroyed, Action<T, int> placeAt)
    {
        int w = firstDead;
        for (int i = firstDead; i < list.Count; i++)
        {
            var e = list[i];
            if (destroyed(e)) continue;
            placeAt(e, w);
            list[w++] = e;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
        firstDead = int.MaxValue;
    }

    /// <summary>Room in the world's lists and the renderers' for twice what they hold now.</summary>
    internal static void ReserveDouble()
    {
        objects.EnsureCapacity(2 * objects.Count);
        components.EnsureCapacity(2 * components.Count);
        startQueue.EnsureCapacity(2 * startQueue.Count);
        updateList.EnsureCapacity(2 * updateList.Count);
        Registry.ReserveDouble();
    }

    /// <summary>Drop what has been taken out of play from the object, component and first-frame lists.</summary>
    internal static void RemoveDestroyed()
    {
        CompactObjectsAndComponents();
        int w = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (!c.destroyed) startQueue[w++] = c;
            else { c.inStartQueue = false; c.waitsForStart = false; }
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
        EndDestroyedWaits();
    }

    static void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        var ch = obj.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].gameObject);
        bool active = obj.ActiveInHierarchy;
        destroyScratch.Clear();
        destroyScratch.AddRange(obj.components);
        foreach (var c in destroyScratch)
        {
            if (c.destroyed) continue;
            if (active && c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
            c.OnDestroy();
            if (c is IRegistered r) r.Unregister();
            c.destroyed = true;
            Destroyed(c);
        }
        Tweens.Kill(obj.transform);
        obj.destroyed = true;
        ObjectDestroyed(obj);
        DetachLater(obj.transform);
    }

    /// <summary>Remove every object not kept across scene loads (runs between frames).</summary>
    internal static void ClearForSceneLoad()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.transform.parent == null && !o.keepOnLoad) SceneObject.Destroy(o);
        }
        ProcessDestroys();
    }

    /// <summary>Tell every live component that the application goes to the background or comes back.</summary>
    public static void RaiseApplicationPause(bool paused)
    {
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed || !c.enabled || !c.gameObject.ActiveInHierarchy) continue;
            c.OnApplicationPause(paused);
        }
    }

    /// <summary>All live objects with this name (tests and tools).</summary>
    public static SceneObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].name == name) return objects[i];
        return null;
    }

    public static void FindAll<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) into.Add(t);
    }

    /// <summary>Back to a fresh process-like state.</summary>
    public static void Reset()
    {
        objects.Clear();
        components.Clear();
        firstDeadObject = firstDeadComponent = int.MaxValue;
        foreach (var c in startQueue) c.inStartQueue = false;
        foreach (var c in updateList) c.inUpdateList = false;
        startQueue.Clear();
        updateList.Clear();
        startDrops.Clear();
        foreach (var p in leftParents) p.childrenLeaving = false;
        leftParents.Clear();
        startCursor = updateCursor = -1;
        pendingDestroy.Clear();
        keptScratch.Clear();
        Registry.Clear();
        Tweens.Reset();
        Timers.Reset();
        Time.Reset();
        Input.Reset();
        UI.Reset();
        SceneManager.Reset();
        Platform.Reset();
        Audio.Reset();
        Camera.main = null;
        Rng.Source = new SeededRandom();
        Rng.Effects = null;
        foreach (var hook in ResetHooks) hook();
    }
}

/// <summary>Components that keep themselves in a registry (renderers, colliders, cameras...).</summary>
internal interface IRegistered
{
    void Register();
    void Unregister();
}

/// <summary>The frame, in the fixed order the game relies on.</summary>
public static class EngineLoop
{
    /// <summary>
    /// One frame after the backend has filled input: pending scene load, first-frame hooks,
    /// per-frame hooks, scheduler (real time), end-of-frame destroys.
    /// </summary>
    public static void Step(float realDt)
    {
        Time.Advance(realDt);
        Input.StepRepeat(realDt);
        Tweens.inFrame = true;
        try { StepInside(); }
        finally { Tweens.inFrame = false; }
        UI.ProcessInput();
        Input.EndFrame();
    }

    static void StepInside()
    {
        SceneManager.ProcessPending();
        World.RunStarts();
        World.RunUpdates();
        Tweens.Advance(Time.unscaledDeltaTime);
        Timers.Advance(Time.unscaledDeltaTime);
        World.ProcessDestroys();
    }
}

/// <summary>Scenes by name, built by registered builders. Loading happens between frames.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new();
    static string? pending;
    public static string ActiveScene { get; private set; } = "";
    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action builder) => builders[name] = builder;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Ask for a scene; it loads before the next frame's first-frame hooks.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) { Log.Error($"no scene named {name}"); return; }
        pending = name;
    }

    public static bool HasPending => pending != null;

    /// <summary>Load now (hosts use this for the first scene).</summary>
    public static void LoadNow(string name)
    {
        pending = name;
        ProcessPending();
    }

    internal static void ProcessPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        World.ClearForSceneLoad();
        ActiveScene = name;
        builders[name]();
        SceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        pending = null;
        ActiveScene = "";
        SceneLoaded = null;
        builders.Clear();
    }
}
