/*
 * Places a scene object in a tree. Each node stores position, Euler degrees and scale relative to
 * its parent, and world values are worked out on read by walking up the parents, with nothing
 * cached. World setters convert into the parent's space and write the local properties, which
 * raise the change counts when a value differs. Links are kept on both sides, Parent on the child
 * and the children list on the parent, while nodes without a parent are listed by their scene;
 * SetParent moves a node between those lists.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saltlight.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its ordered children.
/// The game turns things about the screen axis (Euler z); a turn about x or y is seen edge-on in an
/// orthographic view, so it shortens the other axis by its cosine (y 180° mirrors horizontally).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;
    // The runtime whose change count this transform's changes raise (kept to spare a lookup per write).
    private readonly Runtime runtime;

    internal Transform(Runtime runtime) => this.runtime = runtime;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    /// <summary>
    /// Goes up whenever this transform's local position, turn or scale takes a new value or it gets
    /// a new parent. A reader that remembers it (and its parents') knows without comparing values
    /// whether the world placement can have moved; the physics world skips unchanged colliders so.
    /// </summary>
    public int ChangeCount { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value != localPosition)
            {
                localPosition = value;
                Changed();
            }
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set
        {
            if (value != localEuler)
            {
                localEuler = value;
                Changed();
            }
        }
    }

    /// <summary>Turn about the screen axis in degrees, relative to the parent.</summary>
    public float LocalAngle
    {
        get => localEuler.Z;
        set
        {
            if (value != localEuler.Z)
            {
                localEuler.Z = value;
                Changed();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value != localScale)
            {
                localScale = value;
                Changed();
            }
        }
    }

    /// <summary>
    /// Children are not told: their world values move with this node while their own ChangeCount
    /// stays the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Changed()
    {
        ChangeCount++;
        runtime.transformChanges++;
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Only z becomes a real 2D rotation. With scale (2, 2) and an x turn of 60°, the
            // cosine is 0.5, so sy is 1 and sx stays 2.
            var rad = localEuler.Z * (MathF.PI / 180f);
            var sx = localScale.X * MathF.Cos(localEuler.Y * (MathF.PI / 180f));
            var sy = localScale.Y * MathF.Cos(localEuler.X * (MathF.PI / 180f));
            var m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rad);
            m.Translation = new Vector2(localPosition.X, localPosition.Y);
            return m;
        }
    }

    /// <summary>
    /// Vectors are rows here, so the local matrix comes first and the parent's applies after it;
    /// swapping the factors would misplace children. Each read recomputes the whole chain.
    /// </summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return localPosition;
            }
            var p = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), Parent.WorldMatrix);
            // Depth adds up without scale: a child at z 2 under a root at z 5 with scale 3 reads
            // 7, though its x and y are scaled.
            return new Vector3(p, localPosition.Z + Parent.Position.Z);
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    public Vector2 Position2D
    {
        get
        {
            var p = Position;
            return new Vector2(p.X, p.Y);
        }
        set => Position = new Vector3(value, Position.Z);
    }

    /// <summary>World turn about the screen axis, in degrees.</summary>
    public float Angle
    {
        // A plain sum of degrees up the chain, not wrapped: 350 under a root at 20 reads 370.
        get => Parent is null ? localEuler.Z : localEuler.Z + Parent.Angle;
        set => LocalAngle = Parent is null ? value : value - Parent.Angle;
    }

    public Vector3 EulerAngles
    {
        get => Parent is null ? localEuler : localEuler + Parent.EulerAngles;
        set => LocalEulerAngles = Parent is null ? value : value - Parent.EulerAngles;
    }

    public Vector3 LossyScale
    {
        get
        {
            // Measured from the matrix, so the parents' scales and the shortening by x and y turns
            // are included. Lengths lose their sign; a negative determinant means mirrored and is
            // reported on x, whichever axis was flipped. An unturned root with scale (2, -3) has
            // determinant -6 and reads (-2, 3).
            var m = WorldMatrix;
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            var det = m.M11 * m.M22 - m.M12 * m.M21;
            var z = localScale.Z * (Parent?.LossyScale.Z ?? 1f);
            return new Vector3(det < 0 ? -sx : sx, sy, z);
        }
    }

    public Vector2 Right
    {
        get
        {
            var rad = Angle * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        }
    }

    public Vector2 Up
    {
        get
        {
            var rad = Angle * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>
    /// The delta is in world axes, not turned by this object's own angle.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{Object.Path} cannot become a child of its own descendant");
            }
        }
        // Read while the old parent is still linked, because these values depend on it.
        var worldPos = Position;
        var worldEuler = EulerAngles;
        var worldScale = LossyScale;
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            Object.scene.RemoveRoot(Object);
        }
        Parent = parent;
        // Counted even if no local value changes, since a new parent alone can move the object in
        // the world.
        Changed();
        if (parent != null)
        {
            parent.children.Add(this);
            Object.MoveToScene(parent.Object.scene);
        }
        else
        {
            Object.scene.AddRoot(Object);
        }
        if (worldPositionStays)
        {
            // These setters now convert against the new parent: under a parent scale of 2, a world
            // scale of 3 becomes a local 1.5.
            Position = worldPos;
            EulerAngles = worldEuler;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Object.RefreshHierarchy();
    }

    /// <summary>
    /// Under a zero parent scale the world value is kept as the local one instead of becoming
    /// infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? Object.scene.IndexOfRoot(Object);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        // The index counts places with this node already taken out: of three children two are
        // left, so int.MaxValue clamps to 2, the end.
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names, "Sprites/Neck"; inactive children count.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each level takes the first child of that name and does not backtrack to a later
        // namesake. An empty path returns this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.Object.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant of this name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over a direct second child.
        foreach (var c in children)
        {
            if (c.Object.Name == name)
            {
                return c;
            }
            var d = c.FindDeep(name);
            if (d != null)
            {
                return d;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this node, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Drops the link on this side only; the child's Parent is left as it is.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);
}
