using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// The order of a prop that stands still, from the bottom of its parent's collider (where it meets
/// the ground). Computed each time it is enabled; a prop moved later keeps its old order.
/// </summary>
public sealed class Depth2DStatic : Component
{
    protected override void OnEnable()
    {
        var collider = Transform.Parent?.Object.GetComponent<Collider2D>();
        var sprite = GetComponent<SpriteRenderer>();
        if (collider is null || sprite is null)
        {
            Log.Error($"Depth2DStatic on {Object.Path} needs a sprite and a 2D collider on its parent");
            return;
        }
        sprite.sortingOrder = DepthRule.OrderAt(collider.Bounds.min.Y);
    }
}
