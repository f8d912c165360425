/*
 * Drives routines as stacks of iterators owned by components, and makes calls by name at a due
 * time. Start lists a routine and runs it through Advance, which returns at a wait and stores what
 * Ready needs to judge it; RunFrame and RunEndOfFrame later call Advance again. A running body may
 * itself start, stop or cancel things, so stopping only blanks slots or sets flags, and the lists
 * shrink at the end of a pass. An exception in a routine body or wait condition is logged and ends
 * that routine alone, except when memory runs out.
 */
using System.Reflection;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Timing;

/// <summary>
/// Runs the timed routines and delayed calls of one runtime. A routine runs at once up to its first
/// wait, then in the frame's routine pass (after the every-frame moments) or, when it waits for the
/// end of the frame, in the end-of-frame pass. Routines stop when their object is deactivated or
/// destroyed; delayed calls stop when their component is destroyed or they are cancelled.
/// </summary>
public sealed class Routines
{
    private readonly Runtime runtime;
    /// <summary>
    /// Kept in start order. A null slot is a routine that has stopped; holes tells Compact that
    /// there are some to remove.
    /// </summary>
    private readonly List<Routine?> running = new();
    private readonly List<Routine?> endOfFrame = new();
    private readonly List<Delayed> delayed = new();
    private bool holes;

    internal Routines(Runtime runtime) => this.runtime = runtime;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in running)
            {
                if (r != null) n++;
            }
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (owner.owner is not { ActiveInHierarchy: true })
        {
            runtime.Log.Error($"Routine {name ?? body.GetType().Name} could not start: {owner.owner?.Path ?? owner.GetType().Name} is inactive");
            // The caller still gets an object, already ended, so a routine that waits for it goes
            // on instead of hanging.
            r.IsRunning = false;
            return r;
        }
        // Listed before it runs, so that an end or a Stop before the first wait finds the slot to
        // blank. The routine can be over already when Start returns.
        running.Add(r);
        Advance(r);
        return r;
    }

    internal Routine? StartByName(Component owner, string name, object? argument)
    {
        var m = NamedCalls.Find(owner.GetType(), name);
        if (m is null || !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
        {
            runtime.Log.Error($"{owner.owner?.Path}: no routine named {name} on {owner.GetType().Name}");
            return null;
        }
        // For an iterator method this only creates the iterator; its body first runs inside Start.
        var body = (IEnumerator<Wait>?)NamedCalls.Call(m, owner, argument);
        return body is null ? null : Start(owner, body, name);
    }

    internal void Stop(Routine? r)
    {
        if (r is null || !r.IsRunning)
        {
            return;
        }
        r.IsRunning = false;
        var i = running.IndexOf(r);
        if (i >= 0)
        {
            // Blanked, not removed, because a pass may be looping over the list by index and would
            // skip a routine if the entries moved up.
            running[i] = null;
            holes = true;
        }
        var j = endOfFrame.IndexOf(r);
        if (j >= 0)
        {
            endOfFrame[j] = null;
        }
    }

    internal void StopByName(Component owner, string name)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r != null && r.Owner == owner && r.Name == name)
            {
                Stop(r);
            }
        }
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r != null && r.Owner == owner)
            {
                Stop(r);
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r != null && r.Owner.owner == obj)
            {
                Stop(r);
            }
        }
    }

    /// <summary>The routine pass of a frame.</summary>
    internal void RunFrame()
    {
        // The count is fixed first: routines started during the pass have already run to their
        // first wait and are looked at from the next pass on.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r is null || !r.IsRunning || r.current.kind == Wait.Kind.EndOfFrame)
            {
                continue;
            }
            if (Ready(r))
            {
                Advance(r);
            }
        }
        RunDelayed();
        Compact();
    }

    /// <summary>The end-of-frame pass: routines that waited for it go on now.</summary>
    internal void RunEndOfFrame()
    {
        // Collected before any of them runs, so a routine that again waits for the end of the
        // frame goes on in the next such pass instead of looping in this one.
        endOfFrame.Clear();
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r != null && r.IsRunning && r.current.kind == Wait.Kind.EndOfFrame)
            {
                endOfFrame.Add(r);
            }
        }
        for (var i = 0; i < endOfFrame.Count; i++)
        {
            var r = endOfFrame[i];
            if (r != null && r.IsRunning)
            {
                Advance(r);
            }
        }
        endOfFrame.Clear();
        Compact();
    }

    private bool Ready(Routine r)
    {
        var w = r.current;
        var clock = runtime.Time;
        switch (w.kind)
        {
            case Wait.Kind.NextFrame:
                // A routine that waited during this frame (started in an every-frame moment, say)
                // goes on in the next frame, not in this frame's pass.
                return clock.frameCount > r.waitFrame;
            // Unlike NextFrame, this compares no frames: a Seconds(0) wait begun before the
            // routine pass is over in that same frame's pass.
            case Wait.Kind.Seconds:
                return clock.time >= r.resumeAt;
            case Wait.Kind.RealSeconds:
                return clock.unscaledTime >= r.resumeAt;
            case Wait.Kind.Until:
                return Check(r, w.condition!, true);
            case Wait.Kind.While:
                return !Check(r, w.condition!, true);
            case Wait.Kind.Routine:
                // List order decides the delay: if the other routine stands earlier and ends in
                // this pass, the waiter goes on in the same pass; if it stands later, in the next
                // one.
                return w.other is null || !w.other.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>
    /// After an error, Until reports ready, but Advance then does nothing because Stop has cleared
    /// IsRunning; While reports not ready. Either way the body does not resume.
    /// </summary>
    private bool Check(Routine r, Func<bool> cond, bool onError)
    {
        try
        {
            return cond();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"{e.GetType().Name} in a wait condition of {r.Owner}: {e.Message}");
            Stop(r);
            return onError;
        }
    }

    /// <summary>Runs the routine until its next wait that is not already over.</summary>
    private void Advance(Routine r)
    {
        // Counts nested routines entered during this call, one after another as well as inside
        // each other. A body that endlessly yields Wait.For(Wait.Nothing()) is stopped at the
        // 10,001st instead of freezing the frame.
        var guard = 0;
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                runtime.Log.Error($"{e.GetType().Name} in routine {r.Name ?? top.GetType().Name} of {r.Owner}: {e.Message}\n{e.StackTrace}");
                Stop(r);
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue; // the outer routine goes on at once, as if the nested one were inline
            }
            var w = top.Current;
            r.current = w;
            r.waitFrame = runtime.Time.frameCount;
            switch (w.kind)
            {
                case Wait.Kind.Nested:
                    if (w.nested != null)
                    {
                        // Nested bodies share this routine's stack, so stopping it ends them too.
                        r.stack.Push(w.nested);
                    }
                    r.current = default;
                    if (++guard > 10000)
                    {
                        runtime.Log.Error($"Routine of {r.Owner} nests without end");
                        Stop(r);
                    }
                    continue;
                case Wait.Kind.Seconds:
                    // With game time 10 and a wait of 0.5, it resumes in the first routine pass at
                    // 10.5 or later. A zero duration still returns here and waits for a pass.
                    r.resumeAt = runtime.Time.time + w.duration;
                    return;
                case Wait.Kind.RealSeconds:
                    r.resumeAt = runtime.Time.unscaledTime + w.duration;
                    return;
                default:
                    return;
            }
        }
    }

    private void Compact()
    {
        if (!holes)
        {
            return;
        }
        running.RemoveAll(static r => r is null);
        holes = false;
    }

    // ---- delayed calls ----

    private sealed class Delayed
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public float At;
        /// <summary>
        /// Seconds between calls; zero or less means a single call.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    internal void Invoke(Component target, string name, float delay, float rate)
    {
        // Looked up now, so an unknown name is logged here and not when the call falls due.
        var m = NamedCalls.Find(target.GetType(), name);
        if (m is null)
        {
            runtime.Log.Error($"{target.owner?.Path}: {target.GetType().Name} has no operation {name} to call");
            return;
        }
        // Even with no delay the call waits for a RunDelayed pass. Scheduling the same name twice
        // gives two calls.
        delayed.Add(new Delayed { Target = target, Name = name, Method = m, At = runtime.Time.time + Math.Max(0f, delay), Rate = rate });
    }

    internal void CancelInvoke(Component target, string? name)
    {
        foreach (var d in delayed)
        {
            if (d.Target == target && (name is null || d.Name == name))
            {
                // Only flagged, so an operation can cancel from inside RunDelayed without shifting
                // its indexes; the entry is dropped there.
                d.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component target, string? name)
    {
        foreach (var d in delayed)
        {
            if (!d.Cancelled && d.Target == target && (name is null || d.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    private void RunDelayed()
    {
        var now = runtime.Time.time;
        // Calls added by an operation during this loop wait for the next pass.
        var n = delayed.Count;
        var removed = false;
        for (var i = 0; i < n; i++)
        {
            var d = delayed[i];
            if (d.Cancelled || d.Target.IsDestroyed)
            {
                d.Cancelled = true;
                removed = true;
                continue;
            }
            if (now < d.At)
            {
                continue;
            }
            if (d.Rate > 0f)
            {
                // Counts on from the due time, not from now, so the rhythm does not drift. An
                // entry runs at most once per pass: due at 1.0 with rate 0.1 and now 1.35, it runs
                // once, moves to 1.1 and is due again in the next pass.
                d.At += d.Rate;
            }
            else
            {
                // Flagged before the call, so this entry no longer counts for IsInvoking inside
                // the operation, which may schedule itself again.
                d.Cancelled = true;
                removed = true;
            }
            // Reflection wraps what the operation throws, so the inner exception is the one
            // logged. A repeating call goes on after a failure, since its next time is already
            // set.
            try
            {
                NamedCalls.Call(d.Method, d.Target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null and not OutOfMemoryException)
            {
                runtime.Log.Error($"{e.InnerException.GetType().Name} in {d.Name} of {d.Target}: {e.InnerException.Message}");
            }
        }
        if (removed)
        {
            delayed.RemoveAll(static d => d.Cancelled);
        }
    }
}
