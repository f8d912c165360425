namespace Saltlight.ContentBuilder.Levels;

/// <summary>
/// Brings a running game's content folder up to date with the content being edited, for one scene:
/// the scene (built from its level source, or copied when kept by hand), the templates and the
/// animation files. What it overwrote can be put back, so a change that proves broken once loaded
/// leaves the folder as it was.
/// </summary>
public sealed class ContentRefresh
{
    private readonly List<(string Path, byte[]? Before)> written = new();

    private ContentRefresh()
    {
    }

    /// <summary>Files changed in the loaded folder, relative to it.</summary>
    public IReadOnlyList<string> Changed => written.Select(w => w.Path).ToList();

    /// <summary>
    /// Updates <paramref name="loadedDir"/> from <paramref name="sourceDir"/>. A broken level source
    /// throws <see cref="LevelSourceException"/> before anything is written.
    /// </summary>
    public static ContentRefresh Run(string sourceDir, string loadedDir, string scene)
    {
        var refresh = new ContentRefresh();
        var level = Path.Combine(sourceDir, LevelBuilder.SourceFolder, scene + LevelBuilder.Extension);
        var handKept = Path.Combine(sourceDir, "scenes", scene + ".json");
        var target = Path.Combine(loadedDir, "scenes", scene + ".json");
        if (File.Exists(handKept))
        {
            refresh.Write(target, File.ReadAllBytes(handKept));
            refresh.Delete(target + ".lines");
        }
        else if (File.Exists(level))
        {
            var (json, map) = LevelBuilder.BuildFile(sourceDir, level).Write();
            refresh.Write(target, System.Text.Encoding.UTF8.GetBytes(json));
            refresh.Write(target + ".lines", System.Text.Encoding.UTF8.GetBytes(LevelBuilder.LineMap(Path.GetRelativePath(sourceDir, level).Replace('\\', '/'), map)));
        }
        var templateSources = Path.Combine(sourceDir, LevelBuilder.SourceFolder, LevelBuilder.TemplateFolder);
        if (Directory.Exists(templateSources))
        {
            foreach (var source in Directory.GetFiles(templateSources, "*" + LevelBuilder.Extension))
            {
                var (json, map) = LevelBuilder.BuildTemplate(sourceDir, source);
                var to = Path.Combine(loadedDir, "templates", Path.GetFileNameWithoutExtension(source) + ".json");
                refresh.Write(to, System.Text.Encoding.UTF8.GetBytes(json));
                refresh.Write(to + ".lines", System.Text.Encoding.UTF8.GetBytes(LevelBuilder.LineMap(Path.GetRelativePath(sourceDir, source).Replace('\\', '/'), map)));
            }
        }
        foreach (var (sub, pattern) in new[] { ("templates", "*.json"), ("animation", "*.json") })
        {
            var from = Path.Combine(sourceDir, sub);
            if (!Directory.Exists(from))
            {
                continue;
            }
            foreach (var file in Directory.GetFiles(from, pattern))
            {
                refresh.Write(Path.Combine(loadedDir, sub, Path.GetFileName(file)), File.ReadAllBytes(file));
            }
        }
        return refresh;
    }

    private void Write(string path, byte[] bytes)
    {
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (before != null && before.AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        written.Add((path, before));
        File.WriteAllBytes(path, bytes);
    }

    private void Delete(string path)
    {
        if (File.Exists(path))
        {
            written.Add((path, File.ReadAllBytes(path)));
            File.Delete(path);
        }
    }

    /// <summary>Puts back every file this refresh changed.</summary>
    public void Undo()
    {
        for (var i = written.Count - 1; i >= 0; i--)
        {
            var (path, before) = written[i];
            if (before is null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllBytes(path, before);
            }
        }
        written.Clear();
    }
}
