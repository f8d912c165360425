using Saltlight.Game.Devtools;

namespace Saltlight.Desktop;

/// <summary>
/// <c>--autoplay --headless</c>: the bot plays a level with no window and no sound, and every line
/// it reports goes to the console as it happens. Without <c>--data</c> the run keeps its save and
/// log in a folder of its own that is removed afterwards, so the player's progress is never touched.
/// </summary>
public static class HeadlessAutoplay
{
    public static int Run(Options options)
    {
        var data = options.DataFolder;
        var own = data is null;
        data ??= Path.Combine(Path.GetTempPath(), "saltlight-autoplay", $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var run = new AutoplayRun(new AutoplayRunOptions
            {
                Level = options.Level ?? 1,
                Stage = options.Stage,
                Seed = options.Seed ?? 1,
                Fps = options.Fps ?? 30,
                DataFolder = data,
                SkipCutscenes = options.SkipCutscenes,
                Player = options.Player ?? AutoplayPlayer.Survive,
                TimeLimit = (options.Minutes ?? 30) * 60f,
                Trace = options.Trace,
                FromTitle = options.FromTitle,
                Through = options.Through,
            }, line =>
            {
                Console.Out.WriteLine(line);
                Console.Out.Flush();
            });
            return run.Run();
        }
        finally
        {
            if (own)
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                    // A log file still held open elsewhere: the temporary folder stays behind.
                }
            }
        }
    }
}
