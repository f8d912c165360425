using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// Chapter 1's lanterns on the first day: until Albert has shown the work they answer as villagers
/// (black glass); once the last one is clean, Albert is ready to talk of the night. Sits beside
/// the lantern's own component.
/// </summary>
public sealed class ScrLevel1Lantern : Component, ILanternTakeStickEvent
{
    public const string NpcTag = "NPC";
    public const string LanternTag = "Lantern";

    public NPCScript? albertNPC;

    /// <summary>The lantern's object, the one the player is sent to.</summary>
    private SceneObject LanternObject => (GetComponent<Lantern>() ?? Lantern.Of(Object))?.lantern ?? Object;

    protected override void Start() => StartRoutine(AnswerAsVillager());

    // After the lanterns have found their parts and the level its stage.
    private IEnumerator<Wait> AnswerAsVillager()
    {
        yield return Wait.Seconds(0.1f);
        if (LevelManager.manager is { levelStageIndex: 0 })
        {
            LanternObject.Tag = NpcTag;
        }
    }

    /// <summary>The lantern is a lantern again (the cutscene where Albert shows the work).</summary>
    public void ChangeToLantern()
    {
        var lantern = LanternObject;
        lantern.Tag = LanternTag;
        var found = new List<SelectableRegion>();
        (lantern.Transform.Parent?.Object ?? lantern).GetComponentsInChildren(found, includeInactive: true);
        foreach (var region in found)
        {
            region.Reset();
        }
    }

    public void TakeStickEvent()
    {
        if (albertNPC != null && LevelManager.manager is { dirtyLanterns: 0 })
        {
            albertNPC.playSequence = true;
            albertNPC.sequenceIndex = 1;
        }
    }
}
