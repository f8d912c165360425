/*
 * Tests the Bezier path and the tweens that move objects along it. Path points come in groups of
 * four per segment, with the end handle before the start handle, while MathUtil.Bezier takes the
 * start handle first; the expected values therefore swap the two. Some tests ask the path for
 * points directly, others install the tweens in a headless host and check the object's position
 * after a number of frames.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Tests.Tweening;

public class BezierPathTests
{
    // One segment in the path order: start, end handle, start handle, end.
    private static readonly Vector3 A = new(0f, 0f, 0f);
    private static readonly Vector3 EndHandle = new(4f, 3f, 0f);
    private static readonly Vector3 StartHandle = new(1f, 4f, 0f);
    private static readonly Vector3 D = new(5f, 0f, 0f);

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Single_segment_follows_the_cubic_curve(float t)
    {
        var path = new BezierPath([A, EndHandle, StartHandle, D]);
        var expected = MathUtil.Bezier(A, StartHandle, EndHandle, D, t);
        Assert.Equal(expected.X, path.Point(t).X, 5);
        Assert.Equal(expected.Y, path.Point(t).Y, 5);
    }

    [Fact]
    public void Path_tween_passes_the_curve_and_ends_on_the_last_point()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var head = new SceneObject(host.Runtime, "head");
        var completed = 0;
        tweens.MovePath(head, [A, EndHandle, StartHandle, D], 1f).SetOnComplete(() => completed++);
        // Thirty frames take the one-second tween to its midpoint, and thirty more to its end,
        // where the position must equal the last point exactly and the callback has run once.
        host.Frames(30);
        var mid = MathUtil.Bezier(A, StartHandle, EndHandle, D, 0.5f);
        Assert.Equal(mid.X, head.Transform.Position.X, 3);
        Assert.Equal(mid.Y, head.Transform.Position.Y, 3);
        host.Frames(30);
        Assert.Equal(D, head.Transform.Position);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Segments_share_the_tween_by_length_and_the_end_is_the_last_point()
    {
        // Two straight segments meeting in a corner: 3 units along X and then 9 units up Y, 12 in
        // total. Unequal lengths are needed to tell sharing by length from an equal split.
        var first = new[] { A, new Vector3(2f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f) };
        var second = new[] { new Vector3(3f, 0f, 0f), new Vector3(3f, 8f, 0f), new Vector3(3f, 1f, 0f), new Vector3(3f, 9f, 0f) };
        var path = new BezierPath([.. first, .. second]);
        Assert.Equal(12f, path.Length, 2);
        Assert.Equal(new Vector3(3f, 9f, 0f), path.Point(1f));
        // The first segment takes 3 of 12 units, so the joint lies at 0.25 and not at 0.5.
        var joint = path.Point(3f / 12f);
        Assert.Equal(3f, joint.X, 2);
        Assert.Equal(0f, joint.Y, 2);
        // The second segment covers 0.25 to 1, so its middle is 0.25 + 0.75 / 2 = 0.625, where the
        // curve has reached Y = 4.5.
        var inSecond = path.Point(0.625f); // half-way along the second segment's length share
        var expected = MathUtil.Bezier(second[0], second[2], second[1], second[3], 0.5f);
        Assert.Equal(expected.Y, inSecond.Y, 1);
    }

    [Fact]
    public void Local_path_moves_in_the_parents_space_and_can_face_along_the_path()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var raft = new SceneObject(host.Runtime, "raft");
        raft.Transform.Position = new Vector3(100f, 50f, 0f);
        var sprite = new SceneObject(host.Runtime, "sprite");
        sprite.Transform.SetParent(raft.Transform, false);
        Vector3[] course = [A, new Vector3(0f, 6f, 0f), new Vector3(0f, 2f, 0f), new Vector3(0f, 8f, 0f)];
        tweens.MovePathLocal(sprite, course, 1f).SetEase(Ease.EaseInOutSine).SetOrientToPath();
        host.Frames(30);
        // The course runs straight up, so facing along it means 90 degrees.
        Assert.Equal(90f, sprite.Transform.LocalAngle, 3);
        host.Frames(30);
        Assert.Equal(new Vector3(0f, 8f, 0f), sprite.Transform.LocalPosition);
        // The end point is local to the raft: its (100, 50, 0) plus (0, 8, 0) gives the world
        // position.
        Assert.Equal(new Vector3(100f, 58f, 0f), sprite.Transform.Position);

        // The reversed course is the same curve travelled back.
        var back = new BezierPath(course.Reverse().ToArray());
        var there = new BezierPath(course);
        Assert.Equal(there.Point(0.3f).Y, back.Point(0.7f).Y, 3);
    }

    /// <summary>
    /// Three points cannot fill a segment of four, and the constructor itself refuses them, before
    /// a point is ever asked for.
    /// </summary>
    [Fact]
    public void Path_without_four_points_per_segment_is_rejected() =>
        Assert.Throws<ArgumentException>(() => new BezierPath([A, D, A]));
}
