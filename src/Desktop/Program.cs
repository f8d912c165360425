/*
 * Turns the command line into one run mode and a process exit code. Main parses the options and
 * then works through a chain of early returns, from help and bad options down to the windowed
 * host, so when several modes are asked for the first in the chain wins. The order matters: the
 * content folder is checked for its scene list before CheckLevel uses it, and the modes that need
 * no window return before the display check. CheckLevel and DataFolderProblem report by returning
 * a message, with null meaning no objection, and Refuse turns a message into console output and an
 * exit code.
 */
using Saltlight.Engine.Platform;
using Saltlight.Game;
using Saltlight.Game.Core;

namespace Saltlight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return Options.Exit.Done;
        }
        if (options.Error != null)
        {
            return Refuse(Options.Exit.BadCommandLine, options.Error, "Run with --help to see the options.");
        }
        var folders = new Folders(options.DataFolder, app: GameIdentity.App);
        if (!HasContent(folders.AssetsFolder))
        {
            return Refuse(Options.Exit.NoContent, $"the game's content is missing: {folders.AssetsFolder} has no scenes/scenes.json",
                $"Build the game (./run.sh builds it) or set {GameIdentity.App.ContentEnvironmentVariable} to its content folder.");
        }
        // This runs ahead of the content check and the headless mode, so a bad level ends those
        // runs too.
        if (CheckLevel(options, folders.AssetsFolder) is { } levelError)
        {
            return Refuse(Options.Exit.BadCommandLine, levelError, "Run with --help to see the options.");
        }
        if (options.CheckContent)
        {
            // Needs no window: the content is loaded and checked headless.
            var problems = Saltlight.Game.Devtools.ContentCheck.Run(folders.AssetsFolder);
            foreach (var p in problems)
            {
                Console.WriteLine(p);
            }
            Console.WriteLine(problems.Count == 0 ? "content: no problems found" : $"content: {problems.Count} problem(s)");
            return problems.Count == 0 ? 0 : 1;
        }
        if (options.Headless)
        {
            return HeadlessAutoplay.Run(options);
        }
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"Saltlight needs a screen to open its window ({reason}).");
            Console.Error.WriteLine("On a machine without one, run it under a virtual screen:");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" ./run.sh");
            return Options.Exit.NoDisplay;
        }
        // Only a warning: the run goes on to the map picture or the game with an unwritable data
        // folder.
        if (DataFolderProblem(folders.DataFolder) is { } dataProblem)
        {
            Console.Error.WriteLine($"Saltlight: the data folder {folders.DataFolder} cannot be written ({dataProblem}); progress will not be saved this session.");
        }
        if (options.MapLevel != null)
        {
            return MapPicture.Run(options);
        }
        // The try covers both making the host and running it. The using disposes the host before
        // the catch body runs, so the log is written after shutdown. OutOfMemoryException is let
        // through unhandled.
        try
        {
            using var host = new DesktopHost(options);
            return host.Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var log = Path.Combine(folders.DataFolder, "logs", "saltlight.log");
            TryAppend(log, $"ERROR The game stopped: {e}");
            return Refuse(Options.Exit.Fault, $"the game stopped on an unexpected fault ({e.GetType().Name}: {e.Message})", $"The log is at {log}.");
        }
    }

    private static int Refuse(int code, string message, string hint)
    {
        Console.Error.WriteLine($"Saltlight: {message}");
        Console.Error.WriteLine(hint);
        return code;
    }

    private static bool HasContent(string folder) => File.Exists(Path.Combine(folder, "scenes", "scenes.json"));

    /// <summary>The level and stage asked for against the level's scene file; null when they can be played.</summary>
    public static string? CheckLevel(Options options, string contentFolder)
    {
        if (options.Level is not { } level)
        {
            return null;
        }
        var stages = ChapterInfo.StageCount(contentFolder, level);
        if (stages is null)
        {
            return $"level {level} has no scene in the content";
        }
        // A level whose scene has no stages is refused only for autoplay or a stage above 0; plain
        // play, or stage 0, passes on to the null at the end.
        if (stages == 0 && (options.Autoplay || options.Stage > 0))
        {
            var playable = ChapterInfo.PlayableLevels(contentFolder);
            return $"level {level} has no stages yet; the levels that can be played are {string.Join(", ", playable)}";
        }
        // Stages count from 0, so with 3 stages, stage 2 passes and stage 3 is refused with "its
        // stages are 0 to 2".
        if (options.Stage is { } stage && stages > 0 && stage >= stages)
        {
            return $"--stage {stage} is past the last stage of level {level}: its stages are 0 to {stages - 1}";
        }
        return null;
    }

    /// <summary>Why nothing can be written to the data folder, or null when a file can be made there.</summary>
    public static string? DataFolderProblem(string folder)
    {
        // The process id keeps two running copies from probing the same file.
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.ValidatePath(probe);
            // A real write is tried rather than permissions read. Flush(true) pushes the bytes to
            // the disk, so a failure there surfaces now, and DeleteOnClose removes the probe when
            // the using ends.
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.Write("saltlight"u8);
                fs.Flush(true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static void TryAppend(string file, string line)
    {
        // Runs while a fault is being reported, so an IO or access failure is swallowed; otherwise
        // it would escape Main and lose the message and exit code.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, line + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The console message is all there is.
        }
    }
}
