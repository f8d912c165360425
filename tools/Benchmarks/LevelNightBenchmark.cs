using Saltlight.Game.Level;

namespace Saltlight.Benchmarks;

/// <summary>Frames of chapter 1 at night, headless, with every object of the level active.</summary>
public sealed class LevelNightBenchmark : IBenchmark
{
    public string Name => "level-night";
    public string Description => "one frame of chapter 1 at night (headless): time and bytes per frame";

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
        Console.WriteLine(Measure.Row($"night frame ({runtime.Scenes.CountObjects()} objects)", micros, bytes));
        var ok = bytes < 1;
        Console.WriteLine(ok ? "  target met: 0 B per frame in steady state" : FormattableString.Invariant($"  TARGET MISSED: {bytes:F1} B per frame"));
        return ok;
    }
}
