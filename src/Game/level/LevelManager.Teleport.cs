using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

// Moving the player between the areas of a level behind a fade to black.
public sealed partial class LevelManager
{
    /// <summary>
    /// Fades to black, puts the player at <paramref name="pos"/> (walking on to pos +
    /// <paramref name="targetOffset"/>), gives the camera the area's background and offset, and fades
    /// back in. Ghosts hold still while the screen is dark.
    /// </summary>
    public IEnumerator<Wait> TeleportPlayer(Vector2 pos, Vector2 targetOffset, SceneObject? bg, Vector2 cameraOffset) =>
        Teleport(pos, targetOffset, bg, cameraOffset, holdGhosts: true, shadow: null, lineOfSymmetry: 0f);

    /// <summary>
    /// The same for areas with a shadow double: ghosts are left alone, and the shadow (when given)
    /// takes its new mirror axis right after the player moved.
    /// </summary>
    public IEnumerator<Wait> TeleportPlayer(Vector2 pos, Vector2 targetOffset, SceneObject? bg, Vector2 cameraOffset,
        ShadowMovement? shadow, float newLineofSymmetry) =>
        Teleport(pos, targetOffset, bg, cameraOffset, holdGhosts: false, shadow, newLineofSymmetry);

    private IEnumerator<Wait> Teleport(Vector2 pos, Vector2 targetOffset, SceneObject? bg, Vector2 cameraOffset,
        bool holdGhosts, ShadowMovement? shadow, float lineOfSymmetry)
    {
        var player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();
        if (player != null)
        {
            player.CanMove = false;
        }
        if (holdGhosts)
        {
            ghostsCanMove = false;
        }
        FadePlaneToBlack(1f);
        yield return Wait.Seconds(1f);

        player?.Teleport(pos, targetOffset);
        if (shadow != null)
        {
            shadow.lineOfSymmetry = lineOfSymmetry;
        }
        SwitchCameraArea(bg, cameraOffset);
        if (Camera.Main(Runtime) is { } cam)
        {
            cam.Transform.Position = new Vector3(pos, cam.Transform.Position.Z);
        }
        FadePlaneIn(1f);
        if (player != null)
        {
            player.CanMove = true;
        }
        if (holdGhosts)
        {
            ghostsCanMove = true;
        }
        yield return Wait.Seconds(1f);

        if (fadePlane != null)
        {
            fadePlane.Enabled = false;
        }
    }

    /// <summary>The fade plane goes from clear to black over <paramref name="seconds"/>.</summary>
    private void FadePlaneToBlack(float seconds)
    {
        if (fadePlane is null)
        {
            return;
        }
        fadePlane.color = Color.Clear;
        fadePlane.Enabled = true;
        Tween.Alpha(fadePlane, 1f, seconds);
    }

    /// <summary>The fade plane goes from black to clear over <paramref name="seconds"/>.</summary>
    private void FadePlaneIn(float seconds)
    {
        if (fadePlane is null)
        {
            return;
        }
        fadePlane.color = Color.Black;
        Tween.Alpha(fadePlane, 0f, seconds);
    }
}
