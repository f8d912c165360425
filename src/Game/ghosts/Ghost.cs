using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// A ghost out of its tree. Only the state the level manager and the player read is here so far;
/// the hunt itself (wandering, paths, rushing, stuns) comes with the ghosts.
/// </summary>
public sealed class Ghost : Component
{
    public PathState state = PathState.Wandering;
    public bool awake;

    /// <summary>Removes the ghost from play.</summary>
    public void Kill() => Object.SetActive(false);

    /// <summary>Drops whatever the ghost was doing and lets it wander again (a thrown salt ring).</summary>
    public void SetWandering() => state = PathState.Wandering;
}
