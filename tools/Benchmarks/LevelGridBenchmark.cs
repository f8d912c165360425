using System.Globalization;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Benchmarks;

/// <summary>
/// The navigation grid of each playable chapter, sampled from the level's own colliders: a whole
/// rebuild (as at dusk and dawn) and a lantern's local rebuild, time and bytes. The level's physics
/// world is asked from the game thread alone, so this is what the game gets from a faster rebuild.
/// </summary>
public sealed class LevelGridBenchmark : IBenchmark
{
    public string Name => "level-grid";
    public string Description => "whole and local rebuilds of chapters 1-3's navigation grids from their colliders";

    public bool Run(string[] args)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"level",-8} {"cells",8} {"whole µs",10} {"(lowest–highest)",18} {"whole B",10} {"lantern µs",11} {"lantern B",10}"));
        var ok = true;
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            using var scene = new ContentScene();
            if (!scene.Load(level))
            {
                ok = false;
                continue;
            }
            scene.Host.Frames(30);
            var grid = scene.Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
            if (grid is null)
            {
                Console.WriteLine($"  {level} has no navigation grid");
                ok = false;
                continue;
            }
            var whole = new List<double>();
            var bytes = 0.0;
            for (var rep = 0; rep < 9; rep++)
            {
                var (micros, b) = Measure.Run(grid.CreateGrid, 3, 20);
                whole.Add(micros);
                bytes = Math.Max(bytes, b);
            }
            whole.Sort();
            // A lantern's circle of light in the middle of the grid (its cells are rebuilt from the colliders there).
            var centre = grid.Transform.Position2D;
            var (local, localBytes) = Measure.Run(() => grid.RecalculateLightArea(centre, 1.5f), 50, 2000);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {level,-8} {grid.MaxSize,8} {whole[whole.Count / 2],10:F1} {$"{whole[0]:F0}–{whole[^1]:F0}",18} {bytes,10:F0} {local,11:F1} {localBytes,10:F0}"));
        }
        return ok;
    }
}
