using Saltlight.Engine.Physics2D;
using Saltlight.Game.Level;
using Saltlight.Game.UI;

namespace Saltlight.Game.Cutscenes.Tutorials;

/// <summary>Switches its panels each time the player leaves its area with salt left.</summary>
public sealed class LeaveWithSalt : UISwitch
{
    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Object.CompareTag(Player.PlayerMove.PlayerTag) && LevelManager.manager is { Salt: > 0 })
        {
            Switch();
        }
    }
}
