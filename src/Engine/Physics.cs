/*
 * Finds which box a ray or point touches. Each BoxCollider2D enters and leaves the shared
 * Registry.colliders list through its register hooks, and Physics2D.Raycast scans that whole list.
 * For each candidate it takes fresh world bounds from the transform and tests them with RayBox,
 * keeping the nearest hit.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box on an object, sized in its local units.</summary>
public sealed class BoxCollider2D : Component, IRegistered
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    void IRegistered.Register() => Registry.colliders.Add(this);
    void IRegistered.Unregister() => Registry.colliders.Remove(this);

    (Vector2 size, Vector2 offset) made;
    internal override void SaveTemplateState() => made = (size, offset);
    internal override void RestoreTemplateState() => (size, offset) = made;

    /// <summary>World bounds (min, max), scale applied, rotation ignored.</summary>
    public (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(new Vector3(offset, 0));
            // Abs keeps min below max when an object is mirrored by negative scale: size 2 at
            // scale -3 gives half 3, not -3.
            var half = new Vector2(MathF.Abs(size.X * s.X) / 2, MathF.Abs(size.Y * s.Y) / 2);
            return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
        }
    }
}

public struct RaycastHit2D
{
    public BoxCollider2D? collider;
    public Vector2 point;
    public float distance;
    public readonly bool Hit => collider != null;
    public readonly Transform? transform => collider?.transform;
}

public static class Physics2D
{
    /// <summary>
    /// Nearest collider on the layers of <paramref name="layerMask"/> hit by a ray from <paramref name="origin"/>
    /// along <paramref name="direction"/>. A zero direction tests the colliders that contain the origin.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        // Starts at infinity so that the first finite hit replaces it.
        var best = new RaycastHit2D { distance = float.PositiveInfinity };
        float len = direction.Length();
        var list = Registry.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabled || !c.gameObject.ActiveInHierarchy || c.gameObject.IsDestroyed) continue;
            // The mask holds one bit per layer: layer 3 passes when bit value 8 is set.
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var (min, max) = c.Bounds;
            float d;
            // Too short to normalise, so this becomes a point test with borders included; the
            // distance argument plays no part.
            if (len < 1e-6f)
            {
                if (origin.X < min.X || origin.X > max.X || origin.Y < min.Y || origin.Y > max.Y) continue;
                d = 0;
            }
            else if (!RayBox(origin, direction / len, min, max, out d) || d > distance) continue;
            // Ties (overlapping colliders at the origin) go to the one made last: it is drawn on top.
            if (d < best.distance || (d == best.distance && best.collider != null && c.gameObject.CreationId > best.collider.gameObject.CreationId))
                best = new RaycastHit2D { collider = c, distance = d, point = origin + (len < 1e-6f ? Vector2.Zero : direction / len * d) };
        }
        // A miss reports distance 0, as a hit at the origin does, so callers must check Hit to
        // tell them apart.
        if (best.collider == null) best.distance = 0;
        return best;
    }

    /// <summary>
    /// Slab test: intersects the ranges of t in which the ray is inside the box on each axis. Needs
    /// a unit direction for t to be a world distance. From (0, 0) along (1, 0), a box with x 2..4
    /// and y -1..1 gives t = 2.
    /// </summary>
    static bool RayBox(Vector2 o, Vector2 d, Vector2 min, Vector2 max, out float t)
    {
        // Starting tmin at 0 rejects boxes behind the origin and yields t = 0 when the origin is
        // inside.
        float tmin = 0, tmax = float.PositiveInfinity;
        t = 0;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y;
            float mn = axis == 0 ? min.X : min.Y, mx = axis == 0 ? max.X : max.Y;
            // Parallel to this axis, so dividing is avoided; the ray can hit only if it already
            // lies between the two sides.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return false;
            }
            else
            {
                float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
                // A negative direction meets the max side first, so the pair is ordered into entry
                // and exit.
                if (t1 > t2) (t1, t2) = (t2, t1);
                tmin = MathF.Max(tmin, t1);
                tmax = MathF.Min(tmax, t2);
                if (tmin > tmax) return false;
            }
        }
        t = tmin;
        return true;
    }
}
