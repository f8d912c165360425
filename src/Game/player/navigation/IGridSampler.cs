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
    /// True when the sampler only reads and may be asked from several threads at once; a whole rebuild
    /// of a large grid then samples its columns in parallel. A physics world's queries share scratch
    /// lists, so by default a sampler is asked from the calling thread alone.
    /// </summary>
    bool SafeFromManyThreads => false;
}
