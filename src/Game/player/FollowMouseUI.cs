/*
 * Start finds the trail and records its length, which Update restores whenever time is running.
 * Update then reads either touches or the mouse and passes a screen point to Follow, which places
 * the object in the world. Only the touch branch switches the trail on and off.
 */
using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.Player;

/// <summary>A trail that follows a moving finger (or the held mouse) across the level.</summary>
public sealed class FollowMouseUI : Component
{
    public Touch touch;
    public TrailRenderer? trail;
    /// <summary>The trail's length in seconds as set in the scene.</summary>
    public float initTime;

    protected override void Start()
    {
        trail ??= GetComponent<TrailRenderer>();
        if (trail != null)
        {
            trail.sortingLayerName = "FG";
            trail.sortingOrder = 10;
            initTime = trail.time;
        }
    }

    protected override void Update()
    {
        if (trail is null)
        {
            return;
        }
        // Paused, the length drops to zero; initTime must already hold the scene's value, or the
        // trail would stay at zero afterwards.
        trail.time = Time.timeScale == 0f ? 0f : initTime;
        var input = Runtime.GetService<InputState>();
        var cam = Camera.Main(Runtime);
        if (input is null || cam is null)
        {
            return;
        }
        if (TouchManager.UsesTouches(input))
        {
            if (input.touchCount == 0)
            {
                trail.Enabled = false;
                return;
            }
            touch = input.GetTouch(0);
            // Placed before the phase is checked, so the object is already under the finger when
            // Moved enables the trail.
            Follow(cam, touch.position + (GameManager.manager?.TouchOffset ?? Vector2.Zero));
            if (touch.phase == TouchPhase.Moved)
            {
                trail.Enabled = true;
            }
            else if (touch.phase is TouchPhase.Began or TouchPhase.Stationary)
            {
                // Other phases leave Enabled alone until a frame without touches clears it.
                trail.Enabled = false;
            }
        }
        else if (input.GetMouseButton(0))
        {
            Follow(cam, input.mousePosition);
        }
    }

    private void Follow(Camera cam, Vector2 screen)
    {
        var w = cam.ScreenToWorld(screen);
        Transform.Position = new Vector3(w.X, w.Y, -9f);
    }
}
