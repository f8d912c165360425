using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>Chapter 2, first night: each lantern lit moves the innkeeper on and gives its tree its branch back.</summary>
public sealed class ScrLevel2Lantern : Component, ILanternLightEvent
{
    /// <summary>The object carrying the villagers' commands (it answers "MoveInnkeeper").</summary>
    public SceneObject? commands;
    public TreeScript? tree;

    public void LightEvent()
    {
        VillagerCommands.Run(commands, "MoveInnkeeper", Object);
        if (tree != null)
        {
            tree.picked = false;
        }
    }
}
