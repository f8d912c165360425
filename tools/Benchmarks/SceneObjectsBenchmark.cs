using System.Diagnostics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;

namespace Saltlight.Benchmarks;

/// <summary>
/// Making a scene's objects, as a scene file's build does: thousands of objects at the top of the
/// scene, and as many given a parent. A scene once searched all its top objects for every new one,
/// so a file of 20,000 objects (the most a build may make) took 420 ms to build.
/// </summary>
public sealed class SceneObjectsBenchmark : IBenchmark
{
    public string Name => "sceneobjects";
    public string Description => "making 2,500 to 20,000 scene objects, top-level and parented";

    /// <summary>The most objects a content build may make (ContentLoader.MaxObjects) is made within this.</summary>
    private const double TargetMs = 50;

    public bool Run(string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "saltlight-bench", Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = data, LogToConsole = false });
        runtime.Scenes.AddSource(new CodeSceneSource().Add("Empty", _ => { }));
        runtime.Scenes.LoadNow("Empty");
        var met = true;
        foreach (var count in new[] { 2_500, 5_000, 10_000, 20_000 })
        {
            var top = Best(runtime, () =>
            {
                for (var i = 0; i < count; i++)
                {
                    _ = new SceneObject(runtime, "O");
                }
            });
            var parented = Best(runtime, () =>
            {
                for (var i = 0; i < count / 2; i++)
                {
                    var parent = new SceneObject(runtime, "P");
                    new SceneObject(runtime, "C").Transform.SetParent(parent.Transform, false);
                }
            });
            Console.WriteLine(FormattableString.Invariant($"  {count,6} objects: top-level {top,7:F2} ms ({top * 1000 / count:F2} µs each), half of them parented {parented,7:F2} ms"));
            if (count == 20_000)
            {
                met = top <= TargetMs && parented <= TargetMs;
                Console.WriteLine(FormattableString.Invariant($"  target: 20,000 objects within {TargetMs:0} ms — {(met ? "met" : "missed")}"));
            }
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
        return met;
    }

    /// <summary>The best of five makes, each into an emptied scene (the emptying untimed).</summary>
    private static double Best(Runtime runtime, Action make)
    {
        var best = double.MaxValue;
        for (var round = 0; round < 6; round++)
        {
            runtime.Scenes.LoadNow("Empty");
            var clock = Stopwatch.StartNew();
            make();
            clock.Stop();
            if (round > 0)
            {
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
            }
        }
        return best;
    }
}
