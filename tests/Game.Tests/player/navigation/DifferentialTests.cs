using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

/// <summary>
/// The fast grid and search against the plain ones on seeded random levels: same cells and penalties
/// after whole and local rebuilds, same way points and success flags for random start/target pairs.
/// </summary>
public sealed class DifferentialTests
{
    public static TheoryData<int> Seeds(int from, int count)
    {
        var data = new TheoryData<int>();
        for (var i = from; i < from + count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    public static TheoryData<int> RandomSeeds => Seeds(1, 300);
    public static TheoryData<int> MazeSeeds => Seeds(1000, 20);
    public static TheoryData<int> WideSeeds => Seeds(2000, 40);

    [Theory]
    [MemberData(nameof(RandomSeeds))]
    public void Random_levels_give_the_same_cells_and_paths(int seed) => RandomLevel(seed, wideEntries: false);

    /// <summary>The 128-bit heap entries that only very large grids need, on the same small levels.</summary>
    [Theory]
    [MemberData(nameof(WideSeeds))]
    public void Wide_heap_entries_give_the_same_cells_and_paths(int seed) => RandomLevel(seed, wideEntries: true);

    private static void RandomLevel(int seed, bool wideEntries)
    {
        var rng = new Rng(seed);
        // Mostly small grids, some of one row or column, to reach every edge rule.
        var width = rng.Value < 0.1f ? rng.Range(1, 4) : rng.Range(4, 41);
        var height = rng.Value < 0.1f ? rng.Range(1, 4) : rng.Range(4, 31);
        var map = NavigationMaps.Random(rng, width, height, rng.Range(0f, 0.4f), rng.Range(0, 4));
        var penalty = rng.Range(0, 30);
        var fast = NavigationMaps.Grid(map, null, penalty);
        var plain = NavigationMaps.Literal(map, null, penalty);
        var search = new PathSearch(fast, wideEntries);
        AssertSameCells(plain, fast, $"seed {seed} after the whole build");
        Searches(rng, map, plain, fast, search, 12, seed);

        // Light circles come and go; each change rebuilds only around it.
        for (var change = 0; change < 3; change++)
        {
            Vector2 centre;
            float radius;
            if (map.Lights.Count > 0 && rng.Value < 0.4f)
            {
                (centre, radius) = map.Lights[rng.Range(0, map.Lights.Count)];
                map.RemoveLight(centre, radius);
            }
            else
            {
                // Centres may lie near or past the edge: the band is clipped there.
                centre = new Vector2(rng.Range(-2f, width + 2f), rng.Range(-2f, height + 2f));
                radius = rng.Range(0.2f, 5f);
                map.AddLight(centre, radius);
            }
            var before = (Node[,])fast.grid.Clone();
            fast.RecalculateLightArea(centre, radius);
            plain.RecalculateLightArea(centre, radius);
            AssertSameCells(plain, fast, $"seed {seed} after light change {change} at {centre} r {radius}");
            AssertOnlyBandReplaced(fast, before, centre, radius);
            Searches(rng, map, plain, fast, search, 6, seed);
        }
    }

    [Theory]
    [MemberData(nameof(MazeSeeds))]
    public void Mazes_give_the_same_paths(int seed)
    {
        Maze(seed, wideEntries: false);
        Maze(seed, wideEntries: true);
    }

    private static void Maze(int seed, bool wideEntries)
    {
        var rng = new Rng(seed);
        var map = NavigationMaps.Maze(rng, rng.Range(15, 61) | 1, rng.Range(11, 41) | 1, rng.Range(0f, 0.15f));
        var fast = NavigationMaps.Grid(map);
        var plain = NavigationMaps.Literal(map);
        AssertSameCells(plain, fast, $"maze {seed}");
        Searches(rng, map, plain, fast, new PathSearch(fast, wideEntries), 10, seed);
    }

    public static TheoryData<int> LargeSeeds => Seeds(3000, 4);

    /// <summary>
    /// Open levels large enough that the open set holds hundreds of entries, between corners and edge
    /// midpoints, where most entries tie on their keys: the heap's deep moves must pick the same
    /// children as the plain heap, level by level.
    /// </summary>
    [Theory]
    [MemberData(nameof(LargeSeeds))]
    public void Large_open_levels_give_the_same_paths(int seed)
    {
        var rng = new Rng(seed);
        var (width, height) = (rng.Range(100, 161), rng.Range(80, 121));
        var map = NavigationMaps.Random(rng, width, height, rng.Range(0f, 0.03f), rng.Range(0, 3));
        var fast = NavigationMaps.Grid(map);
        var plain = NavigationMaps.Literal(map);
        var ends = new[] { (0, 0), (width - 1, height - 1), (0, height - 1), (width - 1, 0), (width / 2, 0), (width / 2, height - 1), (0, height / 2) };
        for (var i = 0; i < ends.Length; i++)
        {
            var from = map.CellCentre(ends[i].Item1, ends[i].Item2);
            var to = map.CellCentre(ends[(i + 1) % ends.Length].Item1, ends[(i + 1) % ends.Length].Item2);
            var (expected, expectedSuccess) = plain.FindPath(from, to);
            foreach (var search in new[] { new PathSearch(fast), new PathSearch(fast, wideEntries: true) })
            {
                Assert.Equal(expectedSuccess, search.FindPath(from, to, out var waypoints));
                Assert.Equal(expected, waypoints);
            }
        }
    }

    /// <summary>
    /// Penalties so large that costs outgrow the search's per-cell word and are kept aside: the same
    /// paths, and the target's cost from the start as the plain search counts it.
    /// </summary>
    [Theory]
    [InlineData(6, 300_000)]
    [InlineData(7, 3_000_000)]
    public void Huge_penalties_give_the_same_paths_and_costs(int seed, int penalty)
    {
        var rng = new Rng(seed);
        var map = NavigationMaps.Random(rng, 36, 28, 0.25f, 2);
        var fast = NavigationMaps.Grid(map, null, penalty);
        var plain = NavigationMaps.Literal(map, null, penalty);
        plain.sweepAfterSearch = false;
        var search = new PathSearch(fast);
        var reached = 0;
        var costliest = 0;
        for (var i = 0; i < 60; i++)
        {
            var (start, target) = (RandomPoint(rng, map), RandomPoint(rng, map));
            if (SameSearch(plain, fast, search, start, target, $"seed {seed} search {i}") is { } cost)
            {
                costliest = Math.Max(costliest, cost);
                reached++;
            }
        }
        Assert.True(reached >= 15, $"only {reached} of 60 searches reached their targets");
        Assert.True(costliest >= penalty, $"the costliest path cost {costliest}: no penalty was paid");
    }

    /// <summary>
    /// The search keeps costs in its per-cell word when the cells that can be entered, times the
    /// dearest step, stay below the word's limit. A level lit nearly everywhere has almost no such
    /// cells; as its lights go out one by one (each rebuilding only its band) the count must follow,
    /// or the search would keep costs that no longer fit and lose their top bits.
    /// </summary>
    [Theory]
    [InlineData(11, 300_000)]
    [InlineData(12, 3_000_000)]
    [InlineData(13, 300_000)]
    public void Costs_that_outgrow_the_word_as_lights_go_out_give_the_same_paths_and_costs(int seed, int penalty)
    {
        var rng = new Rng(seed);
        var map = NavigationMaps.Random(rng, 36, 28, 0.2f, 0);
        var lights = new List<(Vector2 centre, float radius)>();
        for (var x = 4f; x < 40f; x += 8f)
        {
            for (var y = 4f; y < 32f; y += 8f)
            {
                lights.Add((new Vector2(x, y), 6.5f));
                map.AddLight(new Vector2(x, y), 6.5f);
            }
        }
        var fast = NavigationMaps.Grid(map, null, penalty);
        var plain = NavigationMaps.Literal(map, null, penalty);
        plain.sweepAfterSearch = false;
        var search = new PathSearch(fast);
        AssertEnterableCount(fast, "lit everywhere");
        Assert.True(fast.enterableCells <= 2, $"{fast.enterableCells} cells can be entered under the lights");
        Assert.Null(SameSearch(plain, fast, search, map.CellCentre(0, 0), map.CellCentre(35, 27), "under the lights"));
        var costliest = 0;
        var reached = 0;
        foreach (var (centre, radius) in lights.OrderBy(_ => rng.Value).ToList())
        {
            map.RemoveLight(centre, radius);
            fast.RecalculateLightArea(centre, radius);
            plain.RecalculateLightArea(centre, radius);
            AssertEnterableCount(fast, $"after the light at {centre} went out");
            for (var i = 0; i < 3; i++)
            {
                if (SameSearch(plain, fast, search, RandomPoint(rng, map), RandomPoint(rng, map), $"seed {seed} after the light at {centre}") is { } cost)
                {
                    costliest = Math.Max(costliest, cost);
                    reached++;
                }
            }
        }
        Assert.True(reached >= 10, $"only {reached} searches reached their targets");
        Assert.True(costliest >= 1 << 20, $"the costliest path cost {costliest}, which the word holds");
    }

    private static void AssertEnterableCount(NavGrid fast, string what)
    {
        var count = 0;
        for (var x = 0; x < fast.GridSizeX; x++)
        {
            for (var y = 0; y < fast.GridSizeY; y++)
            {
                count += fast.grid[x, y] is { walkable: true, light: false } ? 1 : 0;
            }
        }
        Assert.True(count == fast.enterableCells, $"{what}: {fast.enterableCells} cells counted as enterable, {count} are");
    }

    /// <summary>
    /// The search stamps the cells it reaches with a number that wraps round after a while: a long
    /// search after a run of short ones in a corner must not take the cells an earlier long search
    /// left for its own.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(126)]
    [InlineData(127)]
    [InlineData(254)]
    public void A_long_search_after_many_short_ones_gives_the_same_path(int shortRun)
    {
        var map = NavigationMaps.Random(new Rng(shortRun), 36, 28, 0.02f, 0);
        var fast = NavigationMaps.Grid(map);
        var plain = NavigationMaps.Literal(map);
        plain.sweepAfterSearch = false;
        var search = new PathSearch(fast);
        for (var round = 0; round < 4; round++)
        {
            var far = round % 2 == 0 ? (map.CellCentre(0, 0), map.CellCentre(35, 27)) : (map.CellCentre(35, 0), map.CellCentre(0, 27));
            Assert.NotNull(SameSearch(plain, fast, search, far.Item1, far.Item2, $"round {round}, the long search"));
            for (var i = 0; i < shortRun; i++)
            {
                SameSearch(plain, fast, search, map.CellCentre(1, 1), map.CellCentre(2 + i % 2, 3), $"round {round}, short search {i}");
            }
        }
    }

    /// <summary>One search by both; the cost of the path when the target was reached.</summary>
    private static int? SameSearch(LiteralNavigation plain, NavGrid fast, PathSearch search, Vector2 start, Vector2 target, string what)
    {
        var (expected, expectedSuccess) = plain.FindPath(start, target);
        var success = search.FindPath(start, target, out var waypoints);
        Assert.True(expectedSuccess == success, $"{what} {start} -> {target}: success {success}, expected {expectedSuccess}");
        Assert.Equal(expected, waypoints);
        if (!success)
        {
            return null;
        }
        // The plain search's start may carry a left-over cost, which every cost of its search shares.
        var cost = plain.NodeFromWorldPoint(target).gCost - plain.NodeFromWorldPoint(start).gCost;
        Assert.Equal(cost, fast.NodeFromWorldPoint(target).gCost);
        return cost;
    }

    private static void Searches(Rng rng, MapSampler map, LiteralNavigation plain, NavGrid fast, PathSearch search, int count, int seed)
    {
        for (var i = 0; i < count; i++)
        {
            var start = RandomPoint(rng, map);
            var target = RandomPoint(rng, map);
            // The plain search sometimes keeps its costs, as when the next search runs before the sweep.
            plain.sweepAfterSearch = rng.Value < 0.5f;
            var (expected, expectedSuccess) = plain.FindPath(start, target);
            var success = search.FindPath(start, target, out var waypoints);
            if (rng.Value < 0.5f)
            {
                fast.SweepNodes();
            }
            Assert.True(expectedSuccess == success, $"seed {seed} search {i} {start} -> {target}: success {success}, expected {expectedSuccess}");
            Assert.Equal(expected, waypoints);
        }
    }

    private static Vector2 RandomPoint(Rng rng, MapSampler map) =>
        rng.Value < 0.1f
            ? new Vector2(rng.Range(-3f, map.Size.X + 3f), rng.Range(-3f, map.Size.Y + 3f))
            : map.Origin + new Vector2(rng.Range(0f, map.Size.X), rng.Range(0f, map.Size.Y));

    internal static void AssertSameCells(LiteralNavigation plain, NavGrid fast, string what)
    {
        Assert.Equal(plain.gridSizeX, fast.GridSizeX);
        Assert.Equal(plain.gridSizeY, fast.GridSizeY);
        for (var x = 0; x < fast.GridSizeX; x++)
        {
            for (var y = 0; y < fast.GridSizeY; y++)
            {
                var p = plain.grid[x, y];
                var f = fast.grid[x, y];
                if (p.walkable != f.walkable || p.light != f.light || p.movementPenalty != f.movementPenalty || p.worldPos != f.worldPos)
                {
                    Assert.Fail($"{what}: cell ({x}, {y}) is {f} at {f.worldPos}, expected walkable {p.walkable} lit {p.light} penalty {p.movementPenalty} at {p.worldPos}");
                }
            }
        }
    }

    private static void AssertOnlyBandReplaced(NavGrid fast, Node[,] before, Vector2 centre, float radius)
    {
        var c = fast.NodeFromWorldPoint(centre);
        var e = MathUtil.RoundToInt(radius / fast.NodeDiameter) + 1;
        for (var x = 0; x < fast.GridSizeX; x++)
        {
            for (var y = 0; y < fast.GridSizeY; y++)
            {
                var inBand = Math.Abs(x - c.gridX) <= e && Math.Abs(y - c.gridY) <= e;
                Assert.True(inBand != ReferenceEquals(before[x, y], fast.grid[x, y]), $"cell ({x}, {y}) in band {inBand}");
            }
        }
    }
}
