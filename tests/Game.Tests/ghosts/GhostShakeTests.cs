using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;
using Saltlight.Game.Ghosts;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class GhostShakeTests
{
    /// <summary>A night with a still camera, the shake, and an awake ghost held eight units from the player.</summary>
    private sealed class ShakeNight : IDisposable
    {
        public readonly GhostScene Scene = new(GhostTests.Field);
        public readonly Transform Camera;
        public readonly Vector3 Rest = new(3f, 2f, -10f);
        public readonly Ghost Ghost;

        public ShakeNight()
        {
            var cam = new SceneObject(Scene.Runtime, "Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = Rest;
            Camera = cam.Transform;
            new SceneObject(Scene.Runtime, GhostShake.ObjectName).AddComponent<GhostShake>();
            Scene.WanderNode(21, 4);
            Scene.PutPlayer(Scene.At(2, 2));
            Ghost = Scene.Ghost(10, 2);
            Scene.Level.ghostsCanMove = false; // the distance stays as each case puts it
            Scene.UntilAwake(Ghost);
        }

        public void GhostAt(float distance) => Ghost.Transform.Position2D = Scene.At(2, 2) + new Vector2(distance, 0f);

        /// <summary>How far the camera is off its place after this frame: its offset and its turn.</summary>
        public (float offset, float angle) Frame()
        {
            Scene.Host.Frame();
            var d = Camera.Position - Rest;
            return (new Vector2(d.X, d.Y).Length(), MathF.Abs(Camera.Angle));
        }

        /// <summary>The largest offset over the frames.</summary>
        public float Largest(int frames)
        {
            var most = 0f;
            for (var i = 0; i < frames; i++)
            {
                most = MathF.Max(most, Frame().offset);
            }
            return most;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(8f, 0f, 0f)] // beyond feeling
    [InlineData(5f, 0.002f, 0.3f)] // a faint drift
    [InlineData(1f, 0.5f, 1f)] // close: most of the full shake
    public void The_camera_shakes_more_the_closer_the_awake_ghost_is(float distance, float least, float most)
    {
        using var night = new ShakeNight();
        night.GhostAt(distance);
        night.Scene.Host.Seconds(1f); // eased in
        var largest = night.Largest(180) / GhostShake.MaxOffset;
        Assert.InRange(largest, least, most);
    }

    [Fact]
    public void The_shake_eases_in_and_out_without_a_jolt_and_leaves_the_camera_where_it_was()
    {
        using var night = new ShakeNight();
        night.GhostAt(1f); // from out of reach to close in one frame
        var (first, _) = night.Frame();
        Assert.True(first < 0.02f * GhostShake.MaxOffset, $"first frame {first}");
        var previous = night.Camera.Position;
        for (var i = 0; i < 120; i++)
        {
            night.Frame();
            var step = Vector3.Distance(night.Camera.Position, previous);
            Assert.True(step < 0.35f * GhostShake.MaxOffset, $"frame {i}: a jump of {step}"); // a shake made of fresh noise each frame jumps by about its whole size
            previous = night.Camera.Position;
        }
        Assert.True(Vector3.Distance(night.Camera.Position, night.Rest) > 0f, "it shook");

        night.GhostAt(20f);
        night.Scene.Host.Until(() => night.Camera.Position == night.Rest && night.Camera.Angle == 0f, 120, "the camera comes to rest");
        Assert.Equal(0f, night.Largest(60)); // and stays there
    }

    [Theory]
    [InlineData(false, false)] // the player switched camera shake off
    [InlineData(true, true)] // reduced flashing stops every shake
    public void A_ghost_right_by_the_player_never_moves_the_camera_when_shaking_is_not_allowed(bool cameraShake, bool reducedFlashing)
    {
        using var night = new ShakeNight();
        night.GhostAt(1f);
        night.Scene.Host.Seconds(1f);
        Assert.True(night.Largest(30) > 0f, "it shakes while allowed");

        var settings = PlayerSettings.For(night.Scene.Runtime);
        settings.CameraShake = cameraShake;
        settings.ReducedFlashing = reducedFlashing;
        Assert.Equal((0f, 0f), night.Frame()); // at once, not after easing out
        Assert.Equal(0f, night.Largest(120));
        Assert.Equal(night.Rest, night.Camera.Position);
    }

    [Fact]
    public void A_camera_placed_anew_while_shaking_keeps_its_new_place()
    {
        using var night = new ShakeNight();
        night.GhostAt(1f);
        night.Scene.Host.Seconds(1f);
        var elsewhere = new Vector3(-4f, 1f, -10f);
        night.Camera.Position = elsewhere; // a cutscene takes the camera over
        night.Ghost.Kill();
        night.Scene.Host.Seconds(2f);
        Assert.Equal(elsewhere, night.Camera.Position);
    }
}
