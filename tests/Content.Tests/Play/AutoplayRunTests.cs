using Saltlight.Game.Devtools;

namespace Saltlight.Content.Tests.Play;

/// <summary>The headless autoplay run: reproducible from its seed, and its exit code tells how it went.</summary>
public sealed class AutoplayRunTests
{
    /// <param name="data">looks at the run's data folder before it is removed</param>
    private static (int code, List<string> lines) Play(int seed, float seconds, string? content = null, AutoplayPlayer player = AutoplayPlayer.Survive, bool trace = false, Action<string>? data = null)
    {
        var lines = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        var code = new AutoplayRun(new AutoplayRunOptions
        {
            Level = 1,
            Seed = seed,
            TimeLimit = seconds,
            DataFolder = folder,
            ContentFolder = content ?? ContentRuntime.ContentFolder,
            Player = player,
            Trace = trace,
        }, lines.Add).Run();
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
    public void A_traced_run_tells_the_stress_tools_each_save_step_stage_with_its_saved_stage_and_the_heap()
    {
        // Seed 1's first stage ends about 157 game seconds in (its first night always has a ghost to wait out).
        var (code, lines) = Play(1, 200f, trace: true);
        var text = string.Join("\n", lines);
        Assert.Equal(AutoplayRun.Stalled, code);
        Assert.Equal("trace: playing level 1 stage 0 as survive", lines[0]);
        var stage = lines.FindIndex(l => l.StartsWith("trace: stage 1 0 saved 1 at ", StringComparison.Ordinal));
        Assert.True(stage > 0, text);
        // The stage's own save (one with a backup of the boot's) comes before its line.
        Assert.Contains("trace: save backup", lines.Take(stage));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^trace: heap at 60\.0 \d+$"));
        Assert.DoesNotContain(lines, l => l.StartsWith("trace: soft-lock", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_presses_play_past_the_soft_lock_time_without_counting_as_one()
    {
        // Nobody works at the lanterns, so nothing completes; that is the random player's way, not a soft-lock.
        var (code, lines) = Play(5, AutoplayRun.SoftLockSeconds + 30f, player: AutoplayPlayer.Random, trace: true);
        Assert.Equal(AutoplayRun.Stalled, code);
        Assert.Equal("trace: playing level 1 stage 0 as random", lines[0]);
        Assert.DoesNotContain(lines, l => l.StartsWith("trace: soft-lock", StringComparison.Ordinal) || l.StartsWith("trace: stage", StringComparison.Ordinal));
        Assert.Contains("time limit reached", lines[^1], StringComparison.Ordinal);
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
            var (code, lines) = Play(1, 30f, content, data: data =>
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
