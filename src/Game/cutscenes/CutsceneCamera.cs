using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// The camera mark of a cutscene rig (its child "CameraMark"). The rig's camera moves animate the
/// mark's position, <see cref="size"/> and <see cref="weight"/>: at weight 0 the view is the one the
/// camera follower gives of the character, at 1 it is the mark's, and in between it slides from one
/// to the other, so a pan to what matters is the weight rising with the mark on it, a push-in is the
/// size falling, and the return to the character is the weight falling back. The view never leaves
/// the follower's area. When the weight is back at 0, or the rig goes inactive, the follower has the
/// camera again at its own size; the rig going inactive also puts the mark back at rest. A follower
/// switched off by someone else (a lantern's camera tour, the free camera) leaves the camera theirs.
/// </summary>
// After the follower has aimed at the character this frame, and after the rig's clips have moved the mark.
[UpdateOrder(100)]
public sealed class CutsceneCamera : Component
{
    public const string ObjectName = "CameraMark";

    /// <summary>0: the follower's view of the character; 1: the mark's view.</summary>
    public float weight;
    /// <summary>The camera's orthographic size (half the view's height) at the mark.</summary>
    public float size = 5f;
    /// <summary>The main camera's follower; found on the main camera when not set.</summary>
    public CameraFollow? follow;

    private Camera? cam;
    private bool holding;
    private float playSize;
    private Vector2 heldFrom;
    private float lastSize;
    private Vector3 restPosition;
    private float restSize;

    protected override void Awake()
    {
        restPosition = Transform.LocalPosition;
        restSize = size;
    }

    /// <summary>True while the mark has some share of the view.</summary>
    public bool Holding => holding;

    protected override void LateUpdate()
    {
        cam ??= Camera.Main(Runtime);
        if (cam is null)
        {
            return;
        }
        follow ??= cam.GetComponent<CameraFollow>();
        if (follow is { Enabled: false })
        {
            // Someone else has taken the camera over (a lantern's tour, the free camera): it is
            // theirs, and so is its size once they have set one.
            Release(keepTheirSize: true);
            return;
        }
        var w = Math.Clamp(weight, 0f, 1f);
        if (!holding)
        {
            if (w <= 0f)
            {
                return;
            }
            holding = true;
            playSize = cam.orthographicSize;
            heldFrom = cam.Transform.Position2D;
        }
        cam.orthographicSize = lastSize = playSize + (size - playSize) * w;
        // The follower aimed at the character with this frame's size; without one (or without its
        // character) the view slides from where the move found the camera.
        var following = follow is { target: not null, bg: not null };
        if (following)
        {
            follow!.GetScreenExtents();
        }
        var from = following ? new Vector2(follow!.newPos.X, follow.newPos.Y) : heldFrom;
        var view = Vector2.Lerp(from, Transform.Position2D, w);
        if (follow?.bg is { } bg)
        {
            var centre = bg.Transform.Position2D;
            view.X = Clamp(view.X, centre.X + follow.minX, centre.X + follow.maxX);
            view.Y = Clamp(view.Y, centre.Y + follow.minY, centre.Y + follow.maxY);
        }
        cam.Transform.Position = new Vector3(view, cam.Transform.Position.Z);
        if (w <= 0f)
        {
            Release();
        }
    }

    protected override void OnDisable()
    {
        Release();
        // Back to rest, so that how far a move got (watched, or cut short by a skip) never shows
        // after its cutscene, and the next cutscene does not open on this one's mark.
        weight = 0f;
        size = restSize;
        Transform.LocalPosition = restPosition;
    }

    private void Release(bool keepTheirSize = false)
    {
        if (!holding)
        {
            return;
        }
        holding = false;
        if (cam != null && !(keepTheirSize && cam.orthographicSize != lastSize))
        {
            cam.orthographicSize = playSize;
        }
        if (follow != null)
        {
            follow.GetScreenExtents();
            // The spring's speed was built up chasing a camera that was not its own to move.
            follow.velocity = Vector3.Zero;
        }
    }

    // Lower limit first, as the follower does: an area narrower than the view sits on its lower limit.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
