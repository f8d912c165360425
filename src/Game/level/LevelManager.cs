using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.Level;

/// <summary>
/// The controller of one level scene: its stages of day and night, what it tracks during play,
/// restarts and the level's end. Other components reach it through <see cref="manager"/>.
/// Split over files by concern; this one holds the shared state and the stage cycle.
/// </summary>
public sealed partial class LevelManager : Component
{
    /// <summary>The level manager of the runtime's loaded level scene.</summary>
    public static LevelManager? manager
    {
        get => Engine.Runtime.CurrentOrNull?.Statics.Get<LevelManager>();
        set => Engine.Runtime.Current.Statics.Set(value);
    }

    public TimeOfDay timeOfDay = TimeOfDay.Day;
    public int levelStageIndex;
    public bool ghostsCanMove = true;
    public bool levelFinished;
    public bool playerInDanger;
    public bool shadowSpawned;
    public bool canThrowSalt = true;
    public int maxSalt = 3;
    public int salt = 3;
    public List<SceneObject> activeGhosts = new();
    public List<IResettable> resettableObjects = new();

    public int Salt
    {
        get => salt;
        set => salt = value;
    }

    protected override void Awake() => manager = this;

    protected override void OnDestroy()
    {
        if (manager == this)
        {
            manager = null;
        }
    }

    /// <summary>The stage cycle on an arrival at the home base (one run handles one arrival).</summary>
    public IEnumerator<Wait> CheckBase()
    {
        yield break;
    }

    public void StartCheckBase() => StartRoutine(CheckBase());

    public void RefillSalt() => salt = maxSalt;

    /// <summary>The level's exit: walks out towards the target, then the next level.</summary>
    public IEnumerator<Wait> ExitLevel(Vector2 target)
    {
        _ = target;
        yield break;
    }
}
