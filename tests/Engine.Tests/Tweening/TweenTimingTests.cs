/*
 * Checks when tweens start, how far along they are at a given moment, and when they end, including
 * delays, easing, loops, time scale, sequences and changed durations. Tests get a host, service
 * and object from one helper, step a chosen number of frames and compare the value with one worked
 * out by hand. A frame counts as 1/60 s, so 15, 30 and 60 frames are a quarter, half and whole
 * second. Many checks fall on the very frame where something should end, so a one-frame drift
 * breaks them.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using on
    /// the line after the call.
    /// </summary>
    private static (HeadlessHost host, Tweens tweens, SceneObject obj) Setup()
    {
        var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var obj = new SceneObject(host.Runtime, "mover");
        return (host, tweens, obj);
    }

    /// <summary>
    /// Completion must come on frame 90, neither earlier nor a second time in the half second that
    /// follows.
    /// </summary>
    [Fact]
    public void Delayed_move_arrives_exactly_at_the_end_and_completes_once()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        // These components have no exact float form, so the exact comparison at the end demands
        // the target itself and not a sum of steps that comes close.
        var target = new Vector3(3.7f, -1.3f, 0.1f);
        var completed = 0;
        tweens.Move(obj, target, 1f).SetDelay(0.5f).SetOnComplete(() => completed++);

        host.Frames(29); // still waiting out the delay
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        host.Frames(31); // 1.0 s: half-way through the move
        Assert.Equal(target.X * 0.5f, obj.Transform.Position.X, 3);
        host.Frames(29); // one frame short of 1.5 s
        Assert.NotEqual(target, obj.Transform.Position);
        Assert.Equal(0, completed);
        host.Frames(1);
        Assert.Equal(target, obj.Transform.Position);
        Assert.Equal(1, completed);
        host.Frames(30);
        Assert.Equal(1, completed);
        Assert.False(tweens.IsTweening(obj));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.EaseOutQuad)]
    [InlineData(Ease.EaseInSine)]
    [InlineData(Ease.EaseOutSine)]
    [InlineData(Ease.EaseInOutSine)]
    [InlineData(Ease.EaseInOutCubic)]
    public void Eased_tweens_follow_their_curve_and_land_on_the_target(Ease ease)
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        var seen = new List<float>();
        tweens.Value(2f, 6f, 1f, seen.Add).SetEase(ease);
        host.Frames(15);
        // The expected value is the start plus the eased share of the distance. For EaseOutQuad
        // that is 2 + 4 × 0.4375 = 3.75.
        Assert.Equal(2f + 4f * Easing.Evaluate(ease, 0.25f), seen[^1], 3);
        host.Frames(45);
        Assert.Equal(6f, seen[^1]);
    }

    /// <summary>
    /// Half-way the curve gives 0.5² = 0.25, so x is 2.5 where a linear tween would be at 5.
    /// </summary>
    [Fact]
    public void Custom_curve_shapes_the_tween()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        tweens.MoveX(obj, 10f, 1f).SetEase(t => t * t);
        host.Frames(30);
        Assert.Equal(2.5f, obj.Transform.Position.X, 3);
    }

    /// <summary>
    /// A count of 1 means one trip out and back, so a tween of 1 s takes 2 s in all. Completion
    /// waits for the return and does not run at the far end.
    /// </summary>
    [Fact]
    public void Ping_pong_comes_back_to_the_start_after_two_legs()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        obj.Transform.Position = new Vector3(1f, 2f, 0f);
        var completed = 0;
        tweens.Move(obj, new Vector3(11f, 2f, 0f), 1f).SetLoopPingPong(1).SetOnComplete(() => completed++);

        host.Frames(60);
        Assert.Equal(11f, obj.Transform.Position.X, 3);
        host.Frames(30);
        Assert.Equal(6f, obj.Transform.Position.X, 3); // on the way back
        Assert.Equal(0, completed);
        host.Frames(30);
        Assert.Equal(new Vector3(1f, 2f, 0f), obj.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(tweens.IsTweening(obj));
    }

    [Fact]
    public void Endless_ping_pong_keeps_going_and_clamp_loops_jump_back()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        // No count means it never ends by itself. Each leg takes 0.5 s.
        var pong = tweens.MoveLocalX(obj, 10f, 0.5f).SetLoopPingPong();
        var other = new SceneObject(host.Runtime, "clamp");
        var clampDone = 0;
        // A count of 3 means three runs from the start value, 1.5 s together, with one completion
        // after the last.
        tweens.MoveLocalY(other, 10f, 0.5f).SetLoopClamp(3).SetOnComplete(() => clampDone++);

        host.Frames(45); // 0.75 s: pong half-way back, clamp half-way into its second run
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, other.Transform.LocalPosition.Y, 3);
        host.Frames(45); // 1.5 s: the clamp loop has run three times and stops on its end
        Assert.Equal(10f, other.Transform.LocalPosition.Y);
        Assert.Equal(1, clampDone);
        // Ten more seconds are twenty more legs, enough to show that the loop has no hidden end.
        host.Frames(600);
        Assert.True(pong.IsRunning);
    }

    /// <summary>
    /// With the time scale at 0 the value tween still runs through its 0.25 s, while the move
    /// neither advances nor is dropped. Once the scale is back at 1 the move needs its full 15
    /// frames.
    /// </summary>
    [Fact]
    public void Time_scale_independent_tween_finishes_while_paused_and_a_normal_one_waits()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        var normal = new SceneObject(host.Runtime, "normal");
        var veilAlpha = 0f;
        var veil = tweens.Value(0f, 0.5f, 0.25f, a => veilAlpha = a).SetIgnoreTimeScale();
        tweens.Move(normal, new Vector3(5f, 0f, 0f), 0.25f);
        host.Runtime.Time.timeScale = 0f;

        host.Frames(30);
        Assert.Equal(0.5f, veilAlpha);
        Assert.False(veil.IsRunning);
        Assert.Equal(Vector3.Zero, normal.Transform.Position);
        Assert.True(tweens.IsTweening(normal));

        host.Runtime.Time.timeScale = 1f;
        host.Frames(15);
        Assert.Equal(new Vector3(5f, 0f, 0f), normal.Transform.Position);
    }

    /// <summary>
    /// The second tween must read its start when its delay ends, when the scale is 2. Had it read 1
    /// at creation, it would run from 1 to 1 and frame 45 would not show 1.5.
    /// </summary>
    [Fact]
    public void Delayed_tween_starts_from_where_the_object_is_when_the_delay_ends()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        tweens.Scale(obj, 2f, 0.5f);
        tweens.Scale(obj, 1f, 0.5f).SetDelay(0.5f);
        host.Frames(45);
        Assert.Equal(1.5f, obj.Transform.LocalScale.X, 3); // half-way from 2 back to 1
        Assert.Equal(1.5f, obj.Transform.LocalScale.Z, 3);
        host.Frames(15);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    /// <summary>
    /// Half-way from -90 to 90 is 0. Starting from the object's own 50 would give 70.
    /// </summary>
    [Fact]
    public void Set_from_overrides_the_start_value()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        obj.Transform.LocalAngle = 50f;
        tweens.RotateLocal(obj, 90f, 1f).SetFrom(-90f);
        host.Frames(30);
        Assert.Equal(0f, obj.Transform.LocalAngle, 3);
    }

    [Fact]
    public void Sequence_runs_steps_one_after_another_and_inserts_alongside()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        var other = new SceneObject(host.Runtime, "neighbour");
        var calls = new List<string>();
        // Append places a step after the previous one; Insert starts its tween together with the
        // step last appended. The steps run 0 to 0.5 and 0.5 to 1, the inserted move 0.5 to 0.75,
        // then comes a gap to 1.5 and the callback. The inserted move ends inside its neighbour,
        // so it adds nothing to the duration.
        var seq = tweens.Sequence()
            .Append(tweens.Scale(obj, 2f, 0.5f))
            .Append(tweens.Scale(obj, 1f, 0.5f))
            .Insert(tweens.MoveX(other, 4f, 0.25f))
            .Append(0.5f)
            .Append(() => calls.Add("end"));
        Assert.Equal(1.5f, seq.Duration, 4);

        host.Frames(20);
        Assert.Equal(0f, other.Transform.Position.X); // waits for its turn beside the second step
        host.Frames(10);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        host.Frames(15);
        Assert.Equal(1.5f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(4f, other.Transform.Position.X);
        // This reaches frame 89, one short of 1.5 s, so the callback must still be waiting.
        host.Frames(44);
        Assert.Empty(calls);
        Assert.True(seq.IsRunning);
        host.Frames(1);
        Assert.Equal(["end"], calls);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void Shortening_a_running_tween_brings_its_end_forward()
    {
        var (host, tweens, obj) = Setup();
        using var _ = host;
        var h = tweens.MoveX(obj, 10f, 2f);
        host.Frames(30);
        // Time is the tween's length here, so this cuts it from 2 s to 1 s. The 0.5 s already run
        // then count as half of it.
        h.SetTime(h.Time - 1f);
        Assert.Equal(0.5f, h.Progress, 3);
        host.Frames(30);
        Assert.Equal(10f, obj.Transform.Position.X);
        Assert.False(h.IsRunning);
        // A finished tween reports full progress through its old handle.
        Assert.Equal(1f, h.Progress);
    }
}
