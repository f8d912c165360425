/*
 * Checks the animator controller, its clips and the mirroring on the character of the loaded
 * Level1 scene. Rig loads the level in a headless host, switches PlayerMove off and gets past the
 * opening; the tests then set parameters, step frames and read state names, leg angles or the
 * scale of Sprites. Only the walk to a point switches PlayerMove on again, so there the parameters
 * come from the movement itself.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Player;

/// <summary>The player rig's controller and clips, on the character of the first level.</summary>
public sealed class PlayerAnimationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The game and its content are
    /// installed before the level is loaded, and PlayerMove is disabled before the first frames are
    /// stepped here.
    /// </summary>
    private static (HeadlessHost host, SceneObject player, Animator anim) Rig()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSetup.Install(host.Runtime);
        GameContent.Install(host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
        // Asserted here so that a failed load shows as such, not as a missing player further down.
        Assert.True(host.Runtime.Scenes.LoadNow("Level1"));
        var player = host.Runtime.Scenes.FindWithTag("Player")!;
        var anim = player.GetComponent<Animator>()!;
        // The poses are driven by hand here; the movement would set the same parameters every frame.
        player.GetComponent<PlayerMove>()!.Enabled = false;
        host.Frames(2);
        // The chapter opens with a cutscene that holds the character; it is run through first.
        if (host.Runtime.Scenes.Find("CutsceneManager")?.GetComponent<Saltlight.Game.Cutscenes.AnimationCommands>() is { Playing.Length: > 0 } opening)
        {
            // Reached only if the manager and its component exist and something is playing; a
            // level without an opening goes straight on.
            opening.SkipToEnd();
            host.Frames(1);
        }
        return (host, player, anim);
    }

    /// <summary>
    /// The sign matters to the leg check below. A path that is not in the rig throws instead of
    /// reading as zero.
    /// </summary>
    private static float Angle(SceneObject player, string path) => player.Transform.Find(path)!.LocalAngle;

    [Theory]
    [InlineData(true, false, "Idle")]
    [InlineData(false, false, "Walk")]
    [InlineData(false, true, "Run")]
    public void Idle_and_running_pick_the_pose(bool idle, bool running, string state)
    {
        var (host, player, anim) = Rig();
        using (host)
        {
            anim.SetBool("Idle", idle);
            anim.SetBool("Running", running);
            // Gives a transition 0.6 s to finish before the state's name is read.
            host.Frames(30);
            Assert.Equal(state, anim.GetCurrentStateInfo(0).name);
            // Legs swing against each other while moving, and stand still while idle.
            var swing = 0f;
            for (var i = 0; i < 40; i++)
            {
                host.Frames(1);
                var front = Angle(player, "Sprites/Body/LegFront");
                var back = Angle(player, "Sprites/Body/LegBack");
                if (!idle)
                {
                    // Near the middle of the swing the signs may agree for a moment, so a front
                    // angle under 1 is let through: 0.4 and 0.2 pass, 12 and 9 fail.
                    Assert.True(MathF.Sign(front) != MathF.Sign(back) || MathF.Abs(front) < 1f, $"legs swing together at {front}, {back}");
                }
                swing = MathF.Max(swing, MathF.Abs(front));
            }
            // The ranges for walking (18 to 30) and running (35 to 45) do not overlap, so one clip
            // cannot pass for the other.
            Assert.InRange(swing, idle ? 0f : running ? 35f : 18f, idle ? 0.5f : running ? 45f : 30f);
        }
    }

    [Fact]
    public void Facing_left_mirrors_the_whole_figure_over_any_pose()
    {
        var (host, player, anim) = Rig();
        using (host)
        {
            var sprites = player.Transform.Find("Sprites")!;
            Assert.Equal(1f, sprites.LocalScale.X);
            // The walk clip plays while the figure is flipped, so a clip that overwrote the scale
            // of Sprites would show up here.
            anim.SetBool("Idle", false);
            anim.SetBool("FacingRight", false);
            host.Frames(20);
            Assert.Equal(-1f, sprites.LocalScale.X);
            Assert.Equal("Walk", anim.GetCurrentStateInfo(0).name);
            anim.SetBool("FacingRight", true);
            host.Frames(5);
            Assert.Equal(1f, sprites.LocalScale.X);
        }
    }

    [Fact]
    public void Walking_to_a_point_runs_brakes_in_the_walk_pose_and_stands_facing_the_way_it_went()
    {
        var (host, player, anim) = Rig();
        using (host)
        {
            var move = player.GetComponent<PlayerMove>()!;
            move.Enabled = true;
            var sprites = player.Transform.Find("Sprites")!;
            var start = player.Transform.Position2D;
            move.SetWalkTarget(start + new System.Numerics.Vector2(-6f, -1f));
            // The target is about 6.1 units off. At 5 units a second, 0.6 s covers at most 3, so
            // the character is still far from braking.
            host.Frames(30);
            Assert.Equal("Run", anim.GetCurrentStateInfo(0).name);
            Assert.Equal(-1f, sprites.LocalScale.X);
            // The order of the two waits is part of the check: going straight from Run to Idle
            // would let this one run out.
            host.Until(() => anim.GetCurrentStateInfo(0).IsName("Walk"), 200, "the walk pose while braking");
            host.Until(() => anim.GetCurrentStateInfo(0).IsName("Idle"), 300, "standing at the target");
            Assert.Equal(-1f, sprites.LocalScale.X);
        }
    }

    [Fact]
    public void The_controller_has_the_movement_parameters_and_the_layers_it_weights()
    {
        var (host, _, anim) = Rig();
        using (host)
        {
            foreach (var p in new[] { "FacingRight", "Idle", "Running", "Lighting", "Reaching", "Direction", "IdleNum", "NearGhost", "VeryNearGhost", "Cleaning", "Scared", "Jump", "Throwing", "Sprinkling" })
            {
                Assert.True(anim.HasParameter(p), p);
            }
            Assert.Equal(14, anim.layerCount); // 5 to 9 weighted by the movement, 10 and 11 by salt, 3 and 12 by night, 13 the wash
        }
    }
}
