namespace Engine;

/// <summary>Behaviour attached to a scene object. Override the hooks you need.</summary>
public abstract class Component
{
    public SceneObject gameObject = null!;
    public Transform transform = null!;
    bool enabledFlag = true;
    internal bool started;
    internal bool destroyed;
    internal bool enabledCalled;
    internal bool hasUpdate;
    /// <summary>Place in the world's creation order (set each time the component enters the world).</summary>
    internal long order;
    /// <summary>Place in the world's component list while listed there.</summary>
    internal int worldIndex;
    /// <summary>Place among the components waiting for their first frame; kept until that wait is over.</summary>
    internal long startKey;
    internal bool waitsForStart, inStartQueue, inUpdateList;
    /// <summary>Tweens and timed calls that name this component as their target (none: nothing to stop).</summary>
    internal int tweensAimed;
    /// <summary>Destroyed, and still in its renderer list until the frame's destroys are done.</summary>
    internal bool leavingRegistry;

    internal void Attach(SceneObject owner)
    {
        gameObject = owner;
        transform = owner.transform;
        hasUpdate = World.OverridesUpdate(GetType());
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (gameObject == null || !gameObject.ActiveInHierarchy || destroyed) return;
            if (value) World.BecameActive(this);
            if (value && !enabledCalled) { enabledCalled = true; OnEnable(); }
            else if (!value && enabledCalled) { enabledCalled = false; OnDisable(); }
        }
    }

    /// <summary>True while the component and its object exist.</summary>
    public bool IsAlive => !destroyed && gameObject != null && !gameObject.IsDestroyed;

    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.ActiveInHierarchy;

    public string name => gameObject.name;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// A kept copy of a template is handed out again (see <see cref="Template"/>): put back the fields of
    /// this component that play has changed, to what a fresh copy has after its builder and <see cref="Awake"/>.
    /// Objects, transforms, active and enabled flags and the engine's own components are already back.
    /// <see cref="Start"/> runs again at the next frame.
    /// </summary>
    public virtual void Reused() { }

    /// <summary>The engine's components remember what a template made them with, and put it back on reuse.</summary>
    internal virtual void SaveTemplateState() { }
    internal virtual void RestoreTemplateState() { }

    internal void SetEnabledQuietly(bool value) => enabledFlag = value;

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);
}

public static class ComponentExtensions
{
    /// <summary>Null-or-destroyed test, the way game code asks "does it still exist".</summary>
    public static bool Exists(this Component? c) => c != null && c.IsAlive;

    public static bool Exists(this SceneObject? o) => o != null && !o.IsDestroyed;
}
