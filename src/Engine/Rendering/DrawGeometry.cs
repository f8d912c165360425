/*
 * Transforms local rectangles into world corners, finds the upright box around them, and tests
 * such boxes for contact.
 */
using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>Corner and bounds arithmetic shared by the renderers and the draw list.</summary>
internal static class DrawGeometry
{
    public static Rect Bounds(Rect local, Matrix3x2 world)
    {
        Corners(local, world, out var a, out var b, out var c, out var d);
        // A turned rectangle can have its extreme at any corner, so all four are compared. A 2 × 2
        // square turned 45 degrees about its centre gives a box about 2.83 wide.
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Bottom-left, bottom-right, top-right, top-left of a local rectangle in world space.</summary>
    public static void Corners(Rect local, Matrix3x2 world, out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        bl = Vector2.Transform(new Vector2(local.xMin, local.yMin), world);
        br = Vector2.Transform(new Vector2(local.xMax, local.yMin), world);
        tr = Vector2.Transform(new Vector2(local.xMax, local.yMax), world);
        tl = Vector2.Transform(new Vector2(local.xMin, local.yMax), world);
    }

    /// <summary>
    /// Boxes that only touch count as overlapping, so a box of zero size can still pass.
    /// </summary>
    public static bool Overlaps(Rect a, Rect b) =>
        a.xMin <= b.xMax && a.xMax >= b.xMin && a.yMin <= b.yMax && a.yMax >= b.yMin;
}
