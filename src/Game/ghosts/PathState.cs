/*
 * Ghost states, from which GhostChoice.TargetOf derives the path target.
 */
namespace Saltlight.Game.Ghosts;

public enum PathState
{
    Wandering = 0,
    Searching = 1,
    Following = 2,
    Spotted = 3,
    /// <summary>
    /// Never chosen by GhostChoice.ChooseState.
    /// </summary>
    Stunned = 4,
}
