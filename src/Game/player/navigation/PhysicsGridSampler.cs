using System.Numerics;
using Saltlight.Engine.Physics2D;

namespace Saltlight.Game.Player.Navigation;

/// <summary>The grid's view of a level: its cells are sampled from the physics world's colliders.</summary>
public sealed class PhysicsGridSampler(PhysicsWorld world) : IGridSampler
{
    private int batches;
    private bool syncedEachQuery;

    /// <summary>
    /// Every query of the world first checks each collider for a moved transform; a rebuild asks three
    /// questions per cell while nothing moves, so the world is brought up to date once and the check
    /// is left out until the batch ends.
    /// </summary>
    public void BeginCells()
    {
        if (batches++ > 0)
        {
            return;
        }
        syncedEachQuery = world.autoSyncTransforms;
        if (syncedEachQuery)
        {
            world.SyncTransforms();
            world.autoSyncTransforms = false;
        }
    }

    public void EndCells()
    {
        if (batches > 0 && --batches == 0 && syncedEachQuery)
        {
            world.autoSyncTransforms = true;
        }
    }

    public bool OverlapCircle(Vector2 centre, float radius, int layerMask) => world.OverlapCircle(centre, radius, layerMask) != null;

    public int OverlapPointLayer(Vector2 point, int layerMask) => world.OverlapPoint(point, layerMask)?.Object.Layer ?? -1;
}
