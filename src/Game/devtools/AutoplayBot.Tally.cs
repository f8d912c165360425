using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Devtools;

// What the nights held, counted as a player would see it: a ghost coming out of a tree, a catch
// (the night starting over), a salt ring laid on the ground.
public sealed partial class AutoplayBot
{
    private readonly HashSet<SceneObject> ghostsSeen = new();
    private readonly HashSet<SceneObject> ringsOut = new();
    private int catchesSeen;
    private int stageGhosts;
    private int stageCatches;
    private int stageThrows;
    // What was closest last frame, for the line of a catch: by then the ghosts are gone.
    private string lastClosest = "";

    /// <summary>Ghosts released in the level so far.</summary>
    public int GhostsReleased { get; private set; }

    /// <summary>Times the character was caught so far.</summary>
    public int Catches { get; private set; }

    /// <summary>Salt rings thrown so far.</summary>
    public int SaltThrown { get; private set; }

    private void Tally(LevelManager lm)
    {
        foreach (var g in lm.activeGhosts)
        {
            if (ghostsSeen.Add(g))
            {
                GhostsReleased++;
                stageGhosts++;
                Report("a ghost comes out (" + lm.activeGhosts.Count + " awake or waking)");
            }
        }
        if (lm.TimesCaught != catchesSeen)
        {
            var caught = lm.TimesCaught - catchesSeen;
            catchesSeen = lm.TimesCaught;
            Catches += caught;
            stageCatches += caught;
            RememberRiskyTree();
            Report("caught: the night starts over (" + lastClosest + ")");
        }
        if (lm.playerMove is { } player)
        {
            NoteClosest(lm, player);
            foreach (var ring in player.saltRings)
            {
                if (ring.ActiveSelf)
                {
                    if (ringsOut.Add(ring))
                    {
                        SaltThrown++;
                        stageThrows++;
                    }
                }
                else
                {
                    ringsOut.Remove(ring);
                }
            }
        }
    }

    private void NoteClosest(LevelManager lm, Player.PlayerMove player)
    {
        if (lm.timeOfDay != TimeOfDay.Night)
        {
            return;
        }
        var here = player.Transform.Position2D;
        if (ClosestAwake(lm, here) is { } near)
        {
            lastClosest = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"a {near.ghost.state} ghost {near.dist:F1} away, the character in the {(LitAt(here) ? "light" : "dark")} while: {errand}");
        }
    }
}
