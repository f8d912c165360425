using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>
/// A closed outline of <see cref="points"/> (local units, either winding, concave allowed), used for
/// level walls. Fewer than three points make an empty shape that touches nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] builtPoints = [];
    private int builtCount;
    private Vector2 builtOffset;

    private protected override bool ShapeChanged() => offset != builtOffset || !SamePoints(points, ref builtPoints, ref builtCount);

    private protected override void BuildShape(Matrix3x2 world)
    {
        Remember(points, ref builtPoints, ref builtCount);
        builtOffset = offset;
        var n = points is { Length: >= 3 } ? points.Length : 0;
        shape.SetCount(n);
        shape.Closed = true;
        shape.Solid = true;
        shape.Radius = 0f;
        for (var i = 0; i < n; i++)
        {
            shape.Points[i] = Vector2.Transform(points[i] + offset, world);
        }
    }
}
