using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

// Where the actions reach the touch selection and the footsteps.
public sealed partial class PlayerMove
{
    /// <summary>The object the player sent the character to.</summary>
    private static SceneObject? SelectedItem => null;

    private static void ClearSelectedItem()
    {
    }

    private static void DropSelection(bool fade) => _ = fade;

    /// <summary>After landing from a jump region the footsteps sound like the ground there.</summary>
    private static void SwitchFootsteps(JumpRegion region) => _ = region;
}
