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
        if (homeArea is null && follow.bg != null)
        {
            // The level starts at home: the first area the camera leaves is the home area.
            homeArea = follow.bg;
            homeCameraOffset = follow.targetOffset;
        }
        follow.bg = bg;
        follow.GetScreenExtents();
        follow.targetOffset = cameraOffset;
    }

    private SceneObject? homeArea;
    private Vector2 homeCameraOffset;

    /// <summary>
    /// A catch sends the player home from wherever it was: the camera goes back to the home area
    /// with it, else it would stay held inside the area the player was caught in.
    /// </summary>
    private void ReturnCameraHome()
    {
        if (homeArea != null)
        {
            SwitchCameraArea(homeArea, homeCameraOffset);
        }
    }
}
