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
    internal readonly long creationId;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        creationId = World.NextId();
        transform = new Transform(this);
        World.objects.Add(this);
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

    /// <summary>Keep this root object when another scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        obj.keepOnLoad = true;
    }

    public override string ToString() => name;
}

/// <summary>A named builder that makes a fresh object tree. Copies take the template's name.</summary>
public sealed class Template
{
    public readonly string name;
    readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = build();
        obj.name = name;
        if (parent != null) obj.transform.SetParent(parent, false);
        return obj;
    }

    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"template {name} has no {typeof(T).Name}");
}
