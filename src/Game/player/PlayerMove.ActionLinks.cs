using Saltlight.Engine.Scenes;
using Saltlight.Game.Audio;

namespace Saltlight.Game.Player;

// Where the actions reach the touch selection and the footsteps.
public sealed partial class PlayerMove
{
    /// <summary>The object the player sent the character to.</summary>
    private static SceneObject? SelectedItem => TouchManager.touchManager?.selectedItem;

    private static void ClearSelectedItem()
    {
        if (TouchManager.touchManager is { } touch)
        {
            touch.selectedItem = null;
        }
    }

    private static void DropSelection(bool fade)
    {
        if (TouchManager.touchManager is { selectedItem: not null } touch)
        {
            touch.ClearSelection(fade);
            touch.selectedItem = null;
        }
    }

    /// <summary>After landing from a jump region the footsteps sound like the ground there.</summary>
    private void SwitchFootsteps(JumpRegion region)
    {
        // A region without its own steps leaves the ground areas to decide on landing.
        if (region.steps.Length > 0 || region.walkSteps.Length > 0)
        {
            footsteps?.Take(new FootstepSet(region.steps, region.walkSteps, region.jump, region.land));
        }
    }
}
