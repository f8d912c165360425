using Saltlight.Engine.Physics2D;
using Saltlight.Game.UI;

namespace Saltlight.Game.Cutscenes.Tutorials;

/// <summary>Switches its panels once, when the player leaves its area holding exactly one branch.</summary>
public sealed class LeaveWithStick : UISwitch
{
    public Player.PlayerMove? player;

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!other.Object.CompareTag(Player.PlayerMove.PlayerTag) || (player ??= other.Object.GetComponent<Player.PlayerMove>()) is not { branchesHeld: 1 })
        {
            return;
        }
        Switch();
        Object.SetActive(false);
    }
}
