/*
 * Checks how tweens are cancelled, paused, looked up and isolated from one another, on a headless
 * host whose frames are stepped by hand. A test installs the Tweens service or goes through the
 * static facade, starts tweens, advances frames and then reads transforms, handles and the log.
 * Frame counts take a frame as 1/60 s, so 30 frames finish a half-second tween. Work done inside
 * completion callbacks and the place of the tween pass within a frame are covered too.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Tests.Tweening;

public class TweenControlTests
{
    /// <summary>
    /// Four tweens belong to the object: two on its transform, one still in its delay, and a plain
    /// value tween tied to it only by the last argument. With callComplete set all four completions
    /// run, the delayed one included, but the values stay where they were instead of jumping to
    /// their ends.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_by_object_stops_every_tween_of_it_and_only_those(bool callComplete)
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var obj = new SceneObject(host.Runtime, "panel");
        obj.AddComponent<TestTargets.Fade>();
        var other = new SceneObject(host.Runtime, "other");
        var completions = 0;
        var value = 0f;
        tweens.Move(obj, new Vector3(10f, 0f, 0f), 1f).SetOnComplete(() => completions++);
        tweens.Scale(obj, 3f, 1f).SetOnComplete(() => completions++);
        tweens.Alpha(obj, 0f, 1f).SetDelay(0.5f).SetOnComplete(() => completions++);
        tweens.Value(0f, 1f, 1f, v => value = v, obj).SetOnComplete(() => completions++);
        var otherMove = tweens.MoveX(other, 10f, 1f);
        // Ten frames are about 0.17 s, so the alpha tween is still inside its 0.5 s delay and must
        // leave alpha at 1.
        host.Frames(10);
        // Taken before the cancel, so the later comparison also proves that cancelling does not
        // move the object.
        var frozen = obj.Transform.Position;

        tweens.Cancel(obj, callComplete);

        Assert.False(tweens.IsTweening(obj));
        Assert.Equal(callComplete ? 4 : 0, completions);
        var frozenValue = value;
        host.Frames(60);
        Assert.Equal(frozen, obj.Transform.Position);
        Assert.Equal(frozenValue, value);
        Assert.Equal(1f, obj.GetComponent<TestTargets.Fade>()!.alpha);
        // Checked again after a further second, so a completion that ran late or twice would show.
        Assert.Equal(callComplete ? 4 : 0, completions);
        Assert.Equal(10f, other.Transform.Position.X);
        Assert.False(otherMove.IsRunning);
    }

    /// <summary>
    /// The delay takes 15 frames and the scaling 30. Twenty frames reach 5 frames into the scaling,
    /// the 60 paused frames must not count, and the last 25 bring the total to 45, the exact end.
    /// </summary>
    [Fact]
    public void Is_tweening_answers_while_delayed_running_and_paused_and_not_after()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var obj = new SceneObject(host.Runtime, "icon");
        Assert.False(tweens.IsTweening(obj));
        var h = tweens.Scale(obj.Transform, 0f, 0.5f).SetDelay(0.25f);
        // The delay counts as tweening. The object, its transform and the tween's id must give the
        // same answer.
        Assert.True(tweens.IsTweening(obj));
        Assert.True(tweens.IsTweening(h.id));
        Assert.True(tweens.IsTweening(obj.Transform));

        host.Frames(20);
        tweens.Pause(h.id);
        var held = obj.Transform.LocalScale;
        host.Frames(60);
        Assert.Equal(held, obj.Transform.LocalScale);
        Assert.True(h.IsPaused);
        Assert.True(tweens.IsTweening(obj));

        tweens.Resume(h.id);
        host.Frames(25);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        Assert.False(tweens.IsTweening(obj));
        Assert.False(tweens.IsTweening(h.id));
    }

    /// <summary>
    /// Only the parent is destroyed, yet the tween on its child must stop as well. Neither
    /// completion may run, and nothing may be logged as an error.
    /// </summary>
    [Fact]
    public void Tween_of_a_destroyed_object_stops_quietly()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var parent = new SceneObject(host.Runtime, "tree");
        var child = new SceneObject(host.Runtime, "leaf");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<TestTargets.Tint>();
        var completed = false;
        tweens.Move(parent, new Vector3(4f, 0f, 0f), 1f).SetOnComplete(() => completed = true);
        tweens.Color(child, Color.Black, 1f).SetOnComplete(() => completed = true);
        host.Frames(10);

        host.Runtime.Destroy(parent);
        // Two seconds is well past the natural end of both tweens, so a surviving one would have
        // completed by now.
        host.Frames(120);

        Assert.False(completed);
        Assert.False(tweens.IsTweening(parent));
        Assert.False(tweens.IsTweening(child));
        Assert.Equal(0, tweens.RunningCount);
        Assert.Empty(host.Runtime.Log.Errors);
    }

    /// <summary>
    /// The callback changes the set of tweens while the service is stepping through it: it cancels
    /// one that is still running, starts one and cancels it at once, and starts another that has to
    /// survive.
    /// </summary>
    [Fact]
    public void Completion_may_start_and_cancel_tweens_during_the_pass()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var a = new SceneObject(host.Runtime, "a");
        var b = new SceneObject(host.Runtime, "b");
        var c = new SceneObject(host.Runtime, "c");
        // Declared before the callback because the callback fills them in. Until it runs they are
        // default handles.
        var aAgain = default(TweenHandle);
        var cMove = default(TweenHandle);
        tweens.MoveX(a, 1f, 0.5f).SetOnComplete(() =>
        {
            tweens.Cancel(b);
            aAgain = tweens.MoveX(a, 2f, 0.5f);
            tweens.Cancel(a); // takes the tween just started on a with it
            cMove = tweens.MoveX(c, 3f, 0.5f);
        });
        var bMove = tweens.MoveX(b, 10f, 1f); // later in the list than a's tween

        host.Frames(30);
        var bStopped = b.Transform.Position.X;
        Assert.False(bMove.IsRunning);
        Assert.False(aAgain.IsRunning);
        Assert.True(cMove.IsRunning);
        Assert.Equal(0f, c.Transform.Position.X); // started inside the pass, first step next frame
        host.Frames(30);
        Assert.Equal(bStopped, b.Transform.Position.X);
        // Still 1 and not 2, because the second tween on a was cancelled before its first step.
        Assert.Equal(1f, a.Transform.Position.X);
        Assert.Equal(3f, c.Transform.Position.X);
        Assert.False(cMove.IsRunning);
    }

    /// <summary>
    /// The throwing callback runs at frame 15, half-way through b's tween. Reaching 1 at frame 30
    /// shows that the exception did not stop later passes.
    /// </summary>
    [Fact]
    public void Failing_callback_is_logged_and_the_other_tweens_carry_on()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var a = new SceneObject(host.Runtime, "a");
        var b = new SceneObject(host.Runtime, "b");
        tweens.MoveX(a, 1f, 0.25f).SetOnComplete(() => throw new InvalidOperationException("broken hook"));
        tweens.MoveX(b, 1f, 0.5f);
        host.Frames(30);
        Assert.Equal(1f, b.Transform.Position.X);
        Assert.Contains(host.Runtime.Log.Errors, e => e.Contains("broken hook", StringComparison.Ordinal));
    }

    [Fact]
    public void Handle_kept_past_its_tween_cannot_reach_the_next_tween_in_its_record()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var obj = new SceneObject(host.Runtime, "x");
        var old = tweens.MoveX(obj, 1f, 0.1f);
        // The tween lasts 0.1 s, or 6 frames, so it is over and its record can be used again.
        host.Frames(10);
        Assert.False(old.IsRunning);
        var fresh = tweens.MoveX(obj, 5f, 0.5f); // reuses the pooled record of the old one

        // None of these calls may touch the fresh tween, although it sits in the same record. The
        // differing ids checked below tell the two apart.
        old.Pause();
        old.Cancel();
        tweens.Cancel(old.id);
        old.SetOnComplete(() => throw new InvalidOperationException("must not run"));

        Assert.True(fresh.IsRunning);
        Assert.NotEqual(old.id, fresh.id);
        host.Frames(30);
        Assert.Equal(5f, obj.Transform.Position.X);
        // Had the throwing callback been attached to the fresh tween, its exception would have
        // been logged at completion.
        Assert.Empty(host.Runtime.Log.Errors);
    }

    /// <summary>
    /// The runtime is picked when the facade is called: a's tween stays with the first runtime
    /// after the second becomes current. The test does not call Tweens.Install before using the
    /// facade, so the facade has to work without that.
    /// </summary>
    [Fact]
    public void Facade_uses_the_current_runtime()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var a = new SceneObject(first.Runtime, "a");
        var b = new SceneObject(second.Runtime, "b");
        first.Runtime.MakeCurrent();
        Tween.MoveY(a, 2f, 0.5f);
        second.Runtime.MakeCurrent();
        Tween.MoveY(b, 4f, 0.5f);

        // Installing on a runtime that already has the service must return the existing instance,
        // or tweens already running there would be lost from view.
        Assert.Same(first.Runtime.GetService<Tweens>(), Tweens.Install(first.Runtime));
        Assert.NotSame(first.Runtime.GetService<Tweens>(), second.Runtime.GetService<Tweens>());
        Assert.True(second.Runtime.Service<Tweens>().IsTweening(b));
        Assert.False(second.Runtime.Service<Tweens>().IsTweening(a));
        first.Frames(30);
        second.Frames(30);
        Assert.Equal(2f, a.Transform.Position.Y);
        Assert.Equal(4f, b.Transform.Position.Y);
    }

    /// <summary>
    /// The tween runs from 0 to 0 in an endless loop, so its only visible effect is to write x = 0
    /// on each pass.
    /// </summary>
    [Fact]
    public void Tweens_run_after_the_after_every_frame_moments()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var obj = new SceneObject(host.Runtime, "pushed");
        var pusher = obj.AddComponent<LatePusher>();
        tweens.MoveX(obj, 0f, 1f).SetFrom(0f).SetLoopClamp();
        host.Frames(3);
        // Every frame the late moment pushes x to 100, and the tween pass writes over it afterwards.
        Assert.Equal(0f, obj.Transform.Position.X);
        // Without this count, x = 0 would also pass if the late moment had never run.
        Assert.Equal(3, pusher.pushes);
    }

    private sealed class LatePusher : Component
    {
        public int pushes;

        /// <summary>
        /// Sets x to 100 and keeps y and z, so the tween has something to overwrite.
        /// </summary>
        protected override void LateUpdate()
        {
            pushes++;
            var p = Transform.Position;
            Transform.Position = new Vector3(100f, p.Y, p.Z);
        }
    }
}
