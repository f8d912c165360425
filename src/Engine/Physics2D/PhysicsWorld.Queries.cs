using System.Numerics;

namespace Saltlight.Engine.Physics2D;

// The physics world's queries: casts and overlaps. Each first picks up transform changes
// (see SyncTransforms) and answers with the collider on top where several tie.
public sealed partial class PhysicsWorld
{
    // ---- Queries ---------------------------------------------------------------------------

    private bool Accept(Collider2D o, int layerMask) =>
        o.owner != null && o.shape.Count > 0 && Live(o) && (layerMask & (1 << o.owner.Layer)) != 0
        && (queriesHitTriggers || !o.isTrigger);

    private void BeforeQuery()
    {
        if (autoSyncTransforms)
        {
            SyncTransforms();
        }
    }

    /// <summary>True when a lies on top of b: higher world z, then enabled later.</summary>
    private static bool Above(Collider2D a, Collider2D? b)
    {
        if (b is null)
        {
            return true;
        }
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        return za != zb ? za > zb : a.order > b.order;
    }

    /// <summary>
    /// First collider on the ray within <paramref name="distance"/>. A zero direction asks what lies at
    /// the origin (the top collider there), which is how a tap straight into the screen is tested.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Cast(origin, 0f, direction, distance, layerMask);

    /// <summary>First collider on the straight line from start to end.</summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = LayerMask.Everything) =>
        Cast(start, 0f, end - start, Vector2.Distance(start, end), layerMask);

    /// <summary>First collider met by a circle moved along the direction; the hit point lies on that collider.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Cast(origin, MathF.Max(0f, radius), direction, distance, layerMask);

    private RaycastHit2D Cast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask)
    {
        BeforeQuery();
        var dirLength = direction.Length();
        if (!(dirLength > 1e-6f) || distance == 0f)
        {
            var top = TopAt(origin, radius, layerMask);
            return top is null ? default : new RaycastHit2D(top, origin, Vector2.Zero, 0f, 0f);
        }
        distance = float.IsNaN(distance) || distance < 0f ? 0f : distance;
        var dir = direction / dirLength;
        if (float.IsFinite(distance))
        {
            var end = origin + dir * distance;
            Gather(Bounds2D.FromMinMax(Vector2.Min(origin, end), Vector2.Max(origin, end)).Expanded(radius));
        }
        else
        {
            stamp++;
            candidates.Clear();
            candidates.AddRange(colliders);
        }
        Collider2D? bestCollider = null;
        var best = distance;
        var bestNormal = Vector2.Zero;
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!Accept(o, layerMask))
            {
                continue;
            }
            float t;
            Vector2 n;
            if (Geometry.ContainsPoint(o.shape, origin, radius))
            {
                t = 0f;
                n = -dir;
            }
            else if (!Geometry.CastPoint(origin, dir, best, o.shape, o.shape.Radius + radius, false, out t, out n))
            {
                continue;
            }
            if (bestCollider is null || t < best - 1e-6f || (t <= best + 1e-6f && Above(o, bestCollider)))
            {
                best = t;
                bestNormal = n;
                bestCollider = o;
            }
        }
        if (bestCollider is null)
        {
            return default;
        }
        var point = origin + dir * best - bestNormal * radius;
        var fraction = float.IsFinite(distance) && distance > 0f ? best / distance : 0f;
        return new RaycastHit2D(bestCollider, point, bestNormal, best, fraction);
    }

    private Collider2D? TopAt(Vector2 centre, float radius, int layerMask)
    {
        Gather(new Bounds2D(centre, new Vector2(radius)));
        Collider2D? top = null;
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (Accept(o, layerMask) && Geometry.ContainsPoint(o.shape, centre, radius) && Above(o, top))
            {
                top = o;
            }
        }
        return top;
    }

    /// <summary>The top collider containing the point (taps ask with layer 8 only), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
    {
        BeforeQuery();
        return TopAt(point, 0f, layerMask);
    }

    /// <summary>The top collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = LayerMask.Everything)
    {
        BeforeQuery();
        return TopAt(centre, MathF.Max(0f, radius), layerMask);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider containing the point, top first; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = LayerMask.Everything) =>
        OverlapCircleAll(point, 0f, results, layerMask);

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything) =>
        OverlapCircleAll(point, 0f, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider overlapping the circle, top first; returns the count.</summary>
    public int OverlapCircleAll(Vector2 centre, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        BeforeQuery();
        results.Clear();
        radius = MathF.Max(0f, radius);
        Gather(new Bounds2D(centre, new Vector2(radius)));
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!Accept(o, layerMask) || !Geometry.ContainsPoint(o.shape, centre, radius))
            {
                continue;
            }
            var at = results.Count;
            while (at > 0 && Above(o, results[at - 1]))
            {
                at--;
            }
            results.Insert(at, o);
        }
        return results.Count;
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2, float, List{Collider2D}, int)"/> into an array; stops when it is full.</summary>
    public int OverlapCircleNonAlloc(Vector2 centre, float radius, Collider2D[] results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = OverlapCircleAll(centre, radius, scratch, layerMask);
        n = Math.Min(n, results.Length);
        scratch.CopyTo(0, results, 0, n);
        scratch.Clear();
        return n;
    }

    public Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = LayerMask.Everything)
    {
        var list = new List<Collider2D>();
        OverlapCircleAll(centre, radius, list, layerMask);
        return list.ToArray();
    }
}
