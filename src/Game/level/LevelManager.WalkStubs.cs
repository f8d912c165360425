using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

// TEMPORARY (walk branch): members of the level manager that entrances, exits and the teleport use
// before the stage cycle and the camera follower land. Delete each member when its real one lands.
public sealed partial class LevelManager
{
    /// <summary>
    /// Gives the camera follower the area's background and target offset. With the follower in place
    /// this becomes: the main camera's CameraFollow gets bg = <paramref name="bg"/>, runs
    /// GetScreenExtents() and takes targetOffset = <paramref name="cameraOffset"/>.
    /// </summary>
    private void SwitchCameraArea(SceneObject? bg, Vector2 cameraOffset)
    {
        _ = bg;
        _ = cameraOffset;
    }
}
