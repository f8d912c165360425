/*
 * Turns the first finger's press, or a mouse click where touches are not in use, into a canvas
 * position and moves one free icon there. It only places the icon: TapIcon notices the positive y,
 * plays the growth and parks itself again, which makes it free for a later press.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Player;

/// <summary>Puts a parked tap icon under every new touch (with all icons in use, none shows).</summary>
public sealed class TapUI : Component
{
    public UIRect[] tapUI = [];
    public Touch touch;
    public Canvas? canvas;
    public Rect rect = new(0f, 0f, 1f, 1f);
    /// <summary>Letterbox bar size in pixels.</summary>
    public Vector2 screenBars;

    protected override void Start()
    {
        canvas ??= GetComponentInParent<Canvas>();
        if (GameManager.manager is { } gm)
        {
            rect = gm.NewRect;
        }
        // Half of the uncovered share on each axis: a view height of 0.8 on a 1000 pixel screen
        // gives bars of 100 pixels.
        screenBars = (Vector2.One - new Vector2(rect.width, rect.height)) * 0.5f * new Vector2(Runtime.Screen.width, Runtime.Screen.height);
    }

    protected override void Update()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null)
        {
            return;
        }
        var scale = canvas?.ScaleFactor ?? 1f;
        var tablet = GameManager.manager?.UsingTablet ?? false;
        var h = Runtime.Screen.height;
        Vector2 at;
        if (TouchManager.UsesTouches(input))
        {
            if (input.touchCount == 0)
            {
                return;
            }
            touch = input.GetTouch(0);
            if (touch.phase != TouchPhase.Began)
            {
                return;
            }
            // The lift is added after the division by scale, so it is in canvas units; it sets the
            // icon above the touch point, while a mouse click gets none.
            at = tablet
                ? (touch.position - screenBars) / scale + new Vector2(0f, h * rect.height * 0.025f)
                : touch.position / scale + new Vector2(0f, h * 0.05f);
        }
        else
        {
            if (!input.GetMouseButtonDown(0))
            {
                return;
            }
            at = (tablet ? input.mousePosition - screenBars : input.mousePosition) / scale;
        }
        foreach (var icon in tapUI)
        {
            // A negative y marks a parked icon; the first one in array order is taken, and the
            // return keeps one press from moving several.
            if (icon != null && icon.anchoredPosition.Y < 0f)
            {
                icon.anchoredPosition = at;
                return;
            }
        }
    }
}
