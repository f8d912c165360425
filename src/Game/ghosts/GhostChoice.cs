namespace Saltlight.Game.Ghosts;

/// <summary>Where a ghost's next path goes.</summary>
public enum GhostTargetKind
{
    /// <summary>The cell where the player was last seen out of the light.</summary>
    LastSeenCell,
    /// <summary>The player's position.</summary>
    Player,
    /// <summary>The ghost's chosen wander node.</summary>
    WanderNode,
    /// <summary>Searching with no cell to search: the target stays as it was.</summary>
    Unchanged,
}

/// <summary>
/// A ghost's state decision in the order the ghost carries it out: first what it sees, then a
/// correction while the player is out of its reach. A wander node is picked anew whenever the ghost
/// turns to wandering from another state (<see cref="PickAtFirst"/> before <see cref="First"/> is
/// taken, <see cref="PickAtFinal"/> before <see cref="Final"/>).
/// </summary>
public readonly record struct GhostStateChoice(PathState First, bool PickAtFirst, bool Spotted, PathState Final, bool PickAtFinal);

/// <summary>
/// The rules by which a ghost chooses what to do and where to go, apart from the scene. The ghost
/// (<see cref="Ghost"/>) senses the player (distance, light, line of sight, whether a path to it
/// failed) and carries the choice out.
/// </summary>
public static class GhostChoice
{
    /// <summary>Wander-node rounds that may all fail before the ghost flies to the farthest node.</summary>
    public const int WanderRoundsBeforeTeleport = 5;

    /// <summary>Whether the line of sight matters now: only a player in the dark within spotting distance can be spotted.</summary>
    public static bool LooksForPlayer(float playerDistance, bool playerLit, float spotDistance) => !playerLit && playerDistance < spotDistance;

    /// <summary>
    /// The state from what the ghost senses: a player in the dark within spotting distance and in
    /// sight is spotted; within searching distance (and not out of reach) followed; a player lost
    /// to light or distance is searched for where last seen; else the ghost wanders. A player out of
    /// reach is searched for at its last cell while that cell is dark, else the ghost wanders.
    /// </summary>
    public static GhostStateChoice ChooseState(
        PathState current, float playerDistance, bool playerLit, bool lineClear, bool playerBlocked,
        bool hasLastSeenCell, bool lastSeenCellLit, float spotDistance, float searchDistance)
    {
        PathState first;
        var spotted = false;
        if (LooksForPlayer(playerDistance, playerLit, spotDistance) && lineClear)
        {
            first = PathState.Spotted;
            spotted = true;
        }
        else if (!playerLit && playerDistance < searchDistance && !playerBlocked)
        {
            first = PathState.Following;
        }
        else if (hasLastSeenCell && (playerLit || playerDistance >= searchDistance))
        {
            first = PathState.Searching;
        }
        else
        {
            first = PathState.Wandering;
        }
        var pickAtFirst = first == PathState.Wandering && current != PathState.Wandering;

        var final = first;
        var pickAtFinal = false;
        if (playerBlocked)
        {
            if (!hasLastSeenCell || lastSeenCellLit)
            {
                pickAtFinal = first != PathState.Wandering;
                final = PathState.Wandering;
            }
            else
            {
                final = PathState.Searching;
            }
        }
        return new GhostStateChoice(first, pickAtFirst, spotted, final, pickAtFinal);
    }

    /// <summary>Where the next path request goes in a state.</summary>
    public static GhostTargetKind TargetOf(PathState state, bool hasLastSeenCell) => state switch
    {
        PathState.Searching => hasLastSeenCell ? GhostTargetKind.LastSeenCell : GhostTargetKind.Unchanged,
        PathState.Following or PathState.Spotted => GhostTargetKind.Player,
        _ => GhostTargetKind.WanderNode,
    };

    /// <summary>After every wander node failed this many rounds the ghost is stuck and flies to the farthest node.</summary>
    public static bool StuckWandering(int failedRounds) => failedRounds > WanderRoundsBeforeTeleport;
}
