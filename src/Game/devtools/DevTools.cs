using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Devtools;

/// <summary>
/// The developer tools of development runs (<c>--dev</c>): every scene gets the frame-rate label,
/// the screenshot keys and the log viewer with its button; levels get the cheat keys too. Off in
/// ordinary runs, where none of them exists.
/// </summary>
public sealed class DevTools
{
    public const string ObjectName = "DevTools";

    private DevTools()
    {
    }

    /// <summary>Whether this runtime is a development run.</summary>
    public static bool Enabled(Runtime runtime) => runtime.GetService<DevTools>() != null;

    /// <summary>Turns the tools on for this runtime: the scene showing now and every scene loaded after it.</summary>
    public static void Enable(Runtime runtime)
    {
        if (Enabled(runtime))
        {
            return;
        }
        runtime.SetService(new DevTools());
        runtime.Scenes.SceneLoaded += scene => AddTo(scene, runtime);
        AddTo(runtime.Scenes.ActiveScene, runtime);
    }

    /// <summary>Where screenshots go: "screenshots" in the data folder.</summary>
    public static string ScreenshotFolder(Runtime runtime) => Path.Combine(runtime.Folders.DataFolder, "screenshots");

    private static void AddTo(Scene scene, Runtime runtime)
    {
        if (runtime.Scenes.FindByPath(ObjectName) != null)
        {
            return;
        }
        var tools = new SceneObject(runtime, ObjectName, scene);
        tools.AddComponent<ScreenCapturer>();
        var canvas = DevCanvas.Make(tools.Transform);
        var fps = UI.UIBuild.Label(canvas, "FPS", new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(-24f, -16f), new System.Numerics.Vector2(200f, 36f), "FPS:", 24f, UI.UIBuild.Text, Engine.UI.UIHorizontalAlignment.Right);
        fps.Object.AddComponent(new FPSTest { text = fps });
        var reporter = UI.UIBuild.Stretch(canvas, "Reporter");
        reporter.AddComponent<LogViewer>();
        var button = UI.UIBuild.Button(canvas, "ReporterButton", new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(-24f, -60f), new System.Numerics.Vector2(120f, 52f), "Log", () => { }, 24f);
        var rb = button.Object.AddComponent<ReporterButton>();
        button.onClick += rb.OnClick;
        if (runtime.Scenes.FindComponent<LevelManager>() != null)
        {
            tools.AddComponent<CheatManager>();
        }
    }
}
