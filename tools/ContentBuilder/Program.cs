using Saltlight.ContentBuilder;
using Saltlight.ContentBuilder.Art;
using Saltlight.ContentBuilder.Levels;
using Saltlight.ContentBuilder.Sound;

// ContentBuilder [art|sound|levels|all] <contentDir> <outDir>
//   Rasterises content/art into <outDir>/atlases, synthesises content/sound into <outDir>/audio and
//   builds content/levels into <outDir>/scenes, building only what changed since the last run.
if (args.Length >= 3 && args[0] == "import")
{
    // ContentBuilder import <contentDir> <Scene>...: writes content/levels/<Scene>.level from
    // content/scenes/<Scene>.json and proves the source builds back to the same scene.
    var failed = false;
    foreach (var scene in args[2..])
    {
        try
        {
            var differences = LevelBuilder.Import(Path.GetFullPath(args[1]), scene, Console.Out);
            foreach (var d in differences)
            {
                Console.Error.WriteLine($"{scene}: {d}");
            }
            failed |= differences.Count > 0;
        }
        catch (Exception e) when (e is LevelSourceException or InvalidDataException or System.Text.Json.JsonException or IOException)
        {
            Console.Error.WriteLine($"{scene}: error: {e.Message}");
            failed = true;
        }
    }
    return failed ? 1 : 0;
}
if (args.Length >= 3 && args[0] == "preview")
{
    // ContentBuilder preview <atlas.json> <sheet.png> [backdrop colour]: a contact sheet for looking at the art.
    Preview.Write(args[1], args[2], args.Length > 3 ? args[3] : "#4d6b3c");
    return 0;
}
var kind = "all";
var rest = args;
if (args.Length == 3)
{
    kind = args[0];
    rest = args[1..];
}
if (rest.Length != 2 || kind is not ("art" or "sound" or "levels" or "all"))
{
    Console.Error.WriteLine("usage: ContentBuilder [art|sound|levels|all] <contentDir> <outDir>");
    Console.Error.WriteLine("       ContentBuilder import <contentDir> <Scene>...");
    return 2;
}
var contentDir = Path.GetFullPath(rest[0]);
var outDir = Path.GetFullPath(rest[1]);
if (!Directory.Exists(contentDir))
{
    Console.Error.WriteLine($"error: content folder {contentDir} does not exist");
    return 2;
}
var started = Environment.TickCount64;
try
{
    using var outputLock = OutputLock.Take(outDir, TimeSpan.FromMinutes(5));
    if (kind is "art" or "all")
    {
        var (built, skipped) = ArtBuilder.Build(contentDir, outDir, Console.Out);
        Console.WriteLine($"art: {built} atlas(es) built, {skipped} up to date");
    }
    if (kind is "sound" or "all")
    {
        var (built, skipped) = SoundBuilder.Build(contentDir, outDir, Console.Out);
        Console.WriteLine($"sound: {built} source(s) built, {skipped} up to date");
    }
    if (kind is "levels" or "all")
    {
        var (built, skipped) = LevelBuilder.Build(contentDir, outDir, Console.Out);
        Console.WriteLine($"levels: {built} scene(s) built, {skipped} up to date");
    }
}
catch (LevelSourceException e)
{
    Console.Error.WriteLine($"{e.File}: error: {e.Message[(e.File.Length + 1)..].TrimStart()}");
    return 1;
}
catch (ContentBuildException e)
{
    // MSBuild shows "file: error: message" lines as build errors pointing at the file.
    Console.Error.WriteLine($"{e.File}: error: {e.Message[(e.File.Length + 2)..]}");
    return 1;
}
Console.WriteLine($"content: done in {Environment.TickCount64 - started} ms");
return 0;
