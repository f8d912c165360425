/*
 * Gives the engine tests a runtime with an active scene, a host to step its frames and a source to
 * register further scenes in. Disposing it shuts the host down and removes the data folder.
 */
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests;

/// <summary>A headless host with a temporary data folder and an empty scene called "Test".</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(float frameTime = 1f / 60f)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, LogToConsole = false });
        // The source has to be attached and "Test" registered before LoadNow, which looks the
        // scene up by name.
        Runtime.Scenes.AddSource(Scenes);
        Scenes.Add("Test", _ => { });
        Runtime.Scenes.LoadNow("Test");
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public CodeSceneSource Scenes { get; } = new();
    public string DataFolder { get; }

    public SceneObject Make(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(Runtime, name);
        if (parent != null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }
        return o;
    }

    public void Dispose()
    {
        // The host goes first, so that the folder is deleted after the shutdown. A folder that was
        // never created is fine.
        Host.Dispose();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
