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
    internal static readonly List<Component> startQueue = new(256);
    internal static readonly List<SceneObject> pendingDestroy = new(64);
    static readonly List<Component> destroyScratch = new(64);
    static readonly List<TemplateCopy> keptScratch = new(64);
    static long nextId;
    static readonly Dictionary<Type, bool> updateOverrides = new();

    /// <summary>Hooks that reset the game's own statics (single instances, shared flags).</summary>
    public static readonly List<Action> ResetHooks = new();

    internal static long NextId() => ++nextId;

    public static int ObjectCount => objects.Count;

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

    internal static void RegisterComponent(Component c)
    {
        components.Add(c);
        startQueue.Add(c);
        if (c is IRegistered r) r.Register();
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
        // Components added during a Start run theirs in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.destroyed || c.started) continue;
            if (!c.enabled || !c.gameObject.ActiveInHierarchy) continue;
            c.started = true;
            c.Start();
        }
        // Keep the ones that could not start yet (inactive) for a later frame.
        int w = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (!c.started && !c.destroyed) startQueue[w++] = c;
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    internal static void RunUpdates()
    {
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.hasUpdate || !c.started || c.destroyed || !c.enabled) continue;
            if (c.gameObject.destroyPending || !c.gameObject.ActiveInHierarchy) continue;
            c.Update();
        }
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

    static void CompactObjectsAndComponents()
    {
        int w = 0;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed) components[w++] = components[i];
        components.RemoveRange(w, components.Count - w);
        w = 0;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].destroyed) objects[w++] = objects[i];
        objects.RemoveRange(w, objects.Count - w);
    }

    /// <summary>Room in the world's lists and the renderers' for twice what they hold now.</summary>
    internal static void ReserveDouble()
    {
        objects.EnsureCapacity(2 * objects.Count);
        components.EnsureCapacity(2 * components.Count);
        startQueue.EnsureCapacity(2 * startQueue.Count);
        Registry.ReserveDouble();
    }

    /// <summary>Drop what has been taken out of play from the object, component and first-frame lists.</summary>
    internal static void RemoveDestroyed()
    {
        CompactObjectsAndComponents();
        int w = 0;
        for (int i = 0; i < startQueue.Count; i++)
            if (!startQueue[i].destroyed) startQueue[w++] = startQueue[i];
        startQueue.RemoveRange(w, startQueue.Count - w);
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
        }
        Tweens.Kill(obj.transform);
        obj.destroyed = true;
        obj.transform.parent?.children.Remove(obj.transform);
        obj.transform.parent = null;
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
        startQueue.Clear();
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
