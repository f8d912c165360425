using System.Numerics;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Tweening;

/// <summary>
/// A chain of cubic Bezier segments for path tweens. Points come in fours per segment, in the order
/// the game's splines are converted to: start, end handle, start handle, end. So the segment
/// (a, b, c, d) is the curve <c>MathUtil.Bezier(a, c, b, d, t)</c>. Reversing the whole array gives
/// the same course travelled backwards.
/// </summary>
public sealed class BezierPath
{
    private const int LengthSamples = 24;
    private readonly Vector3[] points;
    private readonly float[] cumulative; // path length at the start of each segment, and the total at the end

    public BezierPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 4 || points.Count % 4 != 0)
        {
            throw new ArgumentException($"a Bezier path needs four points per segment, got {points.Count}", nameof(points));
        }
        this.points = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            this.points[i] = points[i];
        }
        SegmentCount = points.Count / 4;
        cumulative = new float[SegmentCount + 1];
        for (var s = 0; s < SegmentCount; s++)
        {
            cumulative[s + 1] = cumulative[s] + SegmentLength(s);
        }
    }

    public int SegmentCount { get; }

    /// <summary>Approximate length of the whole path (sampled chords).</summary>
    public float Length => cumulative[SegmentCount];

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>
    /// The point at a share of the path. Segments get shares of the ratio by their length, so a path
    /// tween keeps a steady pace from one segment to the next; inside a segment the curve parameter runs
    /// evenly. Ratios outside 0–1 are clamped.
    /// </summary>
    public Vector3 Point(float ratio)
    {
        var (s, t) = Locate(ratio);
        var i = s * 4;
        return MathUtil.Bezier(points[i], points[i + 2], points[i + 1], points[i + 3], t);
    }

    /// <summary>The direction of travel at a share of the path (not normalised).</summary>
    public Vector3 Tangent(float ratio)
    {
        var (s, t) = Locate(ratio);
        var i = s * 4;
        return MathUtil.BezierVelocity(points[i], points[i + 2], points[i + 1], points[i + 3], t);
    }

    private (int segment, float t) Locate(float ratio)
    {
        ratio = MathUtil.Clamp01(ratio);
        var total = Length;
        if (total <= 0f)
        {
            // A path of coincident points: share the ratio evenly.
            var scaled = ratio * SegmentCount;
            var seg = Math.Min((int)scaled, SegmentCount - 1);
            return (seg, scaled - seg);
        }
        var along = ratio * total;
        for (var s = 0; s < SegmentCount; s++)
        {
            var end = cumulative[s + 1];
            if (along <= end || s == SegmentCount - 1)
            {
                var len = end - cumulative[s];
                var t = len <= 0f ? 1f : (along - cumulative[s]) / len;
                return (s, ratio >= 1f && s == SegmentCount - 1 ? 1f : MathUtil.Clamp01(t));
            }
        }
        return (SegmentCount - 1, 1f);
    }

    private float SegmentLength(int s)
    {
        var i = s * 4;
        var prev = points[i];
        var sum = 0f;
        for (var k = 1; k <= LengthSamples; k++)
        {
            var p = MathUtil.Bezier(points[i], points[i + 2], points[i + 1], points[i + 3], k / (float)LengthSamples);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }
}
