/*
 * Steps an animator by fixed frame times and checks which clip events reach component methods of
 * the same name, how often and with which argument. Each test builds a controller in code, lets
 * AnimTestKit.Rig put it on a scene object and return the object, its Animator and a call log,
 * then runs the host for some frames. Results are read from the log, or from the runtime's error
 * list when a call has no receiver or throws.
 */
using Saltlight.Engine.Animation;

namespace Saltlight.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>
    /// Builds a controller with one state whose playback speed comes from a parameter, so 0 holds
    /// the clip, 1 plays it normally and 2 doubles it.
    /// </summary>
    private static AnimatorController Controller(float clipLength, bool loop, float eventTime, float sequenceSpeed)
    {
        var clip = new AnimationClip("Cutscene") { length = clipLength, loop = loop };
        clip.AddEvent(eventTime, "Hit");
        var c = new AnimatorController();
        c.AddFloat("SequenceSpeed", sequenceSpeed);
        var s = c.BaseLayer.AddState("Sequence1", clip);
        // Binds by name to the float added above; later SetFloat calls on the animator then change
        // the speed of the running state.
        s.speedParameter = "SequenceSpeed";
        return c;
    }

    /// <summary>
    /// An event counts when a step passes or lands on its time, whatever the step size. With 0.3 s
    /// frames on a 0.6 s loop the steps end at 0.3, 0.6, 0.9 and 1.2, so 0.5 falls in the second
    /// and 1.1 in the fourth. At double speed each frame covers 0.6 s, one whole loop, and four
    /// frames give four calls.
    /// </summary>
    [Theory]
    // frame time, clip length, looping, event time, "SequenceSpeed", seconds run, expected calls
    [InlineData(1f / 60f, 1f, false, 0.5f, 1f, 2f, 1)]
    [InlineData(0.3f, 1f, false, 0.5f, 1f, 2f, 1)]
    [InlineData(0.25f, 1f, false, 0.5f, 1f, 2f, 1)] // a frame ends exactly on the event
    [InlineData(1f / 60f, 1f, false, 0.5f, 0f, 2f, 0)] // held
    [InlineData(0.3f, 1f, false, 0.5f, 0f, 2f, 0)]
    [InlineData(1f / 60f, 1f, false, 0.5f, 1f, 0.45f, 0)] // not reached yet
    [InlineData(1f / 60f, 1f, true, 0.5f, 1f, 2.05f, 2)] // once per loop
    [InlineData(0.3f, 0.6f, true, 0.5f, 1f, 1.2f, 2)] // frames jump over the wrap: 0.5 and 1.1
    [InlineData(0.3f, 0.6f, true, 0.5f, 2f, 1.2f, 4)] // double speed: 0.5, 1.1, 1.7, 2.3
    [InlineData(0.3f, 1f, false, 0f, 1f, 1f, 1)] // an event at the start fires on the first step
    [InlineData(0.3f, 1f, false, 1f, 1f, 3f, 1)] // an event at the end of a held clip fires once
    public void EventFiresOncePerPassing(float frame, float length, bool loop, float at, float sequenceSpeed, float seconds, int expected)
    {
        using var host = AnimTestKit.Host(frame);
        var (_, _, log) = AnimTestKit.Rig(host, Controller(length, loop, at, sequenceSpeed));
        host.Seconds(seconds);
        Assert.Equal(expected, log.Count("Hit"));
    }

    [Fact]
    public void Held_cutscene_fires_the_event_once_after_it_resumes()
    {
        using var host = AnimTestKit.Host(0.1f);
        var (_, animator, log) = AnimTestKit.Rig(host, Controller(1f, false, 0.5f, 1f));
        host.Frames(3); // 0.3 s
        // Holds the clip at 0.3 s, short of the event at 0.5 s.
        animator.SetFloat("SequenceSpeed", 0f);
        // Two more seconds would carry the clip past the event if the hold failed.
        host.Frames(20);
        Assert.Empty(log.calls);
        Assert.Equal(0.3f, animator.GetCurrentStateInfo(0).normalizedTime, 4);
        animator.SetFloat("SequenceSpeed", 1f);
        // Ten frames are enough to go from 0.3 s past the event to the end of the clip; it doesn't
        // loop, so one call is expected.
        host.Frames(10);
        Assert.Equal(1, log.Count("Hit"));
    }

    [Fact]
    public void Event_arguments_follow_the_operations_parameter_type()
    {
        using var host = AnimTestKit.Host(0.1f);
        var clip = new AnimationClip("Args") { length = 1f };
        var marker = new object();
        // The six events share one time, so the expected list also fixes that they are called in
        // the order they were added.
        foreach (var name in new[] { "Hit", "TakeInt", "TakeFloat", "TakeText", "TakeObject", "TakeEvent" })
        {
            // Each event carries all four arguments; the receiving method's parameter type decides
            // which one is passed, and TakeEvent gets the event itself.
            clip.AddEvent(new AnimationEvent(0.2f, name) { intParameter = 7, floatParameter = 2.5f, stringParameter = "hello", objectReferenceParameter = "obj" });
        }
        var c = new AnimatorController();
        c.BaseLayer.AddState("A", clip);
        var (_, _, log) = AnimTestKit.Rig(host, c);
        host.Frames(3);
        Assert.Equal(["Hit", "TakeInt 7", "TakeFloat 2.5", "TakeText hello", "TakeObject obj", "TakeEvent 7 2.5 hello"], log.calls);
        _ = marker;
    }

    [Fact]
    public void Event_without_receiver_is_reported_once_with_path_and_name()
    {
        using var host = AnimTestKit.Host(0.1f);
        var clip = new AnimationClip("Loop") { length = 0.5f, loop = true };
        clip.AddEvent(0.1f, "NoSuchCommand");
        clip.AddEvent(0.2f, "Boom");
        var c = new AnimatorController();
        c.BaseLayer.AddState("A", clip);
        var parent = new Saltlight.Engine.Scenes.SceneObject(host.Runtime, "CutsceneManager");
        var (obj, _, _) = AnimTestKit.Rig(host, c, "Actor");
        // The parent has to be in place before the first event is passed, because the error is
        // expected to name the full path.
        obj.Transform.SetParent(parent.Transform);
        host.Frames(30); // six loops
        // The event is passed about once per loop, yet its missing receiver may be logged a single
        // time.
        var missing = host.Runtime.Log.Errors.Where(e => e.Contains("NoSuchCommand", StringComparison.Ordinal)).ToList();
        Assert.Single(missing);
        Assert.Contains("CutsceneManager/Actor", missing[0], StringComparison.Ordinal);
        // A throwing command is logged each time and does not stop the animator.
        Assert.True(host.Runtime.Log.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal)) >= 5);
    }

    [Fact]
    public void Event_that_plays_another_state_stops_the_old_clips_events()
    {
        // One frame of 0.5 s spans both events, so the jump happens while a later event of the
        // same step is still due.
        using var host = AnimTestKit.Host(0.5f);
        var c = new AnimatorController();
        var first = new AnimationClip("First") { length = 1f };
        first.AddEvent(0.1f, "Jump");
        first.AddEvent(0.2f, "Hit");
        c.BaseLayer.AddState("First", first);
        c.BaseLayer.AddState("Second", new AnimationClip("Second") { length = 1f });
        var (obj, animator, log) = AnimTestKit.Rig(host, c);
        obj.AddComponent<Jumper>();
        host.Frames(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Second"));
        Assert.Empty(log.calls);
    }

    private sealed class Jumper : Saltlight.Engine.Scenes.Component
    {
        /// <summary>
        /// Runs from inside the animator's own event call and changes the state in the middle of a
        /// step.
        /// </summary>
        public void Jump() => GetComponent<Animator>()!.Play("Second");
    }
}
