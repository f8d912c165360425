/*
 * Each trigger-stay callback turns the horizontal position of the visitor's sprites into a
 * fraction of the region's width, and that share of maxLift becomes their vertical offset. Without
 * a region collider nothing is lifted.
 */
using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Player;

/// <summary>Raises the sprites of whatever crosses it, more the further across (a slope, a bridge).</summary>
public sealed class LiftRegion : Component
{
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public Direction direction = Direction.Right;
    public float maxLift;
    public Collider2D? regionCollider;

    private readonly List<SpriteOffset> offsets = new();

    protected override void Start() => regionCollider ??= GetComponent<Collider2D>();

    protected override void OnTriggerStay(Collider2D other)
    {
        if (regionCollider is null)
        {
            return;
        }
        if (direction is Direction.Up or Direction.Down)
        {
            Log.Error("Need to implement up and down options!");
        }
        var b = regionCollider.Bounds;
        var width = b.size.X;
        offsets.Clear();
        other.Object.GetComponentsInChildren(offsets, includeInactive: true);
        foreach (var o in offsets)
        {
            // Measured at the parent, so sprites under one parent rise together.
            var x = o.Transform.Parent?.Position.X ?? o.Transform.Position.X;
            // With bounds from 2 to 6 and x at 3, Right gives 0.25 and Left 0.75; zero width gives
            // 0 instead of dividing.
            var v = width <= 0f ? 0f : direction == Direction.Right ? (x - b.min.X) / width : (b.max.X - x) / width;
            // The clamp holds positions beyond the bounds to no lift or full lift.
            o.SetOffset(new Vector2(0f, maxLift * Math.Clamp(v, 0f, 1f)));
        }
    }
}
