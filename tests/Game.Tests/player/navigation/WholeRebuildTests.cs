using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class WholeRebuildTests
{
    private static MapSampler Level(int width, int height, int seed) => NavigationMaps.Random(new Rng(seed), width, height, 0.2f, 2);

    /// <summary>Blocks, lights and re-grounds a part of the map, so that a rebuild changes many cells.</summary>
    private static void Change(MapSampler map, int seed)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < map.Width * map.Height / 4; i++)
        {
            var (x, y) = (rng.Range(0, map.Width), rng.Range(0, map.Height));
            map.SetBlocked(x, y, !map.IsBlocked(x, y));
            map.SetGround(rng.Range(0, map.Width), rng.Range(0, map.Height), rng.Range(0, 4));
        }
        map.AddLight(map.Centre, Math.Min(map.Width, map.Height) / 4f);
    }

    private static (bool walkable, bool light, int penalty, Vector2 worldPos) Values(Node n) => (n.walkable, n.light, n.movementPenalty, n.worldPos);

    // The one-column grid is shorter than a vector of cells; the large one has many vectors per column.
    [Theory]
    [InlineData(7, 5, 1)]
    [InlineData(1, 6, 2)]
    [InlineData(190, 110, 3)]
    public void A_whole_rebuild_makes_new_nodes_and_nodes_held_from_before_keep_their_values(int width, int height, int seed)
    {
        var map = Level(width, height, seed);
        var fast = NavigationMaps.Grid(map);
        var plain = NavigationMaps.Literal(map);
        DifferentialTests.AssertSameCells(plain, fast, "first build");
        // Only every third cell's node is asked for before the rebuild; the others are made after it.
        var held = new Dictionary<(int, int), Node>();
        for (var x = 0; x < width; x++)
        {
            for (var y = x % 3; y < height; y += 3)
            {
                var node = fast.grid[x, y];
                Assert.Same(node, fast.grid[x, y]);
                held[(x, y)] = node;
            }
        }
        var before = held.ToDictionary(h => h.Key, h => Values(h.Value));

        Change(map, seed);
        fast.Position += new Vector2(0.5f, -2f);
        plain.position += new Vector2(0.5f, -2f);
        fast.CreateGrid();
        plain.CreateGrid();
        DifferentialTests.AssertSameCells(plain, fast, "after the rebuild");
        // A blur alone changes the grid's nodes in place, never the ones a rebuild left behind.
        fast.BlurPenaltyMap(NavGrid.PenaltyBlurSize);
        plain.BlurPenaltyMap(NavGrid.PenaltyBlurSize);
        DifferentialTests.AssertSameCells(plain, fast, "after a second blur");

        var changed = 0;
        foreach (var ((x, y), node) in held)
        {
            Assert.NotSame(node, fast.grid[x, y]);
            Assert.Equal(before[(x, y)], Values(node));
            changed += Values(node) != Values(fast.grid[x, y]) ? 1 : 0;
        }
        Assert.Equal(held.Count, changed); // the move alone changes every centre
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_search_waiting_to_report_keeps_the_nodes_it_saw_across_a_rebuild(bool whole)
    {
        var map = MapSampler.FromAscii(
            "..........",
            "..######..",
            "..#....#..",
            "..#....#..",
            "..........");
        var grid = NavigationMaps.Grid(map);
        var search = new PathSearch(grid);
        var start = grid.NodeFromWorldPoint(map.CellCentre(0, 2));
        var target = grid.NodeFromWorldPoint(map.CellCentre(5, 2));
        Assert.True(search.FindPath(start, target));
        var waypoints = search.Retrace(start, target);
        Assert.NotEmpty(waypoints);
        var (g, h) = (target.gCost, target.hCost);
        var chain = new List<Node>();
        for (var n = target.parent; n != null && n != start; n = n.parent)
        {
            chain.Add(n);
        }
        Assert.NotEmpty(chain);

        // The way in is walled off and the grid moved before the search reports.
        map.SetBlocked(5, 0, true);
        map.SetBlocked(4, 0, true);
        map.SetBlocked(6, 0, true);
        grid.Position += new Vector2(3f, 0f);
        if (whole)
        {
            grid.CreateGrid();
        }
        else
        {
            grid.RecalculateLightArea(map.CellCentre(5, 1), 1.5f);
        }

        Assert.Equal(waypoints, search.Retrace(start, target));
        Assert.Equal((g, h), (target.gCost, target.hCost));
        var again = new List<Node>();
        for (var n = target.parent; n != null && n != start; n = n.parent)
        {
            again.Add(n);
        }
        Assert.Equal(chain, again);
        // The target's cell has a new node, which the search never saw.
        var now = grid.grid[target.gridX, target.gridY];
        Assert.NotSame(target, now);
        Assert.Equal((0, 0, true), (now.gCost, now.hCost, now.parent is null));

        grid.SweepNodes();
        Assert.Equal((0, 0, true), (target.gCost, target.hCost, target.parent is null));
    }
}
