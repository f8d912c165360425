using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>The way out of the level: open on the level's final day (anywhere in level 11) to a clean player.</summary>
public sealed class LevelExit : Component
{
    /// <summary>The start of the log line said as the player leaves by an exit.</summary>
    public const string LeavingLog = "Leaving the level by ";

    /// <summary>Where the player walks to while leaving.</summary>
    public SceneObject? walkTarget;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(PlayerMove.PlayerTag))
        {
            return;
        }
        var manager = LevelManager.manager;
        var player = other.GetComponentInParent<PlayerMove>();
        if (manager is null || player is null)
        {
            return;
        }
        var open = manager.isFinalDay || GameManager.manager?.currentLevelIndex == 11;
        if (!open || player.dirtiness >= Entrance.DirtyFrom)
        {
            return;
        }
        player.canSetTarget = false;
        Log.Info(LeavingLog + Object.Name);
        var target = walkTarget?.Transform.Position2D ?? Transform.Position2D;
        manager.StartRoutine(manager.ExitLevel(target));
    }
}
