/*
 * Runs ghosts headless, frame by frame, and checks how they wake, follow, spot, search, wander,
 * get stunned and die. A typical test builds a GhostScene, places wander nodes, player and ghost,
 * steps the host until the ghost is awake, then changes one thing and reads the ghost's state, the
 * level's flags or the log. Log lines such as "request path" serve as counters, so their exact
 * wording matters here. Where a distance must hold, ghostsCanMove is turned off, so that only the
 * player's moves change it. The last test needs no scene and checks the geometry of GhostPath
 * directly.
 */
using System.Numerics;
using Saltlight.Game.Ghosts;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class GhostTests
{
    /// <summary>
    /// An open map of 22 by 5 cells, one unit apart. The last string is y 0, so valid cells run
    /// from (0, 0) to (21, 4). The path answer and shake tests use it too, so a wall or a smaller
    /// size here would upset their coordinates as well.
    /// </summary>
    internal static readonly string[] Field =
    [
        "......................",
        "......................",
        "......................",
        "......................",
        "......................",
    ];

    /// <summary>
    /// The two samples sit on either side of the third second. At 2.9 s the fade has run 1.9 of its
    /// 2 seconds, which gives an alpha of about 0.95, and at 3.1 s it is over.
    /// </summary>
    [Fact]
    public void A_sleeping_ghost_cannot_catch_and_wakes_after_one_second_asleep_and_two_fading()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(20, 2);
        scene.PutPlayer(scene.At(2, 2));
        var ghost = scene.Ghost(10, 2);

        scene.Host.Seconds(2.9f);
        Assert.False(ghost.awake);
        Assert.InRange(ghost.spriteRenderer[0].color.a, 0.9f, 0.99f);
        Assert.False(ghost.CanCatch);

        scene.Host.Seconds(0.2f);
        Assert.True(ghost.awake);
        Assert.True(ghost.CanCatch);
    }

    [Fact]
    public void A_following_ghost_asks_for_a_new_path_only_when_the_player_moved_more_than_half_a_unit()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(21, 4);
        scene.PutPlayer(scene.At(4, 2)); // 8 away: beyond spotting, within following
        var ghost = scene.Ghost(12, 2);
        scene.Level.ghostsCanMove = false; // keeps the distance fixed
        scene.UntilAwake(ghost);
        scene.Host.Seconds(1f);
        Assert.Equal(PathState.Following, ghost.State);

        // The count is taken after a second of following, when the first request is already
        // logged. The unchanged count a second later shows that a player who stands still causes
        // no further requests.
        var before = scene.Count("request path");
        scene.Host.Seconds(1f);
        Assert.Equal(before, scene.Count("request path"));

        scene.PutPlayer(scene.At(4, 2) + new Vector2(0.5f, 0f)); // exactly 0.5: not enough
        scene.Host.Seconds(1f);
        Assert.Equal(before, scene.Count("request path"));

        // This is only 0.1 from the player's previous place but 0.6 from the place the current
        // path was asked for. A request here shows that the distance is measured from the last
        // target, so small steps add up.
        scene.PutPlayer(scene.At(4, 2) + new Vector2(0.6f, 0f));
        scene.Host.Seconds(1f);
        Assert.Equal(before + 1, scene.Count("request path"));
        Assert.Equal(scene.At(4, 2) + new Vector2(0.6f, 0f), ghost.target);
    }

    /// <summary>
    /// Farthest means from the player, not from the ghost. The player at (0, 4) is about 2.2 from
    /// the node at (1, 2) and about 21.4 from the one at (21, 0), while the ghost at (14, 2) is 13
    /// and about 7.3 away from them. Measured from the ghost, the other node would win.
    /// </summary>
    [Fact]
    public void A_ghost_on_a_lit_node_for_two_seconds_is_stunned_and_flies_to_the_farthest_wander_node()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(1, 2);
        var far = scene.WanderNode(21, 0);
        scene.PutPlayer(scene.At(0, 4)); // far: the ghost only wanders
        var ghost = scene.Ghost(14, 2);
        scene.Level.ghostsCanMove = false; // it stays on the light
        scene.Light(scene.At(14, 2), 0.3f); // that cell alone: its paths out still succeed
        scene.UntilAwake(ghost);

        var onLight = scene.Host.Until(() => ghost.teleporting, 200, "the stun");
        // The frames are counted from waking and turned into seconds, with a little slack around
        // two. On failure the message shows the last 30 log lines without the frequent "Stuck!".
        Assert.True(onLight * scene.Host.FrameTime is > 1.95f and < 2.1f, $"stunned after {onLight} frames: {string.Join("|", scene.Lines.Where(l => l != "Stuck!").TakeLast(30))}");
        Assert.False(ghost.CanCatch);
        Assert.Equal(1, scene.Count("Teleported!"));
        Assert.DoesNotContain(scene.Lines, l => l.StartsWith("Attempted", StringComparison.Ordinal)); // the light, not failed paths
        Assert.Equal(0.5f, ghost.spriteRenderer[0].material!.GetFloat(Ghost.FlashAmountProperty));

        // The flight carries the ghost off although ghostsCanMove is still false, so that flag
        // holds back its walking but not this move.
        scene.Host.Until(() => !ghost.teleporting, 120, "the flight ends");
        Assert.True(Vector2.Distance(ghost.Transform.Position2D, far.Transform.Position2D) <= 1f);
        Assert.True(ghost.CanCatch);
        Assert.NotEqual(PathState.Stunned, ghost.State);
    }

    /// <summary>
    /// At 4 units the player is well within following distance, as the 8 units of the following
    /// test show, so the light alone keeps the ghost wandering. The state is checked after every
    /// frame, because a single frame of following would already be wrong.
    /// </summary>
    [Fact]
    public void A_player_on_a_lit_node_is_neither_spotted_nor_followed()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(21, 4);
        scene.PutPlayer(scene.At(8, 2));
        scene.Light(scene.At(8, 2), 1.5f);
        var ghost = scene.Ghost(12, 2);
        scene.UntilAwake(ghost);
        for (var i = 0; i < 60; i++)
        {
            scene.Host.Frame();
            Assert.Equal(PathState.Wandering, ghost.State);
        }
        Assert.False(scene.Level.playerInDanger);
    }

    [Fact]
    public void A_spotting_ghost_rushes_straight_at_the_player_and_stops_exactly_on_it()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(21, 4);
        // Off the centre of its cell on purpose: a ghost that rushed to the grid node instead of
        // the player's own position would end 0.3 and 0.1 away and fail the exact comparison
        // below.
        var at = scene.At(8, 2) + new Vector2(0.3f, 0.1f);
        scene.PutPlayer(at);
        var ghost = scene.Ghost(12, 2);
        scene.UntilAwake(ghost);
        scene.Host.Until(() => ghost.State == PathState.Spotted, 30, "the spotting");
        Assert.True(scene.Level.playerInDanger);
        scene.Host.Seconds(0.25f); // the next cycle stops any path follower
        Assert.False(ghost.followingPath);

        // The time is longer than the rush takes, so a ghost that overshoots or swings around the
        // player would be caught as well.
        scene.Host.Seconds(1.5f); // 4 units at 4.5 per second
        Assert.Equal(at, ghost.Transform.Position2D);
    }

    // Hands the ghost a path from inside the frame, as the path queue does.
    private sealed class PathEveryFrame : Engine.Scenes.Component
    {
        public Ghost? ghost;
        public Vector2 to;

        /// <summary>
        /// Answers with a successful path of a single point, which makes the ghost take up a new
        /// path in this frame while it is still on the previous one.
        /// </summary>
        protected override void Update() => ghost?.OnPathFoundSmooth([to], true);
    }

    /// <summary>
    /// Two limits work together. If an old path follower kept running beside the new one, the ghost
    /// would move more than one step in a frame; if every new path cost it its move, the total
    /// would stay near zero.
    /// </summary>
    [Fact]
    public void A_ghost_given_a_new_path_every_frame_still_moves_one_step_a_frame_at_its_speed()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(21, 4);
        scene.PutPlayer(scene.At(2, 2));
        // Spotting needs a distance below spotDistance, so zero rules it out and the rush, with
        // its own speed, cannot disturb the measured steps.
        var ghost = scene.Ghost(10, 2, new Ghost { spotDistance = 0f });
        scene.UntilAwake(ghost);
        scene.Level.levelFinished = false; // a level without stages counts as ended, which stops every follower
        new Engine.Scenes.SceneObject(scene.Runtime, "Paths").AddComponent(new PathEveryFrame { ghost = ghost, to = scene.At(21, 2) });
        var step = ghost.speed * scene.Host.FrameTime;
        var moved = 0f;
        for (var i = 0; i < 60; i++)
        {
            var before = ghost.Transform.Position2D;
            scene.Host.Frame();
            var d = Vector2.Distance(before, ghost.Transform.Position2D);
            Assert.True(d <= step * 1.001f, $"frame {i}: moved {d}, one step is {step}");
            moved += d;
        }
        // Up to ten of the 60 steps may be lost, for instance to slowing or turning, before this
        // fails.
        Assert.True(moved > 50f * step, $"it kept moving: {moved}");
    }

    [Fact]
    public void A_path_result_that_arrives_after_kill_is_dropped()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(21, 4);
        scene.PutPlayer(scene.At(0, 0));
        var ghost = scene.Ghost(12, 2);
        scene.UntilAwake(ghost);
        // Kept from before Kill, so that the object can still be asked whether it was destroyed.
        var obj = ghost.Object;

        ghost.SetWandering(); // a request on its way
        ghost.Kill();
        // Counted after Kill, so only a request made on behalf of the dead ghost can raise it.
        var asked = scene.Count("request path");
        scene.Host.Frames(5);

        Assert.True(obj.IsDestroyed);
        Assert.Empty(scene.Runtime.Log.Errors);
        Assert.Equal(asked, scene.Count("request path")); // nothing asked for from the dead ghost
        // Looks only at the lines from the last request on, since earlier paths may well have
        // succeeded. With no request in the log LastIndexOf gives -1, Skip then skips nothing and
        // the whole log is searched.
        Assert.DoesNotContain("successful", scene.Lines.Skip(scene.Lines.LastIndexOf("request path")));
        ghost.SetWandering(); // late commands do nothing either
        ghost.ResetPos();
        scene.Host.Frames(3);
        Assert.Equal(asked, scene.Count("request path"));
    }

    [Fact]
    public void A_player_who_steps_into_light_is_searched_for_until_the_last_seen_node_is_lit_too()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(21, 4);
        var seen = scene.At(6, 2);
        scene.PutPlayer(seen);
        var ghost = scene.Ghost(14, 2);
        scene.Level.ghostsCanMove = false;
        scene.UntilAwake(ghost);
        scene.Host.Seconds(0.5f);
        Assert.Equal(PathState.Following, ghost.State);

        var refuge = scene.At(3, 2);
        // No frame runs between the move and the light, so the ghost does not meet the player at
        // the new place in the dark. The radius of 0.3 lights that cell only and leaves the last
        // seen one dark, which the search depends on.
        scene.PutPlayer(refuge);
        scene.Light(refuge, 0.3f);
        scene.Host.Until(() => ghost.State == PathState.Searching, 20, "the search");
        Assert.Equal(seen, ghost.target);

        scene.Light(seen, 0.3f);
        // One frame has to be enough: the ghost drops the search and forgets the node as soon as
        // its cell is lit.
        scene.Host.Frame();
        Assert.Equal(PathState.Wandering, ghost.State);
        Assert.Null(ghost.lastPlayerNode);
    }

    [Fact]
    public void A_ghost_whose_wander_nodes_all_fail_six_times_flies_to_the_farthest_one()
    {
        using var scene = new GhostScene(
            "......................",
            ".#....................",
            "......................",
            "...................#..",
            "......................");
        scene.WanderNode(1, 3); // both in walls: every path to them fails
        scene.WanderNode(19, 1);
        scene.PutPlayer(scene.At(21, 4)); // out of reach: the ghost only wanders
        var ghost = scene.Ghost(10, 2);
        ghost.targetWanderNode = scene.At(1, 3); // (its first wander target is otherwise the origin)
        scene.UntilAwake(ghost);
        // A failed wander path asks again for the same target until the next cycle picks the new
        // node, so the list runs dry about once a cycle: six rounds take a good second.
        scene.Host.Until(() => ghost.teleporting, 200, "the flight");

        Assert.Equal(1, scene.Count("Attempted 6 times. Teleporting to farthest node"));
        // The counter is back at zero when the flight starts, so the next one needs six new failed
        // rounds.
        Assert.Equal(0, ghost.wanderAttempts);
        Assert.Contains("Teleported!", scene.Lines);
    }

    [Fact]
    public void An_unreachable_player_is_left_alone_and_retested_until_a_path_opens()
    {
        using var scene = new GhostScene(
            "......................",
            "...###................",
            "...#.#................",
            "...###................",
            "......................");
        scene.WanderNode(21, 4);
        scene.WanderNode(21, 0);
        scene.PutPlayer(scene.At(4, 2)); // walled in, 8 away
        var ghost = scene.Ghost(12, 2);
        scene.Level.ghostsCanMove = false;
        scene.UntilAwake(ghost);
        scene.Host.Until(() => ghost.playerBlocked, 60, "the player counts as unreachable");
        // Leaves time for retests that fail. They must not clear the flag, or the ghost would set
        // off after a player 8 units away whom it cannot reach.
        scene.Host.Seconds(0.3f);
        Assert.True(ghost.playerBlocked);
        Assert.Equal(PathState.Wandering, ghost.State);
        Assert.Contains("player blocked", scene.Lines);

        // Opens the wall on the ghost's side. The map changes first and the grid is rebuilt from
        // it afterwards; the flag then clears before the ghost follows again.
        scene.Map.SetBlocked(5, 2, false); // the wall opens
        scene.Grid.CreateGrid();
        scene.Host.Until(() => !ghost.playerBlocked, 20, "the retest finds a path");
        scene.Host.Until(() => ghost.State == PathState.Following, 20, "following again");
    }

    /// <summary>
    /// The expected numbers are indexes into the nodes, whose groups match their indexes. One frame
    /// is enough, so the list is filled while the ghost is still asleep, and its order counts too.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 0, 1, 2 })]
    [InlineData(1, new[] { 1 })]
    public void A_ghost_wanders_among_the_nodes_of_its_tree_group_or_all_of_them_without_one(int group, int[] expected)
    {
        using var scene = new GhostScene(Field);
        var nodes = new[] { scene.WanderNode(2, 0, 0), scene.WanderNode(10, 4, 1), scene.WanderNode(20, 0, 2) };
        var ghost = scene.Ghost(12, 2, group);
        scene.Host.Frame();
        Assert.Equal(expected.Select(i => nodes[i].Transform.Position2D), ghost.wanderNodes);
    }

    /// <summary>
    /// Lengths are added up from the end of the path. For the points (0, 0), (5, 0), (5, 3) the
    /// last segment is 3 long: with a stop of 2 that is enough and gives index 2, with a stop of 3
    /// it takes 3 + 5 = 8 and gives index 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 5f, 0f, 5f, 3f }, 2f, 2)] // the last segment alone is past 2
    [InlineData(new[] { 0f, 0f, 5f, 0f, 5f, 3f }, 3f, 1)] // exactly 3 is not past 3
    [InlineData(new[] { 0f, 0f, 1f, 0f }, 2f, 0)] // shorter than the stopping distance
    public void A_path_slows_down_from_the_look_point_where_the_rest_first_exceeds_the_stopping_distance(float[] xy, float stop, int expected)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        }
        var path = new GhostPath(points, new Vector2(-1f, 0f), 2f, stop);
        Assert.Equal(expected, path.slowDownIndex);
        Assert.Equal(points.Length - 1, path.finishLineIndex);
        // The probe lies 0.01 above the last point. The three-point path ends going up, so this is
        // just past its finish line; the two-point path runs along x, where the probe is only
        // sideways and says nothing, so it is let through.
        Assert.True(path.turnBoundaries[^1].HasCrossedLine(points[^1] + new Vector2(0f, 0.01f)) || points.Length == 2);
    }
}
