using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>A circle; under uneven scale it stays round and takes the larger axis scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    private float builtRadius;
    private Vector2 builtOffset;

    private protected override bool ShapeChanged() => radius != builtRadius || offset != builtOffset;

    private protected override void BuildShape(Matrix3x2 world)
    {
        builtRadius = radius;
        builtOffset = offset;
        shape.SetCount(1);
        shape.Closed = false;
        shape.Solid = true;
        shape.Radius = MathF.Abs(radius) * ScaleOf(world);
        shape.Points[0] = Vector2.Transform(offset, world);
    }
}
