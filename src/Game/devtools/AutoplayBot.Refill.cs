using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

// Salt is the only answer to a ghost met in the dark, so a careful player fills up before the bags
// run out, not after: with one bag left and a lantern still to salt the sack comes first, and with
// none the sack is where to run to, as long as the character gets there ahead of every ghost.
// Waiting in the light with empty bags for every ghost of the area to wander off can take minutes.
public sealed partial class AutoplayBot
{
    /// <summary>Seconds at the sack (walking in, filling up) before the character can throw.</summary>
    private const float RefillSeconds = 0.8f;
    /// <summary>How much nearer a ghost must come to the sack to end a refill already under way than to stop one beginning.</summary>
    private const float RefillCommitLead = 0.6f;

    /// <summary>
    /// Before a lantern's work, with the bags nearly empty and a ghost about: the nearest sack of
    /// the area, when the way there is clear of ghosts. True when the frame went to it.
    /// </summary>
    private bool RefillBeforeRunningDry(LevelManager lm, PlayerMove player, Lantern lantern)
    {
        if (lm.salt > 1 || lm.salt >= lm.maxSalt)
        {
            return false;
        }
        // The last bag is enough for rounds no ghost comes to break off: rounds lit by a ring at the
        // lantern's foot, or a lantern with no ghost about.
        var centre = CentreOf(lantern);
        if (lm.salt == 1 && (LitRounds(centre) || !GhostNear(lm, centre)))
        {
            return false;
        }
        return GoToSack(lm, player);
    }

    /// <summary>
    /// With no salt left the sack is the refuge: true when the character is sent there because it
    /// can reach it, fill up and be ready to throw before any awake ghost can reach any point of the way.
    /// </summary>
    private bool RunForSalt(LevelManager lm, PlayerMove player)
    {
        if (lm.salt > 0 || !lm.canThrowSalt)
        {
            return false;
        }
        return GoToSack(lm, player);
    }

    /// <summary>Sends the character to the nearest sack it can reach ahead of every awake ghost; false when there is none.</summary>
    private bool GoToSack(LevelManager lm, PlayerMove player)
    {
        var here = player.Transform.Position2D;
        if (NearestSack(here, SackReach) is not { } sack || !SackAhead(lm, here, sack))
        {
            return false;
        }
        Errand("refill the salt at " + sack.Name);
        VisitAndTap(player, sack);
        return true;
    }

    private bool SackWithinReach(LevelManager lm, Vector2 here) =>
        lm.canThrowSalt && NearestSack(here, SackReach) is { } sack && SackAhead(lm, here, sack);

    /// <summary>
    /// Whether a straight walk to the sack stays ahead of every awake ghost, and the character has
    /// filled up there with time left to throw before the nearest ghost is on it.
    /// </summary>
    private bool SackAhead(LevelManager lm, Vector2 here, SceneObject sack)
    {
        var at = sack.GetComponent<Engine.Physics2D.Collider2D>()?.Bounds.center ?? sack.Transform.Position2D;
        // A refill already under way is kept until a ghost is a little nearer than the one that would stop it beginning.
        var lead = errand == "refill the salt at " + sack.Name ? -RefillCommitLead : 0f;
        return RunAhead(lm, here, at, lead, RefillSeconds, throwAfter: true);
    }

    /// <summary>
    /// Whether a straight run from here to the point stays ahead of every awake ghost, and no ghost
    /// is on the character (or, with <paramref name="throwAfter"/>, within its throwing distance)
    /// for <paramref name="thereFor"/> seconds after it arrives. A negative <paramref name="lead"/>
    /// lets a run already under way go on a little longer than one would begin.
    /// </summary>
    private bool RunAhead(LevelManager lm, Vector2 here, Vector2 at, float lead, float thereFor, bool throwAfter)
    {
        var d = Vector2.Distance(here, at);
        foreach (var o in lm.activeGhosts)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Ghost>() is not { awake: true, teleporting: false } ghost || ghost.state == PathState.Stunned)
            {
                continue;
            }
            var from = o.Transform.Position2D;
            for (var run = 0.5f; run < d; run += 0.5f)
            {
                if (GhostReaches(ghost, from, Vector2.Lerp(here, at, run / d), CatchReach) <= run / RunSpeed + EscapeLead + lead)
                {
                    return false;
                }
            }
            if (GhostReaches(ghost, from, at, throwAfter ? ThrowFrom(ghost) : CatchReach) <= d / RunSpeed + thereFor + lead)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The soonest the ghost could come within <paramref name="reach"/> of the point: at its
    /// hunting pace, and at its rush over the last of the way (from where it could spot the character).
    /// </summary>
    private static float GhostReaches(Ghost ghost, Vector2 from, Vector2 p, float reach)
    {
        var way = MathF.Max(0f, Vector2.Distance(from, p) - reach);
        var rush = MathF.Min(way, MathF.Max(0f, ghost.spotDistance - reach));
        return (way - rush) / MathF.Max(ghost.speed, 0.1f) + rush / MathF.Max(ghost.spottedSpeed, 0.1f);
    }

    /// <summary>Every awake ghost that can move (not stunned, not in flight), with the faster of its speeds.</summary>
    private void NoteHunters(LevelManager lm)
    {
        hunters.Clear();
        foreach (var o in lm.activeGhosts)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Ghost>() is { awake: true, teleporting: false } ghost && ghost.state != PathState.Stunned)
            {
                hunters.Add((o.Transform.Position2D, MathF.Max(ghost.spottedSpeed, ghost.speed)));
            }
        }
    }
}
