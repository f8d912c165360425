using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A tree the player takes branches from at night. So far it hands over its branch; releasing a
/// ghost by its group's chance comes with the ghost trees.
/// </summary>
public sealed class TreeScript : Component, IBranchPickable
{
    public int treeGroup;
    public int stagesToActive;
    public bool containsGhost;
    public bool noGhost;
    public bool picked;

    /// <summary>The ghost limit and per-group counts of free trees, shared by every tree of the level.</summary>
    public sealed class Groups
    {
        public int[] groups = [];
        public int limit;
        public int[] tallies = [];
    }

    /// <summary>Hands the groups' free-tree counts and the ghost limit to all trees; resets the tallies.</summary>
    public static void SetGroups(int[] groups, int limit)
    {
        var state = Engine.Runtime.Current.Statics.GetOrCreate<Groups>();
        state.groups = groups;
        state.limit = limit;
        state.tallies = new int[groups.Length];
    }

    public static Groups CurrentGroups => Engine.Runtime.Current.Statics.GetOrCreate<Groups>();

    private SceneObject? Branch => Transform.ChildCount > 1 ? Transform.GetChild(1).Object : null;

    /// <summary>Day: counts down the stages until the tree takes part. Night: shows its branch.</summary>
    public void SetTreeState()
    {
        if (LevelManagerTime() == Level.TimeOfDay.Day)
        {
            stagesToActive = Math.Max(0, stagesToActive - 1);
            Branch?.SetActive(false);
        }
        else
        {
            Branch?.SetActive(stagesToActive <= 0);
        }
    }

    /// <summary>Takes the ghost's marks off the tree (the night's goal was reached).</summary>
    public void CleanTree()
    {
    }

    public void PickBranch(SceneObject ghost, PlayerMove player)
    {
        _ = ghost;
        if (picked || stagesToActive > 0)
        {
            return;
        }
        picked = true;
        Branch?.SetActive(false);
        player.branchesHeld += 1;
        player.UpdateStick();
    }

    private static Level.TimeOfDay LevelManagerTime() => Level.LevelManager.manager?.timeOfDay ?? Level.TimeOfDay.Day;
}
