using Saltlight.Game.Devtools;

namespace Saltlight.Content.Tests.Play;

/// <summary>The headless autoplay run: reproducible from its seed, and its exit code tells how it went.</summary>
public sealed class AutoplayRunTests
{
    /// <param name="data">looks at the run's data folder before it is removed</param>
    private static (int code, List<string> lines) Play(int seed, float seconds, string? content = null, Action<string>? data = null)
    {
        var lines = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var code = new AutoplayRun(new AutoplayRunOptions { Level = 1, Seed = seed, TimeLimit = seconds, DataFolder = folder, ContentFolder = content ?? ContentRuntime.ContentFolder }, lines.Add).Run();
        data?.Invoke(folder);
        Directory.Delete(folder, true);
        return (code, lines);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run_line_for_line_and_a_run_out_of_time_exits_1()
    {
        // Long enough for the first day's scenes and talks and a good part of its lanterns.
        var a = Play(7, 160f);
        var b = Play(7, 160f);
        Assert.Equal(AutoplayRun.Stalled, a.code);
        Assert.True(a.lines.Count > 10, string.Join("\n", a.lines));
        Assert.Equal(a.lines, b.lines);
        Assert.StartsWith("autoplay level 1 seed 7 at 1/30 s: time limit reached", a.lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_error_is_printed_and_the_run_exits_2()
    {
        // The shipped content with one level file damaged: everything else is linked, not copied.
        var content = Path.Combine(Path.GetTempPath(), "saltlight-broken-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(ContentRuntime.ContentFolder))
        {
            var name = Path.GetFileName(entry);
            if (name != "scenes")
            {
                var link = Path.Combine(content, name);
                if (Directory.Exists(entry))
                {
                    Directory.CreateSymbolicLink(link, entry);
                }
                else
                {
                    File.CreateSymbolicLink(link, entry);
                }
            }
        }
        foreach (var scene in Directory.GetFiles(Path.Combine(ContentRuntime.ContentFolder, "scenes")))
        {
            File.Copy(scene, Path.Combine(content, "scenes", Path.GetFileName(scene)));
        }
        var level1 = Path.Combine(content, "scenes", "Level1.json");
        File.WriteAllText(level1, File.ReadAllText(level1).Replace("\"type\": \"TouchManager\"", "\"type\": \"TouchManager\", \"noSuchField\": 1", StringComparison.Ordinal));
        try
        {
            string[] logs = [];
            var logged = "";
            var (code, lines) = Play(1, 30f, content, data =>
            {
                logs = Directory.GetFiles(Path.Combine(data, "logs")).Select(Path.GetFileName).ToArray()!;
                logged = string.Concat(logs.Select(l => File.ReadAllText(Path.Combine(data, "logs", l))));
            });
            Assert.Equal(AutoplayRun.ErrorLogged, code);
            Assert.Contains(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("Level1.level", StringComparison.Ordinal) && l.Contains("noSuchField", StringComparison.Ordinal));
            Assert.Contains("errors logged", lines[^1], StringComparison.Ordinal);
            // The run's log is the game's own, named as the window's is.
            Assert.Equal(["saltlight.log"], logs);
            Assert.Contains("noSuchField", logged, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
