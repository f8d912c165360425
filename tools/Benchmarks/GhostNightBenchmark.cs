/*
 * Builds a walled night level from text rows, puts ten ghosts near a player who is moved along an
 * ellipse, and measures the frame through the headless host. The local Frame moves the player,
 * runs the host's frame and then calls the WaypointCounter, which gives the final verdict. Path
 * requests are counted from log entries, and a PathSearch timed on its own turns that count into a
 * search cost per frame.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Benchmarks;

/// <summary>
/// A night the size of a chapter-1 level (64 × 40 cells, a few walls) with ten awake ghosts that
/// follow a player walking a loop: frame time and bytes per frame in steady state, the path
/// requests per frame, and the search time those requests cost per frame.
/// </summary>
public sealed class GhostNightBenchmark : IBenchmark
{
    public string Name => "ghosts";
    public string Description => "night frame, 10 awake ghosts following the player over a 64x40 grid";

    public bool Run(string[] args)
    {
        var rows = new string[40];
        for (var y = 0; y < rows.Length; y++)
        {
            var row = new char[64];
            for (var x = 0; x < row.Length; x++)
            {
                // Upright walls stand at x = 8, 24, 40 and 56, with gaps where y % 20 is 0 to 3,
                // and a level wall at y = 20 fills the first 12 of every 20 columns. So (24, 10)
                // is wall and (24, 22) is open.
                row[x] = (x % 16 == 8 && y % 20 > 3) || (y == 20 && x % 20 < 12) ? '#' : '.';
            }
            rows[y] = new string(row);
        }
        var map = MapSampler.FromAscii(rows);
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.SetService<IGridSampler>(map);
        rt.MakeCurrent();
        var player = new SceneObject(rt, "Player") { Tag = "Player" };
        var gridObj = new SceneObject(rt, "Pathfinding") { Tag = GridGen.PathfindingTag };
        gridObj.Transform.Position2D = map.Centre;
        var grid = (GridGen)gridObj.AddComponent(new GridGen
        {
            gridWorldSize = map.Size,
            nodeRadius = 0.5f,
            unwalkableMask = MapSampler.UnwalkableMask,
            lightMask = MapSampler.LightMask,
        });
        var pathfinding = gridObj.AddComponent<Pathfinding>();
        gridObj.AddComponent<PathRequestManager>();
        var level = new SceneObject(rt, "LevelManager").AddComponent<LevelManager>();
        foreach (var (x, y) in new[] { (2, 2), (60, 2), (2, 37), (60, 37) })
        {
            var node = new SceneObject(rt, "Wander") { Tag = WanderNodeActivation.WanderNodeTag };
            node.AddComponent<WanderNodeActivation>();
            node.Transform.Position2D = map.CellCentre(x, y);
        }
        var centre = map.CellCentre(30, 10);
        player.Transform.Position2D = centre;
        for (var i = 0; i < 10; i++)
        {
            var g = new SceneObject(rt, $"Ghost{i}") { Tag = Ghost.GhostTag };
            g.Transform.Position2D = map.CellCentre(24 + i, 14 + (i % 3));
            // Never close enough for the straight chase: every ghost keeps following by path.
            g.AddComponent(new Ghost { spotDistance = 0f, searchDistance = 100f });
            level.activeGhosts.Add(g);
        }

        var still = args.Contains("still"); // a player standing still: no path results at all
        var angle = 0f;
        var requests = 0;
        rt.Log.Written += e =>
        {
            // The count depends on this exact log text: if the message is reworded, the benchmark
            // reports no requests.
            if (e.Text == "request path")
            {
                requests++;
            }
        };
        var waypoints = new WaypointCounter(gridObj.GetComponent<PathRequestManager>()!);
        void Frame()
        {
            angle += still ? 0f : 0.01f;
            // The ellipse is 10 units wide and 6 high. At 0.01 radians a frame one round takes
            // about 628 frames, so the 3,000 measured frames cover nearly five rounds.
            player.Transform.Position2D = centre + new Vector2(MathF.Cos(angle) * 5f, MathF.Sin(angle) * 3f);
            host.Frame();
            waypoints.AfterFrame();
        }

        for (var i = 0; i < 400; i++)
        {
            Frame();
        }
        // Counted at the end of the warm-up, so the number in the printed row describes the ghosts
        // as the measurement begins, not during it.
        var following = rt.Scenes.FindComponents<Ghost>().Count(g => g.State == PathState.Following);
        // Both counters are cleared after the warm-up, and Measure.Run is given 0 as its second
        // argument, so the counts cover just the frames they are divided by.
        requests = 0;
        waypoints.Bytes = 0;
        const int frames = 3000;
        var (micros, bytes) = Measure.Run(Frame, 0, frames);
        // Worked out before the sampler is given the same Frame, since further frames would go on
        // raising requests.
        var perFrame = requests / (double)frames;
        AllocationSampler.RunIfAsked(args, Frame, 30000);

        // The search alone, for the same kind of request: a ghost's spot to the player's.
        var search = new PathSearch(grid.Nav);
        var from = grid.NodeFromWorldPoint(map.CellCentre(25, 15));
        // This is where the player stands at angle 0 of the loop.
        var to = grid.NodeFromWorldPoint(centre + new Vector2(5f, 0f));
        var (searchMicros, searchBytes) = Measure.Run(() => search.FindPath(from, to), 200, 2000);
        _ = pathfinding;

        Console.WriteLine(Measure.Row($"night frame ({following}/10 following)", micros, bytes));
        Console.WriteLine(Measure.Row("one ghost path search", searchMicros, searchBytes));
        Console.WriteLine(FormattableString.Invariant($"  path requests per frame {perFrame,8:F2}  → search time per frame {perFrame * searchMicros,8:F2} µs"));
        var ok = waypoints.Verdict(bytes, frames);
        return ok;
    }
}
