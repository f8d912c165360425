using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// What the navigation grid asks of the level's colliders when it builds a cell. The game plugs in
/// one backed by 2D physics; tests use maps. Register it on the runtime
/// (<c>runtime.SetService&lt;IGridSampler&gt;(…)</c>) before the grid object wakes, or set
/// <see cref="GridGen.Sampler"/> and rebuild.
/// </summary>
public interface IGridSampler
{
    /// <summary>True when some collider on one of the <paramref name="layerMask"/> layers overlaps the circle.</summary>
    bool OverlapCircle(Vector2 centre, float radius, int layerMask);

    /// <summary>
    /// The layer of the scene object of a collider on <paramref name="layerMask"/> that contains the
    /// point, or −1 when none does.
    /// </summary>
    int OverlapPointLayer(Vector2 point, int layerMask);

    /// <summary>
    /// Called before a rebuild asks about a batch of cells, and <see cref="EndCells"/> after it (also
    /// when it throws): nothing in the level moves in between, so a sampler may prepare once what each
    /// question would otherwise check again.
    /// </summary>
    void BeginCells()
    {
    }

    void EndCells()
    {
    }
}
