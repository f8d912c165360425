using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class PathSearchTests
{
    private static (Vector2[] waypoints, bool success) Find(MapSampler map, (int x, int y) from, (int x, int y) to, TerrainType[]? regions = null)
    {
        var grid = NavigationMaps.Grid(map, regions);
        var success = new PathSearch(grid).FindPath(map.CellCentre(from.x, from.y), map.CellCentre(to.x, to.y), out var waypoints);
        return (waypoints, success);
    }

    /// <summary>
    /// The search finds a cell's column by a multiplication instead of a division by the column
    /// height: it must agree with the division for every cell number, up to the largest int, and
    /// right beside each multiple of the height, where a multiplier a little too small goes wrong.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(202)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(65_537)]
    [InlineData(1 << 20)]
    [InlineData(46_341)]
    [InlineData(int.MaxValue)]
    public void Division_by_a_multiplication_matches_the_division(int divisor)
    {
        var (multiplier, shift) = PathSearch.Divider(divisor);
        var rng = new Rng(divisor);
        var values = new List<int> { 0, 1, divisor - 1, divisor, int.MaxValue, int.MaxValue - 1 };
        for (var i = 0; i < 2000; i++)
        {
            // Multiples of the divisor across the whole range, and the numbers just below them.
            var q = (long)(rng.Value * (int.MaxValue / divisor));
            foreach (var v in new[] { q * divisor, q * divisor - 1, q * divisor + divisor - 1 })
            {
                if (v is >= 0 and <= int.MaxValue)
                {
                    values.Add((int)v);
                }
            }
        }
        foreach (var v in values)
        {
            var expected = v / divisor;
            var got = PathSearch.Divide(v, multiplier, shift);
            if (got != expected)
            {
                Assert.Fail($"{v} / {divisor} gave {got}, expected {expected}");
            }
        }
    }

    [Fact]
    public void A_straight_path_has_only_the_target_cells_centre()
    {
        var map = MapSampler.FromAscii(
            "########",
            "........",
            "########");
        var (waypoints, success) = Find(map, (0, 1), (7, 1));
        Assert.True(success);
        Assert.Equal(new[] { map.CellCentre(7, 1) }, waypoints);
    }

    [Fact]
    public void A_bent_path_has_the_corner_cell_and_the_target()
    {
        // Two diagonal steps, then straight on: the corner is where the direction changes.
        var map = MapSampler.FromAscii(
            "######",
            "##....",
            "#.####",
            ".#####");
        var (waypoints, success) = Find(map, (0, 0), (5, 2));
        Assert.True(success);
        Assert.Equal(new[] { map.CellCentre(2, 2), map.CellCentre(5, 2) }, waypoints);
    }

    [Fact]
    public void Of_two_open_cells_with_equal_f_cost_the_one_closer_to_the_target_goes_first()
    {
        // From (0, 0) to (3, 1) both (1, 0) and (1, 1) cost f = 34; (1, 1) is nearer (h 20 < 24), so the
        // path goes diagonally first and then straight: one way point. Expanding (1, 0) first would give
        // the route through (2, 0) with a way point there.
        var map = MapSampler.FromAscii(
            "....",
            "....");
        var (waypoints, success) = Find(map, (0, 0), (3, 1));
        Assert.True(success);
        Assert.Equal(new[] { map.CellCentre(3, 1) }, waypoints);
    }

    [Fact]
    public void Penalties_steer_the_path_around_costly_ground()
    {
        var map = MapSampler.FromAscii(
            "..........",
            "..........",
            "..........",
            "..........",
            "..........",
            "3333333333",
            "3333333333",
            "..........");
        var grid = NavigationMaps.Grid(map, MapSampler.Regions(0, 0, 200));
        var success = new PathSearch(grid).FindPath(map.CellCentre(0, 7), map.CellCentre(9, 7), out var waypoints);
        Assert.True(success);
        Assert.All(waypoints, p => Assert.True(p.Y > 3.5f, $"way point {p} stays off the costly rows"));
    }

    [Fact]
    public void A_target_inside_a_lit_circle_fails_while_paths_around_the_circle_are_found()
    {
        var map = new MapSampler(24, 12);
        var lantern = new Vector2(12f, 6f);
        map.AddLight(lantern, 2.5f);
        var grid = NavigationMaps.Grid(map);
        var search = new PathSearch(grid);

        Assert.False(search.FindPath(new Vector2(2.5f, 6.5f), lantern, out var none));
        Assert.Empty(none);
        // The search ran (the lit target is walkable) and gave up only after every reachable cell.
        var lit = 0;
        foreach (var node in grid.grid)
        {
            lit += node.light ? 1 : 0;
        }
        Assert.Equal(grid.MaxSize - lit, search.LastExpanded);

        Assert.True(search.FindPath(new Vector2(2.5f, 6.5f), new Vector2(21.5f, 6.5f), out var around));
        Assert.True(around.Length >= 2, "the path bends around the light");
        foreach (var p in around)
        {
            Assert.False(grid.NodeFromWorldPoint(p).light, $"way point {p} is lit");
        }
    }

    [Theory]
    [InlineData(3, 1)] // target blocked: no search at all
    [InlineData(1, 1)] // target is the start cell
    [InlineData(2, 1)] // straight neighbour: a one-step path has no way point
    [InlineData(2, 2)] // diagonal neighbour
    [InlineData(6, 1)] // walled off
    public void TargetsThatGiveNoWayPointsFail(int tx, int ty)
    {
        var map = MapSampler.FromAscii(
            "...#...",
            "...#.#.",
            "...#.#.");
        var grid = NavigationMaps.Grid(map);
        var search = new PathSearch(grid);
        Assert.False(search.FindPath(map.CellCentre(1, 1), map.CellCentre(tx, ty), out var waypoints));
        Assert.Empty(waypoints);
        if ((tx, ty) == (3, 1))
        {
            Assert.Equal(0, search.LastExpanded);
        }
    }

    [Fact]
    public void Nodes_show_the_last_searchs_costs_until_the_sweep()
    {
        var map = MapSampler.FromAscii(
            "......",
            "......");
        var grid = NavigationMaps.Grid(map);
        var search = new PathSearch(grid);
        var start = grid.grid[0, 0];
        var target = grid.grid[5, 1];
        Assert.True(search.FindPath(start, target));
        Assert.Equal(14 + 4 * 10, target.gCost);
        Assert.Equal(0, target.hCost);
        Assert.Equal(NavGrid.GetDistance(grid.grid[1, 1], target), grid.grid[1, 1].hCost);
        Assert.NotNull(target.parent);
        grid.SweepNodes();
        foreach (var node in grid.grid)
        {
            Assert.Equal((0, 0), (node.gCost, node.hCost));
        }
        Assert.Null(target.parent);
    }
}
