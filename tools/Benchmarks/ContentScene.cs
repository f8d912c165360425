using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Game;

namespace Saltlight.Benchmarks;

/// <summary>A scene of the built content loaded headless, with a data folder of its own that goes with it.</summary>
public sealed class ContentScene : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "saltlight-bench", Guid.NewGuid().ToString("N"));

    public ContentScene()
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = data,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            LogToConsole = false,
        });
        Host = new HeadlessHost(Runtime);
        GameSetup.Install(Runtime);
        GameContent.Install(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>Loads the scene; false (with the first errors printed) when it does not load.</summary>
    public bool Load(string scene)
    {
        if (Runtime.Scenes.LoadNow(scene))
        {
            return true;
        }
        Console.WriteLine($"  {scene} did not load: " + string.Join("; ", Runtime.Log.Errors.Take(3)));
        return false;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
