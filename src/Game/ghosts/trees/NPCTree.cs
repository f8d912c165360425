using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A talking tree. Tapping it starts a talk; the talk's end checks the player's hands and, when they
/// are empty, the tree gives its branch after a second talk. Once given, it only says its afterword.
/// </summary>
/// <remarks>
/// Only the first talk keeps the character frozen and the HUD away when it closes, since the check
/// follows it at once; every talk that ends the exchange gives them back.
/// </remarks>
public sealed class NPCTree : Component, IBranchPickable
{
    public bool picked;
    public int npcIDBeforePick;
    public int npcIDAfterPick;
    public int npcIDTakeStick;
    public int npcIDHoldStick;
    public LevelManager? level;
    public NPCAnimation? npcAnim;

    private readonly List<IBranchPickEvent> branchEvents = new();

    protected override void Start()
    {
        level ??= LevelManager.manager;
        npcAnim ??= GetComponent<NPCAnimation>() ?? GetComponentInParent<NPCAnimation>();
    }

    public void PickBranch(SceneObject ghost, PlayerMove player)
    {
        if (!Enabled)
        {
            return;
        }
        Face(player);
        if (picked)
        {
            Talk(npcIDAfterPick, null, null, true);
        }
        else
        {
            Talk(npcIDBeforePick, o => CheckBranch(o as PlayerMove ?? player), player, false);
        }
    }

    public void CheckBranch(PlayerMove player)
    {
        Log.Info("check branch");
        Face(player);
        if (player.branchesHeld > 0)
        {
            Talk(npcIDHoldStick, null, null, true);
        }
        else
        {
            Talk(npcIDTakeStick, o => GiveBranch(o as PlayerMove ?? player), player, true);
        }
    }

    public void GiveBranch(PlayerMove player)
    {
        Log.Info("give branch");
        picked = true;
        player.branchesHeld += 1;
        player.UpdateStick();
        branchEvents.Clear();
        Object.GetComponents(branchEvents);
        foreach (var e in branchEvents)
        {
            e.BranchEvent();
        }
    }

    private void Face(PlayerMove player)
    {
        player.canMove = false;
        player.canSetTarget = false;
        npcAnim?.FacePlayer(player.Transform.Position2D, player.Head, player.Pupils);
    }

    private void Talk(int npcID, Action<object?>? end, object? arg, bool exitTrans) =>
        (level ?? LevelManager.manager)?.DialogueTalk(npcID, npcAnim, null, end, arg, exitTrans);
}
