using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>Animation events of a cutscene that moves villagers: keep where they stand for a restart, and the lanterns' always-on switch.</summary>
public sealed class SaveNPCs : Component
{
    public SceneObject[] npcs = [];

    public void SaveNPCS() => LevelManager.manager?.SaveNPCs(npcs);

    public void ToggleLanternAlwaysOn()
    {
        if (LevelManager.manager is { } level)
        {
            level.SetLanternAlwaysOn(!level.lanternAlwaysOn);
        }
    }
}
