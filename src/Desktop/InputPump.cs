/*
 * Turns raylib's polled input into change events for the engine's InputFeed. Pump has to run once
 * per raylib frame: the pressed and released tests are true just in the frame of the change, so a
 * skipped frame loses an event and a second call in the same frame repeats it. It sends the
 * pointer position first, then buttons and wheel, then the first gamepad through PumpPad, then the
 * keys. Static tables pair engine names with raylib's, while lastMouse and lastAxes remember what
 * was last sent, so input that has not moved sends nothing.
 */
using System.Numerics;
using Raylib_cs;
using Saltlight.Engine.Input;

namespace Saltlight.Desktop;

/// <summary>
/// Feeds the window's mouse, wheel and keys to the engine once per frame, in the engine's screen
/// space (framebuffer pixels, origin bottom-left). The mouse also acts as touch 0 inside the engine,
/// so the window's own touch points are not fed again on desktops.
/// </summary>
internal sealed class InputPump
{
    /// <summary>
    /// Built once for the type and walked by Pump each frame; a key that BuildKeys leaves out does
    /// not reach the engine.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    private static readonly (PadButton button, GamepadButton raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];
    /// <summary>
    /// The sign multiplies the raw value before PumpPad rescales the triggers, so a trigger row
    /// must keep 1f: with -1f its rest position would come out as fully pressed.
    /// </summary>
    private static readonly (PadAxis axis, GamepadAxis raylib, float sign)[] PadAxes =
    [
        (PadAxis.LeftX, GamepadAxis.LeftX, 1f), (PadAxis.LeftY, GamepadAxis.LeftY, -1f),
        (PadAxis.RightX, GamepadAxis.RightX, 1f), (PadAxis.RightY, GamepadAxis.RightY, -1f),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger, 1f), (PadAxis.RightTrigger, GamepadAxis.RightTrigger, 1f),
    ];
    /// <summary>
    /// One slot per PadAxes row, under the same index. The starting zeros match a centred stick and
    /// a released trigger after rescaling, so a pad at rest sends nothing.
    /// </summary>
    private readonly float[] lastAxes = new float[PadAxes.Length];
    /// <summary>
    /// NaN is unequal to every number, so the first Pump sends a position wherever the pointer is.
    /// </summary>
    private Vector2 lastMouse = new(float.NaN);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding i to both enums works only while each run (letters, digits, F keys) is
        // consecutive in both: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        list.AddRange([
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad6, KeyboardKey.Kp6),
        ]);
        return list.ToArray();
    }

    public void Pump(InputFeed feed, int framebufferHeight)
    {
        var scale = Raylib.GetWindowScaleDPI();
        var m = Raylib.GetMousePosition();
        // With a framebuffer 1440 high and a DPI scale of 2, a pointer at y 100 becomes 1440 - 200
        // = 1240.
        var pos = new Vector2(m.X * scale.X, framebufferHeight - m.Y * scale.Y);
        if (pos != lastMouse)
        {
            feed.MouseMove(pos);
            lastMouse = pos;
        }
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button))
            {
                feed.MouseButton(b, true);
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                feed.MouseButton(b, false);
            }
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            feed.Wheel(wheel);
        }
        PumpPad(feed);
        foreach (var (key, raylib) in Keys)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                feed.Key(key, true);
            }
            if (Raylib.IsKeyReleased(raylib))
            {
                feed.Key(key, false);
            }
        }
    }

    // The first pad only; its sticks count y down, the engine up. Triggers rest at -1 in raylib.
    private void PumpPad(InputFeed feed)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return;
        }
        foreach (var (button, raylib) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, raylib))
            {
                feed.PadButton(button, true);
            }
            if (Raylib.IsGamepadButtonReleased(0, raylib))
            {
                feed.PadButton(button, false);
            }
        }
        for (var i = 0; i < PadAxes.Length; i++)
        {
            var (axis, raylib, sign) = PadAxes[i];
            var v = Raylib.GetGamepadAxisMovement(0, raylib) * sign;
            if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger)
            {
                // Maps -1..1 to 0..1: rest gives 0, halfway 0.5, fully pressed 1.
                v = (v + 1f) * 0.5f;
            }
            // The comparison is with the last value sent, not the last one read, so a slow drift
            // still gets through once it adds up to more than 0.01.
            if (MathF.Abs(v - lastAxes[i]) > 0.01f)
            {
                feed.PadAxis(axis, v);
                lastAxes[i] = v;
            }
        }
    }
}
