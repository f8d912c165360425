using Raylib_cs;
using Saltlight.ContentBuilder.Levels;
using Saltlight.Engine;
using Saltlight.Game.Devtools;

namespace Saltlight.Desktop;

/// <summary>
/// F5 (and, with --watch, any change to the content being edited) reloads the running level: its
/// source is built into the game's content folder with the templates and animation files, checked,
/// and loaded in place of the running one with the progress and the character's place kept. A
/// broken edit is shown on screen and changes nothing; the level keeps running as it was.
/// </summary>
internal sealed class HotReload : IDisposable
{
    /// <summary>Quiet frames after the last change on disk before a watched reload (editors save in bursts).</summary>
    private const int SettleFrames = 20;

    private readonly Runtime runtime;
    private readonly string? sourceDir;
    private readonly FileSystemWatcher? watcher;
    private volatile bool changed;
    private int quiet;
    private LevelReload? pending;
    private string? message;
    private int messageFrames;

    public HotReload(Runtime runtime, bool watch)
    {
        this.runtime = runtime;
        sourceDir = FindSourceContent();
        if (watch && sourceDir != null)
        {
            watcher = new FileSystemWatcher(sourceDir) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            watcher.Changed += (_, e) => Touch(e.FullPath);
            watcher.Created += (_, e) => Touch(e.FullPath);
            watcher.Renamed += (_, e) => Touch(e.FullPath);
            watcher.EnableRaisingEvents = true;
            runtime.Log.Info($"Watching {sourceDir} for changes");
        }
        else if (watch)
        {
            runtime.Log.Info("--watch: no content folder of a source checkout was found beside the game; F5 reloads the installed files");
        }
    }

    /// <summary>The error of the last reload, while it is shown (null after a good one).</summary>
    public string? Error { get; private set; }

    private void Touch(string path)
    {
        if (path.EndsWith(".level", StringComparison.Ordinal) || path.EndsWith(".json", StringComparison.Ordinal))
        {
            changed = true;
            quiet = 0;
        }
    }

    /// <summary>The repository's content folder when the game runs from a build inside one.</summary>
    private static string? FindSourceContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Saltlight.sln")) && File.Exists(Path.Combine(dir.FullName, "content", "scenes", "scenes.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }

    /// <summary>Called once a frame after the game's step.</summary>
    public void Frame(bool requested)
    {
        if (pending != null && !pending.Frame())
        {
            pending = null;
        }
        // A change seen on the title or the loading screen waits for the level to be running.
        if (changed && ++quiet >= SettleFrames && LevelReload.CurrentScene(runtime) != null)
        {
            changed = false;
            requested = true;
        }
        if (requested)
        {
            Reload();
        }
        if (messageFrames > 0)
        {
            messageFrames--;
        }
    }

    private void Reload()
    {
        if (LevelReload.CurrentScene(runtime) is not { } scene)
        {
            Show(null, "Nothing to reload: no level is running");
            return;
        }
        ContentRefresh? refresh = null;
        try
        {
            if (sourceDir != null)
            {
                refresh = ContentRefresh.Run(sourceDir, runtime.Folders.AssetsFolder, scene);
            }
        }
        catch (Exception e) when (e is LevelSourceException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error("Reload refused, the level keeps running as it was: " + e.Message);
            Show(e.Message, null);
            return;
        }
        var (reload, error) = LevelReload.Start(runtime, scene);
        if (error != null)
        {
            refresh?.Undo();
            Show(error, null);
            return;
        }
        pending = reload;
        Show(null, $"Reloaded {scene}");
    }

    private void Show(string? error, string? note)
    {
        Error = error;
        message = error ?? note;
        // An error stays until the next reload; a note fades after two seconds.
        messageFrames = error != null ? int.MaxValue : 120;
    }

    public void Draw(int width)
    {
        if (message is null || messageFrames <= 0)
        {
            return;
        }
        var lines = Wrap(message, Math.Max(20, (width - 48) / 11));
        var h = 28 * lines.Count + 16;
        var y = 128; // below the HUD's top row
        Raylib.DrawRectangle(16, y, width - 32, h, Error != null ? new Raylib_cs.Color(120, 16, 16, 220) : new Raylib_cs.Color(16, 70, 30, 200));
        for (var i = 0; i < lines.Count; i++)
        {
            Raylib.DrawText(lines[i], 28, y + 10 + 28 * i, 20, Raylib_cs.Color.RayWhite);
        }
    }

    private static List<string> Wrap(string text, int columns)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var rest = paragraph;
            while (rest.Length > columns)
            {
                var cut = rest.LastIndexOf(' ', columns);
                cut = cut <= 0 ? columns : cut;
                lines.Add(rest[..cut]);
                rest = rest[cut..].TrimStart();
            }
            lines.Add(rest);
        }
        return lines.Take(8).ToList();
    }

    public void Dispose() => watcher?.Dispose();
}
