using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// A ghost of the final chapter. An evil home lantern can alert it, and an alerted ghost follows the
/// player at any distance until it falls back to wandering, which clears the alert. Spotting the
/// player does not raise the level's danger.
/// </summary>
public class GhostFinal : Ghost
{
    public bool alerted;

    protected override void Update()
    {
        base.Update();
        if (pathState == PathState.Wandering)
        {
            alerted = false;
        }
    }

    protected override void GetState()
    {
        var d = player is null ? float.PositiveInfinity : Vector2.Distance(Transform.Position2D, PlayerPos);
        var playerLit = PlayerNode()?.light ?? false;
        PathState next;
        if (!playerLit && d < spotDistance && LineClear())
        {
            next = PathState.Spotted;
        }
        else if (!playerLit && (d < searchDistance || alerted))
        {
            next = PathState.Following;
        }
        else if (lastPlayerNode != null && (playerLit || d >= searchDistance))
        {
            next = PathState.Searching;
        }
        else
        {
            next = PathState.Wandering;
        }
        SettleState(next);
    }

    /// <summary>An evil home lantern of this ghost's tree group: chase the player, unless it stands in light.</summary>
    public void Alert()
    {
        alerted = true;
        if (TurnOnPlayer())
        {
            PathRequestManager.RequestPath(Transform.Position2D, target, OnPathFound);
        }
    }
}
