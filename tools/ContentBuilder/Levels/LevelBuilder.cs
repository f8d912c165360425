/*
 * Drives the step from level sources to scene and template files. Build parses each source through
 * BuildFile, writes the JSON and its line map only where the text changed, then deletes whatever
 * else lies in the output folder; BuildTemplates repeats this for templates. ContentRefresh uses
 * BuildFile, BuildTemplate and LineMap for a single scene and the templates. Import goes the other
 * way: it turns a hand-kept scene into a source, builds that source in memory and reports how the
 * two differ.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Saltlight.ContentBuilder.Levels;

/// <summary>
/// Builds content/levels/*.level into &lt;outDir&gt;/scenes/&lt;Name&gt;.json, each with a
/// &lt;Name&gt;.json.lines file that maps the scene's lines back to the source's for the loader's errors.
/// A scene still kept by hand in content/scenes wins over a source of the same name, so a source can be
/// imported and checked before the hand-kept file is removed.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// ContentRefresh builds its paths from these constants too, so a changed value moves both
    /// readers together.
    /// </summary>
    public const string SourceFolder = "levels";
    public const string Extension = ".level";
    /// <summary>Template sources: levels/templates/&lt;Name&gt;.level, one root object each, built to templates/&lt;Name&gt;.json.</summary>
    public const string TemplateFolder = "templates";

    public static (int Built, int Skipped) Build(string contentDir, string outDir, TextWriter log)
    {
        // Only the top folder is searched, so the sources in levels/templates are not taken for
        // scenes. Sorting makes the log, and which of several faults is thrown first, independent
        // of the file system's order.
        var sources = Directory.Exists(Path.Combine(contentDir, SourceFolder))
            ? Directory.GetFiles(Path.Combine(contentDir, SourceFolder), "*" + Extension).Order(StringComparer.Ordinal).ToList()
            : [];
        var scenesOut = Path.Combine(outDir, "scenes");
        Directory.CreateDirectory(scenesOut);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var built = 0;
        var skipped = 0;
        foreach (var source in sources)
        {
            var name = Path.GetFileNameWithoutExtension(source);
            // Parsed before the check for a hand-kept file, so a broken source fails the build
            // even when its result would not be written.
            var scene = BuildFile(contentDir, source);
            if (File.Exists(Path.Combine(contentDir, "scenes", name + ".json")))
            {
                log.WriteLine($"levels: {name}: content/scenes/{name}.json still stands, so the game loads it; the source only built for checking");
                skipped++;
                // The name has not been added to wanted, so output built from this source by an
                // earlier run is deleted below.
                continue;
            }
            var (json, map) = scene.Write();
            var target = Path.Combine(scenesOut, name + ".json");
            wanted.Add(name + ".json");
            wanted.Add(name + ".json.lines");
            var changed = WriteIfChanged(target, json);
            // The |= operator calls WriteIfChanged even when the scene itself changed; a
            // short-circuiting || would leave an old line map beside a new scene.
            changed |= WriteIfChanged(target + ".lines", LineMap(scene.SourceFile, map));
            if (changed)
            {
                built++;
            }
            else
            {
                skipped++;
            }
        }
        // Treats the folder as wholly owned by this build: any file not wanted above goes, whoever
        // put it there. It runs after the loop, so a source that throws leaves the old output in
        // place.
        foreach (var stale in Directory.GetFiles(scenesOut))
        {
            if (!wanted.Contains(Path.GetFileName(stale)))
            {
                File.Delete(stale);
            }
        }
        var (templatesBuilt, templatesSkipped) = BuildTemplates(contentDir, outDir);
        return (built + templatesBuilt, skipped + templatesSkipped);
    }

    private static (int Built, int Skipped) BuildTemplates(string contentDir, string outDir)
    {
        var folder = Path.Combine(contentDir, SourceFolder, TemplateFolder);
        var templatesOut = Path.Combine(outDir, "templates");
        Directory.CreateDirectory(templatesOut);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var built = 0;
        var skipped = 0;
        foreach (var source in Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToArray() : [])
        {
            var name = Path.GetFileNameWithoutExtension(source);
            // Unlike a scene, where the hand-kept file wins and the source is only checked, a
            // template present in both forms stops the build.
            if (File.Exists(Path.Combine(contentDir, "templates", name + ".json")))
            {
                throw new LevelSourceException(Path.GetRelativePath(contentDir, source).Replace('\\', '/'), 1, null, $"templates/{name}.json is kept by hand already: a template has one source");
            }
            var (json, map) = BuildTemplate(contentDir, source);
            wanted.Add(name + ".json");
            wanted.Add(name + ".json.lines");
            var target = Path.Combine(templatesOut, name + ".json");
            var changed = WriteIfChanged(target, json);
            changed |= WriteIfChanged(target + ".lines", LineMap(Path.GetRelativePath(contentDir, source).Replace('\\', '/'), map));
            if (changed)
            {
                built++;
            }
            else
            {
                skipped++;
            }
        }
        foreach (var stale in Directory.GetFiles(templatesOut))
        {
            if (!wanted.Contains(Path.GetFileName(stale)))
            {
                File.Delete(stale);
            }
        }
        return (built, skipped);
    }

    /// <summary>A template's file: its source's one root object as the template's "object".</summary>
    public static (string Json, int[] SourceLines) BuildTemplate(string contentDir, string source)
    {
        var scene = BuildFile(contentDir, source);
        var objects = scene.Root["objects"]!.AsArray();
        if (objects.Count != 1)
        {
            throw new LevelSourceException(scene.SourceFile, objects.Count > 1 ? scene.LineOf(objects[1]) : 1, null, $"a template source holds one root object, not {objects.Count}");
        }
        var root = objects[0]!;
        // A JsonNode can have only one parent, so the object must be detached before it is
        // assigned again. Moving the node rather than cloning it also keeps its entry in the
        // scene's line table.
        objects.Clear();
        scene.Root.Remove("objects");
        scene.Root["object"] = root;
        return scene.Write();
    }

    /// <summary>Reads one source file; its faults name the file relative to the content folder.</summary>
    public static BuiltScene BuildFile(string contentDir, string source)
    {
        var rel = Path.GetRelativePath(contentDir, source).Replace('\\', '/');
        return LevelSource.Parse(rel, File.ReadAllText(source));
    }

    /// <summary>The ".lines" file: the source's path, then one source line per line of the scene.</summary>
    public static string LineMap(string sourceFile, int[] map)
    {
        // The header shifts the numbers by one: the source line for scene line n stands on line n
        // + 1. The map [1, 5] for levels/Cave.level gives "source levels/Cave.level", "1", "5".
        var sb = new StringBuilder("source ").Append(sourceFile).Append('\n');
        foreach (var l in map)
        {
            sb.Append(l).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes the source of a hand-kept scene file, then builds it back and compares it with the file:
    /// the list is empty when the source says exactly what the file said.
    /// </summary>
    public static List<string> Import(string contentDir, string sceneName, TextWriter log)
    {
        var sceneFile = Path.Combine(contentDir, "scenes", sceneName + ".json");
        if (!File.Exists(sceneFile))
        {
            return [$"{sceneFile}: no such scene file"];
        }
        var layers = SceneComparer.ProjectLayers(contentDir);
        var names = new Dictionary<int, string>();
        foreach (var (name, number) in layers)
        {
            // When several names share a number, the first one listed is the name written to the
            // source.
            names.TryAdd(number, name);
        }
        var json = File.ReadAllText(sceneFile);
        var source = LevelImporter.Import(json, names);
        var folder = Path.Combine(contentDir, SourceFolder);
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, sceneName + Extension);
        // Overwrites an existing source of that name, and happens before the comparison, so the
        // source remains on disk even when differences are returned. The hand-kept scene file is
        // left as it is.
        File.WriteAllText(target, source);
        var built = BuildFile(contentDir, target);
        var expected = JsonNode.Parse(json, documentOptions: LevelImporter.ReadOptions);
        var differences = SceneComparer.Differences(expected, built.Root, layers);
        log.WriteLine($"levels: {sceneName}: {Lines(json)} lines of scene file -> {Lines(source)} lines of {SourceFolder}/{sceneName}{Extension}; "
            + (differences.Count == 0 ? "the built scene equals the file" : $"{differences.Count} difference(s)"));
        return differences;
    }

    /// <summary>
    /// A last line counts with or without its newline: "a\nb" and "a\nb\n" both give 2, and empty
    /// text gives 0.
    /// </summary>
    public static int Lines(string text) => text.Count(c => c == '\n') + (text.Length > 0 && text[^1] != '\n' ? 1 : 0);

    private static bool WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text)
        {
            return false;
        }
        // Writes beside the target and then renames, so a write that fails halfway leaves the old
        // file whole.
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, true);
        return true;
    }
}
