using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// The shadow double that mirrors the player. TEMPORARY first form: only the mirror axis that
/// entrances and teleports set; the double's movement fills the rest.
/// </summary>
public sealed class ShadowMovement : Component
{
    /// <summary>World x of the mirror axis.</summary>
    public float lineOfSymmetry;
}
