using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// A thrown ring of salt. While it lies on the ground its circle is light on the navigation grid
/// (ghost paths never cross it); after the game's salt ring time it goes back to the player's pool.
/// The ring's collider sits on one of the grid's light layers.
/// </summary>
public sealed class SaltRing : Component
{
    public GridGen? grid;
    public CircleCollider2D? collide;

    private float litRadius;
    private System.Numerics.Vector2 litCentre;
    private bool lit;

    protected override void Awake()
    {
        grid = Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        collide ??= GetComponent<CircleCollider2D>();
        if (collide is null)
        {
            Log.Error($"{Object.Path}: a salt ring needs its circle collider; it lights nothing");
        }
    }

    protected override void OnEnable()
    {
        if (collide is null)
        {
            return;
        }
        collide.Enabled = true;
        litCentre = Transform.Position2D;
        litRadius = collide.radius;
        lit = true;
        grid?.RecalculateLightArea(litCentre, litRadius);
        Invoke(nameof(Deactivate), GameManager.manager?.saltRingTime ?? 10f);
    }

    /// <summary>Takes the ring off the ground: its cells are rebuilt dark and it waits in the pool.</summary>
    public void Deactivate()
    {
        CancelInvoke(nameof(Deactivate));
        if (collide != null)
        {
            collide.Enabled = false;
        }
        if (lit)
        {
            lit = false;
            grid?.RecalculateLightArea(litCentre, litRadius);
        }
        Object.SetActive(false);
    }
}
