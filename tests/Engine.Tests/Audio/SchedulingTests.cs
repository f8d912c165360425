/*
 * Checks scheduled starts and ends sample by sample. Times are given in seconds on the audio clock
 * and rounded to the nearest output frame, which may lie inside a mix block. The sources play
 * constants or ramps, so a sample's value shows whether a sound is running and which clip frame is
 * being read.
 */
using static Saltlight.Engine.Audio.OfflineRenderer;

namespace Saltlight.Engine.Tests.Audio;

public class SchedulingTests
{
    /// <summary>
    /// Silence is required up to the rounded frame and the full value from it on, in both channels.
    /// The comparison can be exact because 0.5 is passed through unscaled.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0123456)] // 592.59 frames: rounds up, in the second block
    [InlineData(0.0104)] // 499.2 frames: rounds down
    [InlineData(0.25)]
    public void A_scheduled_start_lands_on_the_rounded_sample(double t)
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.5f, 4000));
        s.PlayScheduled(t);
        // Rounds to the nearest frame: 0.0104 s is 499.2 frames and starts at 499.
        var expected = (int)Math.Floor((t * AudioRig.Rate) + 0.5);
        var output = rig.Render(expected + 64);
        for (var f = 0; f < expected + 64; f++)
        {
            var want = f < expected ? 0f : 0.5f;
            Assert.True(Left(output, f) == want && Right(output, f) == want, $"frame {f}: {Left(output, f)} (start expected at {expected})");
        }
    }

    [Fact]
    public void Intro_and_loop_scheduled_back_to_back_meet_without_gap_or_overlap()
    {
        using var rig = new AudioRig();
        const int introFrames = 1000;
        // The intro clip rings on for 500 frames past its musical length; the scheduled end cuts it.
        var intro = rig.Source(AudioRig.Ramp(introFrames + 500, first: 1), "intro");
        var loop = rig.Source(AudioRig.Ramp(2000, first: introFrames + 1), "loop");
        const double t0 = 0.0101; // 484.8 → frame 485, mid-block
        // The loop's start and the intro's end use the same number, so both round to the same
        // frame: 484.8 + 1000 = 1484.8, which gives 1485.
        var seam = t0 + (introFrames / (double)AudioRig.Rate);
        intro.PlayScheduled(t0);
        loop.PlayScheduled(seam);
        intro.SetScheduledEndTime(seam);

        var output = rig.Render(4000);

        const int start = 485;
        for (var f = 0; f < 4000; f++)
        {
            // One continuous ramp: intro samples up to the seam, loop samples after it, never both.
            var k = f - start;
            // The intro adds 1000 frames and the loop 2000, so the ramp climbs for 3000 frames. A
            // gap would show as 0 and an overlap as a sum.
            var want = k < 0 ? 0f : k < 3000 ? (k + 1) * AudioRig.U : 0f;
            Assert.True(Left(output, f) == want, $"frame {f} (seam at {start + introFrames}): got {Left(output, f) / AudioRig.U} U, want {want / AudioRig.U} U");
        }
        Assert.False(intro.isPlaying);
        Assert.False(loop.isPlaying);
    }

    [Fact]
    public void A_scheduled_source_counts_as_playing_at_once_and_until_its_end_time()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.25f, 48000));
        s.PlayScheduled(0.1);
        Assert.True(s.isPlaying); // before the audio thread has seen the command
        rig.Render(2048);
        Assert.True(s.isPlaying); // waiting for its start
        Assert.Equal(0, s.timeSamples);
        s.SetScheduledEndTime(0.2);
        // Output index 0 is now frame 2048 of the clock, so the end at 0.2 s, frame 9600, is found
        // at 9600 − 2048.
        var output = rig.Render(48000 / 5 - 2048 + 100);
        Assert.Equal(0.25f, Left(output, 9600 - 2048 - 1));
        // The end time is exclusive: the frame it names is already silent.
        Assert.Equal(0f, Left(output, 9600 - 2048));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_start_scheduled_in_the_past_plays_from_the_next_block()
    {
        using var rig = new AudioRig();
        // Two whole blocks move the clock to frame 1024, well past the 48 frames that 0.001 s
        // stands for.
        rig.Render(1024);
        var s = rig.Source(AudioRig.Dc(0.5f, 100));
        s.PlayScheduled(0.001);
        var output = rig.Render(8);
        Assert.Equal(0.5f, Left(output, 0));
    }

    [Fact]
    public void SetScheduledStartTime_moves_a_start_that_has_not_happened()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.5f, 100));
        s.PlayScheduled(0.5);
        // Replaces the start at 0.5 s; the 100 frames of the clip then fill frames 1000 to 1099.
        s.SetScheduledStartTime(1000 / (double)AudioRig.Rate);
        var output = rig.Render(1200);
        Assert.Equal(0f, Left(output, 999));
        Assert.Equal(0.5f, Left(output, 1000));
        Assert.Equal(0.5f, Left(output, 1099));
        Assert.Equal(0f, Left(output, 1100));
    }

    /// <summary>
    /// Read speed is the clip rate divided by the output rate, times pitch: 32000 / 48000 × 1.5 =
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(24000, 1f, 0.5)] // half-rate clip: half a clip frame per output frame
    [InlineData(48000, 2f, 2.0)] // pitch 2: two clip frames per output frame
    [InlineData(32000, 1.5f, 1.0)] // resampling and pitch cancel out
    public void Rate_and_pitch_set_the_read_speed_with_linear_interpolation(int clipRate, float pitch, double speed)
    {
        using var rig = new AudioRig();
        // Sample k is k × U, so the output divided by U is the read position. The fastest case
        // reads about 3000 frames, which stays inside the 4000 of the clip.
        var s = rig.Source(AudioRig.Ramp(4000, first: 0, rate: clipRate));
        s.pitch = pitch;
        s.Play();
        var output = rig.Render(1500);
        for (var f = 0; f < 1500; f++)
        {
            // Half-frame positions lie between two samples and match because interpolating a
            // straight ramp gives the ramp itself.
            Assert.Equal(f * speed * AudioRig.U, Left(output, f), 1e-6);
        }
    }
}
