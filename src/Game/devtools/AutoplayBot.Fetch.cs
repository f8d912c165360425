using Saltlight.Engine.Scenes;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

// An area of the level with no sack of its own (chapter 3's birch wood) is worked with the bags
// brought into it. Down to the last one with a ghost about the lantern, the character has nothing
// to answer the ghost with and nothing for a ring at the lantern's foot: waited out, a ghost whose
// wander nodes cover the whole area comes back to the lantern all night. A player walks back
// through the entrance to the sack of the other area, fills up, and keeps to that walk until the
// bags are full, throwing the last bag at a ghost on the way if it must.
public sealed partial class AutoplayBot
{
    private SceneObject? fetchFrom;

    /// <summary>The character is on its way to a sack in another area: the bag in hand may be thrown.</summary>
    private bool FetchingSalt => fetchFrom != null;

    /// <summary>
    /// Before salting a lantern with one bag or none and a ghost near it, in an area with no sack:
    /// the sack of another area, kept to until the bags are full. True when the frame went to it.
    /// </summary>
    private bool FetchSalt(LevelManager lm, PlayerMove player, Lantern lantern)
    {
        if (fetchFrom != null && (lm.salt >= lm.maxSalt || fetchFrom.IsDestroyed || !fetchFrom.ActiveInHierarchy))
        {
            fetchFrom = null;
        }
        if (fetchFrom is null)
        {
            var here = player.Transform.Position2D;
            if (lm.salt > 1 || lm.salt >= lm.maxSalt || NearestSack(here, SackReach) != null || NearestSack(here) is not { } sack)
            {
                return false;
            }
            var centre = CentreOf(lantern);
            if (LitRounds(centre) || !GhostNear(lm, centre))
            {
                return false;
            }
            fetchFrom = sack;
        }
        Errand("refill the salt at " + fetchFrom.Name);
        VisitAndTap(player, fetchFrom);
        return true;
    }
}
