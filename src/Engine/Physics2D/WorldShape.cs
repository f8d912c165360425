using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>
/// A collider's shape in world space, in one form for every kind: a chain of points (closed for
/// boxes and polygons, open for edges, a single point for circles) thickened by a radius. Solid
/// shapes also cover their inside.
/// </summary>
internal sealed class WorldShape
{
    public Vector2[] Points = new Vector2[4];
    public int Count;
    public bool Closed;
    public bool Solid;
    public float Radius;
    public Bounds2D Bounds;

    public int SegmentCount => Count <= 1 ? Count : Closed ? Count : Count - 1;

    public void Segment(int i, out Vector2 a, out Vector2 b)
    {
        a = Points[i];
        b = Count <= 1 ? a : Points[i + 1 == Count ? 0 : i + 1];
    }

    public void SetCount(int n)
    {
        if (Points.Length < n)
        {
            Points = new Vector2[Math.Max(n, Points.Length * 2)];
        }
        Count = n;
    }

    public void UpdateBounds()
    {
        if (Count == 0)
        {
            Bounds = default;
            return;
        }
        var min = Points[0];
        var max = Points[0];
        for (var i = 1; i < Count; i++)
        {
            min = Vector2.Min(min, Points[i]);
            max = Vector2.Max(max, Points[i]);
        }
        var r = new Vector2(Radius);
        Bounds = Bounds2D.FromMinMax(min - r, max + r);
    }

    public void Translate(Vector2 delta)
    {
        for (var i = 0; i < Count; i++)
        {
            Points[i] += delta;
        }
        Bounds = new Bounds2D(Bounds.center + delta, Bounds.extents);
    }
}
