using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// Chapter 2's innkeeper on the first night: a restart finds her searching again, or, with ghosts
/// about, crouched in the field with her shawl over her head; the player then keeps the branch.
/// </summary>
public sealed class ScrLevel2Innkeeper : Component, IResettable
{
    public const int FrightChild = 2;
    public static readonly Vector3 CrouchPlace = new(12.54f, -8.63f, 0f);

    public NPCScript? npc;

    protected override void Start()
    {
        npc ??= GetComponent<NPCScript>();
        LevelManager.manager?.resettableObjects.Add(this);
    }

    public void Reset()
    {
        if (LevelManager.manager is not { levelStageIndex: 0, Restarting: true } level)
        {
            return;
        }
        if (npc != null)
        {
            npc.npcID = 0;
        }
        if (level.activeGhosts.Count > 0)
        {
            if (Transform.ChildCount > FrightChild)
            {
                Transform.GetChild(FrightChild).Object.SetActive(true);
            }
            Transform.Position = CrouchPlace;
            level.KeepPlayerBranch();
        }
    }
}
