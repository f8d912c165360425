using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>An open line through <see cref="points"/>; it has no inside, only its line (and <see cref="edgeRadius"/>).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] points = [new(-0.5f, 0f), new(0.5f, 0f)];
    /// <summary>Thickness on each side of the line, in world units.</summary>
    public float edgeRadius;
    private Vector2[] builtPoints = [];
    private int builtCount;
    private Vector2 builtOffset;
    private float builtRadius;

    private protected override bool ShapeChanged() =>
        offset != builtOffset || edgeRadius != builtRadius || !SamePoints(points, ref builtPoints, ref builtCount);

    private protected override void BuildShape(Matrix3x2 world)
    {
        Remember(points, ref builtPoints, ref builtCount);
        builtOffset = offset;
        builtRadius = edgeRadius;
        var n = points is { Length: >= 2 } ? points.Length : 0;
        shape.SetCount(n);
        shape.Closed = false;
        shape.Solid = false;
        shape.Radius = MathF.Max(0f, edgeRadius);
        for (var i = 0; i < n; i++)
        {
            shape.Points[i] = Vector2.Transform(points[i] + offset, world);
        }
    }
}
