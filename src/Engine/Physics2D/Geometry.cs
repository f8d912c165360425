using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>Distance, overlap and cast tests between world shapes.</summary>
internal static class Geometry
{
    private const float Eps = 1e-7f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var len2 = e.LengthSquared();
        if (len2 < Eps)
        {
            return a;
        }
        var t = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
        return a + e * t;
    }

    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 at)
    {
        var r = a1 - a0;
        var s = b1 - b0;
        var denom = Cross(r, s);
        at = default;
        if (MathF.Abs(denom) < Eps)
        {
            return false;
        }
        var q = b0 - a0;
        var t = Cross(q, s) / denom;
        var u = Cross(q, r) / denom;
        if (t < 0f || t > 1f || u < 0f || u > 1f)
        {
            return false;
        }
        at = a0 + r * t;
        return true;
    }

    /// <summary>Distance between two segments and the closest point on each.</summary>
    public static float SegmentDistance(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 pa, out Vector2 pb)
    {
        if (SegmentsCross(a0, a1, b0, b1, out var at))
        {
            pa = pb = at;
            return 0f;
        }
        var best = float.MaxValue;
        pa = pb = a0;
        Consider(a0, ClosestOnSegment(a0, b0, b1), false, ref best, ref pa, ref pb);
        Consider(a1, ClosestOnSegment(a1, b0, b1), false, ref best, ref pa, ref pb);
        Consider(b0, ClosestOnSegment(b0, a0, a1), true, ref best, ref pa, ref pb);
        Consider(b1, ClosestOnSegment(b1, a0, a1), true, ref best, ref pa, ref pb);
        return best;
    }

    private static void Consider(Vector2 p, Vector2 q, bool swapped, ref float best, ref Vector2 pa, ref Vector2 pb)
    {
        var d = Vector2.Distance(p, q);
        if (d < best)
        {
            best = d;
            pa = swapped ? q : p;
            pb = swapped ? p : q;
        }
    }

    /// <summary>Even-odd test, so concave outlines of level walls work in either winding.</summary>
    public static bool InsidePolygon(WorldShape s, Vector2 p)
    {
        if (!s.Closed || !s.Solid || s.Count < 3)
        {
            return false;
        }
        var inside = false;
        for (int i = 0, j = s.Count - 1; i < s.Count; j = i++)
        {
            var a = s.Points[i];
            var b = s.Points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Distance from a point to the shape's chain (not counting its radius).</summary>
    public static float ChainDistance(WorldShape s, Vector2 p, out Vector2 closest)
    {
        var best = float.MaxValue;
        closest = p;
        for (var i = 0; i < s.SegmentCount; i++)
        {
            s.Segment(i, out var a, out var b);
            var q = ClosestOnSegment(p, a, b);
            var d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                closest = q;
            }
        }
        return MathF.Sqrt(best);
    }

    public static bool ContainsPoint(WorldShape s, Vector2 p, float extraRadius = 0f)
    {
        if (!s.Bounds.Expanded(extraRadius).Contains(p))
        {
            return false;
        }
        if (InsidePolygon(s, p))
        {
            return true;
        }
        var r = s.Radius + extraRadius;
        return r > 0f && ChainDistance(s, p, out _) <= r;
    }

    /// <summary>
    /// Gap between the two shapes' surfaces (negative when their rounded parts overlap), with the
    /// closest points of their chains. Containment is not looked at; see <see cref="Overlaps"/>.
    /// </summary>
    public static float Gap(WorldShape a, WorldShape b, out Vector2 pa, out Vector2 pb)
    {
        var best = float.MaxValue;
        pa = pb = default;
        for (var i = 0; i < a.SegmentCount; i++)
        {
            a.Segment(i, out var a0, out var a1);
            for (var j = 0; j < b.SegmentCount; j++)
            {
                b.Segment(j, out var b0, out var b1);
                var d = SegmentDistance(a0, a1, b0, b1, out var qa, out var qb);
                if (d < best)
                {
                    best = d;
                    pa = qa;
                    pb = qb;
                }
            }
        }
        return best - a.Radius - b.Radius;
    }

    public static bool Overlaps(WorldShape a, WorldShape b)
    {
        if (!a.Bounds.Intersects(b.Bounds))
        {
            return false;
        }
        if (a.Count == 0 || b.Count == 0)
        {
            return false;
        }
        if (InsidePolygon(a, b.Points[0]) || InsidePolygon(b, a.Points[0]))
        {
            return true;
        }
        var gap = Gap(a, b, out var pa, out var pb);
        if (a.Radius + b.Radius > 0f)
        {
            return gap < 0f;
        }
        return gap <= 0f && pa == pb;
    }

    /// <summary>
    /// First hit of the ray origin + dir·t (dir of unit length, 0 ≤ t ≤ maxT) on the shape's chain
    /// thickened by <paramref name="radius"/>. With <paramref name="blockWhenInside"/>, a ray that starts
    /// within the thickness and heads further in is stopped at t = 0 (how a moving body that already
    /// touches a wall is kept out of it); otherwise such a start is ignored for that segment.
    /// </summary>
    public static bool CastPoint(Vector2 origin, Vector2 dir, float maxT, WorldShape s, float radius, bool blockWhenInside, out float hitT, out Vector2 normal)
    {
        hitT = float.MaxValue;
        normal = default;
        var found = false;
        for (var i = 0; i < s.SegmentCount; i++)
        {
            s.Segment(i, out var a, out var b);
            if (radius <= 0f)
            {
                if (CastSegment(origin, dir, a, b, out var t, out var n) && t <= maxT && t < hitT)
                {
                    hitT = t;
                    normal = n;
                    found = true;
                }
                continue;
            }
            var closest = ClosestOnSegment(origin, a, b);
            var off = origin - closest;
            var dist = off.Length();
            if (dist <= radius)
            {
                if (!blockWhenInside)
                {
                    continue;
                }
                var n = dist > Eps ? off / dist : -dir;
                if (Vector2.Dot(dir, n) < -1e-3f && 0f < hitT)
                {
                    hitT = 0f;
                    normal = n;
                    found = true;
                }
                continue;
            }
            if (CastCapsule(origin, dir, a, b, radius, out var tc, out var nc) && tc <= maxT && tc < hitT)
            {
                hitT = tc;
                normal = nc;
                found = true;
            }
        }
        return found;
    }

    private static bool CastSegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t, out Vector2 normal)
    {
        var e = b - a;
        var denom = Cross(d, e);
        t = 0f;
        normal = default;
        if (MathF.Abs(denom) < Eps)
        {
            return false;
        }
        var q = a - o;
        t = Cross(q, e) / denom;
        var u = Cross(q, d) / denom;
        if (t < 0f || u < 0f || u > 1f)
        {
            return false;
        }
        normal = Vector2.Normalize(new Vector2(-e.Y, e.X));
        if (Vector2.Dot(normal, d) > 0f)
        {
            normal = -normal;
        }
        return true;
    }

    private static bool CastCircle(Vector2 o, Vector2 d, Vector2 c, float r, out float t, out Vector2 normal)
    {
        var m = o - c;
        var b = Vector2.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        t = 0f;
        normal = default;
        // Not heading for the centre: the ray cannot enter. A start that rounds onto or just inside
        // the circle must not block a move away from it (a body resting at the skin would be pinned).
        if (b >= 0f)
        {
            return false;
        }
        var disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        normal = (o + d * t - c) / r;
        return true;
    }

    private static bool CastCapsule(Vector2 o, Vector2 d, Vector2 a, Vector2 b, float r, out float t, out Vector2 normal)
    {
        t = float.MaxValue;
        normal = default;
        var found = false;
        if (CastCircle(o, d, a, r, out var t1, out var n1) && t1 < t)
        {
            t = t1;
            normal = n1;
            found = true;
        }
        var e = b - a;
        if (e.LengthSquared() < Eps)
        {
            return found;
        }
        if (CastCircle(o, d, b, r, out var t2, out var n2) && t2 < t)
        {
            t = t2;
            normal = n2;
            found = true;
        }
        var side = Vector2.Normalize(new Vector2(-e.Y, e.X)) * r;
        // A side only counts where the ray crosses it inwards: an origin lying on a side line (as a
        // body stopped at the skin does) would otherwise hit it at t = 0 while moving away.
        var inward = Vector2.Dot(d, side);
        if (inward < 0f && CastSegment(o, d, a + side, b + side, out var t3, out var n3) && t3 < t)
        {
            t = t3;
            normal = n3;
            found = true;
        }
        if (inward > 0f && CastSegment(o, d, a - side, b - side, out var t4, out var n4) && t4 < t)
        {
            t = t4;
            normal = n4;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// How far shape <paramref name="a"/> can move along dir (unit) before it comes within
    /// <paramref name="skin"/> of <paramref name="b"/>: every point of one is cast against the other's
    /// thickened chain. Returns false when the path up to maxT is free. The normal faces from b to a.
    /// </summary>
    public static bool Sweep(WorldShape a, Vector2 dir, float maxT, WorldShape b, float skin, out float hitT, out Vector2 normal)
    {
        var r = a.Radius + b.Radius + skin;
        hitT = float.MaxValue;
        normal = default;
        var found = false;
        for (var i = 0; i < a.Count; i++)
        {
            if (CastPoint(a.Points[i], dir, maxT, b, r, true, out var t, out var n) && t < hitT)
            {
                hitT = t;
                normal = n;
                found = true;
            }
        }
        if (a.Count == 1 && b.Count == 1)
        {
            return found;
        }
        for (var i = 0; i < b.Count; i++)
        {
            if (CastPoint(b.Points[i], -dir, maxT, a, r, true, out var t, out var n) && t < hitT)
            {
                hitT = t;
                normal = -n;
                found = true;
            }
        }
        return found;
    }
}
