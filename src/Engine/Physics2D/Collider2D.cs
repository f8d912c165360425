using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Physics2D;

/// <summary>
/// Base of every 2D collider. A collider takes part in physics while it is enabled on an active
/// object: it joins the runtime's <see cref="PhysicsWorld"/> when enabled and leaves it (ending its
/// trigger pairs with exit moments on both sides) when disabled, deactivated or destroyed. Its shape
/// follows the object's world position, turn about the screen axis and scale; the world notices
/// changes of the transform or of the shape fields itself, at the next step or query.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger area reports enter/stay/exit and never stops a body.</summary>
    public bool isTrigger;
    /// <summary>Shift of the shape from the object's origin, in the object's own units.</summary>
    public Vector2 offset;

    internal readonly WorldShape shape = new();
    internal PhysicsWorld? world;
    internal bool registered;
    internal int id;
    internal int version;
    internal long order;
    internal int index = -1;
    internal Rigidbody2D? body;
    internal int queryStamp;
    internal int cellMinX, cellMinY, cellMaxX, cellMaxY;
    internal bool inBigList;
    private Matrix3x2 lastMatrix;
    private bool built;
    // The transform chain and its change counts as of the last build: comparing counts is far
    // cheaper than building the world matrix, and most colliders never move.
    private const int ChainLimit = 4;
    private readonly Transform?[] chain = new Transform?[ChainLimit];
    private readonly int[] chainChanges = new int[ChainLimit];
    private int chainDepth = -1;

    /// <summary>World-space box around the shape, as of now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (SyncGeometry() && registered)
            {
                world!.Moved(this);
            }
            return shape.Bounds;
        }
    }

    /// <summary>The body this collider moves with: a <see cref="Rigidbody2D"/> on its object or a parent.</summary>
    public Rigidbody2D? attachedRigidbody => registered ? body : GetComponentInParent<Rigidbody2D>();

    /// <summary>Whether the point lies in the shape (on an edge collider: within its thickness).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        _ = Bounds;
        return Geometry.ContainsPoint(shape, point);
    }

    /// <summary>The point of the shape nearest to the given one: the point itself when it lies in the shape.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        _ = Bounds;
        if (Geometry.InsidePolygon(shape, point))
        {
            return point;
        }
        Geometry.ChainDistance(shape, point, out var closest);
        var d = Vector2.Distance(point, closest);
        return d <= shape.Radius ? point : closest + (point - closest) * (shape.Radius / d);
    }

    /// <summary>The unit direction of the shape's side nearest to the point (along the chain); x for a lone point.</summary>
    public Vector2 Direction(Vector2 point)
    {
        _ = Bounds;
        var best = float.MaxValue;
        var dir = Vector2.UnitX;
        for (var i = 0; i < shape.SegmentCount; i++)
        {
            shape.Segment(i, out var a, out var b);
            var d = Vector2.DistanceSquared(point, Geometry.ClosestOnSegment(point, a, b));
            if (d < best && Vector2.DistanceSquared(a, b) > 1e-12f)
            {
                best = d;
                dir = Vector2.Normalize(b - a);
            }
        }
        return dir;
    }

    protected internal override void OnEnable()
    {
        world = Runtime.GetService<PhysicsWorld>();
        world?.Register(this);
    }

    protected internal override void OnDisable() => world?.Unregister(this);

    /// <summary>
    /// Rebuilds the world shape when the transform or the shape fields changed; true if it did.
    /// <paramref name="noTransformMoved"/> is the caller's word that no transform of the runtime
    /// changed since this collider was last synced, which spares the walk up its chain.
    /// </summary>
    internal bool SyncGeometry(bool noTransformMoved = false)
    {
        if (owner is null)
        {
            return false;
        }
        if (built && (noTransformMoved || ChainUnchanged()) && !ShapeChanged())
        {
            return false;
        }
        var m = Transform.WorldMatrix;
        RememberChain();
        if (built && m == lastMatrix && !ShapeChanged())
        {
            return false;
        }
        BuildShape(m);
        shape.UpdateBounds();
        lastMatrix = m;
        built = true;
        return true;
    }

    private bool ChainUnchanged()
    {
        if (chainDepth < 0)
        {
            return false;
        }
        Transform? t = Transform;
        for (var i = 0; i < chainDepth; i++)
        {
            if (t != chain[i] || t!.ChangeCount != chainChanges[i])
            {
                return false;
            }
            t = t.Parent;
        }
        return t is null;
    }

    private void RememberChain()
    {
        Transform? t = Transform;
        var depth = 0;
        for (; t != null && depth < ChainLimit; depth++, t = t.Parent)
        {
            chain[depth] = t;
            chainChanges[depth] = t.ChangeCount;
        }
        chainDepth = t is null ? depth : -1; // deeper trees always rebuild the matrix
    }

    /// <summary>Forces the next sync to rebuild (after the body moved the shape for a sweep).</summary>
    internal void InvalidateGeometry()
    {
        built = false;
        chainDepth = -1;
    }

    /// <summary>True when a shape field differs from what the last build used.</summary>
    private protected abstract bool ShapeChanged();

    /// <summary>Fills <see cref="shape"/> in world space and remembers the fields it used.</summary>
    private protected abstract void BuildShape(Matrix3x2 world);

    private protected static float ScaleOf(Matrix3x2 m) =>
        MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    private protected static bool SamePoints(Vector2[]? points, ref Vector2[] copy, ref int copyCount)
    {
        var n = points?.Length ?? 0;
        if (n != copyCount)
        {
            return false;
        }
        for (var i = 0; i < n; i++)
        {
            if (points![i] != copy[i])
            {
                return false;
            }
        }
        return true;
    }

    private protected static void Remember(Vector2[]? points, ref Vector2[] copy, ref int copyCount)
    {
        var n = points?.Length ?? 0;
        if (copy.Length < n)
        {
            copy = new Vector2[n];
        }
        for (var i = 0; i < n; i++)
        {
            copy[i] = points![i];
        }
        copyCount = n;
    }
}
