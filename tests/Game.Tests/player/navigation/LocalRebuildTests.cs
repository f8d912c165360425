/*
 * Checks that relighting part of a navigation grid replaces the nodes in a square band around the
 * light and leaves the rest alone. Both tests change the map first and then call
 * RecalculateLightArea, which takes the light values from the map. Nodes are compared by reference
 * as well as by value, because a rebuilt cell gets a new node while the old one keeps its old
 * values. In the first test a second, plain grid gets the same call and is the reference for the
 * final cells.
 */
using System.Numerics;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class LocalRebuildTests
{
    /// <summary>
    /// The first string is the top row, so the lone # in the fifth string is cell (14, 5).
    /// </summary>
    private static readonly string[] Level =
    {
        "....................",
        "...###..............",
        "...###......111.....",
        "............111.....",
        "..............#.....",
        "....................",
        "..22................",
        "..22........#.......",
        "....................",
        "....................",
    };

    [Theory]
    [InlineData(10.5f, 5.5f, 1.4f)]  // inside the grid
    [InlineData(0.2f, 0.3f, 2.2f)]   // band clipped at the bottom-left corner
    [InlineData(19.9f, 9.9f, 1f)]    // clipped at the top-right corner
    [InlineData(25f, 5f, 6f)]        // centre past the edge: the band of the nearest edge cell
    public void ALanternChangesOnlyTheCellsOfItsBand(float cx, float cy, float radius)
    {
        var map = MapSampler.FromAscii(Level);
        var grid = NavigationMaps.Grid(map);
        var plain = NavigationMaps.Literal(map);
        var before = (Node[,])grid.grid.Clone();
        var penalties = Penalties(grid);
        var centre = new Vector2(cx, cy);
        map.AddLight(centre, radius);
        grid.RecalculateLightArea(centre, radius);
        plain.RecalculateLightArea(centre, radius);

        var c = grid.NodeFromWorldPoint(centre);
        // Half-width of the band in cells: radius 1.4 rounds to 1 and gives 2, a 5 by 5 square,
        // while radius 6 gives 7. For the lantern at x = 25 the band is centred on column 19, so
        // columns 12 to 19 must change.
        var e = (int)MathF.Round(radius / grid.NodeDiameter, MidpointRounding.ToEven) + 1;
        var changed = 0;
        for (var x = 0; x < grid.GridSizeX; x++)
        {
            for (var y = 0; y < grid.GridSizeY; y++)
            {
                var node = grid.grid[x, y];
                if (Math.Abs(x - c.gridX) > e || Math.Abs(y - c.gridY) > e)
                {
                    Assert.Same(before[x, y], node);
                    Assert.Equal(penalties[x, y], node.movementPenalty);
                    continue;
                }
                Assert.NotSame(before[x, y], node);
                var underLight = map.OverlapCircle(node.worldPos, grid.NodeRadius / 2, MapSampler.LightMask);
                Assert.Equal(underLight, node.light);
                // Newly lit cells are counted so that the test can't pass with a lantern that lit
                // nothing.
                changed += node.light && !before[x, y].light ? 1 : 0;
            }
        }
        Assert.True(changed > 0, "the lantern lights some cells");
        // The band's re-blur reads outside penalties across but only band rows upwards: the plain steps decide.
        DifferentialTests.AssertSameCells(plain, grid, "after the lantern");
        // A stale node keeps its old values.
        Assert.False(before[c.gridX, c.gridY].light);
    }

    [Fact]
    public void Removing_the_light_restores_the_cells_but_not_their_nodes()
    {
        var map = MapSampler.FromAscii(Level);
        var grid = NavigationMaps.Grid(map);
        var centre = new Vector2(8.5f, 5.5f);
        var original = grid.grid[8, 5];
        map.AddLight(centre, 2f);
        grid.RecalculateLightArea(centre, 2f);
        Assert.True(grid.grid[8, 5].light);
        map.RemoveLight(centre, 2f);
        grid.RecalculateLightArea(centre, 2f);
        Assert.False(grid.grid[8, 5].light);
        Assert.NotSame(original, grid.grid[8, 5]);
    }

    /// <summary>
    /// Copies the numbers out, because nodes outside the band stay the same objects and a penalty
    /// changed in place would otherwise be compared with itself.
    /// </summary>
    private static int[,] Penalties(NavGrid grid)
    {
        var p = new int[grid.GridSizeX, grid.GridSizeY];
        for (var x = 0; x < grid.GridSizeX; x++)
        {
            for (var y = 0; y < grid.GridSizeY; y++)
            {
                p[x, y] = grid.grid[x, y].movementPenalty;
            }
        }
        return p;
    }
}
