using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// A chain of cubic segments in the object's local space; segment k uses points 3k to 3k + 3, so
/// neighbours share their joint, and each joint keeps its handles by its mode. The running game only
/// samples it (tentacles, creeping walls, the raft, a fleeing lantern); the editing operations are
/// for shaping levels and keep the modes true while points move.
/// </summary>
public sealed class BezierSpline : Component
{
    public Vector3[] points = BezierCurve.FreshPoints();
    public BezierControlPointMode[] modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    public bool loop;

    public int CurveCount => (points.Length - 1) / 3;

    public int ControlPointCount => points.Length;

    /// <summary>The array itself: a caller that changes it in place changes the spline.</summary>
    public Vector3[] GetPoints => points;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (value)
            {
                modes[^1] = modes[0];
                SetControlPoint(0, points[0]);
            }
        }
    }

    protected override void Awake()
    {
        // A scene that gives points without one mode per joint would fail at the first edit.
        var joints = CurveCount + 1;
        if (points.Length >= 4 && modes.Length != joints)
        {
            Log.Error($"BezierSpline on {Object.Path}: {modes.Length} modes for {joints} joints; the missing ones are Free");
            var fixedModes = new BezierControlPointMode[joints];
            Array.Copy(modes, fixedModes, Math.Min(modes.Length, joints));
            modes = fixedModes;
        }
    }

    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>The spline point at t in 0–1, in world space.</summary>
    public Vector3 GetPoint(float t) => SplineSpace.ToWorld(Transform, GetPointWorld(t));

    /// <summary>The spline point at t in the spline's own local space; no transform is applied, whatever the name says.</summary>
    public Vector3 GetPointWorld(float t)
    {
        var i = Segment(ref t);
        return Bezier.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], t);
    }

    /// <summary>The derivative carried into world space as a point, less the object's position.</summary>
    public Vector3 GetVelocity(float t)
    {
        var i = Segment(ref t);
        var d = Bezier.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t);
        return SplineSpace.ToWorld(Transform, d) - Transform.Position;
    }

    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            var delta = point - points[index];
            var last = points.Length - 1;
            if (loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[last - 1] += delta;
                    points[last] = point;
                }
                else if (index == last)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0)
                {
                    points[index - 1] += delta;
                }
                if (index + 1 < points.Length)
                {
                    points[index + 1] += delta;
                }
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var joint = (index + 1) / 3;
        modes[joint] = mode;
        if (loop)
        {
            if (joint == 0)
            {
                modes[^1] = mode;
            }
            else if (joint == modes.Length - 1)
            {
                modes[0] = mode;
            }
        }
        EnforceMode(index);
    }

    public void AddCurve()
    {
        var q = points[^1];
        var grown = new Vector3[points.Length + 3];
        Array.Copy(points, grown, points.Length);
        grown[^3] = q + new Vector3(1f, 0f, 0f);
        grown[^2] = q + new Vector3(2f, 0f, 0f);
        grown[^1] = q + new Vector3(3f, 0f, 0f);
        points = grown;
        var grownModes = new BezierControlPointMode[modes.Length + 1];
        Array.Copy(modes, grownModes, modes.Length);
        grownModes[^1] = grownModes[^2];
        modes = grownModes;
        EnforceMode(points.Length - 4);
        if (loop)
        {
            CloseJoint();
        }
    }

    /// <summary>Drops the last segment; a spline keeps at least one.</summary>
    public void RemoveCurve()
    {
        if (CurveCount < 2)
        {
            return;
        }
        Array.Resize(ref points, points.Length - 3);
        Array.Resize(ref modes, modes.Length - 1);
        if (loop)
        {
            CloseJoint();
        }
    }

    public void Reset()
    {
        points = BezierCurve.FreshPoints();
        modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
        loop = false;
    }

    private void CloseJoint()
    {
        points[^1] = points[0];
        modes[^1] = modes[0];
        EnforceMode(0);
    }

    /// <summary>Reshapes the handle opposite the one just moved so the joint of point <paramref name="index"/> keeps its mode.</summary>
    private void EnforceMode(int index)
    {
        var joint = (index + 1) / 3;
        var mode = modes[joint];
        if (mode == BezierControlPointMode.Free || (!loop && (joint == 0 || joint == modes.Length - 1)))
        {
            return;
        }
        var middle = joint * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            if (fixedIndex < 0)
            {
                fixedIndex = points.Length - 2;
            }
            enforcedIndex = middle + 1;
            if (enforcedIndex >= points.Length)
            {
                enforcedIndex = 1;
            }
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= points.Length)
            {
                fixedIndex = 1;
            }
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0)
            {
                enforcedIndex = points.Length - 2;
            }
        }
        var tangent = points[middle] - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            var length = tangent.Length();
            // A handle sitting on its joint has no direction to align to; the other handle then joins it.
            tangent = length > 0f ? tangent / length * Vector3.Distance(points[middle], points[enforcedIndex]) : Vector3.Zero;
        }
        points[enforcedIndex] = points[middle] + tangent;
    }

    /// <summary>Turns a spline-wide t into the first point of its segment and the fraction inside it.</summary>
    private int Segment(ref float t)
    {
        if (float.IsNaN(t))
        {
            t = 0f;
        }
        if (t >= 1f)
        {
            t = 1f;
            return points.Length - 4;
        }
        t = Math.Clamp(t, 0f, 1f) * CurveCount;
        var i = (int)t;
        t -= i;
        return i * 3;
    }
}
