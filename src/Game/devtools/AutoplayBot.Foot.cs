using System.Numerics;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

// A ghost on the character's trail near a lantern waiting for its salt: a bag thrown where the
// character stands only turns the ghost, and it comes back to the lantern while the rounds are
// walked in the dark. The character is quicker than a following ghost, so a player runs on to the
// lantern's foot and throws the ring there: the throw turns the ghost all the same, and the rounds
// are then walked inside the ring's light.
public sealed partial class AutoplayBot
{
    /// <summary>How far off the lantern's foot may be for a run to it from a ghost.</summary>
    private const float FootRunReach = 10f;
    private const string FootRun = "run to the foot of the lantern ahead of the ghost";

    /// <summary>
    /// Hunted in the dark with a bag for the ring and one for the rounds: to the foot of the lantern
    /// waiting for its salt when the character is there and has thrown before any ghost can reach it.
    /// True when the frame went to it.
    /// </summary>
    private bool RunToLanternFoot(LevelManager lm, PlayerMove player, Vector2 here)
    {
        if (lm.salt < 2 || !lm.canThrowSalt || SaltButton() is not { } button || LanternToSalt(lm, player) is not { } lantern || lantern.ready)
        {
            return false;
        }
        var centre = CentreOf(lantern);
        var foot = centre - new Vector2(0f, RingBelowPost);
        if (LitRounds(centre) || RingDownNear(foot))
        {
            return false;
        }
        var d = Vector2.Distance(here, foot);
        // A run already under way is kept until a ghost is a little nearer than one that would stop it beginning.
        var lead = errand == FootRun ? -RefillCommitLead : 0f;
        if (d > FootRunReach || !RunAhead(lm, here, foot, lead, ThrowSeconds + EscapeLead, throwAfter: false)
            || (d > 0.3f && !LineClear(here, foot, null)))
        {
            return false;
        }
        Errand(FootRun);
        if (d > 0.3f)
        {
            WalkTowards(player, foot);
            return true;
        }
        HoldOn(button);
        fleeSince = -1f;
        return true;
    }

    /// <summary>The lantern the night's work goes to next: one with a branch in it, else the nearest dark one while a branch is in hand.</summary>
    private static Lantern? LanternToSalt(LevelManager lm, PlayerMove player) =>
        NearestLantern(lm, player, l => l.gotBranch && !l.lit)
        ?? (player.branchesHeld > 0 ? NearestLantern(lm, player, l => !l.lit && l.stagesToActive <= 0) : null);
}
