using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

// The level manager's reach into the camera follower when the player changes area.
public sealed partial class LevelManager
{
    /// <summary>Gives the main camera's follower the new area's background and its target offset.</summary>
    private void SwitchCameraArea(SceneObject? bg, Vector2 cameraOffset)
    {
        var follow = Camera.Main(Runtime)?.GetComponent<CameraFollow>();
        if (follow is null)
        {
            return;
        }
        follow.bg = bg;
        follow.GetScreenExtents();
        follow.targetOffset = cameraOffset;
    }
}
