/*
 * Tests routines and delayed calls on a component: waits in game time and real time, nesting,
 * stopping, repetition and error reporting. The Waiter offers routines that leave their traces in
 * public fields, and the tests run the host for a set time or number of frames and read those
 * fields. Several routines and calls are started by name, so the strings must match the method
 * names.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.Tests.Timing;

public class RoutineTests
{
    private sealed class Waiter : Component
    {
        public bool Done;
        public int Calls;
        public int Ticks;

        public IEnumerator<Wait> WaitFor(bool realTime)
        {
            yield return realTime ? Wait.RealSeconds(1f) : Wait.Seconds(1f);
            Done = true;
        }

        /// <summary>
        /// Never ends by itself, so a count that stands still proves the routine was stopped from
        /// outside.
        /// </summary>
        public IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> Outer()
        {
            // Outer resumes only when Inner has run to its end, so `Calls` is already 1 when
            // `Done` is set.
            yield return Wait.For(Inner());
            Done = true;
        }

        private IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0.5f);
            Calls++;
        }

        /// <summary>
        /// Reached by name through Invoke and InvokeRepeating; renaming it means changing those
        /// strings too.
        /// </summary>
        public void Ping() => Calls++;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Real_time_waits_run_while_paused_game_time_waits_do_not(bool realTime, bool finishes)
    {
        using var t = new TestRuntime();
        var w = t.Make("Waiter").AddComponent<Waiter>();
        // A scale of 0 stops game time, so the 1 s game-time wait never gets closer to its end,
        // while the real-time wait is over within the 1.2 s run.
        t.Runtime.Time.timeScale = 0f;
        w.StartRoutine(w.WaitFor(realTime));
        t.Host.Seconds(1.2f);
        Assert.Equal(finishes, w.Done);
    }

    [Fact]
    public void A_game_time_wait_ends_after_its_seconds()
    {
        using var t = new TestRuntime();
        var w = t.Make("Waiter").AddComponent<Waiter>();
        w.StartRoutine(w.WaitFor(false));
        t.Host.Seconds(0.9f);
        Assert.False(w.Done);
        // 0.9 s and then 1.1 s in total sit on either side of the 1 s wait, clear of rounding at
        // the frame boundary.
        t.Host.Seconds(0.2f);
        Assert.True(w.Done);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_first()
    {
        using var t = new TestRuntime();
        var w = t.Make("Waiter").AddComponent<Waiter>();
        w.StartRoutine("Outer");
        t.Host.Seconds(0.4f);
        Assert.False(w.Done);
        t.Host.Seconds(0.2f);
        Assert.True(w.Done);
        Assert.Equal(1, w.Calls);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_and_by_name()
    {
        using var t = new TestRuntime();
        var parent = t.Make("Parent");
        var w = t.Make("Child", parent).AddComponent<Waiter>();
        w.StartRoutine("Ticking");
        t.Host.Frames(3);
        var ticks = w.Ticks;
        // The parent is switched off, not the object that owns the routine, so this also covers
        // deactivation passed down the tree.
        parent.SetActive(false);
        t.Host.Frames(3);
        Assert.Equal(ticks, w.Ticks);

        parent.SetActive(true);
        // Started anew so that StopRoutine has a running routine to stop.
        w.StartRoutine("Ticking");
        t.Host.Frames(2);
        w.StopRoutine("Ticking");
        ticks = w.Ticks;
        t.Host.Frames(2);
        Assert.Equal(ticks, w.Ticks);
    }

    [Fact]
    public void Delayed_and_repeating_calls()
    {
        using var t = new TestRuntime(0.1f);
        var w = t.Make("Waiter").AddComponent<Waiter>();
        w.Invoke("Ping", 0.5f);
        Assert.True(w.IsInvoking("Ping"));
        // Four frames of 0.1 s stay below the 0.5 s delay, and two more pass it. After its one
        // call the entry is gone, so IsInvoking turns false.
        t.Host.Frames(4);
        Assert.Equal(0, w.Calls);
        t.Host.Frames(2);
        Assert.Equal(1, w.Calls);
        Assert.False(w.IsInvoking("Ping"));

        w.InvokeRepeating("Ping", 0f, 0.2f);
        t.Host.Frames(10);
        // `Calls` starts from the 1 above. One second at 0.2 s intervals adds about five calls,
        // and the range leaves room for rounding at either end.
        Assert.InRange(w.Calls, 5, 7);
        w.CancelInvoke("Ping");
        var calls = w.Calls;
        t.Host.Frames(5);
        Assert.Equal(calls, w.Calls);
    }

    [Fact]
    public void A_delayed_call_of_a_missing_operation_logs_the_object_and_the_operation()
    {
        using var t = new TestRuntime();
        var parent = t.Make("Level");
        var w = t.Make("Lamp", parent).AddComponent<Waiter>();
        w.Invoke("EnableMixer", 0.1f);
        t.Host.Frames(10);
        // Exactly one error over ten frames shows that the missing method is not tried again. The
        // message names the object by its full path, so it can be found in the hierarchy.
        var error = Assert.Single(t.Runtime.Log.Errors);
        Assert.Contains("Level/Lamp", error);
        Assert.Contains("EnableMixer", error);
        Assert.False(w.IsInvoking());
    }

    [Fact]
    public void An_exception_in_a_moment_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        // Made before "Good", so its Update throws ahead of the other object's turn in the frame.
        // The ticks below prove that the rest of the frame still runs.
        t.Make("Bad").AddComponent<Thrower>();
        var w = t.Make("Good").AddComponent<Waiter>();
        w.StartRoutine("Ticking");
        t.Host.Frames(3);
        Assert.True(w.Ticks >= 3);
        Assert.Contains(t.Runtime.Log.Errors, e => e.Contains("Bad") && e.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
