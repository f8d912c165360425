using System.Numerics;
using Saltlight.Engine.Physics2D;

namespace Saltlight.Game.Player.Navigation;

/// <summary>The grid's view of a level: its cells are sampled from the physics world's colliders.</summary>
public sealed class PhysicsGridSampler(PhysicsWorld world) : IGridSampler
{
    public bool OverlapCircle(Vector2 centre, float radius, int layerMask) => world.OverlapCircle(centre, radius, layerMask) != null;

    public int OverlapPointLayer(Vector2 point, int layerMask) => world.OverlapPoint(point, layerMask)?.Object.Layer ?? -1;
}
