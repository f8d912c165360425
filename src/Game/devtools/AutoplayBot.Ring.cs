using System.Numerics;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

// Salting a lantern with a ghost about, as a player learns to: a ring of salt thrown at the
// lantern's foot lights the ground round it for a while, and three small rounds walked inside
// that light are out of every ghost's reach. Walked in the dark, the rounds are broken off each
// time the ghost comes back, and a ring thrown at the ghost only turns it for a moment.
public sealed partial class AutoplayBot
{
    /// <summary>The radius of the rounds walked inside a ring thrown at the lantern's foot.</summary>
    private const float LitRoundRadius = 0.9f;
    /// <summary>Where the ring is thrown: this far in front of the lantern's post.</summary>
    private const float RingBelowPost = 0.45f;
    /// <summary>A ghost this much farther from the lantern than it searches for the character leaves the rounds alone.</summary>
    private const float GhostNearLanternMargin = 2f;
    private const float RingAtFootPatience = 4f;

    /// <summary>Whether the small rounds round the lantern are all in light (a ring at its foot).</summary>
    private bool LitRounds(Vector2 centre) => LitRoundsRadius(centre) != null;

    // A ring thrown a little off the foot (the post keeps the character from its very spot) still
    // lights rounds a little wider or narrower than the usual ones.
    private static readonly float[] LitRoundRadii = [LitRoundRadius, 1.05f, 0.75f, 1.2f];

    /// <summary>The radius of small rounds round the lantern that are all in light, or null when there are none.</summary>
    private float? LitRoundsRadius(Vector2 centre)
    {
        foreach (var r in LitRoundRadii)
        {
            var lit = true;
            for (var i = 0; i < 12 && lit; i++)
            {
                var a = i * MathF.Tau / 12f;
                lit = LitAt(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
            if (lit)
            {
                return r;
            }
        }
        return null;
    }

    private Vector2 ringThrownAt;
    private float ringThrownTime = float.NegativeInfinity;

    /// <summary>
    /// A ring the character threw lies within a step of the point: another there lights nothing
    /// more. (Thrown a little off the foot, the rounds it lights were not found, and the next frame
    /// threw again, bag after bag.)
    /// </summary>
    private bool RingDownNear(Vector2 p) =>
        Now - ringThrownTime < (Core.GameManager.manager?.saltRingTime ?? 10f) - 1f && Vector2.Distance(ringThrownAt, p) < 1f;

    private static Vector2 CentreOf(Lantern lantern) => lantern.myCollider?.Bounds.center ?? lantern.lantern!.Transform.Position2D;

    /// <summary>An awake ghost close enough to the lantern to come for the character while it walks the rounds.</summary>
    private static bool GhostNear(LevelManager lm, Vector2 at)
    {
        foreach (var g in lm.activeGhosts)
        {
            if (g.IsDestroyed || !g.ActiveInHierarchy || g.GetComponent<Ghost>() is not { awake: true, teleporting: false } ghost
                || ghost.state == PathState.Stunned)
            {
                continue;
            }
            if (Vector2.Distance(at, g.Transform.Position2D) < ghost.searchDistance + GhostNearLanternMargin)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Before the rounds of a lantern with a ghost near by: the ring is thrown at the lantern's foot
    /// while a bag is left over for the rounds themselves (they are only counted with salt in hand).
    /// True when this frame went to it.
    /// </summary>
    private bool RingAtFoot(LevelManager lm, PlayerMove player, Lantern lantern)
    {
        var centre = CentreOf(lantern);
        if (lm.salt < 2 || !lm.canThrowSalt || LitRounds(centre) || !GhostNear(lm, centre) || SaltButton() is not { } button
            || RingDownNear(centre - new Vector2(0f, RingBelowPost)))
        {
            return false;
        }
        var name = "throw salt at the foot of " + lantern.lantern!.Name;
        if (errand == name && Now - errandStart > RingAtFootPatience)
        {
            return false; // the foot cannot be reached: the rounds are walked as they are
        }
        var foot = centre - new Vector2(0f, RingBelowPost);
        Errand(name);
        var here = player.Transform.Position2D;
        if (Vector2.Distance(here, foot) > 0.3f)
        {
            WalkTowards(player, foot);
            return true;
        }
        HoldOn(button);
        return true;
    }

    /// <summary>The work at the lantern is all in light: the rounds inside a ring at its foot, or a lantern ready to light there.</summary>
    private bool WorkInLight(LevelManager lm, PlayerMove player)
    {
        if (LanternToSalt(lm, player) is not { } lantern || lm.salt <= 0 && !lantern.ready)
        {
            return false;
        }
        var centre = CentreOf(lantern);
        return LitRoundsRadius(centre) is { } r && Vector2.Distance(player.Transform.Position2D, centre) < r + 1.2f;
    }

    /// <summary>How near a ghost at the edge of the light must be for the ring to land on it, and how far for it not to be a catch.</summary>
    private const float StunFromLightWithin = 1.7f;
    private const float StunFromLightBeyond = 1.1f;
    /// <summary>A ghost coming nearer faster than this (units a second) would reach the character before the throw.</summary>
    private const float StunClosingSpeed = 1f;
    private Ghost? edgeGhost;
    private float edgeGhostDistance;
    private float edgeGhostSeen;

    /// <summary>
    /// A ghost that wanders along the edge of the light the character stands in is within a ring's
    /// reach: a ring thrown there has it on lit ground, where it is stunned and flies off to the
    /// wander node farthest from the character. Waited out instead, a ghost whose wander nodes lie
    /// round the last lantern stays by it all night. True when the frame went to the throw.
    /// </summary>
    private bool StunFromLight(LevelManager lm, Ghost ghost, float d)
    {
        var closing = edgeGhost == ghost && Now > edgeGhostSeen && (edgeGhostDistance - d) / (Now - edgeGhostSeen) > StunClosingSpeed;
        edgeGhost = ghost;
        edgeGhostDistance = d;
        edgeGhostSeen = Now;
        if (d >= StunFromLightWithin || d <= StunFromLightBeyond || closing || ghost.state is PathState.Spotted
            || !CanSpareSalt(lm) || SaltButton() is not { } button)
        {
            return false;
        }
        Errand("throw salt on the ghost at the edge of the light");
        HoldOn(button);
        fleeSince = -1f;
        return true;
    }
}
