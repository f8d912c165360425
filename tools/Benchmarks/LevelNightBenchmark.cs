using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Benchmarks;

/// <summary>Frames of chapter 1 at night, headless, with every object of the level active.</summary>
public sealed class LevelNightBenchmark : IBenchmark
{
    public string Name => "level-night";
    public string Description => "one frame of chapter 1 at night (headless), then with 10 awake ghosts hunting: time and bytes per frame";

    public bool Run(string[] args)
    {
        using var scene = new ContentScene();
        if (!scene.Load("Level1"))
        {
            return false;
        }
        var runtime = scene.Runtime;
        var host = scene.Host;
        host.Frames(60);
        var level = LevelManager.manager;
        if (level is null)
        {
            Console.WriteLine("  Level1 has no level manager");
            return false;
        }
        if (level.timeOfDay == TimeOfDay.Day)
        {
            level.SwitchDayTime();
        }
        host.Frames(120);
        var (micros, bytes) = Measure.Run(host.Frame, 600, 2000);
        AllocationSampler.RunIfAsked(args, host.Frame, 10000);
        Console.WriteLine(Measure.Row($"night frame ({runtime.Scenes.CountObjects()} objects)", micros, bytes));
        var ok = bytes < 1;
        Console.WriteLine(ok ? "  target met: 0 B per frame in steady state" : FormattableString.Invariant($"  TARGET MISSED: {bytes:F1} B per frame"));
        return HuntingNight(scene, level) && ok;
    }

    /// <summary>
    /// The same night with ten ghosts released by its trees, hunting a player who walks a loop over
    /// dark ground and cannot be caught (its bodies are off).
    /// </summary>
    private static bool HuntingNight(ContentScene scene, LevelManager level)
    {
        var runtime = scene.Runtime;
        var host = scene.Host;
        var player = runtime.Scenes.FindComponent<PlayerMove>();
        var grid = runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        var trees = runtime.Scenes.FindComponents<TreeScript>();
        if (player?.ghost is null || grid is null || trees.Count == 0)
        {
            Console.WriteLine("  Level1 has no player with a ghost, no grid or no tree");
            return false;
        }
        foreach (var body in player.Object.GetComponentsInChildren<Collider2D>())
        {
            body.Enabled = false;
        }
        for (var i = 0; i < 10; i++)
        {
            // As a pick does: the tree releases the picker's ghost.
            var tree = trees[i % trees.Count];
            tree.ghost = player.ghost;
            tree.SpawnGhost(player);
        }
        // A loop round the dark cell nearest the first tree, so the ghosts have someone to hunt.
        var centre = DarkCellNear(grid, trees[0].Transform.Position2D);
        var angle = 0f;
        var waypoints = new WaypointCounter(grid.GetComponent<PathRequestManager>()!);
        void Frame()
        {
            // About a run's speed: the ghosts lose sight of the player now and then and follow by path.
            angle += 0.012f;
            player.Transform.Position2D = centre + new Vector2(MathF.Cos(angle) * 8f, MathF.Sin(angle) * 5f);
            host.Frame();
            waypoints.AfterFrame();
        }
        // Long enough for every buffer (draw list, path queue, boundaries) to have grown to the night's size.
        for (var i = 0; i < 6000; i++)
        {
            Frame();
        }
        var ghosts = level.activeGhosts.Select(o => o.GetComponent<Ghost>()).Where(g => g is { awake: true }).ToList();
        var states = string.Join(", ", ghosts.GroupBy(g => g!.State).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}"));
        waypoints.Bytes = 0;
        const int frames = 6000;
        var (micros, bytes) = Measure.Run(Frame, 0, frames);
        Console.WriteLine(Measure.Row($"night frame, {ghosts.Count} awake ghosts", micros, bytes));
        Console.WriteLine($"  ghosts after warm-up: {states}");
        return waypoints.Verdict(bytes, frames) && ghosts.Count == 10;
    }

    private static Vector2 DarkCellNear(GridGen grid, Vector2 from)
    {
        var best = from;
        var bestDistance = float.PositiveInfinity;
        foreach (var n in grid.grid)
        {
            var d = Vector2.Distance(n.worldPos, from);
            if (n.walkable && !n.light && d > 3f && d < bestDistance)
            {
                best = n.worldPos;
                bestDistance = d;
            }
        }
        return best;
    }
}
