using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// For something that only has to be in front of or behind the player: one order in front while
/// the player stands wholly above it, one behind otherwise.
/// </summary>
public sealed class Depth2D : Component
{
    public SceneObject? player;
    public Collider2D? playerCollider;
    public Collider2D? myCollider;
    public SpriteRenderer? playerRenderer;
    public SpriteRenderer? myRenderer;
    // The player figure is made of parts under one sorting group; its order is the group's.
    private SortingGroup? playerGroup;

    protected override void Start()
    {
        player = Runtime.Scenes.FindWithTag("Player");
        if (player != null)
        {
            playerCollider = player.GetComponent<Collider2D>();
            playerRenderer = player.GetComponent<SpriteRenderer>();
            playerGroup = player.GetComponent<SortingGroup>();
        }
        myCollider = GetComponent<Collider2D>();
        myRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (playerCollider is null || myCollider is null || myRenderer is null || (playerRenderer is null && playerGroup is null))
        {
            return;
        }
        var playerOrder = playerGroup != null ? playerGroup.sortingOrder : playerRenderer!.sortingOrder;
        var playerBottom = playerCollider.Bounds.min.Y;
        var myTop = myCollider.Bounds.max.Y;
        myRenderer.sortingOrder = playerBottom > myTop ? playerOrder + 1 : playerOrder - 1;
    }
}
