using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

// The named operations through which other components change the level's counts and switches,
// and the read-only view for those that only read them.
public sealed partial class LevelManager : ILevelState
{
    /// <summary>The running level, read-only (null between levels).</summary>
    public static ILevelState? state => manager;

    /// <summary>A bag of salt was spent (a ring thrown, or the third ring laid round a lantern).</summary>
    public void UseSalt() => salt -= 1;

    /// <summary>A dirty lantern was cleaned; the last one shows the day's notice.</summary>
    public void LanternCleaned()
    {
        dirtyLanterns -= 1;
        CheckDirtyLanterns();
    }

    /// <summary>Ghosts stop where they are (a cutscene, a talk) or move again.</summary>
    public void SetGhostsCanMove(bool canMove) => ghostsCanMove = canMove;

    /// <summary>A ghost has spotted the player (the danger music and locator follow).</summary>
    public void PlayerSpotted() => playerInDanger = true;

    /// <summary>A tree released a ghost into the night.</summary>
    public void AddActiveGhost(SceneObject ghost) => activeGhosts.Add(ghost);

    /// <summary>The player's double has risen from a pool, or is gone again when a day or a night starts.</summary>
    public void SetShadowSpawned(bool spawned) => shadowSpawned = spawned;

    /// <summary>The danger mood (danger music, cyan glow, the near-ghost look) holds even while no ghost is awake, or no longer does.</summary>
    public void SetLanternAlwaysOn(bool on) => lanternAlwaysOn = on;

    /// <summary>From now on a restart of this stage gives the character a branch back, as a snapshot taken with one in hand does.</summary>
    public void KeepPlayerBranch() => savePlayerBranch = true;

    /// <summary>The character may throw salt rings at night, or may not (a chapter's script holds them back).</summary>
    public void SetCanThrowSalt(bool can) => canThrowSalt = can;

    /// <summary>Dev cheat: the day's dirty lanterns count as cleaned, without the notice.</summary>
    public void CountAllLanternsCleaned() => dirtyLanterns = 0;

    /// <summary>Dev cheat: the night's lantern goal counts as reached, without the notice; the next arrival at the base ends the night.</summary>
    public void CountAllLanternsLit() => lanternsLit = CurrentLanternGoal;

    int ILevelState.StageIndex => levelStageIndex;
    TimeOfDay ILevelState.TimeOfDay => timeOfDay;
    bool ILevelState.IsFinalDay => isFinalDay;
    int ILevelState.SaltLeft => salt;
    int ILevelState.MaxSalt => maxSalt;
    int ILevelState.LanternsLit => lanternsLit;
    int ILevelState.DirtyLanterns => dirtyLanterns;
    int ILevelState.LanternGoal => CurrentLanternGoal;
    bool ILevelState.GhostsCanMove => ghostsCanMove;
    bool ILevelState.PlayerInDanger => playerInDanger;
    bool ILevelState.ShadowSpawned => shadowSpawned;
    bool ILevelState.CutsceneIsPlaying => CutsceneIsPlaying;
    IReadOnlyList<SceneObject> ILevelState.ActiveGhosts => activeGhosts;
}
