using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Physics2D;

/// <summary>
/// Makes an object (and the colliders on it and its children) a moving body. Bodies are moved by
/// position: <see cref="MovePosition"/> asks the next physics step to carry the body in a straight
/// line towards a point; solid colliders whose layers collide with the body's stop it, and it slides
/// along them. Only pairs with at least one body report triggers and contacts, so level triggers and
/// walls need no body. Objects that never move under physics have no body.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private bool simulatedValue = true;
    internal PhysicsWorld? world;
    internal readonly List<Collider2D> colliders = new();
    internal bool hasTarget;
    internal Vector2 target;
    internal bool listed;

    /// <summary>
    /// While false the body stays where it is put and its colliders take no part in physics at all
    /// (their trigger pairs end with exit moments); riding a raft turns it off.
    /// </summary>
    public bool simulated
    {
        get => simulatedValue;
        set
        {
            if (simulatedValue == value)
            {
                return;
            }
            simulatedValue = value;
            hasTarget = false;
            if (!value)
            {
                world?.EndPairsOf(this);
            }
        }
    }

    /// <summary>The body's world position; setting it puts the body there at once (a teleport).</summary>
    public Vector2 position
    {
        get => Transform.Position2D;
        set
        {
            Transform.Position2D = value;
            hasTarget = false;
        }
    }

    /// <summary>How fast the body actually moved in the last physics step (world units per second).</summary>
    public Vector2 velocity { get; internal set; }

    internal bool Simulating => simulatedValue && IsActiveAndEnabled && !IsDestroyed;

    /// <summary>
    /// Moves the body towards <paramref name="point"/> in the next physics step; a later call in the
    /// same step replaces the earlier one. Blocked by solid colliders, so the body may stop short.
    /// </summary>
    public void MovePosition(Vector2 point)
    {
        target = point;
        hasTarget = true;
    }

    protected internal override void OnEnable()
    {
        world = Runtime.GetService<PhysicsWorld>();
        world?.AddBody(this);
    }

    protected internal override void OnDisable() => world?.RemoveBody(this);
}
