using System.Numerics;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

// A ring on the ground lights the ground 1.5 units round where it landed, and no ghost walks onto
// light: a character standing at its middle is out of every ghost's reach. A ghost that wanders
// past the rounds walked inside a ring at a lantern's foot is let pass there; stepped away from,
// the character was out in the dark beside it.
public sealed partial class AutoplayBot
{
    /// <summary>How far off the ghost must be before the rounds go on again.</summary>
    private const float KeepToRingUntil = 2.7f;
    private const string KeepToRingErrand = "keep to the middle of the ring while the ghost passes";

    /// <summary>
    /// During rounds lit by a ring at the lantern's foot, with a ghost close: the character waits at
    /// the foot, the ring's middle, until the ghost is farther off. True when the frame went to it.
    /// </summary>
    private bool KeepToRing(LevelManager lm, PlayerMove player, float d)
    {
        var limit = errand == KeepToRingErrand ? KeepToRingUntil : CloseInLight;
        if (d >= limit || !WorkInLight(lm, player) || LanternToSalt(lm, player) is not { } lantern)
        {
            return false;
        }
        var foot = CentreOf(lantern) - new Vector2(0f, RingBelowPost);
        if (!LitAt(foot) || !LitAround(foot))
        {
            return false;
        }
        Errand(KeepToRingErrand);
        if (Vector2.Distance(player.Transform.Position2D, foot) > 0.15f)
        {
            WalkTowards(player, foot);
        }
        return true;
    }
}
