namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// The counters shared by every ghost tree of the running level, per tree group: how many trees may
/// release a ghost by chance, how many were picked and how many ghosts came out since the last reset,
/// the group limit, and the snapshot copies. One set per runtime (see <see cref="TreeScript.Groups"/>).
/// </summary>
public sealed class TreeGroups
{
    public int[] treesInGroup = [];
    public int[] pickedInGroup = [];
    public int[] ghostsInGroup = [];
    public int ghostLimit;
    public int[] savedPicked = [];
    public int[] savedGhosts = [];
}
