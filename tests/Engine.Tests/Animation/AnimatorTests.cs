/*
 * Runs animator controllers for a counted number of frames and checks the state machine, the
 * values its clips write and the parameters that steer it. Most tests use clips that hold local X
 * at a known value, so the object's position tells which state is applied and how strongly. A
 * transition is taken at the end of a step, so the new state's pose is written one frame later,
 * and several frame counts here depend on that.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The empty path targets the animated object itself. X stays at the given value for the clip's
    /// whole length, so blends and layer weights can be read straight from the position.
    /// </summary>
    private static AnimationClip HoldX(string name, float x, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name) { length = length, loop = loop };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, Curve.Constant(0f, length, x));
        return clip;
    }

    /// <summary>
    /// Records enter and exit calls in a list the test owns. Giving two states the same list shows
    /// the order of calls between them, not just within one.
    /// </summary>
    private sealed class Tracker : StateMachineBehaviour
    {
        public readonly List<string> seen;

        public Tracker(List<string> seen) => this.seen = seen;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => seen.Add($"enter {stateInfo.name}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => seen.Add($"exit {stateInfo.name}");
    }

    /// <summary>
    /// With a looping 1 s clip and exit time 0.5 the exit points fall at 0.5, 1.5, 2.5 s and so on.
    /// The transition needs both an exit point and the trigger, so a trigger set at 1.6 s has to
    /// wait until 2.5 s.
    /// </summary>
    [Fact]
    public void Trigger_with_exit_time_waits_for_the_next_exit_point_and_is_used_up()
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var idle = c.BaseLayer.AddState("Idle", HoldX("Idle", 0f));
        var walk = c.BaseLayer.AddState("Walk", HoldX("Walk", 5f));
        idle.AddTransition(walk).WithExitTime(0.5f).AddCondition(AnimatorConditionMode.If, "Go");
        var seen = new List<string>();
        idle.AddBehaviour(new Tracker(seen));
        walk.AddBehaviour(new Tracker(seen));
        var (obj, animator, _) = AnimTestKit.Rig(host, c);

        host.Frames(16); // 1.6 s: passes 0.5 and 1.5 without the trigger
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        animator.SetTrigger("Go"); // at 1.6: the next exit point is 2.5
        // Reaches 2.4 s, just short of the exit point.
        host.Frames(8);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        // The trigger stays set while it waits; it is cleared when the transition that needs it is
        // taken.
        Assert.True(animator.GetBool("Go"));
        host.Frames(2); // 2.6 s
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.False(animator.GetBool("Go"));
        // Walk was entered at the end of an earlier step, so one more frame makes sure its pose
        // has been written.
        host.Frames(1);
        Assert.Equal(5f, obj.Transform.LocalPosition.X);
        // Without a blend duration the old state exits before the new one enters.
        Assert.Equal(["enter Idle", "exit Idle", "enter Walk"], seen);
    }

    /// <summary>
    /// During a blend both states are live: B enters when the fade starts, and A exits when it
    /// ends. Until then A is still the current state and B is the next one.
    /// </summary>
    [Fact]
    public void Cross_fade_blends_linearly_over_its_duration()
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.AddBool("Run");
        var a = c.BaseLayer.AddState("A", HoldX("A", 0f));
        var b = c.BaseLayer.AddState("B", HoldX("B", 10f));
        a.AddTransition(b).WithDuration(1f).AddCondition(AnimatorConditionMode.If, "Run");
        var seen = new List<string>();
        a.AddBehaviour(new Tracker(seen));
        b.AddBehaviour(new Tracker(seen));
        var (obj, animator, _) = AnimTestKit.Rig(host, c);
        // Lets A enter and settle before the condition is set.
        host.Frames(1);
        animator.SetBool("Run", true);
        host.Frames(1); // transition starts at the end of this frame's step
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextStateInfo(0).IsName("B"));
        Assert.Equal(["enter A", "enter B"], seen);
        var xs = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // Two frames are 0.2 s of the 1 s fade, so each reading should move X by a fifth of
            // the way from 0 to 10.
            host.Frames(2);
            xs.Add(obj.Transform.LocalPosition.X);
        }
        // Rounded because the fade time is a sum of 0.1 s steps and is not exact in floating
        // point.
        Assert.Equal([2f, 4f, 6f, 8f, 10f], xs.Select(x => MathF.Round(x, 3)));
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
        Assert.Equal(["enter A", "enter B", "exit A"], seen);
    }

    /// <summary>
    /// The upper layer is mixed over the result below by its weight: 0 + 0.3 × (10 − 0) = 3. Weight
    /// 0 leaves the base pose untouched and weight 1 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 3f)]
    [InlineData(1f, 10f)]
    public void Upper_layer_overrides_by_its_weight(float weight, float expectedX)
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.BaseLayer.AddState("Base", HoldX("Base", 0f));
        var upper = c.AddLayer("Lantern", 1f);
        upper.AddState("Carry", HoldX("Carry", 10f));
        var (obj, animator, _) = AnimTestKit.Rig(host, c);
        animator.SetLayerWeight(1, weight);
        animator.SetLayerWeight(0, 0f); // the first layer always counts fully
        host.Frames(2);
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(weight, animator.GetLayerWeight(1));
        // The 0 set on the base layer has no effect, even on the value read back.
        Assert.Equal(1f, animator.GetLayerWeight(0));
    }

    /// <summary>
    /// Normalised time 0.5 of a 2 s clip is 1 s, so the event at 0.5 s lies behind the start and
    /// the one at 1.5 s still lies ahead.
    /// </summary>
    [Fact]
    public void Play_at_normalised_time_starts_there_and_skips_earlier_events()
    {
        using var host = AnimTestKit.Host(0.05f);
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle", HoldX("Idle", 0f));
        var swing = new AnimationClip("TailSwing") { length = 2f, loop = true };
        swing.SetCurve("", AnimatedProperty.LocalRotationZ, Curve.Linear(0f, 0f, 2f, 90f));
        swing.AddEvent(0.5f, "TakeInt");
        swing.AddEvent(1.5f, "Hit");
        c.BaseLayer.AddState("TailSwing", swing);
        var (obj, animator, log) = AnimTestKit.Rig(host, c);
        host.Frames(1);
        // Takes effect at once: the checks below read the new state and its time before another
        // frame runs.
        animator.Play("TailSwing", 0, 0.5f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("TailSwing"));
        // A state answers to its bare name and to the name prefixed with its layer.
        Assert.True(info.IsName("Base Layer.TailSwing"));
        Assert.Equal(0.5f, info.normalizedTime);
        Assert.Equal(2f, info.length);
        host.Frames(1);
        Assert.Equal(47.25f, obj.Transform.LocalEulerAngles.Z, 3); // (1 s + 0.05 s) / 2 s × 90°
        // Brings the clip to 1.55 s, just past the second event. If the skipped event had been
        // fired on entry, TakeInt would show up in the log as well.
        host.Frames(10);
        Assert.Equal(["Hit"], log.calls);
    }

    /// <summary>
    /// Covers both settings of keepStateOnDisable. When it is true, state, time and parameters
    /// survive being switched off; when it is false, the animator returns to its first state at
    /// time 0 with default parameter values.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disable_and_enable_keeps_or_restarts_the_state(bool keep)
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.AddInt("DayIndex", 0);
        var idle = c.BaseLayer.AddState("Idle", HoldX("Idle", 0f));
        var day = c.BaseLayer.AddState("Day", HoldX("Day", 3f));
        idle.AddTransition(day).AddCondition(AnimatorConditionMode.Equals, "DayIndex", 2f);
        var (obj, animator, _) = AnimTestKit.Rig(host, c);
        animator.keepStateOnDisable = keep;
        // Differs from the default 0, so the reset case can tell a restored default from a kept
        // value.
        animator.SetInteger("DayIndex", 2);
        host.Frames(5);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Day"));
        // Taken just before switching off, to show that the three frames spent inactive add no
        // time.
        var time = animator.GetCurrentStateInfo(0).normalizedTime;

        obj.SetActive(false);
        host.Frames(3);
        obj.SetActive(true);
        var info = animator.GetCurrentStateInfo(0);
        // In the reset case DayIndex is 0 again, so the transition to Day has no reason to fire
        // and Idle stays current.
        Assert.Equal(keep ? "Day" : "Idle", info.name);
        Assert.Equal(keep ? 2 : 0, animator.GetInteger("DayIndex"));
        Assert.Equal(keep ? time : 0f, info.normalizedTime, 4);
    }

    /// <summary>
    /// State and parameters belong to the animator and not to the shared controller. The original
    /// sits in Wake with Awake set, while a copy made at that moment begins in Sleep with Awake at
    /// its default.
    /// </summary>
    [Fact]
    public void Copy_of_a_running_animator_plays_on_its_own()
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.AddBool("Awake");
        var sleep = c.BaseLayer.AddState("Sleep", HoldX("Sleep", 0f));
        var wake = c.BaseLayer.AddState("Wake", HoldX("Wake", 3f));
        sleep.AddTransition(wake).AddCondition(AnimatorConditionMode.If, "Awake");
        wake.AddTransition(sleep).AddCondition(AnimatorConditionMode.IfNot, "Awake");
        var (template, original, _) = AnimTestKit.Rig(host, c, "Ghost");
        original.SetBool("Awake", true);
        host.Frames(3);
        var copy = host.Runtime.Instantiate(template);
        // X is driven by the clips and Y is not, so Y must still be 5 after the copy has been
        // animated.
        copy.Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.False(copyAnimator.GetBool("Awake"));
        host.Frames(3);
        Assert.True(original.GetCurrentStateInfo(0).IsName("Wake"));
        Assert.True(copyAnimator.GetCurrentStateInfo(0).IsName("Sleep"));
        // The two objects share clips and controller but end at X 3 and X 0, so neither writes to
        // the other's transform.
        Assert.Equal(3f, template.Transform.LocalPosition.X);
        Assert.Equal(0f, copy.Transform.LocalPosition.X);
        Assert.Equal(5f, copy.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// An any-state transition is considered from whichever state is current, including its own
    /// target. The condition stays true for the whole run here, so canTransitionToSelf decides
    /// whether Scared keeps its time or starts over.
    /// </summary>
    [Fact]
    public void Any_state_transition_respects_can_transition_to_self()
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.AddBool("Scared");
        c.BaseLayer.AddState("Idle", HoldX("Idle", 0f));
        var scared = c.BaseLayer.AddState("Scared", HoldX("Scared", 1f));
        var t = c.BaseLayer.AddAnyStateTransition(scared).AddCondition(AnimatorConditionMode.If, "Scared");
        // If this were true, the bool that remains set would let Scared be entered again and its
        // time would not build up to 0.9.
        t.canTransitionToSelf = false;
        var (_, animator, _) = AnimTestKit.Rig(host, c);
        animator.SetBool("Scared", true);
        host.Frames(10);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Scared"));
        Assert.Equal(0.9f, info.normalizedTime, 4); // entered once after the first frame, never restarted
    }

    /// <summary>
    /// Both animators run the same controller, so the update mode is what separates them. With a
    /// time scale of 0 the scaled one gains nothing, while the unscaled one gains 5 × 0.1 s = 0.5.
    /// </summary>
    [Fact]
    public void Unscaled_animator_runs_while_the_game_is_paused()
    {
        using var host = AnimTestKit.Host(0.1f);
        var c = new AnimatorController();
        c.BaseLayer.AddState("Open", HoldX("Open", 0f));
        var (_, scaled, _) = AnimTestKit.Rig(host, c, "Scaled");
        var (_, unscaled, _) = AnimTestKit.Rig(host, c, "Unscaled");
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        host.Runtime.Time.timeScale = 0f;
        host.Frames(5);
        Assert.Equal(0f, scaled.GetCurrentStateInfo(0).normalizedTime);
        Assert.Equal(0.5f, unscaled.GetCurrentStateInfo(0).normalizedTime, 4);
    }

    /// <summary>
    /// One clip drives different kinds of target, each found by path, by component and member name,
    /// or by parameter name. Readings at 0.3 s and 0.6 s lie on either side of the switches at 0.5
    /// s.
    /// </summary>
    [Fact]
    public void Clip_drives_sprites_colours_fields_activity_and_parameters()
    {
        using var host = AnimTestKit.Host(0.1f);
        var tex = new Saltlight.Engine.Rendering.Texture("atlas");
        var open = new Saltlight.Engine.Rendering.Sprite("open", tex, new Rect(0, 0, 10, 10));
        var shut = new Saltlight.Engine.Rendering.Sprite("shut", tex, new Rect(10, 0, 10, 10));
        var clip = new AnimationClip("Blink") { length = 1f };
        clip.SetSpriteCurve("Head/Eyes", new SpriteKey(0f, open), new SpriteKey(0.5f, shut));
        clip.SetCurve("Head/Eyes", AnimatedProperty.ColorA, Curve.Linear(0f, 1f, 1f, 0f));
        // The component is found by its type name and the member by its own; sortingOrder is a
        // field and Lit is a property, so both kinds are covered.
        clip.SetFieldCurve("", nameof(Sorting), nameof(Sorting.sortingOrder), Curve.Linear(0f, 0f, 1f, 10f));
        // A curve yields floats, so a bool member is driven with 0 for false and 1 for true.
        clip.SetFieldCurve("", nameof(Sorting), nameof(Sorting.Lit), Curve.Steps((0f, 0f), (0.5f, 1f)));
        clip.SetCurve("Glow", AnimatedProperty.Active, Curve.Steps((0f, 1f), (0.5f, 0f)));
        // Writes the animator's own parameter, which GetFloat then returns like one set from code.
        clip.SetParameterCurve("Offset", Curve.Linear(0f, 0f, 1f, 1f));
        // Nothing is created at this path; the other curves have to keep working, with a single
        // error despite six frames.
        clip.SetCurve("Missing/Path", AnimatedProperty.LocalScaleX, Curve.Constant(0f, 1f, 2f));
        var c = new AnimatorController();
        c.AddFloat("Offset");
        c.BaseLayer.AddState("Blink", clip);

        var (obj, animator, _) = AnimTestKit.Rig(host, c);
        // The component and the child objects are added after the rig, so the clip's targets must
        // be found by the time frames run.
        var sorting = obj.AddComponent<Sorting>();
        var head = new SceneObject(host.Runtime, "Head");
        head.Transform.SetParent(obj.Transform);
        var eyes = new SceneObject(host.Runtime, "Eyes");
        eyes.Transform.SetParent(head.Transform);
        var sr = eyes.AddComponent<Saltlight.Engine.Rendering.SpriteRenderer>();
        var glow = new SceneObject(host.Runtime, "Glow");
        glow.Transform.SetParent(obj.Transform);

        host.Frames(3); // 0.3 s
        Assert.Same(open, sr.sprite);
        Assert.Equal(0.7f, sr.color.a, 4);
        // The line runs from 0 to 10 over 1 s, so 0.3 s gives 3 and 0.6 s gives 6.
        Assert.Equal(3, sorting.sortingOrder);
        Assert.False(sorting.Lit);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(0.3f, animator.GetFloat("Offset"), 4);
        host.Frames(3); // 0.6 s
        Assert.Same(shut, sr.sprite);
        Assert.Equal(6, sorting.sortingOrder);
        Assert.True(sorting.Lit);
        Assert.False(glow.ActiveSelf);
        Assert.Single(host.Runtime.Log.Errors, e => e.Contains("Missing/Path", StringComparison.Ordinal));
    }

    /// <summary>
    /// Target for the field curves, looked up through its type and member names; renaming is
    /// followed by nameof in the test.
    /// </summary>
    public sealed class Sorting : Component
    {
        public int sortingOrder;
        public bool Lit { get; set; }
    }

    /// <summary>
    /// Setting an unknown name, or a known one as the wrong kind, logs an error and changes nothing
    /// instead of throwing. The second call with 'Sped' must not add a second line.
    /// </summary>
    [Fact]
    public void Unknown_parameter_is_reported_once_and_ignored()
    {
        using var host = AnimTestKit.Host();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        // A state without a clip is allowed and is still found by HasState.
        c.BaseLayer.AddState("Idle");
        var (_, animator, _) = AnimTestKit.Rig(host, c);
        animator.SetFloat("Sped", 1f);
        animator.SetFloat("Sped", 2f);
        animator.SetBool("Speed", true); // wrong kind
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Single(host.Runtime.Log.Errors, e => e.Contains("'Sped'", StringComparison.Ordinal));
        Assert.Single(host.Runtime.Log.Errors, e => e.Contains("'Speed'", StringComparison.Ordinal));
        Assert.False(animator.HasState(0, "Walk"));
        Assert.True(animator.HasState(0, "Idle"));
    }
}
