using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Content;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Devtools;

/// <summary>
/// Reloads the running level from its files while a designer edits them (F5 in the window, or
/// --watch). The new files are checked strictly first: a broken edit leaves the level that is
/// running as it is and gives the fault to show. A good one is loaded in place of the old; the game's
/// progress (chapter and stage, held by the game manager) carries over, and once the new level has
/// started, the character is put back where it stood with the camera on the same area.
/// </summary>
public sealed class LevelReload
{
    private readonly Runtime runtime;
    private readonly Vector2? playerAt;
    private readonly string? cameraArea;
    private int framesLeft = 30;

    private LevelReload(Runtime runtime, Vector2? playerAt, string? cameraArea)
    {
        this.runtime = runtime;
        this.playerAt = playerAt;
        this.cameraArea = cameraArea;
    }

    /// <summary>The level running now (null on the title, the loading screen or between scenes).</summary>
    public static string? CurrentScene(Runtime runtime)
    {
        var name = runtime.Scenes.ActiveScene.Name;
        return LevelManager.manager is { } level && level.Object.Scene == runtime.Scenes.ActiveScene
            && GameContent.Of(runtime)?.Loader.CanBuild(name) == true ? name : null;
    }

    /// <summary>Builds the scene from the content folder in a scratch runtime; the fault, or null when it builds.</summary>
    public static string? Check(Runtime runtime, string scene)
    {
        var folder = runtime.Folders.AssetsFolder;
        var data = Path.Combine(Path.GetTempPath(), "saltlight-reload-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var scratch = new Runtime(new RuntimeOptions { AssetsFolder = folder, DataFolder = data, LogToConsole = false });
            GameSetup.Install(scratch);
            var content = GameContent.Install(scratch, folder);
            using (scratch.Scenes.HoldMoments())
            {
                content.Loader.Build(scene, scratch);
            }
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
        finally
        {
            runtime.MakeCurrent();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// Checks and loads the scene again. Returns the fault (and changes nothing) when the files are
    /// broken; else the reload, whose <see cref="Frame"/> the host calls after each frame until it
    /// returns false.
    /// </summary>
    public static (LevelReload? Reload, string? Error) Start(Runtime runtime, string scene)
    {
        if (Check(runtime, scene) is { } error)
        {
            runtime.Log.Error("Reload refused, the level keeps running as it was: " + error);
            return (null, error);
        }
        GameContent.Of(runtime)?.Loader.ForgetCachedFiles();
        var player = runtime.Scenes.FindWithTag(ContentNames.Tags.Player);
        var follow = Camera.Main(runtime)?.GetComponent<CameraFollow>();
        var reload = new LevelReload(runtime, player?.Transform.Position2D, follow?.bg?.Path);
        if (!runtime.Scenes.LoadNow(scene))
        {
            var why = string.Join("; ", runtime.Log.Errors.TakeLast(1));
            return (null, why.Length > 0 ? why : $"{scene} did not load");
        }
        runtime.Log.Info($"Reloaded {scene} from {runtime.Folders.AssetsFolder}");
        return (reload, null);
    }

    /// <summary>Puts the character back once the new level has started; false when done.</summary>
    public bool Frame()
    {
        if (framesLeft-- <= 0)
        {
            return false;
        }
        var move = runtime.Scenes.FindComponent<PlayerMove>();
        if (move is null || LevelManager.manager is null || framesLeft > 27)
        {
            return true; // the level's first frames set the character at home: let them run
        }
        if (playerAt is { } at)
        {
            move.Teleport(at, Vector2.Zero);
        }
        if (cameraArea != null && Camera.Main(runtime)?.GetComponent<CameraFollow>() is { } follow && runtime.Scenes.FindByPath(cameraArea) is { } area)
        {
            follow.bg = area;
            follow.GetScreenExtents();
        }
        return false;
    }
}
