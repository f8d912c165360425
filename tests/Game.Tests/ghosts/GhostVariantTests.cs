/*
 * Checks what the dream ghost, the final ghost and the player's double do differently from a plain
 * ghost. The ghost tests use a GhostScene and wait until the ghost is awake before they judge it.
 * Both ghost kinds depend on Alert: without it the dream ghost keeps to its patrol and the final
 * ghost to its search distance, and the tests also follow how the alert ends. The double is no
 * ghost and runs in a level fixture at night, where it copies the player's position and what the
 * player carries.
 */
using Saltlight.Game.Ghosts;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class GhostVariantTests
{
    /// <summary>
    /// The wall is at (10, 0), since the last string is y 0. The test of the unwalkable cell stands
    /// its ghost there; the other tests keep their nodes and starting places off it.
    /// </summary>
    private static readonly string[] Field =
    [
        "......................",
        "......................",
        "......................",
        "......................",
        "..........#...........",
    ];

    /// <summary>
    /// The player stands one cell from the ghost, which is near enough for a plain ghost to spot.
    /// The state is checked in every frame, so even a short chase fails the test.
    /// </summary>
    [Fact]
    public void A_dream_ghost_never_alerted_keeps_its_patrol_in_order_however_close_the_player_comes()
    {
        using var scene = new GhostScene(Field);
        var nodes = new[] { scene.WanderNode(2, 1, group: 3), scene.WanderNode(18, 1, group: 3), scene.WanderNode(18, 3, group: 3) };
        scene.PutPlayer(scene.At(9, 2));
        var ghost = scene.Ghost(8, 2, new GhostDream { canMove = true, treeGroupNum = 3 });
        scene.UntilAwake(ghost);
        scene.Level.levelFinished = false; // a level without stages counts as ended, which stops every follower

        var visited = new List<int>();
        // Ends after five different targets or 2400 frames, whichever comes first. A ghost that
        // gets stuck then fails on a list that is too short instead of running forever.
        for (var frame = 0; frame < 60 * 40 && visited.Count < 5; frame++)
        {
            scene.Host.Frame();
            Assert.Equal(PathState.Wandering, ghost.State);
            // Gives -1 when the target is none of the three nodes. That is recorded like any other
            // target and makes the final comparison fail.
            var at = Array.FindIndex(nodes, n => System.Numerics.Vector2.Distance(n.Transform.Position2D, ghost.targetWanderNode) < 0.01f);
            // Records changes of target only, so a walk of many frames to one node counts once.
            // Five entries are enough to show the patrol going back from the last node to the
            // first.
            if (visited.Count == 0 || visited[^1] != at)
            {
                visited.Add(at);
            }
        }
        Assert.False(scene.Level.playerInDanger);
        Assert.Equal([1, 2, 0, 1, 2], visited); // in order, starting with the second // in order, starting with the second
    }

    [Fact]
    public void An_alerted_dream_ghost_chases_and_a_restart_puts_it_back_unalerted()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(2, 1);
        scene.WanderNode(18, 1);
        scene.PutPlayer(scene.At(4, 2));
        var ghost = scene.Ghost(12, 2, new GhostDream { canMove = true });
        var start = ghost.Transform.Position2D;
        scene.UntilAwake(ghost);
        scene.Host.Seconds(0.5f);
        Assert.Equal(PathState.Wandering, ghost.State);

        ghost.Alert();
        scene.Host.Seconds(0.5f);
        Assert.True(ghost.State is PathState.Following or PathState.Spotted, ghost.State.ToString());

        // No frame runs after this call, so Reset itself has to restore the place, the state and
        // the alert.
        ghost.Reset();
        Assert.False(ghost.alerted);
        Assert.Equal(start, ghost.Transform.Position2D);
        Assert.Equal(PathState.Wandering, ghost.State);
    }

    /// <summary>
    /// The ghost starts with canMove set and loses it because of the wall cell beneath it. The
    /// check of that cell has to go on while updating is false, or the ghost could not recover once
    /// it is put on walkable ground.
    /// </summary>
    [Fact]
    public void A_dream_ghost_on_an_unwalkable_cell_stops_moving_and_updating_until_it_stands_on_walkable_ground()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(2, 1);
        scene.WanderNode(18, 1);
        scene.PutPlayer(scene.At(20, 0));
        var ghost = scene.Ghost(10, 0, new GhostDream { canMove = true }); // on the wall
        scene.UntilAwake(ghost);
        scene.Host.Frames(5);
        Assert.False(ghost.canMove);
        Assert.False(ghost.updating);
        var held = ghost.Transform.Position2D;
        scene.Host.Seconds(1f);
        Assert.Equal(held, ghost.Transform.Position2D);

        ghost.Transform.Position2D = scene.At(10, 2);
        scene.Host.Frames(2);
        Assert.True(ghost.canMove);
        Assert.True(ghost.updating);
    }

    /// <summary>
    /// The distance is about 21 with a search distance of 5, so following can only come from the
    /// alert.
    /// </summary>
    [Fact]
    public void An_alerted_final_ghost_follows_at_any_distance_until_it_falls_back_to_wandering()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(0, 0);
        scene.WanderNode(21, 0);
        scene.PutPlayer(scene.At(0, 2));
        var ghost = scene.Ghost(21, 3, new GhostFinal { searchDistance = 5f, spotDistance = 2f });
        scene.Level.ghostsCanMove = false; // keeps the distance
        scene.UntilAwake(ghost);
        scene.Host.Seconds(0.5f);
        Assert.Equal(PathState.Wandering, ghost.State); // 21 away: beyond its search distance

        ghost.Alert();
        scene.Host.Seconds(1f);
        Assert.Equal(PathState.Following, ghost.State);
        Assert.True(ghost.alerted);
        // Following from afar is not danger: the player is far outside the spotting distance of 2.
        Assert.False(scene.Level.playerInDanger);

        scene.Light(scene.At(0, 2), 1.5f); // the player in light: it gives up, and the alert goes with it
        scene.Host.Seconds(1f);
        Assert.NotEqual(PathState.Following, ghost.State);
        scene.Host.Until(() => ghost.State == PathState.Wandering, 60 * 10, "back to wandering");
        // The alert may outlast the change to wandering by a frame, so one more runs before it is
        // checked.
        scene.Host.Frame();
        Assert.False(ghost.alerted);
    }

    /// <summary>
    /// The mirrored x is twice the line minus the player's x, and y is copied. With the line at 4,
    /// a player at 1 gives 8 - 1 = 7, and one at 9.5 gives 8 - 9.5 = -1.5.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f, 4f)]    // on the line: the double stands there too
    [InlineData(1f, 4f, 7f)]
    [InlineData(9.5f, 4f, -1.5f)]
    public void The_double_walks_as_the_players_mirror_image_across_the_line(float playerX, float line, float expectedX)
    {
        using var f = new Level.LevelManagerFixture(Game.Level.TimeOfDay.Night);
        var shadow = new Engine.Scenes.SceneObject(f.Runtime, "Shadow") { Tag = "Shadow" };
        // Lantern and stick are children under the names ShadowMovement declares, and they are in
        // place before the component is added.
        var lantern = new Engine.Scenes.SceneObject(f.Runtime, ShadowMovement.LanternName);
        lantern.Transform.SetParent(shadow.Transform, false);
        var stick = new Engine.Scenes.SceneObject(f.Runtime, ShadowMovement.StickName);
        stick.Transform.SetParent(shadow.Transform, false);
        var double_ = shadow.AddComponent<ShadowMovement>();
        double_.lineOfSymmetry = line;
        f.Begin();

        f.Player.playerRigidbody!.position = new System.Numerics.Vector2(playerX, -2f);
        f.Player.branchesHeld = 1;
        f.Host.Frames(2);
        Assert.Equal(new System.Numerics.Vector2(expectedX, -2f), shadow.Transform.Position2D);
        Assert.True(lantern.ActiveSelf, "a lantern at night");
        Assert.True(stick.ActiveSelf, "a stick while the player holds one");

        // Dropping the last branch hides the stick within a frame, so it follows the player's
        // count and does not just appear once.
        f.Player.branchesHeld = 0;
        f.Host.Frames(1);
        Assert.False(stick.ActiveSelf);
    }
}
