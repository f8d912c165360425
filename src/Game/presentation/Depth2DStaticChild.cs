using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// The order of a still object from the bottom of a chosen collider; with a sorting group on the
/// object the whole group takes it. Computed each time it is enabled.
/// </summary>
public sealed class Depth2DStaticChild : Component
{
    public Collider2D? parentCollider;
    public SortingGroup? sortingGroup;

    protected override void Awake() => sortingGroup = GetComponent<SortingGroup>() ?? sortingGroup;

    protected override void OnEnable()
    {
        if (parentCollider is null)
        {
            Log.Error($"Depth2DStaticChild on {Object.Path} has no parentCollider");
            return;
        }
        var order = DepthRule.OrderAt(parentCollider.Bounds.min.Y);
        if (sortingGroup != null)
        {
            sortingGroup.sortingOrder = order;
        }
        else if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.sortingOrder = order;
        }
    }
}
