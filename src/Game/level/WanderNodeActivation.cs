using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>
/// A point ghosts roam between, open to them from a given stage on: it carries the tag
/// "WanderNode" only from then (ghosts collect the tagged nodes).
/// </summary>
public sealed class WanderNodeActivation : Component
{
    public const string WanderNodeTag = ContentNames.Tags.WanderNode;

    /// <summary>Day starts still to come before ghosts may use this node.</summary>
    public int stagesToActive;
    /// <summary>The tree group whose ghosts use this node.</summary>
    public int treeGroup;

    // The level's first day start counts down once, which leaves the scene's value.
    protected override void Awake() => stagesToActive++;

    /// <summary>Called at every day start.</summary>
    public void NextStage()
    {
        Log.Debug("nextStage");
        stagesToActive--;
        Object.Tag = stagesToActive <= 0 ? WanderNodeTag : SceneObject.Untagged;
    }
}
