using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>Chapter 2, first night: the first branch brings the innkeeper into the field; a restart leaves this tree without its branch.</summary>
public sealed class ScrLevel2Tree : Component, IBranchPickEvent, IResettable
{
    /// <summary>The object carrying the villagers' commands (it answers "MoveInnkeeper").</summary>
    public SceneObject? commands;
    public TreeScript? tree;

    protected override void Start()
    {
        tree ??= GetComponent<TreeScript>();
        LevelManager.manager?.resettableObjects.Add(this);
    }

    public void BranchEvent() => VillagerCommands.Run(commands, "MoveInnkeeper", Object);

    public void Reset()
    {
        if (LevelManager.manager is { levelStageIndex: 0, Restarting: true })
        {
            StartRoutine(MarkPicked());
        }
    }

    // After the restart has unpicked every tree.
    private IEnumerator<Wait> MarkPicked()
    {
        yield return Wait.Seconds(0.1f);
        if (tree != null)
        {
            tree.picked = true;
        }
    }
}
