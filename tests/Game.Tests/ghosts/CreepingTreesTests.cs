/*
 * Checks what a wall of creeping trees leaves behind as its head moves: stamped pieces, new
 * colliders, carried distance and the tween that drives it, then losing to it and resetting it.
 * Wall builds one on a straight spline and Level supplies the night level with its manager; tests
 * set both up before calling Begin. Some hold the tween back with a long delay and push the head
 * through MoveHead, others let it run at once. The last test needs no wall and checks the
 * manager's map grid alone.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Presentation;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class CreepingTreesTests
{
    /// <summary>A wall whose path runs straight from <paramref name="from"/> to <paramref name="to"/> (local points), with two side pieces.</summary>
    public static CreepingTrees Wall(Runtime runtime, Vector2 from, Vector2 to, float speed, float delay)
    {
        var obj = new SceneObject(runtime, "CreepingTrees");
        // Kept inactive until the head, spline, collider and fields are in place, so the wall does
        // not become active half set up.
        obj.SetActive(false);
        var head = new SceneObject(runtime, CreepingTrees.HeadName);
        head.Transform.SetParent(obj.Transform, false);
        var spline = obj.AddComponent<BezierSpline>();
        var a = new Vector3(from, 0f);
        var b = new Vector3(to, 0f);
        // Inner control points at the thirds make the cubic curve straight and evenly paced: from
        // 0 to 20 they lie at 6.67 and 13.33, and the middle of the curve is at 10.
        spline.points = [a, a + (b - a) / 3f, a + 2f * (b - a) / 3f, b];
        var body = obj.AddComponent<BoxCollider2D>();
        body.isTrigger = true;
        body.size = new Vector2(4f, 4f);
        var wall = obj.AddComponent<CreepingTrees>();
        wall.speed = speed;
        wall.tweenDelay = delay;
        wall.reposition = false;
        wall.sideSprite1 = Piece(runtime, "Side1");
        wall.sideSprite2 = Piece(runtime, "Side2");
        wall.frontSprite = Piece(runtime, "Front");
        obj.SetActive(true);
        return wall;
    }

    private static SceneObject Piece(Runtime runtime, string name)
    {
        var piece = new SceneObject(runtime, name);
        piece.AddComponent<CreepingTreesSprite>();
        piece.SetActive(false);
        return piece;
    }

    /// <summary>
    /// Begin is left to the caller, so that walls and manager values can be put in place first.
    /// </summary>
    private static LevelManagerFixture Level(out ScrLevel11Manager manager)
    {
        var f = new LevelManagerFixture(TimeOfDay.Night);
        manager = f.ManagerObject.AddComponent<ScrLevel11Manager>();
        return f;
    }

    /// <summary>
    /// Moves one step per frame so the wall follows the path in small pieces; seven steps of 0.5
    /// make 3.5 units. Used after Begin, with the tween held back, or the tween would move the head
    /// too.
    /// </summary>
    private static void MoveHead(LevelManagerFixture f, CreepingTrees wall, Vector2 step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            wall.treeObj!.Transform.Position2D += step;
            f.Host.Frame();
        }
    }

    [Theory]
    [InlineData(3, 0, 1.5f)]   // 1.5 units: nothing stamped, the remainder carried
    [InlineData(4, 1, 0f)]     // 2 units: one piece
    [InlineData(7, 1, 1.5f)]   // 3.5 units: one piece, 1.5 carried
    [InlineData(12, 3, 0f)]    // 6 units: three pieces
    public void A_horizontal_run_stamps_one_piece_per_two_units_and_carries_the_rest(int halfUnitSteps, int pieces, float carried)
    {
        using var f = Level(out _);
        // The delay of 1000 outlasts the test, so the distance comes from the hand-made steps
        // alone.
        var wall = Wall(f.Runtime, Vector2.Zero, new Vector2(20f, 0f), speed: 10f, delay: 1000f);
        f.Begin();
        MoveHead(f, wall, new Vector2(0.5f, 0f), halfUnitSteps);
        Assert.Equal(pieces, wall.addedSprites.Count);
        Assert.Equal(carried, wall.progress, 4);
        Assert.False(wall.vertical);
    }

    [Fact]
    public void Turning_from_a_horizontal_to_a_vertical_run_starts_a_new_body_and_stamps_front_pieces()
    {
        using var f = Level(out _);
        var wall = Wall(f.Runtime, Vector2.Zero, new Vector2(20f, 0f), speed: 10f, delay: 1000f);
        f.Begin();
        // Two units exactly: one side piece is stamped and nothing is carried into the turn.
        MoveHead(f, wall, new Vector2(0.5f, 0f), 4);
        Assert.Single(wall.addedSprites);
        MoveHead(f, wall, new Vector2(0f, 0.5f), 4);
        Assert.True(wall.vertical);
        Assert.Single(wall.addedColliders);
        // After the turn the wall grows the added collider, no longer the box it was built with.
        Assert.Same(wall.addedColliders[0], wall.curCollider);
        Assert.True(wall.addedSprites.Count >= 3, $"{wall.addedSprites.Count} pieces"); // the turn's side piece and a front piece
    }

    /// <summary>
    /// Speed doubles as the tween's time, so adding speed lowers both numbers: 10 with 2 added
    /// gives 8 and 8. For 3 with 2.5 added the difference is 0.5; speed is held at 1 while the
    /// tween takes the 0.5.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.5f, 1f, 0.5f)]     // clamped at 1, the tween shortened by the full amount
    [InlineData(10f, 2f, 8f, 8f)]
    [InlineData(499f, -5f, 500f, 504f)]  // clamped at 500
    public void Adding_speed_keeps_the_wall_between_1_and_500_but_changes_the_running_tween_by_the_full_amount(
        float speed, float amount, float expectedSpeed, float expectedTweenTime)
    {
        using var f = Level(out _);
        var wall = Wall(f.Runtime, Vector2.Zero, new Vector2(20f, 0f), speed, delay: 0f);
        f.Begin();
        wall.AddSpeed(amount);
        Assert.Equal(expectedSpeed, wall.speed, 4);
        Assert.Equal(expectedTweenTime, wall.tweenDesc.Time, 4);
    }

    [Fact]
    public void Touching_the_wall_loses_the_stage_and_gives_back_the_branches_the_level_saved()
    {
        using var f = Level(out var manager);
        var wall = Wall(f.Runtime, Vector2.Zero, new Vector2(20f, 0f), speed: 10f, delay: 1000f);
        manager.BranchesHeld = 2;
        f.Begin();
        // Set apart from the saved 2 after Begin, so that a count of 2 later shows the saved
        // branches came back.
        f.Player.branchesHeld = 0;
        // The wall stands at the origin, so this puts the player inside its 4 by 4 trigger; the
        // frames after it let the contact be noticed.
        f.Player.playerRigidbody!.position = Vector2.Zero;
        f.Host.Frames(3);
        Assert.Equal(2, f.Player.branchesHeld);
        f.Host.Seconds(1.2f);
        // The wall must outlast the loss and stay on the manager's list.
        Assert.Contains(wall, manager.creepingTrees);
    }

    [Fact]
    public void A_reset_destroys_everything_grown_and_starts_the_head_again()
    {
        using var f = Level(out _);
        var wall = Wall(f.Runtime, Vector2.Zero, new Vector2(20f, 0f), speed: 4f, delay: 0f);
        f.Begin();
        f.Host.Seconds(2f);
        Assert.True(wall.addedSprites.Count > 0, $"head {wall.treeObj!.Transform.Position} tween {wall.tweenDesc.IsRunning} {wall.points.Length}");
        // Takes the speed from 4 to 3, so finding 4 after the reset shows that the starting value
        // was restored.
        wall.AddSpeed(1f);

        wall.Reset();
        // Only one frame, because the restarted tween has no delay and would soon grow pieces
        // again.
        f.Host.Frame();
        Assert.Empty(wall.addedSprites);
        Assert.Empty(wall.addedColliders);
        Assert.Equal(4f, wall.speed);
        Assert.Equal(0f, wall.progress);
        Assert.True(wall.tweenDesc.IsRunning);
    }

    [Fact]
    public void The_map_grid_puts_points_on_the_centres_of_two_unit_tiles_and_clamps_at_the_edges()
    {
        using var f = Level(out var manager);
        // Ten by six tiles of two units lie round the origin, so column c is centred at 2c - 9 and
        // row r at 2r - 5. The origin is a corner shared by four tiles, which is why it comes back
        // as (-1, -1).
        manager.mapWidth = 10;
        manager.mapHeight = 6;
        Assert.Equal(new Vector2(4f, 2f), manager.PointToMapGrid(Vector2.Zero)); // 4.5 and 2.5 go to the even cell
        Assert.Equal(new Vector2(-1f, -1f), manager.GridToWorldPoint(manager.PointToMapGrid(Vector2.Zero)));
        // Far outside the map, x is held at the last column, 9, and y at the lowest row, 0.
        Assert.Equal(new Vector2(9f, 0f), manager.PointToMapGrid(new Vector2(100f, -100f)));
        Assert.Equal(new Vector2(9f, -5f), manager.GridToWorldPoint(new Vector2(9f, 0f)));
    }
}
