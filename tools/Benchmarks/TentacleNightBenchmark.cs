/*
 * Loads the vine sandbox headless, adds four wandering ghosts to the one placed there and times
 * whole frames twice, first with the vines active and then with them switched off. The difference
 * between the two results is reported as the cost of the vines. Both measurements go on with the
 * same running scene, so the vines are switched off only after the first. There is no target: the
 * run fails only when the scene does not load or lacks its ghost or level manager.
 */
using Saltlight.Game;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;

namespace Saltlight.Benchmarks;

/// <summary>A night with five ghosts dragging their vines (the tentacle sandbox with four more ghosts), headless.</summary>
public sealed class TentacleNightBenchmark : IBenchmark
{
    public string Name => "tentacles";
    public string Description => "a frame with 5 vine-dragging ghosts (headless): time and bytes per frame";

    public bool Run(string[] args)
    {
        using var scene = new ContentScene();
        if (!scene.Load("SandboxTentacles"))
        {
            return false;
        }
        var runtime = scene.Runtime;
        var host = scene.Host;
        host.Frames(2);
        var first = runtime.Scenes.FindByPath("VineGhost");
        if (first is null || LevelManager.manager is not { } level)
        {
            Console.WriteLine("  the sandbox has no ghost or no level manager");
            return false;
        }
        // They wander only: none spots the player, so nobody is caught and the night never restarts.
        if (first.GetComponent<Ghost>() is { } placed)
        {
            placed.spotDistance = placed.searchDistance = 0f;
            level.activeGhosts.Add(first);
        }
        var content = GameContent.Of(runtime)!;
        var vine = content.Loader.BuildTemplate("Tentacle");
        vine.SetActive(false);
        for (var i = 0; i < 4; i++)
        {
            // Each added ghost gets the same inactive vine, its settings and its place before
            // SetActive(true), so it never runs a frame half set up.
            var ghost = content.Loader.BuildTemplate("Ghost");
            var g = ghost.GetComponent<Ghost>()!;
            g.tentacle = vine;
            g.treeGroup = 0;
            g.spotDistance = g.searchDistance = 0f;
            // The offsets from the placed ghost are (3, 0), (6, -2), (9, 0) and (12, -2), so no
            // two ghosts start on the same spot.
            ghost.Transform.Position = first.Transform.Position + new System.Numerics.Vector3(3f * (i + 1), -2f * (i % 2), 0f);
            ghost.SetActive(true);
            level.activeGhosts.Add(ghost);
        }
        host.Frames(600);
        // The row reports the ghosts found awake after 600 frames, not the five expected. The list
        // is fixed here so that the loop below switches off exactly the vines counted now.
        var awake = level.activeGhosts.Select(o => o.GetComponent<Ghost>()).Where(g => g is { awake: true }).ToList();
        var ghosts = awake.Count;
        var vines = awake.Sum(g => g!.tentacles.Length);
        var (micros, bytes) = Measure.Run(host.Frame, 600, 2000);
        Console.WriteLine(Measure.Row($"frame with {ghosts} ghosts and {vines} vines", micros, bytes));
        // The same night with every vine switched off: what is left is the ghosts' own cost.
        foreach (var g in awake)
        {
            foreach (var t in g!.tentacles)
            {
                t.SetActive(false);
            }
        }
        var (bareMicros, bareBytes) = Measure.Run(host.Frame, 600, 2000);
        Console.WriteLine(Measure.Row($"the same frame with the vines off", bareMicros, bareBytes));
        Console.WriteLine(FormattableString.Invariant($"  the vines: {micros - bareMicros:F2} µs and {bytes - bareBytes:F1} B per frame (the rest is the ghosts' way points)"));
        return true;
    }
}
