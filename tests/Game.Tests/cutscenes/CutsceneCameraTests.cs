/*
 * Checks who has the main camera while a cutscene's mark asks for it. The mark blends the
 * follower's view towards its own position and size by its weight, and lets go at weight zero,
 * when its rig goes inactive or when the follower is switched off. Tests build a Scene, set the
 * mark through Move, which also runs the frames needed for it to show, and then read View, Cam and
 * Mark.Holding. The expected positions follow from the screen's shape and the area's size, because
 * the view has to stay inside the area.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Cutscenes;

public sealed class CutsceneCameraTests
{
    /// <summary>A 16:9 screen, an area 40 × 20 round the origin, the character at the origin, and a rig with its camera mark.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            Host = new HeadlessHost();
            GameSetup.Install(Host.Runtime);
            Host.Runtime.MakeCurrent();
            Host.Runtime.Screen.SetSize(1280, 720);
            Player = new SceneObject(Host.Runtime, "Player") { Tag = "Player" };
            var area = new SceneObject(Host.Runtime, "Village");
            // The scale is the area's size, so its edges lie at 20 either side and 10 above and
            // below.
            area.Transform.LocalScale = new Vector3(40f, 20f, 1f);
            CameraObject = new SceneObject(Host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
            CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            Cam = (Camera)CameraObject.AddComponent(new Camera { orthographicSize = 5f });
            Follow = (CameraFollow)CameraObject.AddComponent(new CameraFollow { target = Player.Transform, bg = area });
            Rig = new SceneObject(Host.Runtime, "CutsceneManager");
            Rig.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
            var mark = new SceneObject(Host.Runtime, CutsceneCamera.ObjectName);
            mark.Transform.SetParent(Rig.Transform, false);
            Mark = (CutsceneCamera)mark.AddComponent(new CutsceneCamera());
            // Lets the follower settle, so each test starts from its resting view at the origin
            // with size 5.
            Host.Frames(5);
        }

        public HeadlessHost Host { get; }
        public SceneObject Player { get; }
        public SceneObject CameraObject { get; }
        public Camera Cam { get; }
        public CameraFollow Follow { get; }
        public SceneObject Rig { get; }
        public CutsceneCamera Mark { get; }
        public Vector2 View => CameraObject.Transform.Position2D;

        /// <summary>
        /// Sets the mark's values and runs frames for them to take effect. The rig stands at the
        /// origin, so the mark's local position is also its place in the world.
        /// </summary>
        public void Move(float weight, float size, Vector2 at, int frames = 3)
        {
            Mark.weight = weight;
            Mark.size = size;
            Mark.Transform.LocalPosition = new Vector3(at, 0f);
            Host.Frames(frames);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The size is half the view's height, and half its width is size × 16 / 9. At size 5 that is
    /// 8.889, so the view's centre stops at 20 − 8.889 = 11.111. At size 4 it is 7.111, which
    /// allows 12.889 sideways and 10 − 4 = 6 upwards.
    /// </summary>
    [Theory]
    // weight, size at the mark, mark → view and camera size
    [InlineData(0f, 4f, 6f, 2f, 0f, 0f, 5f)] // no share: the character's view
    [InlineData(0.5f, 4f, 6f, 2f, 3f, 1f, 4.5f)] // half way along the pan and the push-in
    [InlineData(1f, 4f, 6f, 2f, 6f, 2f, 4f)]
    [InlineData(1f, 5f, 30f, 0f, 11.111f, 0f, 5f)] // a mark past the area's edge: the view stops at it
    [InlineData(1f, 4f, 30f, 20f, 12.889f, 6f, 4f)] // pushed in, the view may go nearer the edge
    public void The_view_slides_from_the_character_to_the_mark_by_its_weight(float weight, float size, float x, float y, float viewX, float viewY, float viewSize)
    {
        using var s = new Scene();
        s.Move(weight, size, new Vector2(x, y));
        Assert.Equal(viewX, s.View.X, 2);
        Assert.Equal(viewY, s.View.Y, 2);
        Assert.Equal(viewSize, s.Cam.orthographicSize, 3);
        Assert.Equal(weight > 0f, s.Mark.Holding);
    }

    [Fact]
    public void At_weight_zero_the_follower_has_the_camera_again_at_its_own_size()
    {
        using var s = new Scene();
        s.Move(1f, 3.5f, new Vector2(8f, -3f));
        Assert.Equal(3.5f, s.Cam.orthographicSize, 3);

        // A single frame is run on purpose: size and position must both be back at once, without
        // easing.
        s.Move(0f, 3.5f, new Vector2(8f, -3f), frames: 1);
        Assert.False(s.Mark.Holding);
        Assert.Equal(5f, s.Cam.orthographicSize, 3);
        Assert.Equal(Vector2.Zero, s.View);

        // Following goes on as before: limits of the size it has again, no leftover spring.
        s.Player.Transform.Position = new Vector3(19f, 3f, 0f);
        // The character at 19 is past the limit, so the view stops at 11.111. Had the limits of
        // size 3.5 remained, it would have gone on to 13.778.
        s.Host.Frames(10);
        Assert.Equal(11.111f, s.View.X, 2);
        Assert.Equal(3f, s.View.Y, 2);
    }

    [Fact]
    public void A_rig_going_inactive_mid_move_gives_the_camera_back_and_puts_the_mark_at_rest()
    {
        using var s = new Scene();
        // A weight between 0 and 1 leaves the camera part way, so the hand-back has both a
        // position and a size to undo.
        s.Move(0.7f, 4.2f, new Vector2(5f, 4f));
        Assert.True(s.Mark.Holding);

        s.Rig.SetActive(false);
        s.Host.Frames(10);

        Assert.False(s.Mark.Holding);
        Assert.Equal(5f, s.Cam.orthographicSize, 3);
        Assert.Equal(0f, s.View.Length(), 3);
        // The mark itself is reset as well; a leftover weight would claim the camera as soon as
        // the rig became active again.
        Assert.Equal((0f, 5f, Vector3.Zero), (s.Mark.weight, s.Mark.size, s.Mark.Transform.LocalPosition));
    }

    [Fact]
    public void A_follower_switched_off_by_someone_else_leaves_them_the_camera()
    {
        using var s = new Scene();
        s.Move(1f, 4f, new Vector2(6f, 2f));
        s.Follow.Enabled = false; // a lantern's camera tour, say, takes the camera over

        // Neither the mark (6, 2 at size 4) nor the follower (the origin at size 5) would produce
        // these values, so finding them unchanged after three frames shows that both kept off the
        // camera.
        s.CameraObject.Transform.Position = new Vector3(-7f, -3f, -10f);
        s.Cam.orthographicSize = 6f;
        s.Host.Frames(3);

        Assert.False(s.Mark.Holding);
        Assert.Equal(new Vector2(-7f, -3f), s.View);
        Assert.Equal(6f, s.Cam.orthographicSize);
    }
}
