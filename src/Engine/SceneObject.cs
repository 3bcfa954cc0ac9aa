namespace Engine;

/// <summary>An object of a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "";
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new(2);
    internal bool activeSelf = true;
    internal bool destroyed;
    internal bool destroyPending;
    internal bool keepOnLoad;
    internal long creationId;
    /// <summary>Place in the world's object list while listed there.</summary>
    internal int worldIndex;
    /// <summary>Set on every object of a template copy whose template keeps its copies: the record of the whole copy.</summary>
    internal TemplateCopy? copy;
    bool neverKeep;
    internal bool NeverKeep => neverKeep;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        creationId = World.NextId();
        transform = new Transform(this);
        World.AddObject(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public bool IsDestroyed => destroyed || destroyPending;

    public long CreationId => creationId;

    /// <summary>Show or hide the object; components get their enable/disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.PropagateActive(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        World.RegisterComponent(c);
        c.Awake();
        if (c.enabled && ActiveInHierarchy) { c.enabledCalled = true; c.OnEnable(); }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.children.Count; i++)
        {
            var c = transform.children[i].gameObject.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
        for (int i = 0; i < transform.children.Count; i++)
            transform.children[i].gameObject.GetComponentsInChildren(into);
    }

    /// <summary>Destroy at the end of this frame (children too).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        World.pendingDestroy.Add(obj);
    }

    /// <summary>
    /// Destroy at the end of this frame, and never hand this copy of a template out again: for an object
    /// that something still names after it is gone, and must not find alive again later.
    /// </summary>
    public static void DestroyForGood(SceneObject? obj)
    {
        if (obj == null) return;
        obj.neverKeep = true;
        Destroy(obj);
    }

    /// <summary>Keep this root object when another scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        obj.keepOnLoad = true;
    }

    public override string ToString() => name;
}

/// <summary>
/// A named builder that makes a fresh object tree. Copies take the template's name (pools compare names).
/// A template made with <c>keepCopies</c> keeps each copy that is destroyed whole (its root destroyed,
/// nothing added to it or taken from it) and hands it out again from the next <see cref="Instantiate(Transform?)"/>
/// instead of building a new one. A kept copy is gone like any destroyed object — hooks run, tweens, delayed
/// calls and timers aimed at it or its parts are stopped, it is neither drawn, updated nor found — until it
/// comes back exactly as the builder made it, under a new creation order; each component's
/// <see cref="Component.Reused"/> puts back the state of its own that play has changed.
/// </summary>
public sealed class Template
{
    public readonly string name;
    readonly Func<SceneObject> build;
    readonly bool keepCopies;
    readonly Stack<SceneObject> kept = new(0);

    public Template(string name, Func<SceneObject> build, bool keepCopies = false)
    {
        this.name = name;
        this.build = build;
        this.keepCopies = keepCopies;
    }

    /// <summary>Copies waiting to be handed out again.</summary>
    public int KeptCount => kept.Count;

    /// <summary>How many copies the builder has made (copies handed out again are not counted).</summary>
    public int Built { get; private set; }

    /// <summary>Copies built by every template that keeps its copies: how often a pool of kept copies grew.</summary>
    public static long KeptCopiesBuilt { get; private set; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject obj;
        if (kept.Count > 0)
        {
            obj = kept.Pop();
            obj.copy!.Revive();
        }
        else
        {
            obj = Build();
        }
        obj.name = name;
        if (parent != null) obj.transform.SetParent(parent, false);
        return obj;
    }

    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"template {name} has no {typeof(T).Name}");

    SceneObject Build()
    {
        int firstObject = World.objects.Count, firstComponent = World.components.Count;
        var obj = build();
        Built++;
        if (keepCopies)
        {
            KeptCopiesBuilt++;
            TemplateCopy.Record(this, obj, firstObject, firstComponent);
            // Room for every copy there is: keeping them all again never grows the stack.
            kept.EnsureCapacity(Built);
        }
        return obj;
    }

    /// <summary>
    /// Build copies ahead of play until this template has made <paramref name="count"/>, and keep them:
    /// each is taken out as a copy destroyed before its first frame is (its hooks run the same), so
    /// dealing it later builds nothing. For a scene's build or between frames, not inside one.
    /// </summary>
    public void Prewarm(int count) => Prewarm(new[] { (this, count) });

    /// <summary>
    /// <see cref="Prewarm(int)"/> for several templates at once. Every copy is in the world together
    /// before they are all taken out, and the world's lists and the renderers' keep room for twice
    /// that (what the scene makes on its first frames, a board's cells, comes on top), so that play
    /// with all of them dealt at once grows none of them.
    /// </summary>
    public static void Prewarm(IReadOnlyList<(Template template, int count)> plan)
    {
        var made = new List<TemplateCopy>();
        foreach (var (template, count) in plan)
        {
            if (!template.keepCopies) throw new InvalidOperationException($"template {template.name} does not keep its copies");
            while (template.Built < count) made.Add(template.Build().copy!);
        }
        World.ReserveDouble();
        for (int k = made.Count - 1; k >= 0; k--) made[k].TakeOut();
        World.RemoveDestroyed();
        for (int k = 0; k < made.Count; k++) made[k].HandBack();
    }

    internal void Keep(SceneObject root) => kept.Push(root);
}

/// <summary>
/// One copy of a template that keeps its copies: its objects and components in the order the builder made
/// them, and the state each object had when the builder returned.
/// </summary>
internal sealed class TemplateCopy
{
    readonly Template template;
    readonly SceneObject root;
    readonly SceneObject[] objects;
    readonly Component[] components;
    readonly string[] names, tags;
    readonly int[] layers;
    readonly bool[] active, enabled;
    readonly System.Numerics.Vector3[] positions, scales, angles;

    TemplateCopy(Template template, SceneObject root, SceneObject[] objects, Component[] components)
    {
        this.template = template;
        this.root = root;
        this.objects = objects;
        this.components = components;
        int n = objects.Length;
        names = new string[n];
        tags = new string[n];
        layers = new int[n];
        active = new bool[n];
        positions = new System.Numerics.Vector3[n];
        scales = new System.Numerics.Vector3[n];
        angles = new System.Numerics.Vector3[n];
        for (int k = 0; k < n; k++)
        {
            var o = objects[k];
            names[k] = o.name;
            tags[k] = o.tag;
            layers[k] = o.layer;
            active[k] = o.activeSelf;
            positions[k] = o.transform.localPosition;
            scales[k] = o.transform.localScale;
            angles[k] = o.transform.localEulerAngles;
        }
        enabled = new bool[components.Length];
        for (int k = 0; k < components.Length; k++)
        {
            enabled[k] = components[k].enabled;
            components[k].SaveTemplateState();
        }
    }

    /// <summary>Remember a fresh copy: what the builder made after the given counts of objects and components.</summary>
    internal static void Record(Template template, SceneObject root, int firstObject, int firstComponent)
    {
        // Only the copy's own tree: anything else the builder may have made is not part of it.
        int n = 0;
        for (int k = firstObject; k < World.objects.Count; k++)
            if (IsUnder(World.objects[k], root)) n++;
        var objects = new SceneObject[n];
        n = 0;
        for (int k = firstObject; k < World.objects.Count; k++)
            if (IsUnder(World.objects[k], root)) objects[n++] = World.objects[k];
        int c = 0;
        for (int k = firstComponent; k < World.components.Count; k++)
            if (IsUnder(World.components[k].gameObject, root)) c++;
        var components = new Component[c];
        c = 0;
        for (int k = firstComponent; k < World.components.Count; k++)
            if (IsUnder(World.components[k].gameObject, root)) components[c++] = World.components[k];
        var copy = new TemplateCopy(template, root, objects, components);
        for (int k = 0; k < objects.Length; k++) objects[k].copy = copy;
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t == root.transform) return true;
        return false;
    }

    /// <summary>True when <paramref name="obj"/> is this copy's root and the tree is still exactly what the builder made.</summary>
    internal bool CanKeep(SceneObject obj)
    {
        if (obj != root || obj.NeverKeep) return false;
        int objectCount = 0, componentCount = 0;
        if (!Intact(root, ref objectCount, ref componentCount)) return false;
        return objectCount == objects.Length && componentCount == components.Length;
    }

    bool Intact(SceneObject o, ref int objectCount, ref int componentCount)
    {
        if (o.copy != this || o.destroyed) return false;
        objectCount++;
        for (int k = 0; k < o.components.Count; k++)
        {
            if (o.components[k].destroyed) return false;
            componentCount++;
        }
        var ch = o.transform.children;
        for (int k = 0; k < ch.Count; k++)
            if (!Intact(ch[k].gameObject, ref objectCount, ref componentCount)) return false;
        return true;
    }

    /// <summary>Take the copy out of play the way a destroy does, but keep its tree for the template.</summary>
    internal void TakeOut()
    {
        TakeOut(root);
        World.DetachLater(root.transform);
    }

    /// <summary>Back to the template once the world's lists no longer name it: from now on it can be dealt again.</summary>
    internal void HandBack() => template.Keep(root);

    static void TakeOut(SceneObject obj)
    {
        var ch = obj.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) TakeOut(ch[i].gameObject);
        bool activeNow = obj.ActiveInHierarchy;
        var comps = obj.components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (activeNow && c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
            c.OnDestroy();
            if (c is IRegistered r) r.Unregister();
            c.destroyed = true;
            World.Destroyed(c);
            // Whatever was still aimed at it must not reach the copy when it comes back.
            Tweens.Kill(c);
            Timers.CancelInvoke(c);
        }
        Tweens.Kill(obj.transform);
        obj.destroyed = true;
        World.ObjectDestroyed(obj);
    }

    /// <summary>Back into play as the builder made it, as if just built.</summary>
    internal void Revive()
    {
        for (int k = 0; k < objects.Length; k++)
        {
            var o = objects[k];
            o.destroyed = false;
            o.destroyPending = false;
            o.creationId = World.NextId();
            o.name = names[k];
            o.tag = tags[k];
            o.layer = layers[k];
            o.activeSelf = active[k];
            o.transform.localPosition = positions[k];
            o.transform.localScale = scales[k];
            o.transform.localEulerAngles = angles[k];
            World.AddObject(o);
        }
        for (int k = 0; k < components.Length; k++)
        {
            var c = components[k];
            c.destroyed = false;
            c.started = false;
            c.enabledCalled = false;
            c.SetEnabledQuietly(enabled[k]);
            c.RestoreTemplateState();
            World.RegisterComponent(c);
        }
        for (int k = 0; k < components.Length; k++) components[k].Reused();
        for (int k = 0; k < components.Length; k++)
        {
            var c = components[k];
            if (c.enabled && !c.enabledCalled && c.gameObject.ActiveInHierarchy) { c.enabledCalled = true; c.OnEnable(); }
        }
    }
}
