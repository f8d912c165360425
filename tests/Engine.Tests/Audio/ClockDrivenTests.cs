/*
 * Checks what moves the audio clock: game frames when no device drives the engine, and rendering
 * alone when one does. Mixing advances in whole blocks, so the clock may run ahead of game time by
 * up to one block, and the expected ranges allow for that.
 */
using Saltlight.Engine.Audio;

namespace Saltlight.Engine.Tests.Audio;

public class ClockDrivenTests
{
    /// <summary>
    /// Length of one mix block in seconds, used as the tolerance for clock readings.
    /// </summary>
    private const double Block = AudioEngine.DefaultBlockFrames / (double)AudioEngine.DefaultSampleRate;

    [Fact]
    public void Without_a_device_frames_drive_the_audio_clock_and_schedules_still_happen()
    {
        using var rig = new AudioRig(deviceDriven: false);
        var s = rig.Source(AudioRig.Dc(0.5f, AudioRig.Rate / 4)); // 0.25 s
        s.PlayScheduled(0.5);
        rig.Host.Seconds(0.6f);
        Assert.True(s.isPlaying);
        // The sound has run for 0.6 − 0.5 = 0.1 s. The range allows one block either way, and one
        // more game frame below.
        Assert.InRange(s.time, 0.1f - (1 / 60f) - Block, 0.1f + Block);
        rig.Host.Seconds(0.4f);
        Assert.InRange(rig.Engine.dspTime, 1.0, 1.0 + Block);
        Assert.False(s.isPlaying); // ended at 0.75 s
        Assert.Empty(rig.Runtime.Log.Errors);
    }

    [Fact]
    public void The_audio_clock_runs_on_while_the_game_is_paused()
    {
        using var rig = new AudioRig(deviceDriven: false);
        // Stops game time but must not slow the frame-driven audio clock.
        rig.Runtime.Time.timeScale = 0f;
        rig.Host.Seconds(0.5f);
        Assert.InRange(rig.Engine.dspTime, 0.5, 0.5 + Block);
    }

    [Fact]
    public void With_a_device_only_the_host_advances_the_clock()
    {
        using var rig = new AudioRig(deviceDriven: true);
        rig.Host.Seconds(0.5f);
        Assert.Equal(0.0, rig.Engine.dspTime);
        rig.Render(1000);
        Assert.Equal(1024, rig.Engine.framesMixed); // whole blocks are mixed; the rest waits for the next pull
        // Installing again on the same runtime returns the engine already there.
        Assert.Same(rig.Engine, AudioSystem.Install(rig.Runtime, deviceDriven: false));
    }

    [Fact]
    public void A_routine_waiting_on_the_audio_clock_resumes()
    {
        using var rig = new AudioRig(deviceDriven: false);
        var s = rig.Source(null);
        var until = rig.Engine.dspTime + 0.3;
        var frames = rig.Host.Until(() => rig.Engine.dspTime >= until, 60, "audio clock at 0.3 s");
        // At 60 frames per second 0.3 s is 18 frames; one either way covers block steps and
        // rounding.
        Assert.InRange(frames, 17, 19);
        Assert.False(s.isPlaying);
    }
}
