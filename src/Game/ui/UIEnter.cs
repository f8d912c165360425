using Saltlight.Engine.Physics2D;

namespace Saltlight.Game.UI;

/// <summary>Switches once, when the player walks into its area.</summary>
public sealed class UIEnter : UISwitch
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }
        Switch();
        Object.SetActive(false);
    }
}
