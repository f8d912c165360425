using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>
/// Objects shown or hidden by stage: hidden on the days (or nights) whose entry is set, shown on the
/// others. Several may sit on the level manager's object, one per group of objects.
/// </summary>
public sealed class HideByDay : Component
{
    public bool[] daysToHide = [];
    public bool[] nightsToHide = [];
    public SceneObject?[] objectsToHide = [];

    public void CheckDay() => Apply(daysToHide, "daysToHide");

    public void CheckNight() => Apply(nightsToHide, "nightsToHide");

    private void Apply(bool[] table, string name)
    {
        var stage = LevelManager.manager?.levelStageIndex ?? 0;
        if (stage < 0 || stage >= table.Length)
        {
            // Every stage the level reaches needs an entry; a short table is a content fault, not a crash.
            Log.Error($"HideByDay on {Object.Path}: {name} has no entry for stage {stage}");
            return;
        }
        HideByTime.SetAll(objectsToHide, !table[stage]);
    }
}
