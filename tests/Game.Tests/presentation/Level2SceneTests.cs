using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>Chapter 2's map (the Miller's Lane and the commons over the river) as the game loads it (shared checks: <see cref="LevelSceneTests"/>).</summary>
public sealed class Level2SceneTests
{
    [Fact]
    public void Level2_has_both_areas_their_entrances_and_the_level_parts()
    {
        using var host = LevelSceneTests.Load("Level2");
        host.Frames(3);
        var scenes = host.Runtime.Scenes;
        Assert.Empty(host.Runtime.Log.Errors);
        var player = scenes.FindWithTag("Player")!;
        var move = player.GetComponent<PlayerMove>()!;
        Assert.NotNull(move.ghost);
        Assert.NotNull(move.saltRing);
        Assert.Equal(3, scenes.FindWithTag("LevelLayout")!.Transform.ChildCount);
        Assert.NotNull(scenes.FindWithTag("Base")?.GetComponent<Base>());
        // Each entrance leads to an arrival point inside the other area and names that area's background.
        foreach (var (from, to, bg) in new[] { ("Lane/ToCommons", "Commons/ToLane/Arrival", "Commons/Background"), ("Commons/ToLane", "Lane/ToCommons/Arrival", "Lane/Background") })
        {
            var entrance = scenes.FindByPath(from)!.GetComponent<Entrance>()!;
            Assert.Same(scenes.FindByPath(to), entrance.destinationPoint);
            Assert.Same(scenes.FindByPath(bg), entrance.cleanBG);
            var area = scenes.FindByPath(bg)!.Transform;
            var half = new Vector2(area.LossyScale.X, area.LossyScale.Y) / 2;
            var arrival = entrance.destinationPoint!.Transform.Position;
            var d = new Vector2(arrival.X, arrival.Y) - new Vector2(area.Position.X, area.Position.Y);
            Assert.True(MathF.Abs(d.X) < half.X && MathF.Abs(d.Y) < half.Y, $"{to} lies outside {bg}");
        }
    }

    [Fact]
    public void The_river_is_crossed_only_by_the_bridge()
    {
        using var host = LevelSceneTests.Load("Level2");
        host.Frames(3);
        var physics = host.Runtime.Service<PhysicsWorld>();
        var water = LayerMask.GetMask(host.Runtime, "Unwalkable");
        // Along the river's middle: the bridge (y -2.4 to 0.4) is open, north and south of it is water.
        foreach (var y in new[] { -9f, -5f, -3f, 1f, 4f, 9f })
        {
            Assert.NotNull(physics.OverlapPoint(new Vector2(8, y), water));
        }
        foreach (var y in new[] { -1.8f, -1f, -0.2f })
        {
            Assert.Null(physics.OverlapPoint(new Vector2(8, y), water));
        }
    }

    [Theory]
    [InlineData(-3f, 1.2f, 19f, -1f)]    // home to the lane's east end, over the bridge
    [InlineData(6f, 6f, 10.5f, 6f)]      // from bank to bank north of the bridge: round by the bridge
    [InlineData(-12.5f, 6f, 15f, -6.5f)] // from the north field to the east field
    [InlineData(43.8f, -1f, 62.5f, 4.6f)] // the commons' arrival to the front of the ruined shrine
    [InlineData(43.8f, -1f, 70f, -5f)]   // and down to the millpond
    public void The_grid_joins_every_part_of_an_area_and_crosses_the_river_only_on_the_bridge(float x0, float y0, float x1, float y1)
    {
        using var host = LevelSceneTests.Load("Level2");
        host.Frames(3);
        var grid = host.Runtime.Scenes.FindWithTag("Pathfinding")!.GetComponent<GridGen>()!;
        Assert.True(new PathSearch(grid.Nav).FindPath(new Vector2(x0, y0), new Vector2(x1, y1), out var waypoints), "no path");
        var points = new List<Vector2> { new(x0, y0) };
        points.AddRange(waypoints);
        for (var i = 1; i < points.Count; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            if ((a.X - 8) * (b.X - 8) < 0)
            {
                var y = a.Y + (b.Y - a.Y) * (8 - a.X) / (b.X - a.X);
                Assert.InRange(y, -2.4f, 0.4f);
            }
        }
    }
}
