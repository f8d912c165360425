using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>Chapter 1, first night: with the stick in, Albert talks of the salt.</summary>
public sealed class ScrLevel1LanternPlaceStick : Component, ILanternPlaceStickEvent
{
    public const int SaltTalk = 4;

    public NPCScript? albertNPC;

    public void PlaceStickEvent()
    {
        if (albertNPC != null && LevelManager.manager is { levelStageIndex: 0 })
        {
            albertNPC.npcID = SaltTalk;
        }
    }
}
