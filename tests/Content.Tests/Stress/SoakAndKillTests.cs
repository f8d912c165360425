using Saltlight.Stress.Kill;
using Saltlight.Stress.Soak;

namespace Saltlight.Content.Tests.Stress;

/// <summary>
/// Short forms of the long stress runs, in separate processes as the tools run them: a soak of every
/// playable chapter by each kind of player, and a handful of processes killed at random while they
/// save. The long forms (hours, hundreds of kills) are `tools/Stress soak` and `tools/Stress kill`.
/// </summary>
public sealed class SoakAndKillTests
{
    [Fact]
    public void A_short_soak_of_every_playable_chapter_finds_no_exception_or_error_line()
    {
        // Seed 1 of chapter 1 once logged an error at every stage: the lantern tally's icons had no sounds.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var levels = Saltlight.Game.Core.ChapterInfo.PlayableLevels(content);
        Assert.Contains(1, levels);
        var report = SoakCommand.Soak(levels, SoakCommand.Kinds, [1], hours: levels.Count * SoakCommand.Kinds.Length * 2.5 / 60, parallel: 6, progress: null);
        var text = new StringWriter();
        SoakCommand.Print(report, text);
        Assert.True(report.Failures == 0, text.ToString());
        // Every job played its whole time (a soft-lock needs five simulated minutes to show: the long soak's part).
        Assert.All(report.Jobs, j => Assert.True(j.SimSeconds >= 149, $"level {j.Level} {j.Kind}: {j.SimSeconds} s\n{text}"));
    }

    [Fact]
    public void Processes_killed_at_random_while_saving_leave_a_save_that_decodes_with_all_reported_progress()
    {
        var tally = KillCommand.Kill(kills: 8, parallel: 4, seed: 424242, progress: null);
        Assert.Equal(8, tally.Kills);
        Assert.True(tally.Losses == 0 && tally.Undecodable == 0, string.Join("\n", tally.Problems));
    }

    [Theory]
    // A chapter that loads 10 MiB at its seventh minute, then holds its heap: no growth.
    [InlineData(60, 7, 10.0, 0.0, 0.0)]
    // A heap that keeps growing by 6 MiB an hour after the same load: 6 MiB an hour.
    [InlineData(60, 7, 10.0, 6.0, 6.0)]
    // Twelve minutes tell nothing yet.
    [InlineData(12, 7, 10.0, 6.0, null)]
    public void The_soaks_heap_growth_is_what_keeps_growing_after_a_chapter_has_loaded(int minutes, int loadedAt, double loadMiB, double leakPerHourMiB, double? expected)
    {
        var job = new SoakCommand.Job { Level = 3, Kind = "random" };
        const double MiB = 1 << 20;
        for (var m = 0; m <= minutes; m++)
        {
            var bytes = 26 * MiB + (m >= loadedAt ? loadMiB * MiB : 0) + leakPerHourMiB * MiB * m / 60;
            job.Memory.Add((0, m * 60.0, (long)bytes));
        }
        if (expected is null)
        {
            Assert.Null(job.GrowthPerHour);
        }
        else
        {
            Assert.InRange(job.GrowthPerHour!.Value / MiB, expected.Value - 0.01, expected.Value + 0.01);
        }
    }
}
