namespace Saltlight.Game.Level;

/// <summary>
/// What a reader may know of the running level without being able to change it: the stage, the
/// time of day, the goals and counts the HUD shows, and whether ghosts may move. Changes go through
/// the level manager's named operations (<see cref="LevelManager.UseSalt"/>,
/// <see cref="LevelManager.LanternCleaned"/>, <see cref="LevelManager.AddLantern"/>, …).
/// </summary>
public interface ILevelState
{
    int StageIndex { get; }
    TimeOfDay TimeOfDay { get; }
    bool IsFinalDay { get; }
    int SaltLeft { get; }
    int MaxSalt { get; }
    int LanternsLit { get; }
    int DirtyLanterns { get; }
    int LanternGoal { get; }
    bool GhostsCanMove { get; }
    bool PlayerInDanger { get; }
    /// <summary>The player's double is out of its pool, and lanterns bound to a shadow lantern follow it.</summary>
    bool ShadowSpawned { get; }
    /// <summary>A cutscene is being played (the cutscene rig is active).</summary>
    bool CutsceneIsPlaying { get; }
    IReadOnlyList<Engine.Scenes.SceneObject> ActiveGhosts { get; }
}
