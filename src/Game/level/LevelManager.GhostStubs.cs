using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

// TEMPORARY (ghost branch): members of the level manager's stage cycle that the restart reads and
// writes. The stage-cycle files own the real ones; delete each member when its real one lands.
public sealed partial class LevelManager
{
    public SceneObject[] trees = [];
    public bool[] treesSaved = [];
    public bool lanternsSaved;
    public bool savePlayerBranch;
    public SceneObject[] savedGhosts = [];
    public bool ghostsSaved;
    public PlayerMove? playerMove;
    public int lanternsLit;
    public int dirtyLanterns;
    public float levelTimer;

    /// <summary>Shows the villagers of this stage and time of day (the stage cycle fills it).</summary>
    public void CheckNPCs()
    {
    }

    /// <summary>Resets every registered object in the order it registered.</summary>
    public void ResetObjects()
    {
        for (var i = 0; i < resettableObjects.Count; i++)
        {
            resettableObjects[i].Reset();
        }
    }
}
