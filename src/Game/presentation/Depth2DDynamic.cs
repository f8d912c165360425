using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// The sorting order of something that moves, from its own height, recomputed every frame. With a
/// sorting group on the object the whole group takes the order.
/// </summary>
public sealed class Depth2DDynamic : Component
{
    public Renderer? sprite;
    public SortingGroup? sortingGroup;
    public bool checkedDepth;

    /// <summary>The order written this frame (or last written).</summary>
    public int Order => sortingGroup != null ? sortingGroup.sortingOrder : sprite?.sortingOrder ?? 0;

    protected override void Awake()
    {
        sortingGroup = GetComponent<SortingGroup>() ?? sortingGroup;
        sprite = GetComponent<SpriteRenderer>() ?? (Renderer?)GetComponent<ParticleEmitter>() ?? sprite;
    }

    protected override void Update()
    {
        if (!checkedDepth)
        {
            CheckDepth();
        }
    }

    /// <summary>
    /// Computes this frame's order once. Parts of a figure call it before their own step so that
    /// they build on this frame's value whatever order the objects are stepped in.
    /// </summary>
    public void CheckDepth()
    {
        var order = DepthRule.OrderAt(Transform.Position.Y);
        if (sortingGroup != null)
        {
            sortingGroup.sortingOrder = order;
        }
        else if (sprite != null)
        {
            sprite.sortingOrder = order;
        }
        checkedDepth = true;
    }

    protected override void LateUpdate() => checkedDepth = false;
}
