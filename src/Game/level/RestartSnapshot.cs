namespace Saltlight.Game.Level;

/// <summary>
/// What a night's restart after a catch returns to, apart from the scene. Level scripts take a
/// snapshot mid-night (which lanterns are lit, which trees picked, the branch in hand, how many
/// ghosts are out); without one the night starts over from nothing: every lantern out and dirty
/// again, every tree unpicked, every ghost gone.
/// </summary>
/// <param name="LanternsSaved">A lantern snapshot was taken (with its trees and the branch).</param>
/// <param name="SavedLanterns">Per lantern, whether it was lit at the snapshot.</param>
/// <param name="TreesSaved">Per tree, whether it was picked at the snapshot.</param>
/// <param name="BranchSaved">The character held a branch at the snapshot.</param>
/// <param name="GhostsSaved">A ghost snapshot was taken.</param>
/// <param name="SavedGhostCount">How many ghosts were out at the ghost snapshot.</param>
public readonly record struct RestartSnapshot(
    bool LanternsSaved, bool[] SavedLanterns, bool[] TreesSaved, bool BranchSaved, bool GhostsSaved, int SavedGhostCount)
{
    /// <summary>Whether the lantern is lit after the restart (past the snapshot's list: not).</summary>
    public bool LanternLit(int index) => LanternsSaved && (uint)index < (uint)SavedLanterns.Length && SavedLanterns[index];

    /// <summary>Whether the tree is still picked after the restart.</summary>
    public bool TreePicked(int index) => LanternsSaved && (uint)index < (uint)TreesSaved.Length && TreesSaved[index];

    /// <summary>The ghosts out longest (the first ones, as many as were saved) stay and go back to their starts; the rest go.</summary>
    public bool GhostStays(int index) => GhostsSaved && index < SavedGhostCount;

    /// <summary>Lanterns counted as lit after the restart.</summary>
    public int LitLanterns
    {
        get
        {
            var n = 0;
            for (var i = 0; LanternsSaved && i < SavedLanterns.Length; i++)
            {
                if (SavedLanterns[i])
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>The branch goes back into the character's hand after the restart.</summary>
    public bool BranchBack => BranchSaved;

    /// <summary>
    /// A lantern of this stage restarted without a snapshot goes back one stage; dirty again when
    /// that brings it to the level (as in the morning).
    /// </summary>
    public static bool DirtyAfterRestart(int stagesToActiveAfter) => stagesToActiveAfter < 1;
}
