/*
 * Holds keys sorted by time and turns a time into a value. The constructors, AddKey and SetKeys
 * keep that order, which Evaluate depends on: it brings the time into the key range with Wrap,
 * finds the surrounding pair by binary search and lets Segment blend the two. The static factories
 * only choose tangents; the shape they promise comes out of Segment's handling of slopes, with an
 * infinite one meaning a step.
 */
namespace Saltlight.Engine.Animation;

/// <summary>
/// A value over time through keys, with cubic Hermite segments between them. Animation clips use
/// curves for every animated number; game code uses them for chance and camera-size curves.
/// Evaluating never allocates.
/// </summary>
public sealed class Curve
{
    private Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        // Cloned so that sorting does not reorder the caller's array and later changes to it do
        // not reach the curve.
        this.keys = (Keyframe[])keys.Clone();
        // Keys with equal times are all kept here, unlike in AddKey, and the sort is unstable, so
        // their relative order is not guaranteed.
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Curve(Curve source)
    {
        keys = (Keyframe[])source.keys.Clone();
        preWrapMode = source.preWrapMode;
        postWrapMode = source.postWrapMode;
    }

    public CurveWrapMode preWrapMode { get; set; }
    public CurveWrapMode postWrapMode { get; set; }

    public int length => keys.Length;
    public Keyframe this[int index] => keys[index];
    public ReadOnlySpan<Keyframe> Keys => keys;
    public float firstTime => keys.Length == 0 ? 0f : keys[0].time;
    public float lastTime => keys.Length == 0 ? 0f : keys[^1].time;

    /// <summary>Adds a key in time order and returns its index; a key at an existing time replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        // A replacement writes into the current array, while an insertion below builds a new one;
        // a span taken from Keys earlier sees only the former.
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i].time == key.time)
            {
                keys[i] = key;
                return i;
            }
        }
        var at = 0;
        // Stops at the first later key: adding time 1.5 to keys at 0, 1 and 2 gives index 2.
        while (at < keys.Length && keys[at].time < key.time)
        {
            at++;
        }
        var next = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, next, 0, at);
        next[at] = key;
        Array.Copy(keys, at, next, at + 1, keys.Length - at);
        keys = next;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// An index outside the keys, or an empty curve, throws before the field is assigned, so the
    /// curve stays as it was.
    /// </summary>
    public void RemoveKey(int index)
    {
        var next = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, next, 0, index);
        Array.Copy(keys, index + 1, next, index, keys.Length - index - 1);
        keys = next;
    }

    public void SetKeys(ReadOnlySpan<Keyframe> newKeys)
    {
        keys = newKeys.ToArray();
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>
    /// With no keys the result is 0, with one key its value at any time, whatever the wrap modes.
    /// </summary>
    public float Evaluate(float t)
    {
        var n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }
        if (n == 1)
        {
            return keys[0].value;
        }
        var t0 = keys[0].time;
        var t1 = keys[n - 1].time;
        var span = t1 - t0;
        if (t < t0)
        {
            // The span test also keeps Wrap from dividing by zero when all keys share one time.
            if (preWrapMode == CurveWrapMode.Clamp || span <= 0f)
            {
                return keys[0].value;
            }
            t = Wrap(t, t0, span, preWrapMode);
        }
        else if (t > t1)
        {
            if (postWrapMode == CurveWrapMode.Clamp || span <= 0f)
            {
                return keys[n - 1].value;
            }
            t = Wrap(t, t0, span, postWrapMode);
        }
        // Last key at or before t.
        int lo = 0, hi = n - 1;
        // Keeps the answer between lo and hi until they are neighbours. Times 0, 1, 2, 3 with t =
        // 1.5: mid 1 moves lo to 1, mid 2 moves hi to 2. At exactly the last time hi stays on the
        // last key, and Segment returns its value.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return Segment(keys[lo], keys[hi], t);
    }

    private static float Wrap(float t, float t0, float span, CurveWrapMode mode)
    {
        var x = t - t0;
        if (mode == CurveWrapMode.Loop)
        {
            // Floor, not truncation, makes times before the first key wrap forwards: with t0 = 0
            // and span 2, -0.5 gives 1.5. A time of 4 gives 0, the first key, though t = 2 itself
            // is never wrapped and gives the last.
            x -= MathF.Floor(x / span) * span;
        }
        else
        {
            // One period is there and back, twice the span; its second half is mirrored. With t0 =
            // 0 and span 2, t = 3 becomes 4 - 3 = 1.
            x -= MathF.Floor(x / (2f * span)) * 2f * span;
            if (x > span)
            {
                x = 2f * span - x;
            }
        }
        return t0 + x;
    }

    private static float Segment(in Keyframe a, in Keyframe b, float t)
    {
        var dt = b.time - a.time;
        if (dt <= 0f)
        {
            return t < b.time ? a.value : b.value;
        }
        // Must come before the step test, so that a held value switches exactly at the next key's
        // time.
        if (t >= b.time)
        {
            return b.value;
        }
        // An infinite slope on either facing side makes a step; put through the polynomial it
        // would give infinity or NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return a.value;
        }
        // Tangents are slopes per unit of time, so they are scaled by dt to match s, which runs
        // from 0 to 1. Flat keys (0, 0) and (2, 10) at t = 0.5: s = 0.25, h01 = 0.15625, result
        // 1.5625, where a straight line gives 2.5.
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held outside.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // When both facing tangents equal the slope of the chord, the cubic reduces to a straight
        // line.
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>The same value from t0 to t1.</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Smooth start and stop between two keys (flat tangents).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Holds each value until the next key's time.</summary>
    public static Curve Steps(params (float time, float value)[] steps)
    {
        var k = new Keyframe[steps.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            k[i] = new Keyframe(steps[i].time, steps[i].value, float.PositiveInfinity, float.PositiveInfinity);
        }
        return new Curve(k);
    }

    /// <summary>Keys joined by straight lines (each key's tangents point at its neighbours).</summary>
    public static Curve Polyline(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            // The outer tangents of the end keys stay 0; Segment reads only the slopes facing into
            // a segment.
            var inT = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            var outT = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            k[i] = new Keyframe(points[i].time, points[i].value, inT, outT);
        }
        return new Curve(k);
    }

    /// <summary>
    /// Equal times give 0, since dividing would yield an infinity, which Segment takes for a step,
    /// or NaN.
    /// </summary>
    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);
}
