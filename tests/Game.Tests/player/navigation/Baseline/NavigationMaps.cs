using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player.Navigation.Baseline;

/// <summary>Seeded maps for the differential tests and the benchmark, with grids that fit them cell for cell.</summary>
public static class NavigationMaps
{
    /// <summary>A fast grid laid exactly over the map (one grid cell per map cell).</summary>
    public static NavGrid Grid(MapSampler map, TerrainType[]? regions = null, int obstacleProximityPenalty = 10)
    {
        var grid = new NavGrid(map, map.Size, map.CellSize / 2, MapSampler.UnwalkableMask, MapSampler.LightMask,
            regions ?? MapSampler.Regions(5, 20, 40), obstacleProximityPenalty, map.Centre);
        grid.CreateGrid();
        return grid;
    }

    /// <summary>The plain grid over the same map with the same settings.</summary>
    public static LiteralNavigation Literal(MapSampler map, TerrainType[]? regions = null, int obstacleProximityPenalty = 10) =>
        new(map, map.Centre, map.Size, map.CellSize / 2, MapSampler.UnwalkableMask, MapSampler.LightMask,
            regions ?? MapSampler.Regions(5, 20, 40), obstacleProximityPenalty);

    /// <summary>Scattered obstacles, patches of ground kinds, a few light circles.</summary>
    public static MapSampler Random(Rng rng, int width, int height, float obstacleChance, int lightCircles)
    {
        var map = new MapSampler(width, height);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (rng.Value < obstacleChance)
                {
                    map.SetBlocked(x, y, true);
                }
            }
        }
        var patches = rng.Range(0, 4);
        for (var p = 0; p < patches; p++)
        {
            var kind = rng.Range(1, 4);
            var px = rng.Range(0, width);
            var py = rng.Range(0, height);
            var pw = rng.Range(1, Math.Max(2, width / 2));
            var ph = rng.Range(1, Math.Max(2, height / 2));
            for (var x = px; x < Math.Min(width, px + pw); x++)
            {
                for (var y = py; y < Math.Min(height, py + ph); y++)
                {
                    map.SetGround(x, y, kind);
                }
            }
        }
        for (var i = 0; i < lightCircles; i++)
        {
            map.AddLight(new Vector2(rng.Range(0f, width), rng.Range(0f, height)), rng.Range(0.3f, Math.Max(1f, Math.Min(width, height) / 5f)));
        }
        return map;
    }

    /// <summary>
    /// A maze of one-cell corridors (a depth-first carving on the odd cells) with some walls knocked
    /// out so that there are loops; the corners (1, 1) and the last odd cell are open.
    /// </summary>
    public static MapSampler Maze(Rng rng, int width, int height, float loopChance = 0.05f)
    {
        var map = new MapSampler(width, height);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                map.SetBlocked(x, y, true);
            }
        }
        var cw = (width - 1) / 2;
        var ch = (height - 1) / 2;
        var visited = new bool[cw * ch];
        var stack = new Stack<(int x, int y)>();
        stack.Push((0, 0));
        visited[0] = true;
        map.SetBlocked(1, 1, false);
        var choices = new List<(int dx, int dy)>(4);
        while (stack.Count > 0)
        {
            var (cx, cy) = stack.Peek();
            choices.Clear();
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var nx = cx + dx;
                var ny = cy + dy;
                if (nx >= 0 && ny >= 0 && nx < cw && ny < ch && !visited[nx + ny * cw])
                {
                    choices.Add((dx, dy));
                }
            }
            if (choices.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var (sx, sy) = choices[rng.Range(0, choices.Count)];
            var (tx, ty) = (cx + sx, cy + sy);
            visited[tx + ty * cw] = true;
            map.SetBlocked(2 * cx + 1 + sx, 2 * cy + 1 + sy, false);
            map.SetBlocked(2 * tx + 1, 2 * ty + 1, false);
            stack.Push((tx, ty));
        }
        for (var x = 1; x < width - 1; x++)
        {
            for (var y = 1; y < height - 1; y++)
            {
                if (map.IsBlocked(x, y) && (x + y) % 2 == 1 && rng.Value < loopChance)
                {
                    map.SetBlocked(x, y, false);
                }
            }
        }
        return map;
    }

    /// <summary>The map cell (x, y)'s centre on a grid laid over the map.</summary>
    public static Vector2 At(MapSampler map, int x, int y) => map.CellCentre(x, y);
}
