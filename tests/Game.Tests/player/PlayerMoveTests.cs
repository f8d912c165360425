/*
 * Pins down how PlayerMove turns taps, drags and direct calls into walking, marker fades, facing,
 * layer weights and flashing. Each test builds its own WalkScene, feeds input or sets state, steps
 * the host in frames of 0.02 s and compares positions, targets and animator values. Input is only
 * seen when a frame runs, so a tap is followed by at least one frame before its target is read,
 * whereas Teleport, ReturnHome and SwitchSprites are checked with no frame in between. Durations
 * are written as frame counts, so they depend on the length of the step.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player;

public sealed class PlayerMoveTests
{
    [Fact]
    public void A_tap_ten_units_away_runs_at_five_units_a_second_brakes_from_0_98_and_stops_on_the_target()
    {
        using var s = new WalkScene();
        s.Input.Tap(s.Screen(new Vector2(10f, 0f)));
        s.Host.Frames(1);
        // Read back instead of assumed: the way through screen pixels may round, and the arrival
        // check below compares positions exactly.
        var target = s.TargetPos;
        Assert.Equal(10f, target.X, 3);

        // NaN means the phase has not been seen yet; zero would not do, being a real distance.
        var lastRunningDistance = float.NaN;
        var firstWalkingDistance = float.NaN;
        var before = s.PlayerPos;
        var steps = 0;
        do
        {
            // Taken before the frame runs, so it is the distance from which this step was made.
            var dBefore = Vector2.Distance(before, target);
            s.Host.Frames(1);
            steps++;
            var moved = Vector2.Distance(before, s.PlayerPos);
            if (dBefore > 1f)
            {
                // A full step is 5 × 0.02 = 0.1 units. Steps that begin within one unit of the
                // target are left out, as braking starts there.
                Assert.Equal(5f * WalkScene.Step, moved, 4); // full speed
            }
            if (s.Player.running)
            {
                lastRunningDistance = dBefore;
                Assert.True(float.IsNaN(firstWalkingDistance), "the run pose must not come back once braking began");
            }
            else if (!s.Player.idle && float.IsNaN(firstWalkingDistance))
            {
                firstWalkingDistance = dBefore;
            }
            before = s.PlayerPos;
        }
        while (!s.Player.idle && steps < 400);

        // The loop gives up after 400 frames, or eight seconds, so a character that never arrives
        // fails here instead of hanging the test.
        Assert.True(s.Player.idle, "the character should have arrived");
        // Both ranges are one step of 0.1 wide, on either side of 0.98. If the last running step
        // starts at 1.03, the next starts at 0.93 and must already be a walking one.
        Assert.InRange(lastRunningDistance, 0.98f, 1.08f);
        Assert.InRange(firstWalkingDistance, 0.88f, 0.98f);
        Assert.Equal(target, s.PlayerPos); // exactly on it, not merely close
        // Full speed all the way would take 100 frames for ten units; needing 128 to 143 shows the
        // time spent braking.
        Assert.InRange(steps, 98 + 30, 98 + 45); // 9 units at top speed, then the braking tail
        Assert.False(s.Player.running);
    }

    [Fact]
    public void A_tap_closer_than_0_02_puts_the_character_on_the_target_at_once()
    {
        // Without a tap region of its own: a tap on the character would be a press on it.
        using var s = new WalkScene(playerRegion: false);
        s.Input.Tap(s.Screen(new Vector2(0.015f, 0f)));
        s.Host.Frames(2);
        Assert.Equal(s.TargetPos, s.PlayerPos);
        // Target and character both start at the origin, so without this a tap that was ignored
        // would pass the check above.
        Assert.NotEqual(Vector2.Zero, s.PlayerPos);
        Assert.True(s.Player.idle);
    }

    [Fact]
    public void Dragging_moves_the_target_every_frame_and_lifting_leaves_the_last_one()
    {
        using var s = new WalkScene();
        var from = s.Screen(new Vector2(2f, 0f));
        var to = s.Screen(new Vector2(2f, 3f));
        s.Input.Drag(from, to, 6);
        s.Host.Frames(1); // press
        // Holds the target of the press first and then one for each frame of the drag, seven in
        // all.
        var seen = new List<Vector2> { s.TargetPos };
        for (var i = 0; i < 6; i++)
        {
            s.Host.Frames(1);
            seen.Add(s.TargetPos);
        }
        for (var i = 1; i < seen.Count; i++)
        {
            // The finger moves 3 units in 6 frames, 0.5 a frame; asking for more than 0.4 leaves
            // room for rounding but not for a skipped frame.
            Assert.True(seen[i].Y > seen[i - 1].Y + 0.4f, $"frame {i}: the target should follow the finger ({seen[i - 1]} → {seen[i]})");
        }
        Assert.Equal(3f, seen[^1].Y, 3);
        s.Host.Frames(5);
        Assert.Equal(seen[^1], s.TargetPos);
    }

    [Fact]
    public void The_touch_offset_lifts_the_target_above_the_finger()
    {
        using var s = new WalkScene();
        var gm = new SceneObject(s.Runtime, "GameManager").AddComponent<GameManager>();
        s.Input.Tap(s.Screen(new Vector2(3f, 0f)));
        s.Host.Frames(1);
        // 5% of the 720-pixel screen, at 72 pixels per unit.
        Assert.Equal(gm.TouchOffset.Y / 72f, s.TargetPos.Y, 3);
        // The offset comes to 36 pixels, or half a unit. This keeps the comparison above from
        // passing with an offset of zero.
        Assert.True(s.TargetPos.Y > 0.1f);
    }

    [Fact]
    public void Taps_over_the_interface_neither_move_the_target_nor_the_character()
    {
        using var s = new WalkScene();
        var input = s.Runtime.Service<InputState>();
        // The test is made in screen pixels: the tap at 1100 falls on the panel, the later one at
        // 900 beside it.
        input.pointerOverUI = p => p.X > 1000f; // an interface panel along the right edge
        var start = s.TargetPos;

        s.Input.Tap(new Vector2(1100f, 360f), holdFrames: 5);
        s.Host.Frames(30);

        Assert.Equal(start, s.TargetPos);
        Assert.Equal(Vector2.Zero, s.PlayerPos);

        // The counter-check: the same kind of tap off the panel does move the target, so the first
        // was held back by the panel alone.
        s.Input.Tap(new Vector2(900f, 360f));
        s.Host.Frames(2);
        Assert.NotEqual(start, s.TargetPos);
    }

    [Fact]
    public void While_the_character_cannot_set_targets_or_move_input_is_ignored_and_it_stands_idle()
    {
        using var s = new WalkScene();
        s.Player.canSetTarget = false;
        s.Input.Tap(s.Screen(new Vector2(4f, 0f)));
        s.Host.Frames(3);
        Assert.Equal(Vector2.Zero, s.TargetPos);

        s.Player.CanMove = true;
        s.Player.SetWalkTarget(new Vector2(4f, 0f));
        // Dropped only after a target four units away is set, so there is somewhere to go and it
        // is canMove that holds the character.
        s.Player.canMove = false;
        s.Host.Frames(10);
        Assert.Equal(Vector2.Zero, s.PlayerPos);
        Assert.True(s.Player.idle);
        Assert.False(s.Player.running);
    }

    [Fact]
    public void Walking_into_a_wall_on_layer_9_fades_the_marker_in_half_a_second_and_the_character_stays_where_it_stopped()
    {
        using var s = new WalkScene();
        var wall = new SceneObject(s.Runtime, "Wall") { Layer = PlayerMove.ObstacleLayer };
        wall.Transform.Position2D = new Vector2(2f, 0f);
        wall.AddComponent(new BoxCollider2D { size = new Vector2(0.5f, 6f) });
        s.Input.Tap(s.Screen(new Vector2(5f, 0f)));

        s.Host.Until(() => s.Player.targetFading, 100, "the marker fade to start at the wall");
        var frames = s.Host.Until(() => !s.Player.targetFading, 60, "the marker fade to end");
        // 0.5 s / 0.02 s = 25 frames, with two either way for the frames in which the fade starts
        // and ends.
        Assert.InRange(frames, 23, 27); // half a second at 0.02 s frames

        Assert.False(s.Arrow.Enabled);
        Assert.False(s.Ring.Enabled);
        // The wall is centred at 2 and is 0.5 wide, so its near face lies at 1.75.
        Assert.True(s.PlayerPos.X < 1.75f + 0.01f);
        // The target is pulled in to where the character stands. Left at 5, it would keep the
        // character pushing at the wall, which the 20 frames below rule out.
        Assert.Equal(s.PlayerPos, s.TargetPos);
        var stopped = s.PlayerPos;
        s.Host.Frames(20);
        Assert.Equal(stopped, s.PlayerPos);
        Assert.True(s.Player.idle);
    }

    [Fact]
    public void Arriving_fades_the_marker_out_and_the_next_tap_brings_it_back_opaque()
    {
        using var s = new WalkScene();
        s.Input.Tap(s.Screen(new Vector2(1f, 0f)));
        s.Host.Frames(2);
        Assert.True(s.Arrow.Enabled);
        Assert.Equal(1f, s.Arrow.color.a);
        s.Host.Until(() => !s.Arrow.Enabled, 200, "the marker to fade on arrival");
        Assert.False(s.Ring.Enabled);

        s.Input.Tap(s.Screen(new Vector2(-2f, 0f)));
        s.Host.Frames(1);
        Assert.True(s.Arrow.Enabled);
        Assert.True(s.Ring.Enabled);
        // The whole colour is compared, alpha included, so an arrow that is enabled but still
        // faded would fail.
        Assert.Equal(Color.White, s.Arrow.color);
        // The same 0.6 that the player keeps as initRingScale.
        Assert.Equal(new Vector3(0.6f), s.Ring.Transform.LocalScale);
    }

    [Fact]
    public void Facing_follows_the_target_side_and_overrides_SetDirection_in_the_next_frame()
    {
        using var s = new WalkScene();
        s.Player.SetWalkTarget(new Vector2(-3f, 0f));
        s.Host.Frames(1);
        Assert.False(s.Player.facingRight);
        Assert.False(s.Anim.GetBool("FacingRight"));
        Assert.Equal(1f, s.Anim.GetFloat("Direction"));

        s.Player.SetWalkTarget(new Vector2(3f, 0f));
        // Asks for left while the target lies to the right; the next frame works the facing out
        // from the target again, so right wins.
        s.Player.SetDirection(false);
        s.Host.Frames(1);
        Assert.True(s.Player.facingRight);
        Assert.Equal(0f, s.Anim.GetFloat("Direction"));

        // While washing, the facing parameter is left to the pool.
        s.Anim.SetBool("Cleaning", true);
        s.Anim.SetBool("FacingRight", false);
        // The target is still on the right, so the movement would write true here if Cleaning did
        // not hold it back.
        s.Host.Frames(1);
        Assert.False(s.Anim.GetBool("FacingRight"));
    }

    /// <summary>
    /// Reaching raises layers 5 and 6 at any time of day and layer 7 only at night; lighting raises
    /// 8 and 9, which share the last column. One frame has to be enough for the full weight, so a
    /// gradual blend would fail these rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, TimeOfDay.Day, 0f, 0f, 0f, 0f)]
    [InlineData(true, false, TimeOfDay.Day, 1f, 1f, 0f, 0f)]
    [InlineData(true, false, TimeOfDay.Night, 1f, 1f, 1f, 0f)]
    [InlineData(false, true, TimeOfDay.Night, 0f, 0f, 0f, 1f)]
    public void Layer_weights_follow_reaching_lighting_and_the_time_of_day(bool reaching, bool lighting, TimeOfDay time,
        float w5, float w6, float w7, float w89)
    {
        using var s = new WalkScene(withLevelManager: true);
        s.Level!.timeOfDay = time;
        s.Player.reaching = reaching;
        s.Player.lighting = lighting;
        s.Host.Frames(1);
        Assert.Equal(w5, s.Anim.GetLayerWeight(5));
        Assert.Equal(w6, s.Anim.GetLayerWeight(6));
        Assert.Equal(w7, s.Anim.GetLayerWeight(7));
        Assert.Equal(w89, s.Anim.GetLayerWeight(8));
        Assert.Equal(w89, s.Anim.GetLayerWeight(9));
        Assert.Equal(reaching, s.Anim.GetBool("Reaching"));
        Assert.Equal(lighting, s.Anim.GetBool("Lighting"));
    }

    [Fact]
    public void Running_and_idle_reach_the_controller_with_the_idle_number()
    {
        using var s = new WalkScene();
        s.Player.SetWalkTarget(new Vector2(8f, 0f));
        s.Host.Frames(3);
        Assert.True(s.Anim.GetBool("Running"));
        Assert.False(s.Anim.GetBool("Idle"));
        Assert.Equal(0f, s.Anim.GetFloat("IdleNum"));
        s.Host.Until(() => s.Player.idle, 300);
        // The wait ends as soon as the field turns idle; one more frame makes sure the animator
        // has been given it too.
        s.Host.Frames(1);
        Assert.True(s.Anim.GetBool("Idle"));
        Assert.Equal(1f, s.Anim.GetFloat("IdleNum"));

        // No frame is run before the checks, so these setters must write to the animator
        // themselves.
        s.Player.NearGhost = true;
        s.Player.VeryNearGhost = true;
        Assert.True(s.Anim.GetBool("NearGhost"));
        Assert.True(s.Anim.GetBool("VeryNearGhost"));
    }

    [Fact]
    public void Teleport_moves_character_and_camera_hides_the_marker_and_walks_on_by_the_offset()
    {
        using var s = new WalkScene();
        s.Player.Teleport(new Vector2(40f, 5f), new Vector2(1.5f, 0f));
        Assert.Equal(new Vector2(40f, 5f), s.PlayerPos);
        // The camera takes over X and Y but stays at a depth of -10.
        Assert.Equal(new Vector3(40f, 5f, -10f), s.CameraObject.Transform.Position);
        Assert.Equal(new Vector2(41.5f, 5f), s.TargetPos);
        Assert.False(s.Arrow.Enabled);
        Assert.False(s.Ring.Enabled);
        // Idle may still be set from before the teleport, which would end the wait below at once;
        // this frame lets the new walk begin.
        s.Host.Frames(1);
        s.Host.Until(() => s.Player.idle, 200, "the walk on after the teleport");
        Assert.Equal(new Vector2(41.5f, 5f), s.PlayerPos);
    }

    [Fact]
    public void ReturnHome_goes_back_to_the_start_or_to_the_home_set_later()
    {
        using var s = new WalkScene(playerAt: new Vector2(1f, 2f));
        // With a zero offset there is no walk on, so the character is simply far from home.
        s.Player.Teleport(new Vector2(30f, 0f), Vector2.Zero);
        // No home has been set yet, so the place where the character was created serves as one.
        s.Player.ReturnHome();
        Assert.Equal(new Vector2(1f, 2f), s.PlayerPos);
        Assert.Equal(new Vector2(1f, 2f), s.TargetPos);
        Assert.Equal(new Vector3(1f, 2f, -10f), s.CameraObject.Transform.Position);

        s.Player.HomePos = new Vector2(-5f, -1f);
        s.Player.ReturnHome();
        Assert.Equal(new Vector2(-5f, -1f), s.PlayerPos);
    }

    [Fact]
    public void Standing_on_a_lit_cell_flashes_the_character_and_stepping_off_stops_it()
    {
        using var s = new WalkScene();
        var grid = new SceneObject(s.Runtime, "Pathfinding") { Tag = GridGen.PathfindingTag };
        // Layer 11 is the one the grid's lightMask of 1 << 11 picks out. The circle is in place
        // before the grid is added, so it is there when the cells are worked out.
        var light = new SceneObject(s.Runtime, "LitCircle") { Layer = 11 };
        light.Transform.Position2D = new Vector2(0f, 0f);
        light.AddComponent(new CircleCollider2D { radius = 1f, isTrigger = true });
        grid.AddComponent(new GridGen { gridWorldSize = new Vector2(20f, 20f), nodeRadius = 0.25f, lightMask = 1 << 11 });
        // The character looks for the grid when it is made; this scene adds it later.
        s.Player.grid = grid.GetComponent<GridGen>();

        s.Host.Frames(1);
        Assert.Equal(0.5f, s.Player.FlashAmount);
        // Five units from the middle is well outside the light's radius of 1.
        s.Player.Teleport(new Vector2(5f, 0f), Vector2.Zero);
        s.Host.Frames(1);
        Assert.Equal(0f, s.Player.FlashAmount);
    }

    [Fact]
    public void The_carried_lantern_the_glow_and_the_ground_shadow_follow_day_and_night()
    {
        using var s = new WalkScene(withLevelManager: true);
        var glow = new SceneObject(s.Runtime, "Glow");
        s.Player.glow = glow;
        s.Level!.timeOfDay = TimeOfDay.Night;
        // Setting the time is not relied on to change the look; these two calls apply it, and no
        // frame is run before the checks.
        s.Player.SwitchSprites();
        s.Player.ChangeColor(Color.Red);
        Assert.True(s.Lantern.ActiveSelf);
        Assert.True(glow.ActiveSelf);
        Assert.False(s.Shadow.Enabled);

        // Turning the same scene back to day shows that the calls also undo what night switched
        // on.
        s.Level.timeOfDay = TimeOfDay.Day;
        s.Player.SwitchSprites();
        s.Player.ChangeColor(Color.Red);
        Assert.False(s.Lantern.ActiveSelf);
        Assert.False(glow.ActiveSelf);
        Assert.True(s.Shadow.Enabled);
    }

    [Fact]
    public void The_rig_parts_are_found_by_their_places()
    {
        using var s = new WalkScene();
        // With the null-conditional access a part that was not found fails as a mismatch against
        // the expected name, not as an exception.
        Assert.Equal("Head", s.Player.Head?.Name);
        Assert.Equal("Pupils", s.Player.Pupils?.Name);
        Assert.Equal("Stick", s.Player.stick?.Name);
        Assert.Equal("Arrow", s.Player.locator?.Name);
        Assert.Same(s.Lantern, s.Player.lantern);
        Assert.Same(s.Shadow, s.Player.groundShadow);
        Assert.Single(s.Player.spriteList);
        Assert.Equal(new Vector3(0.6f), s.Player.initRingScale);
    }
}
