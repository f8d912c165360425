using Saltlight.Game.Devtools;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Devtools;

/// <summary>The soak's soft-lock watch: a slow but steady night is not a lock, a night going nowhere is.</summary>
public sealed class ProgressWatchTests
{
    // Each step: "t:lit:D|N" is a frame at game time t with that many lanterns lit by day or by night;
    // "t:done" is a stage done (or a catch) seen by the caller. Frames run every second between steps.
    [Theory]
    // A last stage of seven lanterns, one every 45 s, from a start at 0: ten minutes, never a lock.
    [InlineData("0:0:D 120:0:N 165:1:N 210:2:N 255:3:N 300:4:N 345:5:N 390:6:N 435:7:N 600:7:N", -1f)]
    // The same night's work stops after the third lantern: a lock five minutes after it.
    [InlineData("0:0:D 120:0:N 165:1:N 210:2:N 255:3:N 600:3:N", 556f)]
    // Nightfall is progress; nothing after it is a lock five minutes on.
    [InlineData("0:0:D 100:0:N 450:0:N", 401f)]
    // A catch restarts the night with fewer lanterns lit: those lit again count once more.
    [InlineData("0:0:N 200:3:N 210:done 211:0:N 400:1:N 500:2:N 800:2:N", -1f)]
    [InlineData("0:0:N 200:3:N 210:done 211:0:N 400:1:N 500:2:N 810:2:N", 801f)]
    // The count the level starts with is not progress: a level loaded with lanterns lit is watched from then.
    [InlineData("0:5:N 310:5:N", 301f)]
    public void A_lock_is_five_minutes_without_a_stage_a_catch_a_lantern_or_nightfall(string steps, float lockedAt)
    {
        var watch = new ProgressWatch(300f);
        float? locked = null;
        var t = 0f;
        var lit = 0;
        var time = TimeOfDay.Day;
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            var at = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            // The frames up to this step keep the last state.
            for (; t < at && locked == null; t++)
            {
                if (watch.Stalled(t, lit, time))
                {
                    locked = t;
                }
            }
            if (parts[1] == "done")
            {
                watch.Progressed(at);
                continue;
            }
            lit = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            time = parts[2] == "N" ? TimeOfDay.Night : TimeOfDay.Day;
            if (locked == null && watch.Stalled(at, lit, time))
            {
                locked = at;
            }
            t = at + 1;
        }
        Assert.Equal(lockedAt < 0 ? null : lockedAt, locked);
    }
}
