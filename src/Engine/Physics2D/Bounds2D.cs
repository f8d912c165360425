/*
 * Stores a box as a centre and non-negative half-sizes, and works out its corners and full size
 * from them on each read. The broad-phase grid turns the corners into cell ranges and runs the
 * overlap test on colliders in its big list.
 */
using System.Numerics;

namespace Saltlight.Engine.Physics2D;

/// <summary>An axis-aligned box in world units: a collider's world extent, or a query area.</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    /// <summary>
    /// Abs keeps min at or below max, which the tests below rely on: extents (-2, 1) are stored as
    /// (2, 1).
    /// </summary>
    public Bounds2D(Vector2 center, Vector2 extents)
    {
        this.center = center;
        this.extents = Vector2.Abs(extents);
    }

    public Vector2 center { get; }
    /// <summary>Half the size on each axis.</summary>
    public Vector2 extents { get; }
    public Vector2 size => extents * 2f;
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;

    /// <summary>
    /// Corners (0, 0) and (4, 2) give centre (2, 1) and extents (2, 1); swapped corners give the
    /// same box through the constructor's Abs.
    /// </summary>
    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector2 point) =>
        point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;

    /// <summary>
    /// Edges count, so boxes that only touch intersect.
    /// </summary>
    public bool Intersects(Bounds2D other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y;

    /// <summary>The same box grown by <paramref name="amount"/> on every side.</summary>
    public Bounds2D Expanded(float amount) => new(center, extents + new Vector2(amount));

    public Bounds2D Encapsulate(Bounds2D other) => FromMinMax(Vector2.Min(min, other.min), Vector2.Max(max, other.max));

    public bool Equals(Bounds2D other) => center == other.center && extents == other.extents;
    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);
    public override string ToString() => $"Bounds2D(center {center}, extents {extents})";
}
