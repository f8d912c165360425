using System.Reflection;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.Animation;

/// <summary>
/// Fires the clip events a state passed this frame on the animator's object, each once per time it
/// is passed (also over a loop's wrap, and backwards when the state plays backwards).
/// </summary>
/// <remarks>
/// An event may switch the animator off, replace its controller or start another state; firing
/// stops then, since the rest of the clip is no longer what plays.
/// </remarks>
internal sealed class AnimatorEvents(Animator owner, AnimatorParameterValues values)
{
    /// <summary>
    /// How much earlier than its keyed time an event counts as passed when a clip plays forward.
    /// State time is summed from frame times in single precision, so an event keyed on a frame
    /// boundary (0.9 s at 60 frames a second) would otherwise fire a frame late now and then.
    /// </summary>
    public const float EventLead = 1e-4f;

    private static float Early(float time) => MathF.Max(0f, time - EventLead);

    public void Fire(AnimatorLayerPlay l, bool next)
    {
        var s = next ? l.next : l.current;
        if (!s.moved || s.state?.clip is not { } clip || clip.Events.Count == 0)
        {
            return;
        }
        var serial = s.serial;
        var len = clip.length;
        var offset = values.CycleOffset(s.state) * len;
        var a = s.prevTime + offset;
        var b = s.time + offset;
        var events = clip.Events;
        if (!clip.loop || len <= 0f)
        {
            // A held clip passes each event at most once, in the direction it plays.
            for (var i = 0; i < events.Count; i++)
            {
                var at = b >= a ? Early(events[i].time) : events[i].time;
                var passed = b >= a
                    ? (at > a || (s.wasFresh && at >= a)) && at <= b
                    : (at < a || (s.wasFresh && at <= a)) && at >= b;
                if (passed && !FireOne(clip, events[i], l, next, serial))
                {
                    return;
                }
            }
            return;
        }
        if (b >= a)
        {
            var first = (int)MathF.Floor(a / len);
            var last = (int)MathF.Floor(b / len);
            for (var k = first; k <= last && k - first < 64; k++)
            {
                for (var i = 0; i < events.Count; i++)
                {
                    var at = k * len + Early(events[i].time);
                    if ((at > a || (s.wasFresh && at >= a)) && at <= b && !FireOne(clip, events[i], l, next, serial))
                    {
                        return;
                    }
                }
            }
        }
        else
        {
            var first = (int)MathF.Floor(a / len);
            var last = (int)MathF.Floor(b / len);
            for (var k = first; k >= last && first - k < 64; k--)
            {
                for (var i = events.Count - 1; i >= 0; i--)
                {
                    var at = k * len + events[i].time;
                    if ((at < a || (s.wasFresh && at <= a)) && at >= b && !FireOne(clip, events[i], l, next, serial))
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Fires one event; false when the event changed what the layer plays (stop firing its clip).</summary>
    private bool FireOne(AnimationClip clip, AnimationEvent e, AnimatorLayerPlay l, bool next, int serial)
    {
        Call(clip, e);
        if (!owner.IsInitialized || !owner.IsActiveAndEnabled)
        {
            return false;
        }
        var s = next ? l.next : l.current;
        return s.serial == serial && (!next || l.inTransition);
    }

    private void Call(AnimationClip clip, AnimationEvent e)
    {
        var components = owner.Object.Components;
        var any = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var method = NamedCalls.Find(c.GetType(), e.functionName);
            if (method is null)
            {
                continue;
            }
            any = true;
            try
            {
                NamedCalls.Call(method, c, ArgumentFor(method, e));
            }
            catch (TargetInvocationException ex) when (ex.InnerException is { } inner and not OutOfMemoryException)
            {
                owner.Log.Error($"{inner.GetType().Name} in animation event '{e.functionName}' of {c.GetType().Name} on {owner.Object.Path}: {inner.Message}\n{inner.StackTrace}");
            }
        }
        if (!any)
        {
            if (owner.FirstReport("event", e.functionName))
            {
                owner.Log.Error($"Animation event '{e.functionName}' of clip '{clip.name}' has no receiver on {owner.Object.Path}");
            }
        }
    }

    private static object? ArgumentFor(MethodInfo method, AnimationEvent e)
    {
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            return null;
        }
        var t = ps[0].ParameterType;
        if (t == typeof(AnimationEvent))
        {
            return e;
        }
        if (t == typeof(int) || t.IsEnum)
        {
            return e.intParameter;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            return e.floatParameter;
        }
        if (t == typeof(string))
        {
            return e.stringParameter;
        }
        if (t == typeof(bool))
        {
            return e.intParameter != 0;
        }
        return e.objectReferenceParameter;
    }
}
