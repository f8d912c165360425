using System.Numerics;

namespace Saltlight.Engine.Input;

/// <summary>
/// Where the host (window, or a test script) drops raw input events, at any time between frames.
/// The input step turns them into the next frame's <see cref="InputState"/>. Positions are screen
/// pixels, origin bottom-left, y up: a host whose window counts y down flips it (height − y).
/// Mouse buttons: 0 left (primary), 1 right, 2 middle.
/// </summary>
public sealed class InputFeed
{
    internal readonly List<RawEvent> pending = new();

    public void MouseMove(Vector2 position) => pending.Add(new RawEvent(RawKind.MouseMove, 0, position, false, 0f));
    public void MouseButton(int button, bool down) => pending.Add(new RawEvent(RawKind.MouseButton, button, default, down, 0f));
    public void Wheel(float delta) => pending.Add(new RawEvent(RawKind.Wheel, 0, default, false, delta));
    public void Key(Key key, bool down) => pending.Add(new RawEvent(RawKind.Key, (int)key, default, down, 0f));
    public void TouchDown(int fingerId, Vector2 position) => pending.Add(new RawEvent(RawKind.TouchDown, fingerId, position, true, 0f));
    public void TouchMove(int fingerId, Vector2 position) => pending.Add(new RawEvent(RawKind.TouchMove, fingerId, position, true, 0f));
    public void TouchUp(int fingerId, Vector2 position) => pending.Add(new RawEvent(RawKind.TouchUp, fingerId, position, false, 0f));
    /// <summary>A gamepad button of the first pad.</summary>
    public void PadButton(PadButton button, bool down) => pending.Add(new RawEvent(RawKind.PadButton, (int)button, default, down, 0f));

    /// <summary>Where a stick or trigger of the first pad stands now (it stays there until fed again).</summary>
    public void PadAxis(PadAxis axis, float value) => pending.Add(new RawEvent(RawKind.PadAxis, (int)axis, default, false, value));

    public void TouchCancel(int fingerId) => pending.Add(new RawEvent(RawKind.TouchCancel, fingerId, default, false, 0f));

    internal enum RawKind { MouseMove, MouseButton, Wheel, Key, PadButton, PadAxis, TouchDown, TouchMove, TouchUp, TouchCancel }

    internal readonly record struct RawEvent(RawKind Kind, int Code, Vector2 Position, bool Down, float Amount);
}
