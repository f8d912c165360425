using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>Chapter 1, first night: once the lantern burns, touching Albert walks them home (his base check).</summary>
public sealed class ScrLevel1LanternLight : Component, ILanternLightEvent
{
    public NPCScript? albertNPC;

    public void LightEvent()
    {
        if (albertNPC != null && LevelManager.manager is { levelStageIndex: 0 })
        {
            albertNPC.checkBase = true;
            albertNPC.playSequence = false;
        }
    }
}
