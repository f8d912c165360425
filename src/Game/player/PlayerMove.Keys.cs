using System.Numerics;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Game.Lanterns;
using Saltlight.Game.UI;

namespace Saltlight.Game.Player;

// Walking, using and throwing salt with the keyboard or a gamepad, beside the held finger or mouse.
public sealed partial class PlayerMove
{
    /// <summary>How far ahead the walk target sits while steering: the walking pace, and the running one.</summary>
    public const float SteerWalkAhead = 0.6f;
    public const float SteerRunAhead = 1.2f;
    /// <summary>Farthest a selectable may be for the use key to pick it.</summary>
    public const float UseReach = 4f;

    private bool steering;
    private Vector2 steerDirection = Vector2.UnitX;
    private bool saltKeyHeld;

    /// <summary>The last direction walked with keys or stick (the way the character faces when it uses something).</summary>
    public Vector2 SteerDirection => steerDirection;

    /// <summary>Whether keys or a stick are steering the character now.</summary>
    public bool Steering => steering;

    /// <summary>
    /// Keys and pad, read before the pointer: a pushed direction puts the walk target a little ahead,
    /// the use key picks what is in front, the salt key works the salt button. True when the
    /// direction took the walk target this frame (the pointer is not read then).
    /// </summary>
    private bool ReadKeysAndPad(InputState input, TouchManager? tm)
    {
        if (Time.timeScale == 0f || MenuNavigation.For(Runtime).Scope() != null)
        {
            StopSteering();
            return false;
        }
        ReadSaltKey(input);
        var menuKeys = MenuNavigation.For(Runtime).HandledFrame == Time.frameCount;
        if (!menuKeys && (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South)))
        {
            UseNearest(tm);
        }
        var dir = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        if (dir.LengthSquared() < 0.0001f || throwing || (tm != null && tm.ThrewSalt))
        {
            StopSteering();
            return false;
        }
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY)).Length();
        var run = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) || stick > 0.9f;
        steerDirection = Vector2.Normalize(dir);
        steering = true;
        if (tm?.selectedItem != null)
        {
            // Steering by hand drops what a tap had sent the character to.
            tm.ClearSelection(tm.arrowColor.a < 1f);
            tm.selectedItem = null;
        }
        if (walkTarget != null)
        {
            var ahead = Transform.Position2D + steerDirection * (run ? SteerRunAhead : SteerWalkAhead);
            walkTarget.Transform.Position = new Vector3(ahead, Transform.Position.Z);
        }
        // No marker while steering: the character itself shows where it goes.
        SetRenderer(targetArrowSprite, false);
        SetRenderer(targetRingSprite, false);
        return true;
    }

    private void StopSteering()
    {
        if (!steering)
        {
            return;
        }
        steering = false;
        if (walkTarget != null)
        {
            walkTarget.Transform.Position = Transform.Position;
        }
    }

    private void ReadSaltKey(InputState input)
    {
        var held = input.GetKey(Key.Space) || input.GetPadButton(PadButton.West);
        if (held == saltKeyHeld)
        {
            return;
        }
        saltKeyHeld = held;
        var button = Runtime.Scenes.FindComponent<SaltButton>();
        if (button is null)
        {
            return;
        }
        if (held)
        {
            button.ButtonDown();
        }
        else
        {
            button.ButtonUp();
        }
    }

    /// <summary>Selects the nearest usable thing within reach, preferring what lies ahead, as a tap on it would.</summary>
    public void UseNearest(TouchManager? tm)
    {
        if (tm is null || !tm.canTouch)
        {
            return;
        }
        var here = Transform.Position2D;
        var facing = steering || steerDirection != Vector2.UnitX ? steerDirection : new Vector2(facingRight ? 1f : -1f, 0f);
        Collider2D? best = null;
        var bestScore = float.MaxValue;
        foreach (var region in Runtime.Scenes.FindComponents<SelectableRegion>())
        {
            var c = region.triggerBox ?? region.GetComponent<Collider2D>();
            var owner = region.Transform.Parent?.Object;
            if (c is null || !c.IsActiveAndEnabled || owner is null || owner.CompareTag(PlayerTag))
            {
                continue;
            }
            var to = c.Bounds.center - here;
            var d = to.Length();
            if (d > UseReach)
            {
                continue;
            }
            // Behind the character counts as twice as far.
            var score = d * (d > 0.01f && Vector2.Dot(to / d, facing) < 0f ? 2f : 1f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is null)
        {
            return;
        }
        tm.SelectRegion(best);
        if (tm.selectedItem is { } selected && walkTarget != null)
        {
            StopSteering();
            ReviveMarker();
            SetRenderer(targetArrowSprite, false);
            walkTarget.Transform.Position = new Vector3(SelectedCentre(selected), Transform.Position.Z);
        }
    }
}
