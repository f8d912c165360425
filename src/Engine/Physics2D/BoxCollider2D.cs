/*
 * Builds the inherited shape as four world-space corners from size and offset, and remembers both
 * values so that ShapeChanged can tell when a later write to either has made the corners stale.
 */
using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>, turned with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    private Vector2 builtSize, builtOffset;

    private protected override bool ShapeChanged() => size != builtSize || offset != builtOffset;

    private protected override void BuildShape(Matrix3x2 world)
    {
        builtSize = size;
        builtOffset = offset;
        var h = size * 0.5f;
        shape.SetCount(4);
        shape.Closed = true;
        shape.Solid = true;
        shape.Radius = 0f;
        // Size (2, 1) puts the corners at ±1, ±0.5 around the offset, counter-clockwise from the
        // bottom-left; a mirroring world matrix reverses that order.
        shape.Points[0] = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), world);
        shape.Points[1] = Vector2.Transform(offset + new Vector2(h.X, -h.Y), world);
        shape.Points[2] = Vector2.Transform(offset + new Vector2(h.X, h.Y), world);
        shape.Points[3] = Vector2.Transform(offset + new Vector2(-h.X, h.Y), world);
    }
}
