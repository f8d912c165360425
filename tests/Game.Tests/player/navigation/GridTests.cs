/*
 * Pins down NavGrid's arithmetic on maps small enough to check by hand: step distances, cell
 * counts, point lookup, neighbour order and blurred penalties. Tests of cell contents draw a
 * MapSampler in ASCII, lay a grid over it and need CreateGrid to have run, which
 * NavigationMaps.Grid does itself. The size tests use the constructor alone, with masks of 0 so
 * that the map plays no part. In the drawings the last row is y = 0.
 */
using System.Numerics;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class GridTests
{
    /// <summary>
    /// The shorter axis is covered by diagonal steps and the rest by straight ones: from (0, 0) to
    /// (2, 5) is 2 × 14 + 3 × 10 = 58. Both directions must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 1, 34)]
    [InlineData(0, 0, 2, 5, 58)]
    [InlineData(5, 5, 2, 4, 34)]
    [InlineData(1, 1, 1, 1, 0)]
    [InlineData(0, 0, 0, 4, 40)]
    public void Distance_counts_ten_per_straight_and_fourteen_per_diagonal_step(int ax, int ay, int bx, int by, int expected)
    {
        Assert.Equal(expected, NavGrid.GetDistance(ax, ay, bx, by));
        Assert.Equal(expected, NavGrid.GetDistance(bx, by, ax, ay));
    }

    /// <summary>
    /// The count is the world width over the node's diameter, twice the radius: 10 / 0.5 = 20.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 2)]   // 2.5 cells: halves go to the even neighbour
    [InlineData(7f, 1f, 4)]   // 3.5
    [InlineData(6.2f, 1f, 3)]
    [InlineData(10f, 0.25f, 20)]
    public void CellCountIsRoundedHalvesToEven(float worldWidth, float nodeRadius, int expectedCells)
    {
        var grid = new NavGrid(new MapSampler(1, 1), new Vector2(worldWidth, 4f), nodeRadius, 0, 0, null);
        Assert.Equal(expectedCells, grid.GridSizeX);
    }

    [Theory]
    [InlineData(100000f, 100000f, 0.25f)]        // 400 million cells asked for
    [InlineData(float.PositiveInfinity, 22f, 0.25f)]
    [InlineData(100f, 22f, 1e-9f)]
    public void A_damaged_grid_size_is_logged_and_fitted_under_the_cell_limit(float width, float height, float nodeRadius)
    {
        using var log = new Saltlight.Engine.Platform.Log { WriteToConsole = false };
        var grid = new NavGrid(new MapSampler(1, 1), new Vector2(width, height), nodeRadius, 0, 0, null, log: log);
        // Widened to long before multiplying, so that an oversized grid cannot wrap round in int
        // and pass the range check.
        Assert.InRange((long)grid.GridSizeX * grid.GridSizeY, 1, NavGrid.MaxCells);
        Assert.Contains(log.Errors, e => e.Contains("more than", StringComparison.Ordinal));
        // Still a grid a path can be asked of.
        Assert.NotNull(grid.NodeFromWorldPoint(Vector2.Zero));
    }

    /// <summary>
    /// Each axis is clamped on its own: (−100, 2.5) lands in column 0 but keeps row 2.
    /// </summary>
    [Theory]
    [InlineData(-100f, -100f, 0, 0)]
    [InlineData(100f, 100f, 5, 3)]
    [InlineData(-100f, 2.5f, 0, 2)]
    [InlineData(3.5f, 100f, 3, 3)]
    [InlineData(2.5f, 1.5f, 2, 1)]
    [InlineData(5.9f, 0.1f, 5, 0)]
    public void Points_map_to_their_cell_and_outside_points_to_the_nearest_edge_cell(float px, float py, int x, int y)
    {
        var grid = NavigationMaps.Grid(MapSampler.FromAscii("......", "......", "......", "......"));
        var node = grid.NodeFromWorldPoint(new Vector2(px, py));
        Assert.Equal((x, y), (node.gridX, node.gridY));
        // The lookup must return the stored node itself, not an equal copy.
        Assert.Same(grid.grid[x, y], node);
    }

    [Fact]
    public void Neighbours_come_in_column_order_and_include_blocked_cells_and_cut_corners()
    {
        var grid = NavigationMaps.Grid(MapSampler.FromAscii(
            ".#.",
            "#.#",
            ".#."));
        // The comparison is ordered: x is the outer loop, y the inner one, and the cell itself is
        // left out.
        var around = grid.GetNeighbors(grid.grid[1, 1]).Select(n => (n.gridX, n.gridY)).ToArray();
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1), (2, 2) }, around);
        var corner = grid.GetNeighbors(grid.grid[2, 0]).Select(n => (n.gridX, n.gridY)).ToArray();
        Assert.Equal(new[] { (1, 0), (1, 1), (2, 1) }, corner);
    }

    [Fact]
    public void Cells_take_blocking_light_and_ground_penalties_from_their_colliders()
    {
        // The blocked and the lit cell both start from the proximity penalty 10, the other two
        // from their regions' 5 and 7. The position is the map's middle.
        var grid = new NavGrid(MapSampler.FromAscii("#L12"), new Vector2(4, 1), 0.5f, MapSampler.UnwalkableMask, MapSampler.LightMask,
            MapSampler.Regions(5, 7), obstacleProximityPenalty: 10, position: new Vector2(2, 0.5f));
        // Adding works as a bitwise or here because each kind has its own bit. Mask and regions
        // are ready before CreateGrid.
        Assert.Equal(MapSampler.GroundMask(1) + MapSampler.GroundMask(2), grid.WalkableMask);
        Assert.Equal(5, grid.WalkableRegions[MapSampler.FirstGroundLayer]);
        grid.CreateGrid();
        Assert.False(grid.grid[0, 0].walkable);
        Assert.True(grid.grid[1, 0] is { walkable: true, light: true });
        Assert.Equal(new Vector2(2.5f, 0.5f), grid.grid[2, 0].worldPos);
        // Raw penalties 10, 10, 5, 7 blurred 5 × 5 with the edge cells repeated; one row repeats upwards.
        // Row sums: x0: 10+10+10+10+5 = 45, x1: 10+10+10+5+7 = 42, x2: 10+10+5+7+7 = 39, x3: 10+5+7+7+7 = 36.
        var blurred = Enumerable.Range(0, 4).Select(x => grid.grid[x, 0].movementPenalty).ToArray();
        Assert.Equal(new[] { 9, 8, 8, 7 }, blurred); // 5 × 45 / 25 = 9, 8.4, 7.8, 7.2
    }

    [Fact]
    public void Penalties_at_the_grids_edge_are_blurred_with_the_edge_cells_repeated()
    {
        var grid = NavigationMaps.Grid(MapSampler.FromAscii(
            "......",
            "......",
            "......",
            "......",
            "......",
            "#....."));
        // Along the bottom row the 5-wide window holds the corner three times at x = 0, twice at x
        // = 1, once at x = 2 and not at x = 3. Each row sum counts three times upwards, giving 90,
        // 60, 30 and 0 over 25, or 3.6, 2.4, 1.2 and 0 before rounding.
        int P(int x, int y) => grid.grid[x, y].movementPenalty;
        // The blocked corner's 10 counts three times across and three times up: 90 / 25 rounds to 4.
        Assert.Equal(new[] { 4, 2, 1, 0 }, new[] { P(0, 0), P(1, 0), P(2, 0), P(3, 0) });
        // The same values up the column show that both blur directions treat the edge alike.
        Assert.Equal(new[] { 4, 2, 1, 0 }, new[] { P(0, 0), P(0, 1), P(0, 2), P(0, 3) });
        Assert.Equal(2, P(1, 1)); // the row sum 20 at (1, 0) counts twice upwards: 40 / 25 = 1.6
    }
}
