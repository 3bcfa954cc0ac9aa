using System.Numerics;

namespace Engine;

/// <summary>
/// Position, per-axis scale and rotation of a scene object relative to its parent.
/// 2D: rotation about z (the viewer axis) affects world positions; x and y angles are kept but only z is composed.
/// </summary>
public sealed class Transform
{
    public readonly SceneObject gameObject;
    internal Transform? parent;
    internal readonly List<Transform> children = new(0);
    /// <summary>Taken out of play and no longer this parent's child, but still in its list until the frame's destroys are done.</summary>
    internal Transform? leavingFrom;
    internal bool childrenLeaving;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    public Vector3 localEulerAngles;
    /// <summary>Tweens that name this transform as their target (none: nothing to stop).</summary>
    internal int tweensAimed;

    internal Transform(SceneObject owner) => gameObject = owner;

    public Transform? Parent => parent;
    public int childCount => children.Count;

    /// <summary>Room for <paramref name="count"/> children, so that parenting that many here grows nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int i) => children[i];
    public string name => gameObject.name;

    /// <summary>Index among the parent's children (draw order for UI).</summary>
    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        // List order is the sibling index, so removing and adding again moves this to the end and
        // shifts later siblings down by one.
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = default, ws = default;
        float wr = 0;
        if (worldPositionStays) { wp = position; ws = lossyScale; wr = rotationZ; }
        parent?.children.Remove(this);
        // Still listed by the parent it left at a destroy: out of that list first.
        if (leavingFrom != null) { leavingFrom.children.Remove(this); leavingFrom = null; }
        bool wasActive = gameObject.ActiveInHierarchy;
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            localEulerAngles.Z = wr - (parent?.rotationZ ?? 0);
        }
        bool nowActive = gameObject.ActiveInHierarchy;
        if (wasActive != nowActive) World.PropagateActive(gameObject, nowActive);
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; 0 keeps infinity and NaN out of the local values.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>World rotation about z in degrees.</summary>
    public float rotationZ
    {
        get
        {
            float r = localEulerAngles.Z;
            for (var p = parent; p != null; p = p.parent) r += p.localEulerAngles.Z;
            return r;
        }
    }

    /// <summary>World scale (product of the local scales up the chain).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = this;
        var v = local;
        while (p != null)
        {
            v = p.ApplyLocal(v);
            p = p.parent;
        }
        return v;
    }

    /// <summary>
    /// Scale, then rotate, then move: (1, 0) with scale 2, angle 90 and position (5, 0) becomes (2,
    /// 0), (0, 2), then (5, 2).
    /// </summary>
    Vector3 ApplyLocal(Vector3 v)
    {
        float x = v.X * localScale.X, y = v.Y * localScale.Y, z = v.Z * localScale.Z;
        float r = localEulerAngles.Z;
        if (r != 0)
        {
            float rad = r * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
            float nx = x * c - y * s;
            y = x * s + y * c;
            x = nx;
        }
        return new Vector3(x + localPosition.X, y + localPosition.Y, z + localPosition.Z);
    }

    /// <summary>World point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Ancestors are undone first, from the root down, then this transform's steps in reverse
        // order: (5, 2) in the parent's space goes back through (0, 2) and (2, 0) to (1, 0).
        var local = parent == null ? world : parent.InverseTransformPoint(world);
        float x = local.X - localPosition.X, y = local.Y - localPosition.Y, z = local.Z - localPosition.Z;
        float r = localEulerAngles.Z;
        if (r != 0)
        {
            float rad = -r * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
            float nx = x * c - y * s;
            y = x * s + y * c;
            x = nx;
        }
        return new Vector3(Div(x, localScale.X), Div(y, localScale.Y), Div(z, localScale.Z));
    }

    /// <summary>
    /// Looks at direct children only; the first in sibling order wins when names repeat.
    /// </summary>
    public Transform? Find(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == childName) return children[i];
        return null;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
