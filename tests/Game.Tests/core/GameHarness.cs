using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

/// <summary>
/// The whole game headless on the real content: a runtime on its own data folder, set up as the
/// desktop sets it up, started through <see cref="GameBoot"/>, and driven by scripted taps.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly bool ownsFolder;

    public GameHarness(string? dataFolder = null, int? level = null, int? stage = null, Action<Runtime>? beforeBoot = null, bool boot = true, string? contentFolder = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Device.NewTempFolder();
        var content = contentFolder ?? ContentFolder;
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, AssetsFolder = content, LogToConsole = false });
        Host = new HeadlessHost(Runtime);
        GameSetup.Install(Runtime);
        GameContent.Install(Runtime, content);
        Input = new ScriptedInput(Host);
        beforeBoot?.Invoke(Runtime);
        if (boot)
        {
            Assert.True(GameBoot.Start(Runtime, level, stage), "the boot scene builds: " + string.Join("\n", Runtime.Log.Errors));
        }
    }

    public string DataFolder { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public string Scene => Runtime.Scenes.ActiveScene.Name;
    public GameManager Manager => GameManager.manager ?? throw new InvalidOperationException("no game manager");
    public IEnumerable<string> Lines => Runtime.Log.Entries.Select(e => e.Text);

    /// <summary>Frames until the named scene is the active one.</summary>
    public void UntilScene(string name, int maxFrames = 600) => Host.Until(() => Scene == name, maxFrames, "scene " + name);

    public SceneObject Object(string path) => Runtime.Scenes.FindByPath(path) ?? throw new InvalidOperationException("no object " + path);

    public T Get<T>(string path) where T : class => Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>
    /// Watches the cutscene that is playing to its end, tapping on through its talks as a player
    /// reading them does (a tap every half second, on the dialogue box at the bottom of the screen).
    /// </summary>
    public void WatchCutscene(int maxFrames)
    {
        for (var f = 0; f < maxFrames; f++)
        {
            if (Saltlight.Game.Level.LevelManager.manager is not { CutsceneIsPlaying: true })
            {
                return;
            }
            if (f % 30 == 29)
            {
                Input.Tap(new Vector2(Runtime.Screen.width * 0.5f, Runtime.Screen.height * 0.88f), 1);
            }
            Host.Frame();
        }
        throw new TimeoutException($"the cutscene did not end within {maxFrames} frames");
    }

    /// <summary>A finger tap on the middle of an element as it is laid out now, and a few frames for it to act.</summary>
    public void Tap(string path, int framesAfter = 3) => TapAt(Get<UIRect>(path).ScreenRect.center, framesAfter);

    public void TapAt(Vector2 point, int framesAfter = 3)
    {
        Input.Tap(point);
        Host.Frames(2 + framesAfter);
    }

    /// <summary>Writes a save file by way of a manager on a scratch runtime over the same data folder.</summary>
    public static void WriteProgress(string dataFolder, Action<GameManager> set)
    {
        using var d = new Device(dataFolder);
        set(d.Manager);
        d.Manager.Save();
    }

    public void Dispose()
    {
        Input.Dispose();
        Host.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
