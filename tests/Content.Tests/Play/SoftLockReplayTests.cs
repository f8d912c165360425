using Saltlight.Game.Devtools;

namespace Saltlight.Content.Tests.Play;

/// <summary>
/// Nights on which the soak once found the surviving bot soft-locked (five game minutes with no
/// stage done and no catch), each replayed from its seed: the stage is now done and the watch
/// never fires. Each row is the soak's own run (its seed is the soak seed times 1000) from the
/// chapter's start up to the end of the stage that locked.
/// </summary>
public sealed class SoftLockReplayTests
{
    // The bot circled a lantern with a ghost by it, broke off its rounds each time the ghost came
    // back, threw salt that only turned the ghost, and waited in the light for it to leave.
    [Theory]
    [InlineData(2, 32000, 0)]
    [InlineData(2, 33000, 0)]
    [InlineData(2, 34000, 0)]
    [InlineData(3, 35000, 0)]
    [InlineData(3, 39000, 1)]
    // A ghost whose wander nodes lie round the night's last lantern slid along the edge of the
    // light the character waited in, and came back to the lantern each time it was turned.
    [InlineData(2, 31000, 0)]
    [InlineData(2, 42000, 1)]
    [InlineData(2, 45000, 0)]
    // With the last bag in the birch wood, which has no sack, the bot waited in the light for the
    // wood's ghost to leave the last lantern, and threw the bags it came back with at the ghost on
    // the way there: it fetches salt from the hamlet now, and runs on ahead of a following ghost
    // to throw the ring at the lantern's foot.
    [InlineData(3, 71003, 2)]
    // The camera, held on the field's view from below it, left the character off the screen, where
    // no press could reach it (87001, first night; run here to the end of the second, as the first
    // now ends past its ten minutes). A ghost wandering past the rounds lit by a ring at the farm
    // lantern's foot was stepped away from, out into the dark (83003).
    [InlineData(2, 87001, 1)]
    [InlineData(2, 83003, 0)]
    public void A_night_the_soak_found_locked_is_done_without_a_soft_lock(int level, int seed, int stage)
    {
        var lines = new List<string>();
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-autoplay-tests", Guid.NewGuid().ToString("N"));
        int code;
        try
        {
            code = new AutoplayRun(new AutoplayRunOptions
            {
                Level = level,
                Seed = seed,
                // A stage's day and night take four to seven minutes of game time.
                TimeLimit = (stage + 1) * 10f * 60f,
                StopAfterStages = stage + 1,
                DataFolder = folder,
                ContentFolder = ContentRuntime.ContentFolder,
                Trace = true,
            }, lines.Add).Run();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        var text = string.Join("\n", lines.Where(l => !l.StartsWith("trace: save", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("trace: soft-lock", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"trace: stage {level} {stage} saved ", StringComparison.Ordinal));
        Assert.True(code == AutoplayRun.Done, text);
    }
}
