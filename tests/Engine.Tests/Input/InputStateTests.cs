/*
 * Checks how raw input events become the state a game reads once per frame. Tests push events into
 * input.Feed, or schedule them with ScriptedInput, then run host.Frame() and read touches, mouse
 * buttons, keys and axes from the InputState. The rule behind many of them is that a press and its
 * release must show in different frames, even when both arrive before the same frame. Touches
 * turns the current touch list into one string, so a whole frame can be compared at once.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputState input;

    public InputStateTests() => input = InputState.Install(host.Runtime);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives one entry per touch in GetTouch order, such as "3:Began@10,20", joined by spaces, and
    /// an empty string when there are none. The tests that use it keep to whole coordinates, so no
    /// decimal separator of the current culture gets into the text.
    /// </summary>
    private string Touches()
    {
        var parts = new List<string>();
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_touch_down_and_up_between_two_frames_is_seen_began_then_ended()
    {
        input.Feed.TouchDown(3, new Vector2(10f, 20f));
        input.Feed.TouchUp(3, new Vector2(12f, 20f));
        host.Frame();
        Assert.Equal("3:Began@10,20", Touches());
        // No new event is fed here: the release waited from the first frame, because showing it
        // there would have hidden Began.
        host.Frame();
        Assert.Equal("3:Ended@12,20", Touches());
        // The delta runs from the position shown in the frame before: 12 - 10 = 2.
        Assert.Equal(new Vector2(2f, 0f), input.GetTouch(0).deltaPosition);
        host.Frame();
        Assert.Equal("", Touches());
    }

    /// <summary>
    /// One finger can show only one phase per frame, so the four events take four frames in the
    /// order they came. The fifth frame proves that nothing is left over.
    /// </summary>
    [Fact]
    public void Two_quick_taps_of_one_finger_in_one_frame_are_both_seen()
    {
        input.Feed.TouchDown(0, new Vector2(1f, 1f));
        input.Feed.TouchUp(0, new Vector2(1f, 1f));
        input.Feed.TouchDown(0, new Vector2(5f, 5f));
        input.Feed.TouchUp(0, new Vector2(5f, 5f));
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            host.Frame();
            seen.Add(Touches());
        }
        Assert.Equal(["0:Began@1,1", "0:Ended@1,1", "0:Began@5,5", "0:Ended@5,5", ""], seen);
    }

    [Fact]
    public void Held_touches_move_and_stay_with_their_frame_delta()
    {
        input.Feed.TouchDown(0, new Vector2(0f, 0f));
        input.Feed.TouchDown(1, new Vector2(50f, 50f));
        host.Frame();
        input.Feed.TouchMove(0, new Vector2(3f, 0f));
        // Two moves before one frame merge into one Moved at the last position, and the delta
        // covers the whole way from (0,0) to (4,1), not just the last step from (3,0).
        input.Feed.TouchMove(0, new Vector2(4f, 1f));
        host.Frame();
        Assert.Equal("0:Moved@4,1 1:Stationary@50,50", Touches());
        Assert.Equal(new Vector2(4f, 1f), input.GetTouch(0).deltaPosition);
        input.Feed.TouchCancel(1);
        host.Frame();
        // A cancelled touch stays in the list for its last frame at its last known position, while
        // finger 0, which got no new move, turns Stationary with a zero delta.
        Assert.Equal("0:Stationary@4,1 1:Canceled@50,50", Touches());
        Assert.Equal(Vector2.Zero, input.GetTouch(0).deltaPosition);
    }

    [Fact]
    public void The_left_mouse_button_acts_as_finger_0_unless_switched_off()
    {
        // The button event carries no position, so the touch begins where the last MouseMove left
        // the pointer.
        input.Feed.MouseMove(new Vector2(100f, 200f));
        input.Feed.MouseButton(0, true);
        host.Frame();
        Assert.Equal("0:Began@100,200", Touches());
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        input.Feed.MouseMove(new Vector2(110f, 200f));
        host.Frame();
        Assert.Equal("0:Moved@110,200", Touches());
        Assert.False(input.GetMouseButtonDown(0));
        input.Feed.MouseButton(0, false);
        host.Frame();
        Assert.Equal("0:Ended@110,200", Touches());
        Assert.True(input.GetMouseButtonUp(0));

        // With the switch off, buttons still reach the mouse state but make no touch. Two frames
        // are run so that a touch arriving a frame late would be caught too.
        input.mouseActsAsTouch = false;
        input.Feed.MouseButton(0, true);
        input.Feed.MouseButton(1, true);
        host.Frame();
        host.Frame();
        Assert.Equal(0, input.touchCount);
        Assert.True(input.GetMouseButton(0));
        Assert.True(input.GetMouseButton(1));
    }

    /// <summary>
    /// The release is carried over to the next frame for the mouse button just as for the touch
    /// made from it, so code that polls either one once per frame sees the click.
    /// </summary>
    [Fact]
    public void A_click_inside_one_frame_is_held_in_that_frame_and_released_in_the_next()
    {
        input.Feed.MouseButton(0, true);
        input.Feed.MouseButton(0, false);
        host.Frame();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        host.Frame();
        Assert.False(input.GetMouseButton(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
    }

    /// <summary>
    /// A hold of 0 frames counts as 1. With 3 the key is held in frames 0, 1 and 2 and goes up in
    /// frame 3; with 0 it is held in frame 0 and goes up in frame 1. Six frames leave room after
    /// both releases to catch a second down or up.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)] // down and up between two frames
    public void A_key_is_down_for_exactly_one_frame(int holdFrames)
    {
        using var script = new ScriptedInput(host);
        script.PressKey(Key.Space, holdFrames);
        var down = new List<bool>();
        var held = new List<bool>();
        var up = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            host.Frame();
            down.Add(input.GetKeyDown(Key.Space));
            held.Add(input.GetKey(Key.Space));
            up.Add(input.GetKeyUp(Key.Space));
        }
        Assert.Equal(1, down.Count(d => d));
        Assert.True(down[0]);
        Assert.Equal(Math.Max(1, holdFrames), held.Count(h => h));
        Assert.Equal(1, up.Count(u => u));
        Assert.True(up[Math.Max(1, holdFrames)]);
    }

    [Theory]
    [InlineData("Horizontal", new[] { Key.Right }, 1f)]
    [InlineData("Horizontal", new[] { Key.A }, -1f)]
    [InlineData("Horizontal", new[] { Key.D, Key.Left }, 0f)]
    [InlineData("Vertical", new[] { Key.W }, 1f)]
    [InlineData("Vertical", new[] { Key.Down }, -1f)]
    [InlineData("AltVertical", new[] { Key.PageUp }, 1f)]
    [InlineData("AltVertical", new[] { Key.K }, -1f)]
    [InlineData("Vertical", new[] { Key.I }, 0f)]
    public void Axes_read_their_keys(string axis, Key[] keys, float expected)
    {
        foreach (var k in keys)
        {
            input.Feed.Key(k, true);
        }
        host.Frame();
        Assert.Equal(expected, input.GetAxis(axis));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_logged_once()
    {
        Assert.Equal(0f, input.GetAxis("Sideways"));
        // The second read must return zero again without adding to the log, or code that polls a
        // misspelt axis each frame would flood it.
        Assert.Equal(0f, input.GetAxis("Sideways"));
        var errors = host.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Equal("Unknown input axis: Sideways", errors[0].Text);
    }

    [Fact]
    public void Pointer_over_interface_asks_the_hook_at_the_finger_or_mouse_position()
    {
        // With no hook set and no finger down the answer is false, not an exception.
        Assert.False(input.IsPointerOverUI(0));
        input.pointerOverUI = p => p.Y > 600f;
        input.Feed.TouchDown(2, new Vector2(10f, 700f));
        input.Feed.MouseMove(new Vector2(10f, 10f));
        host.Frame();
        // Finger 2 is at y 700, past the hook's 600, and the mouse is at y 10, so the call without
        // a finger says no. Finger 5 is not down and has no position to ask about, so it gives
        // false as well.
        Assert.True(input.IsPointerOverUI(2));
        Assert.False(input.IsPointerOverUI());
        Assert.False(input.IsPointerOverUI(5));
    }

    [Fact]
    public void Scripted_drag_gives_began_moves_and_ended_frame_by_frame()
    {
        using var script = new ScriptedInput(host);
        script.Drag(new Vector2(0f, 0f), new Vector2(30f, 0f), 3).Wait(2).Tap(new Vector2(7f, 7f), 0);
        var phases = new List<string>();
        // Checking touchCount as well as Pending keeps the loop going until the last touch has
        // left the list, which adds the closing "-".
        while (script.Pending || input.touchCount > 0)
        {
            host.Frame();
            phases.Add(input.touchCount == 0 ? "-" : $"{input.GetTouch(0).phase}{input.GetTouch(0).position.X}");
        }
        // Three steps over 30 units give moves at 10, 20 and 30, and the release gets a frame of
        // its own at 30. Wait(2) gives the two empty frames, and the tap with a hold of 0 still
        // takes two frames.
        Assert.Equal(["Began0", "Moved10", "Moved20", "Moved30", "Ended30", "-", "-", "Began7", "Ended7", "-"], phases);
    }
}
