/*
 * Pins down the cubic curve formulas and the editing rules of the spline component. Two tables
 * give expected positions and derivatives: one for the bare formulas and for transformed objects,
 * the other for the choice of segment. The remaining tests attach a spline to an object in a
 * headless host, edit it and compare its points and modes afterwards. Points run joint, handle,
 * handle, joint, so n segments hold 3n + 1 points and n + 1 modes.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Presentation;
using static Saltlight.Game.Presentation.BezierControlPointMode;

namespace Saltlight.Game.Tests.Presentation;

public sealed class BezierSplineTests
{
    private const float Tolerance = 1e-5f;

    // Expected values worked out by de Casteljau's construction (repeated halfway lerps), not by the
    // polynomial the code uses, so a slip in a coefficient shows up.
    private static readonly Vector3[] Segment = [new(0, 0, 0), new(1, 2, 0), new(3, 3, 1), new(4, 0, 2)];

    /// <summary>
    /// Segments cover points 0–3, 3–6 and 6–9. Handles 2 and 4 are mirror images through joint 3,
    /// which several tests below rely on; handles 5 and 7 round joint 6 are not, as 5 reflected
    /// would be (7, 1, 1).
    /// </summary>
    private static readonly Vector3[] ThreeSegments =
    [
        new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0),
        new(4, -1, 0), new(5, -1, 1), new(6, 0, 1),
        new(7, 2, 1), new(8, 2, 0), new(9, 0, -1),
    ];

    /// <summary>
    /// The derivative at an end is three times the step between that end and its handle: 3·(1, 2,
    /// 0) = (3, 6, 0) at t = 0, 3·(1, −3, 1) = (3, −9, 3) at t = 1. A clamped t must give the same
    /// derivative, not zero.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> SegmentCases => new()
    {
        { 0f, new(0, 0, 0), new(3, 6, 0) },
        { 0.25f, new(0.90625f, 1.265625f, 0.171875f), new(4.125f, 3.9375f, 1.3125f) },
        { 0.5f, new(2f, 1.875f, 0.625f), new(4.5f, 0.75f, 2.25f) },
        { 0.75f, new(3.09375f, 1.546875f, 1.265625f), new(4.125f, -3.5625f, 2.8125f) },
        { 1f, new(4, 0, 2), new(3, -9, 3) },
        { -1f, new(0, 0, 0), new(3, 6, 0) }, // clamped to the start
        { 5f, new(4, 0, 2), new(3, -9, 3) }, // clamped to the end
    };

    // t over the whole spline → (segment, fraction): 0.5 → 1, 0.5; 0.9 → 2, 0.7; 0.1 → 0, 0.3.
    public static TheoryData<float, Vector3, Vector3> SplineCases => new()
    {
        { 0f, new(0, 0, 0), new(3, 3, 0) },
        { 0.1f, new(0.9f, 0.63f, 0f), new(3f, 1.2f, 0f) },
        { 0.5f, new(4.5f, -0.75f, 0.5f), new(3f, 0f, 1.5f) },
        { 0.9f, new(8.1f, 1.26f, -0.127f), new(3f, -2.4f, -2.73f) },
        { 1f, new(9, 0, -1), new(3, -6, -3) },
        { 5f, new(9, 0, -1), new(3, -6, -3) },
        { -1f, new(0, 0, 0), new(3, 3, 0) },
    };

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The object keeps its default
    /// transform, so local and world coordinates agree until a test changes it.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj) World()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        host.Runtime.MakeCurrent();
        return (host, new SceneObject(host.Runtime, "Spline"));
    }

    /// <summary>
    /// Copies the points, because the setters write into the component's array and would spoil the
    /// static data for other tests. Modes are assigned directly, as SetControlPointMode may move
    /// handles.
    /// </summary>
    private static BezierSpline Spline(SceneObject obj, Vector3[] points, params BezierControlPointMode[] modes)
    {
        var s = (BezierSpline)obj.AddComponent(new BezierSpline { points = (Vector3[])points.Clone() });
        // Needs the points in place first: 10 points are 3 segments and get 4 modes. The default
        // is the enum's zero value, which tests below count on to leave opposite handles alone.
        s.modes = modes.Length > 0 ? modes : new BezierControlPointMode[s.CurveCount + 1];
        return s;
    }

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void The_segment_formulas_give_points_and_derivatives(float t, Vector3 point, Vector3 derivative)
    {
        Near(point, Bezier.GetPoint(Segment[0], Segment[1], Segment[2], Segment[3], t), "point");
        Near(derivative, Bezier.GetFirstDerivative(Segment[0], Segment[1], Segment[2], Segment[3], t), "derivative");
    }

    /// <summary>
    /// Velocity is the derivative over the segment's own fraction, not multiplied by the number of
    /// segments: t = 0.5 gives (3, 0, 1.5). At t = 1 the last segment must be used at fraction 1,
    /// as there is no fourth.
    /// </summary>
    [Theory]
    [MemberData(nameof(SplineCases))]
    public void A_spline_picks_its_segment_and_the_fraction_inside_it(float t, Vector3 point, Vector3 derivative)
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments);
        Assert.Equal(3, s.CurveCount);
        Assert.Equal(10, s.ControlPointCount);
        Near(point, s.GetPoint(t), "world point at the origin");
        Near(point, s.GetPointWorld(t), "local point");
        Near(derivative, s.GetVelocity(t), "velocity");
    }

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void A_moved_turned_and_scaled_object_carries_points_and_velocity_into_the_world(float t, Vector3 point, Vector3 derivative)
    {
        var (host, obj) = World();
        using var _ = host;
        obj.Transform.LocalPosition = new Vector3(10f, -2f, 1f);
        obj.Transform.LocalAngle = 90f;
        obj.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var s = Spline(obj, Segment);
        var curve = (BezierCurve)obj.AddComponent(new BezierCurve { points = (Vector3[])Segment.Clone() });

        // Scale (2, 3), then a quarter turn: local (x, y) lands at (−3y, 2x) from the object.
        var world = new Vector3(10f - 3f * point.Y, -2f + 2f * point.X, 1f + point.Z);
        // A velocity is scaled and turned but not shifted by the object's position: (3, 6, 0)
        // becomes (−18, 6, 0), with no trace of the (10, −2, 1) offset.
        var velocity = new Vector3(-3f * derivative.Y, 2f * derivative.X, derivative.Z);
        Near(world, s.GetPoint(t), "spline point");
        Near(point, s.GetPointWorld(t), "GetPointWorld stays local");
        Near(velocity, s.GetVelocity(t), "spline velocity");
        Near(world, curve.GetPoint(t), "curve point");
        Near(velocity, curve.GetVelocity(t), "curve velocity");
    }

    [Fact]
    public void A_fresh_spline_and_a_reset_one_run_from_one_to_four_along_x()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = (BezierSpline)obj.AddComponent(new BezierSpline());
        var curve = (BezierCurve)obj.AddComponent(new BezierCurve());
        Vector3[] fresh = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];
        Assert.Equal(fresh, s.points);
        Assert.Equal([Free, Free], s.modes);
        Assert.False(s.Loop);

        // Changes the segment count, a mode, the loop flag and an array element, so Reset has each
        // to undo. The in-place write to curve.points would also expose a default array shared
        // between instances.
        s.AddCurve();
        s.SetControlPointMode(3, Mirrored);
        s.Loop = true;
        curve.points[2] = new Vector3(9, 9, 9);
        s.Reset();
        curve.Reset();
        Assert.Equal(fresh, s.points);
        Assert.Equal([Free, Free], s.modes);
        Assert.False(s.Loop);
        Assert.Equal(fresh, curve.points);
    }

    [Fact]
    public void The_points_array_is_handed_out_itself()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, Segment);
        // Writes straight into the array, past SetControlPoint, so no handle follows and no mode
        // is applied. With one segment, t = 1 lands on point 3.
        s.GetPoints[3] = new Vector3(8, 0, 0);
        Assert.Equal(new Vector3(8, 0, 0), s.GetControlPoint(3));
        Near(new Vector3(8, 0, 0), s.GetPoint(1f), "end after an in-place change");
    }

    /// <summary>
    /// The joint index is (point + 1) / 3 in whole numbers, which groups a joint with the handle on
    /// either side: points 2, 3 and 4 give 1, while 1 gives 0 and 5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 3)]
    public void Each_point_answers_with_the_mode_of_its_joint(int point, int joint)
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments, Free, Aligned, Mirrored, Free);
        Assert.Equal(s.modes[joint], s.GetControlPointMode(point));
    }

    [Fact]
    public void Moving_a_joint_drags_its_handles_by_the_same_offset_and_a_handle_moves_alone()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments);
        var delta = new Vector3(0.5f, 2f, -1f);
        // SetControlPoint takes a new position, not an offset, so the shift comes from the old
        // one. These sums are exact in binary, which allows comparing without a tolerance.
        s.SetControlPoint(3, ThreeSegments[3] + delta);
        for (var i = 0; i < ThreeSegments.Length; i++)
        {
            var moved = i is 2 or 3 or 4;
            Assert.Equal(ThreeSegments[i] + (moved ? delta : Vector3.Zero), s.points[i]);
        }

        // An end joint of an open spline has one handle.
        s.SetControlPoint(0, new Vector3(-1, 0, 0));
        Assert.Equal(ThreeSegments[1] + new Vector3(-1, 0, 0), s.points[1]);
        s.SetControlPoint(9, new Vector3(9, 1, -1));
        Assert.Equal(ThreeSegments[8] + new Vector3(0, 1, 0), s.points[8]);

        // A free handle moves on its own.
        var before = (Vector3[])s.points.Clone();
        s.SetControlPoint(5, new Vector3(5, 5, 5));
        for (var i = 0; i < before.Length; i++)
        {
            Assert.Equal(i == 5 ? new Vector3(5, 5, 5) : before[i], s.points[i]);
        }
    }

    // The joint at point 3 sits at (3, 0, 0) between handles 2 (2, 1, 0) and 4 (4, −1, 0).
    public static TheoryData<BezierControlPointMode, int, Vector3, int, Vector3> HandleCases => new()
    {
        // Mirrored: the other handle is the moved one reflected through the joint.
        { Mirrored, 2, new(1, 3, 0), 4, new(5, -3, 0) },
        { Mirrored, 4, new(3, -2, 2), 2, new(3, 2, -2) },
        // Aligned: the other handle turns to the opposite direction and keeps its own length (√2).
        { Aligned, 2, new(0, 0, 0), 4, new(3f + 1.4142135f, 0, 0) },
        { Aligned, 4, new(3, 4, 0), 2, new(3, -1.4142135f, 0) },
        // Free: nothing else moves.
        { Free, 2, new(1, 3, 0), 4, new(4, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(HandleCases))]
    public void Moving_a_handle_keeps_its_joint_in_mode(BezierControlPointMode mode, int moved, Vector3 to, int other, Vector3 expected)
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments);
        // Handles 2 and 4 start opposite each other at equal length, so applying the mode moves
        // neither beyond rounding and the outcome comes from the handle move that follows.
        s.SetControlPointMode(3, mode);
        s.SetControlPoint(moved, to);
        Assert.Equal(to, s.points[moved]);
        Near(expected, s.points[other], "opposite handle");
        Assert.Equal(ThreeSegments[3], s.points[3]);
    }

    [Fact]
    public void Setting_a_mode_straightens_the_joint_from_the_handle_named()
    {
        var (host, obj) = World();
        using var _ = host;
        // Handles 2 (2, 1, 0) and 4 (4, −1, 0) already mirror each other; bend one first.
        var s = Spline(obj, ThreeSegments);
        // Joint 1 still has its default mode, so handle 4 moves without pulling handle 2 and the
        // joint is really bent when the mode is set.
        s.SetControlPoint(4, new Vector3(3, -3, 0));
        s.SetControlPointMode(4, Mirrored); // named from the far side: handle 4 stays, handle 2 follows
        Near(new Vector3(3, 3, 0), s.points[2], "handle 2 mirrored from 4");
        Near(new Vector3(3, -3, 0), s.points[4], "handle 4 kept");

        s.SetControlPointMode(2, Aligned); // named from the near side: handle 2 stays, handle 4 keeps its length
        Near(new Vector3(3, -3, 0), s.points[4], "already aligned");
    }

    [Fact]
    public void The_end_joints_of_an_open_spline_are_never_enforced()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments);
        s.SetControlPointMode(0, Mirrored);
        s.SetControlPointMode(9, Aligned);
        // Points 1 and 8 have no partner across an open end. Their neighbours 2 and 7 belong to
        // joints 1 and 2 and must not react, although the end modes are stored.
        s.SetControlPoint(1, new Vector3(1, 5, 0));
        s.SetControlPoint(8, new Vector3(8, 7, 0));
        Assert.Equal(ThreeSegments[2], s.points[2]);
        Assert.Equal(ThreeSegments[7], s.points[7]);
        Assert.Equal(Mirrored, s.GetControlPointMode(0));
        Assert.Equal(Aligned, s.GetControlPointMode(9));
    }

    [Fact]
    public void Closing_a_spline_makes_its_last_point_the_first_and_ties_the_two_ends()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments, Mirrored, Free, Free, Free);
        // The first end wins: point 9 jumps from (9, 0, −1) to (0, 0, 0) and modes[3] takes the
        // value of modes[0]. Handle 8 is not carried along with point 9.
        s.Loop = true;
        Assert.Equal(s.points[0], s.points[9]);
        Assert.Equal(Mirrored, s.modes[3]);
        Near(s.GetPoint(0f), s.GetPoint(1f), "a loop ends where it starts");

        // Handle 8 (the last one) was (8, 2, 0) and stays; handle 1 mirrors it through (0, 0, 0).
        s.SetControlPointMode(8, Mirrored);
        Near(new Vector3(-8, -2, 0), s.points[1], "first handle mirrors the last");

        // Moving the shared joint from either end moves both handles round it and keeps both ends on it.
        var delta = new Vector3(1, 1, 0);
        // The shared joint sits at the origin, so moving it to delta is also a shift by delta. The
        // saved handles serve both the way out and the way back.
        var h1 = s.points[1];
        var h8 = s.points[8];
        s.SetControlPoint(0, delta);
        Assert.Equal(delta, s.points[9]);
        Near(h1 + delta, s.points[1], "first handle dragged");
        Near(h8 + delta, s.points[8], "last handle dragged");
        s.SetControlPoint(9, Vector3.Zero);
        Assert.Equal(Vector3.Zero, s.points[0]);
        Near(h1, s.points[1], "first handle dragged back");
        Near(h8, s.points[8], "last handle dragged back");

        // Setting either end's mode sets both.
        s.SetControlPointMode(9, Aligned);
        Assert.Equal(Aligned, s.modes[0]);
        s.SetControlPointMode(1, Free);
        Assert.Equal(Free, s.modes[3]);
    }

    [Fact]
    public void Adding_a_curve_extends_along_x_from_the_end_and_copies_the_last_mode()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, Segment, Free, Mirrored);
        // New points go 1, 2 and 3 units along x from the old end (4, 0, 2). The old end's mode
        // then moves the first of them from (5, 0, 2) to 2·(4, 0, 2) − (3, 3, 1) = (5, −3, 3).
        s.AddCurve();
        Assert.Equal(2, s.CurveCount);
        Assert.Equal([Free, Mirrored, Mirrored], s.modes);
        // The old end (4, 0, 2) became an inner mirrored joint: its new handle mirrors handle 2 (3, 3, 1).
        Near(new Vector3(5, -3, 3), s.points[4], "new handle mirrored");
        Assert.Equal(new Vector3(6, 0, 2), s.points[5]);
        Assert.Equal(new Vector3(7, 0, 2), s.points[6]);
    }

    [Fact]
    public void Adding_and_removing_on_a_loop_keep_it_closed()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments, Aligned, Free, Free, Aligned);
        s.Loop = true;
        s.AddCurve();
        Assert.Equal(13, s.ControlPointCount);
        Assert.Equal(s.points[0], s.points[^1]);
        Assert.Equal(s.modes[0], s.modes[^1]);
        // The count goes 13, 10, 7. Each removal takes away the point that closed the loop, so the
        // new last point has to be set to the first again.
        s.RemoveCurve();
        s.RemoveCurve();
        Assert.Equal(7, s.ControlPointCount);
        Assert.Equal(3, s.modes.Length);
        Assert.Equal(s.points[0], s.points[^1]);
        // The closed joint is aligned: handle 1 points away from handle 5.
        var back = Vector3.Normalize(s.points[0] - s.points[5]);
        // Aligned fixes direction but not length, so unit vectors are compared: from handle 5 to
        // the joint and from the joint to handle 1.
        var forward = Vector3.Normalize(s.points[1] - s.points[0]);
        Near(back, forward, "handles in line through the joint");
    }

    [Fact]
    public void Removing_stops_at_one_segment()
    {
        var (host, obj) = World();
        using var _ = host;
        var s = Spline(obj, ThreeSegments);
        s.RemoveCurve();
        Assert.Equal(ThreeSegments[..7], s.points);
        // The first of these two calls goes from 7 points to 4; the second must change nothing,
        // since one segment and its two modes have to remain.
        s.RemoveCurve();
        s.RemoveCurve();
        Assert.Equal(ThreeSegments[..4], s.points);
        Assert.Equal(2, s.modes.Length);
    }
}
