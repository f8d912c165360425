/*
 * Runs the path queue through a headless scene and checks when, in what order and with what result
 * requests are answered. Requesters send what is in their toAsk queue from Update, the manager
 * answers one request per frame from the next frame on, and OnPath stores the frame number and
 * result that the tests compare. Tests therefore advance the host before they read results. The
 * last two tests look at the grid's player node and at the debug view.
 */
using System.Numerics;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class PathRequestManagerTests
{
    /// <summary>
    /// The first string is the top row, so the blocked cells are (4, 2) and (4, 1).
    /// </summary>
    private static MapSampler Field() => MapSampler.FromAscii(
        "............",
        "....#.......",
        "....#.......",
        "............");

    private static Requester AddRequester(NavigationScene scene, string name) =>
        new Engine.Scenes.SceneObject(scene.Host.Runtime, name).AddComponent<Requester>();

    /// <summary>
    /// All three ask in the same frame f and are answered in the order they were added, in f + 1, f
    /// + 2 and f + 3. The failed request takes up a frame of its own and still gets its callback,
    /// with an empty array.
    /// </summary>
    [Fact]
    public void Callbacks_come_once_in_request_order_one_per_frame_after_the_requests_frame()
    {
        using var scene = new NavigationScene(Field());
        var a = AddRequester(scene, "a");
        var b = AddRequester(scene, "b");
        var c = AddRequester(scene, "c");
        a.toAsk.Enqueue((scene.At(0, 0), scene.At(11, 3)));
        b.toAsk.Enqueue((scene.At(0, 0), scene.At(4, 2))); // blocked target
        c.toAsk.Enqueue((scene.At(11, 0), scene.At(0, 3)));
        scene.Host.Frame();
        var asked = a.askedFrame;
        Assert.Equal(asked, c.askedFrame);
        Assert.Empty(a.results);
        // Three frames would be enough; the other two would reveal a second callback.
        scene.Host.Frames(5);

        Assert.Equal(asked + 1, Assert.Single(a.results).frame);
        Assert.Equal(asked + 2, Assert.Single(b.results).frame);
        Assert.Equal(asked + 3, Assert.Single(c.results).frame);
        Assert.True(a.results[0].success);
        Assert.Equal(scene.At(11, 3), a.results[0].waypoints[^1]);
        Assert.False(b.results[0].success);
        Assert.Empty(b.results[0].waypoints);
        Assert.True(c.results[0].success);
        Assert.False(scene.Requests.isProcessingPath);
        Assert.Equal(3, scene.Host.Runtime.Log.Entries.Count(e => e.Text == "request path"));
    }

    [Fact]
    public void A_request_from_inside_a_callback_is_served_after_it_returns_in_a_later_frame()
    {
        using var scene = new NavigationScene(Field());
        var a = AddRequester(scene, "a");
        var b = AddRequester(scene, "b");
        a.askAgainFromCallback = true;
        a.toAsk.Enqueue((scene.At(0, 0), scene.At(11, 3)));
        b.toAsk.Enqueue((scene.At(0, 0), scene.At(11, 0)));
        scene.Host.Frame();
        var asked = a.askedFrame;
        scene.Host.Until(() => a.results.Count == 2, 10, "the request from the callback");

        // This would be true if RequestPath had answered before returning, inside the first
        // callback.
        Assert.False(a.calledBackWhileInCallback);
        // b was queued before the callback asked again, so it is served first.
        Assert.Equal(new[] { asked + 1, asked + 3 }, a.results.Select(r => r.frame));
        Assert.Equal(asked + 2, Assert.Single(b.results).frame);
    }

    [Fact]
    public void A_faulty_callback_is_logged_and_the_queue_goes_on()
    {
        using var scene = new NavigationScene(Field());
        var a = AddRequester(scene, "a");
        var b = AddRequester(scene, "b");
        a.throwInCallback = true;
        a.toAsk.Enqueue((scene.At(0, 0), scene.At(11, 3)));
        b.toAsk.Enqueue((scene.At(0, 0), scene.At(11, 0)));
        scene.Host.Until(() => b.results.Count == 1, 10, "b's path");
        // OnPath stores its result before it throws, so a's answer is counted despite the fault.
        Assert.Single(a.results);
        Assert.Contains(scene.Host.Runtime.Log.Errors, e => e.Contains("client fault", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lantern_lit_between_requests_is_avoided()
    {
        var map = new MapSampler(20, 9);
        using var scene = new NavigationScene(map);
        var a = AddRequester(scene, "a");
        a.toAsk.Enqueue((scene.At(1, 4), scene.At(18, 4)));
        scene.Host.Until(() => a.results.Count == 1, 5);
        Assert.Single(a.results[0].waypoints); // a straight line

        var lantern = scene.At(10, 4);
        map.AddLight(lantern, 2f);
        // The grid has to be told about the new light before the next requests, or the search
        // would still see dark nodes.
        scene.Grid.RecalculateLightArea(lantern, 2f);
        a.toAsk.Enqueue((scene.At(1, 4), scene.At(18, 4)));
        a.toAsk.Enqueue((scene.At(1, 4), lantern));
        scene.Host.Until(() => a.results.Count == 3, 10);
        Assert.True(a.results[1].success);
        // More than one way point means at least one bend, as a straight run gives just the
        // target.
        Assert.True(a.results[1].waypoints.Length > 1);
        Assert.All(a.results[1].waypoints, p => Assert.False(scene.Grid.NodeFromWorldPoint(p).light));
        Assert.False(a.results[2].success);
    }

    [Fact]
    public void The_player_node_is_the_cell_under_the_player()
    {
        var map = Field();
        using var scene = new NavigationScene(map);
        scene.Host.Frame();
        // The player is moved after the frame has run, so the node has to follow the current
        // position; (7.2, 2.6) falls in cell (7, 2).
        scene.Player.Transform.Position2D = new Vector2(7.2f, 2.6f);
        Assert.Same(scene.Grid.NodeFromWorldPoint(new Vector2(7.2f, 2.6f)), scene.Grid.PlayerNode);
        Assert.Same(scene.Grid.grid[7, 2], scene.Grid.PlayerNode);
    }

    [Fact]
    public void The_debug_view_colours_every_cell_and_keeps_each_requesters_last_path()
    {
        var map = MapSampler.FromAscii(
            "#.L.",
            "....");
        using var scene = new NavigationScene(map);
        var a = AddRequester(scene, "a");
        a.toAsk.Enqueue((scene.At(0, 0), scene.At(3, 0)));
        a.toAsk.Enqueue((scene.At(0, 0), scene.At(3, 1)));
        scene.Host.Until(() => a.results.Count == 2, 10);

        var view = new NavigationDebugView();
        view.Fill(scene.Grid);
        Assert.Equal(8, view.Cells.Count);
        Assert.Equal(new Engine.Rect(0, 0, 4, 2), view.Outline);
        // The top string is row 1, which puts the wall at (0, 1) and the light at (2, 1).
        var blocked = view.Cells.Single(c => c.Centre == scene.At(0, 1));
        Assert.Equal(Engine.Color.Red, blocked.Colour);
        Assert.Equal(1f, blocked.Size);
        Assert.Equal(Engine.Color.Yellow, view.Cells.Single(c => c.Centre == scene.At(2, 1)).Colour);
        var ground = view.Cells.Single(c => c.Centre == scene.At(3, 0));
        // Grey deepens with the penalty: 5 would be halfway to black, and 0 would be plain white,
        // which the NotEqual below rules out.
        var expectedGrey = Engine.Color.Lerp(Engine.Color.White, Engine.Color.Black, scene.Grid.grid[3, 0].movementPenalty / 10f);
        Assert.Equal(expectedGrey, ground.Colour);
        Assert.NotEqual(Engine.Color.White, ground.Colour);

        // Two requests were answered, but the later path replaces the earlier one of the same
        // requester.
        var path = Assert.Single(view.Paths);
        Assert.Same(a, path.Requester);
        Assert.Equal(a.results[1].waypoints, path.Waypoints);
        var points = new List<Vector2>();
        NavigationDebugView.PathPoints(path, points);
        // Way points leave out the start cell, so PathPoints has to put the start in front.
        Assert.Equal(scene.At(0, 0), points[0]);
    }
}
