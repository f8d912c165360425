/*
 * Checks where the follow camera comes to rest for a given character position, screen shape,
 * background and set of points of interest. Rig builds an area centred on (100, 50), 40 by 20
 * unless told otherwise, with the camera switched off; a test adds what must exist beforehand,
 * calls Start, then moves the character with Walk and reads CameraPos. The expected limits are
 * half the area less half the view, and the view is 5 units high each side of its middle. The last
 * test covers the CamSpeed drift and does without the rig.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Player;

public sealed class CameraTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(int screenW = 1280, int screenH = 720, float bgWidth = 40f, float bgHeight = 20f)
        {
            Host = new HeadlessHost();
            GameSetup.Install(Host.Runtime);
            Host.Runtime.MakeCurrent();
            Host.Runtime.Screen.SetSize(screenW, screenH);
            Player = new SceneObject(Host.Runtime, "Player") { Tag = "Player" };
            Background = new SceneObject(Host.Runtime, "Village");
            Background.Transform.LocalPosition = new Vector3(100f, 50f, 0f);
            // The background's scale serves as the size of the area, so 40 by 20 reaches 20 to
            // each side and 10 up and down.
            Background.Transform.LocalScale = new Vector3(bgWidth, bgHeight, 1f);
            Player.Transform.LocalPosition = new Vector3(100f, 50f, 0f);
            Camera = new SceneObject(Host.Runtime, "Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
            // Kept off until Start, so that points and a GameManager added by a test are in place
            // before the follower first runs.
            Camera.SetActive(false);
            Camera.Transform.LocalPosition = new Vector3(100f, 50f, -10f);
            Camera.AddComponent(new Camera { orthographicSize = 5f });
            Follow = (CameraFollow)Camera.AddComponent(new CameraFollow { target = Player.Transform, bg = Background });
        }

        public HeadlessHost Host { get; }
        public SceneObject Player { get; }
        public SceneObject Background { get; }
        public SceneObject Camera { get; }
        public CameraFollow Follow { get; }
        public Vector3 CameraPos => Camera.Transform.Position;

        /// <summary>
        /// A point pulls fully at minDist or nearer and not at all from maxDist on. The angles are
        /// in degrees and count only when limit is set.
        /// </summary>
        public PointOfInterest Point(Vector2 at, float minDist = 2f, float maxDist = 6f, bool limit = false, float minAngle = 0f, float maxAngle = 90f)
        {
            var o = new SceneObject(Host.Runtime, "Point") { Tag = "PointOfInterest" };
            o.Transform.LocalPosition = new Vector3(at, 0f);
            return (PointOfInterest)o.AddComponent(new PointOfInterest { minDist = minDist, maxDist = maxDist, limitFocusAngle = limit, minAngle = minAngle, maxAngle = maxAngle });
        }

        public void Start()
        {
            Camera.SetActive(true);
            Host.Frames(30);
        }

        /// <summary>
        /// Puts the character at the place at once, with no walking in between, and then runs
        /// frames so the camera can catch up before it is read.
        /// </summary>
        public void Walk(float x, float y, int frames = 30)
        {
            Player.Transform.Position = new Vector3(x, y, 0f);
            Host.Frames(frames);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Half the width less half the view: at 16:9 that is 20 - 5 × 16/9 = 11.1111, at 1280 by 800
    /// it is 20 - 8 = 12, and at 2560 by 1080 it is 20 - 11.8519 = 8.1481.
    /// </summary>
    [Theory]
    // Screen, whether letterboxed: a 4:3 tablet frames a 16:9 picture and gets the 16:9 limits.
    [InlineData(1280, 720, 40f, 11.1111f)]
    [InlineData(1920, 1080, 40f, 11.1111f)]
    [InlineData(1280, 800, 40f, 12f)]
    [InlineData(2560, 1080, 40f, 8.148148f)]
    public void The_camera_stops_at_the_edge_of_the_area(int w, int h, float bgWidth, float limit)
    {
        using var rig = new Rig(w, h, bgWidth);
        rig.Start();
        rig.Walk(100f - 19f, 50f);
        Assert.Equal(100f - limit, rig.CameraPos.X, 2);
        rig.Walk(100f + 30f, 50f + 30f);
        Assert.Equal(100f + limit, rig.CameraPos.X, 2);
        Assert.Equal(50f + 5f, rig.CameraPos.Y, 2); // 20 high, half view 5
        Assert.Equal(-10f, rig.CameraPos.Z); // depth is never touched
        rig.Walk(101.5f, 49f);
        Assert.Equal(101.5f, rig.CameraPos.X, 2); // inside the limits it follows the character
        Assert.Equal(49f, rig.CameraPos.Y, 2);
    }

    [Fact]
    public void A_letterboxed_tablet_uses_the_16_by_9_width()
    {
        // This screen is 4:3, whose own half view of 6.6667 would give a limit of 13.3333. The
        // expected 11.1111 shows that the 16:9 width is used instead.
        using var rig = new Rig(1024, 768);
        var gm = new SceneObject(rig.Host.Runtime, "GameManager").AddComponent<GameManager>();
        Assert.True(gm.UsingTablet);
        rig.Start();
        rig.Walk(0f, 50f);
        Assert.Equal(100f - 11.1111f, rig.CameraPos.X, 2);
    }

    [Fact]
    public void A_new_background_takes_effect_after_the_extents_are_recomputed()
    {
        using var rig = new Rig();
        rig.Start();
        var woods = new SceneObject(rig.Host.Runtime, "Woods");
        woods.Transform.LocalPosition = new Vector3(-50f, 0f, 0f);
        woods.Transform.LocalScale = new Vector3(60f, 12f, 1f);
        rig.Follow.bg = woods;
        // The limits are worked out from bg in this call, so it has to follow the assignment.
        rig.Follow.GetScreenExtents();
        rig.Walk(-200f, -200f);
        // Left limit: centre -50, less half the width of 30, plus half the view of 8.8889, is
        // -71.1111. In height 6 - 5 leaves 1 unit of play, hence -1.
        Assert.Equal(-50f - 30f + 8.8889f, rig.CameraPos.X, 2);
        Assert.Equal(-1f, rig.CameraPos.Y, 2);
    }

    /// <summary>
    /// The pull is (6 - distance) / (6 - 2), held between 0 and 1. At 5 it is 0.25, so the view
    /// rests at 100 + 5 × 0.75 = 103.75.
    /// </summary>
    [Theory]
    // Character 4 units right of a point at the area's centre (minDist 2, maxDist 6): pulled halfway.
    [InlineData(4f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(6f, 0f)]
    [InlineData(5f, 0.25f)]
    public void A_point_of_interest_pulls_the_view_by_how_close_the_character_is(float distance, float pull)
    {
        using var rig = new Rig();
        var point = rig.Point(new Vector2(100f, 50f));
        rig.Start();
        rig.Walk(100f + distance, 50f);
        Assert.Equal(pull, point.proximity, 3);
        Assert.Equal(100f + distance * (1f - pull), rig.CameraPos.X, 2);
    }

    [Fact]
    public void Points_pull_in_turn_and_inactive_points_do_not_pull()
    {
        // The order of the points matters: a second point pulls the view already moved by the
        // first, while both distances are taken from the character. With b first, the view would
        // end at (102, 51.25).
        using var rig = new Rig();
        var a = rig.Point(new Vector2(104f, 50f), 2f, 6f);
        var b = rig.Point(new Vector2(100f, 54f), 1f, 9f);
        rig.Start();
        rig.Walk(100f, 50f);
        // a: d 4 → 0.5 pulls x to 102; b: d 4 → 5/8 pulls y from 50 towards 54 → 52.5 and x from 102 to 100.75.
        Assert.Equal(100.75f, rig.CameraPos.X, 2);
        Assert.Equal(52.5f, rig.CameraPos.Y, 2);
        Assert.Equal(2, rig.Follow.closePoints.Count);
        b.Object.SetActive(false);
        rig.Walk(100f, 50f);
        Assert.Equal(102f, rig.CameraPos.X, 2);
        Assert.Equal(50f, rig.CameraPos.Y, 2);
    }

    [Fact]
    public void A_pull_never_takes_the_view_outside_the_area()
    {
        using var rig = new Rig();
        rig.Point(new Vector2(140f, 50f), 3f, 8f);
        rig.Start();
        rig.Walk(110.5f, 50f); // 29.5 from the point: out of range
        Assert.Equal(110.5f, rig.CameraPos.X, 2);
        rig.Point(new Vector2(118f, 50f), 3f, 8f);
        // The second point is added after Start, so the follower has to be told to collect its
        // points again.
        rig.Follow.UpdatePointsOfInterest();
        // At 111 the new point is 7 away, so its pull is (8 - 7) / (8 - 3) = 0.2. That would bring
        // the view to 112.4, past the limit of 111.1111.
        rig.Walk(111f, 50f); // fully pulled to 118, held at the limit
        Assert.Equal(111.1111f, rig.CameraPos.X, 2);
    }

    [Fact]
    public void Outside_its_angle_range_a_point_keeps_its_last_pull()
    {
        using var rig = new Rig();
        var point = rig.Point(new Vector2(100f, 50f), 2f, 6f, limit: true, minAngle: -30f, maxAngle: 90f);
        rig.Start();
        rig.Walk(104f, 50f);
        Assert.Equal(0.5f, point.proximity, 3);
        // The kept pull still works on the new position: halfway from 47 to the point at 50 is
        // 48.5. Only proximity is frozen, not the place of the view.
        rig.Walk(100f, 47f); // straight below: −90°, outside the range
        Assert.Equal(-90f, point.playerAngle, 2);
        Assert.Equal(0.5f, point.proximity, 3);
        Assert.Equal(100f, rig.CameraPos.X, 2);
        Assert.Equal(48.5f, rig.CameraPos.Y, 2); // still pulled halfway, now from below
        rig.Walk(101f, 51f); // 45°, inside again
        Assert.Equal(1f, point.proximity, 3);
    }

    [Fact]
    public void A_pull_kept_from_the_far_side_of_a_point_never_takes_the_character_off_the_screen()
    {
        using var rig = new Rig();
        // Seen from above only, as a field's view over the lane below it.
        var point = rig.Point(new Vector2(100f, 50f), 2f, 6f, limit: true, minAngle: 0f, maxAngle: 180f);
        rig.Start();
        rig.Walk(100f, 51f); // above the point, inside its nearest distance: the full pull
        Assert.Equal(1f, point.proximity, 3);
        // The character is 5.5 below the point. A full pull would centre the view on 50 and show
        // down to 45 only, leaving the character at 44.5 out of sight, so KeepInView has to win.
        rig.Walk(100f, 44.5f); // below it, still within its reach: the pull is kept
        Assert.Equal(1f, point.proximity, 3);
        // The view is 5 units each side of its middle: the character stays 1.5 inside its edge.
        Assert.Equal(44.5f + 5f - CameraFollow.KeepInView, rig.CameraPos.Y, 2);
        Assert.Equal(100f, rig.CameraPos.X, 2);
    }

    [Fact]
    public void A_switched_off_follower_leaves_the_camera_where_it_was_put()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Follow.Enabled = false;
        rig.Camera.Transform.Position = new Vector3(90f, 45f, -10f);
        rig.Walk(105f, 52f);
        Assert.Equal(new Vector3(90f, 45f, -10f), rig.CameraPos);
        // Once switched on again, the follower picks up the character's present place at 105,
        // which lies inside the limits.
        rig.Follow.Enabled = true;
        rig.Host.Frames(30);
        Assert.Equal(105f, rig.CameraPos.X, 2);
    }

    [Fact]
    public void A_drift_speeds_up()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var o = new SceneObject(host.Runtime, "Clouds");
        o.AddComponent(new CamSpeed { speed = new Vector3(0.6f, 0f, 0f) });
        host.Frames(1);
        var first = o.Transform.Position.X;
        // The second step is measured without the first: 0.01, then 0.02. A drift at constant
        // speed would give 0.01 both times.
        host.Frames(1);
        var second = o.Transform.Position.X - first;
        Assert.Equal(0.01f, first, 4);
        Assert.Equal(0.02f, second, 4);
    }
}
