/*
 * Drives the character with simulated keys, pad stick and pad buttons instead of taps. Each test
 * builds its own WalkScene, queues or feeds input, steps the host and then reads the position,
 * Steering, running or the selected item. A frame lasts 0.02 s, so the frame counts decide both
 * the measured speed and whether a key is still down when a check runs.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;

namespace Saltlight.Game.Tests.Player;

public sealed class KeyboardWalkTests
{
    /// <summary>A way to push right for a second, and the speed range the character must keep (units a second).</summary>
    public static TheoryData<string, Action<WalkScene>, float, float> Pushes => new()
    {
        { "D", s => s.Input.PressKey(Key.D, 50), 2.5f, 3.3f },
        { "right arrow", s => s.Input.PressKey(Key.Right, 50), 2.5f, 3.3f },
        { "stick half way", s => s.Input.HoldStick(PadAxis.LeftX, 0.6f, 50), 2.5f, 3.3f },
        { "stick all the way", s => s.Input.HoldStick(PadAxis.LeftX, 1f, 50), 4.5f, 5.1f },
        { "d-pad", s => s.Input.PressPad(PadButton.DpadRight, 50), 2.5f, 3.3f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Keys_and_the_pad_walk_the_character_and_it_stops_when_let_go(string what, Action<WalkScene> push, float slowest, float fastest)
    {
        using var s = new WalkScene();
        push(s);
        // Ten frames pass before measuring, so the start of the push does not lower the speed.
        // With the 25 that follow, 35 of the 50 held frames are used.
        s.Host.Frames(10);
        var from = s.PlayerPos.X;
        s.Host.Frames(25); // half a second of steady walking
        var speed = (s.PlayerPos.X - from) / 0.5f;
        Assert.InRange(speed, slowest, fastest);
        Assert.Equal(0f, s.PlayerPos.Y, 3);
        Assert.True(s.Player.Steering, what);
        // These bring the count to 65, well past the end of the 50-frame push, so Steering has had
        // time to drop.
        s.Host.Frames(30);
        Assert.False(s.Player.Steering, what);
        var stopped = s.PlayerPos.X;
        s.Host.Frames(20);
        Assert.Equal(stopped, s.PlayerPos.X, 2);
    }

    [Fact]
    public void Shift_runs_and_diagonal_keys_walk_at_the_same_pace_as_straight_ones()
    {
        using var s = new WalkScene();
        s.Input.PressKey(Key.LeftShift, 40);
        s.Host.Frames(0);
        var feed = s.Runtime.GetService<InputState>()!.Feed;
        feed.Key(Key.D, true);
        // Shift is held for 40 frames, so after 35 it is still down; D stays down until it is let
        // go by hand.
        s.Host.Frames(35);
        Assert.True(s.Player.running, "Shift makes it run");
        feed.Key(Key.D, false);
        // Outlasts the rest of Shift's hold and lets the character halt, so the diagonal is
        // measured at walking pace.
        s.Host.Frames(40);

        var start = s.PlayerPos;
        feed.Key(Key.W, true);
        feed.Key(Key.A, true);
        s.Host.Frames(30);
        feed.Key(Key.W, false);
        feed.Key(Key.A, false);
        var moved = s.PlayerPos - start;
        Assert.True(moved.X < 0f && moved.Y > 0f, $"up and left: {moved}");
        Assert.Equal(MathF.Abs(moved.X), moved.Y, 1);
        // Thirty frames are 0.6 s. If two keys simply added up, a pace of 3 would become about
        // 4.24 and fail the upper bound.
        Assert.InRange(moved.Length() / 0.6f, 2.2f, 3.3f);
    }

    [Fact]
    public void The_use_key_sends_the_character_to_the_nearest_usable_thing_ahead()
    {
        using var s = new WalkScene();
        var (behind, _, _) = s.Usable("Behind", "Lantern", new Vector2(-2f, 0f), new Vector2(1f, 1f), Color.White);
        var (ahead, _, _) = s.Usable("Ahead", "Lantern", new Vector2(2.5f, 0f), new Vector2(1f, 1f), Color.White);
        var (far, _, _) = s.Usable("Far", "Lantern", new Vector2(9f, 0f), new Vector2(1f, 1f), Color.White);
        s.Host.Frames(1);
        // Facing right (the way it last walked): the one ahead wins though the one behind is nearer.
        s.Input.PressKey(Key.E, 2);
        s.Host.Frames(4);
        Assert.Same(ahead, s.Touch.selectedItem);
        Assert.Equal(new Vector2(2.5f, 0.5f), s.TargetPos);

        // Turned round with the pad, its A picks the one behind; the far one is out of reach either way.
        s.Input.HoldStick(PadAxis.LeftX, -1f, 3);
        // Six frames outlast the three-frame push, so the stick is back at rest before the button
        // goes down.
        s.Host.Frames(6);
        s.Input.PressPad(PadButton.South, 2);
        s.Host.Frames(4);
        Assert.Same(behind, s.Touch.selectedItem);
        Assert.NotSame(far, s.Touch.selectedItem);
    }
}
