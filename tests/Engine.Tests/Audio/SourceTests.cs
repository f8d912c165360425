/*
 * Checks how an audio source's settings and play state reach the rendered samples. A test builds
 * an `AudioRig`, gives a source a constant clip (`Dc`) or a rising one (`Ramp`), issues commands,
 * and then reads interleaved stereo output by frame through `Left` and `Right`. Mixing happens in
 * blocks of 512 frames and the rig hands out the unread rest of a block first, so a command is
 * heard only from the next block mixed. The frame indexes in the assertions follow from that, and
 * changing a `Render` length shifts them. The last test runs without the rig, on a host that has
 * no audio engine.
 */
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using static Saltlight.Engine.Audio.OfflineRenderer;

namespace Saltlight.Engine.Tests.Audio;

public class SourceTests
{
    /// <summary>
    /// Pan only ever lowers the opposite channel: left is 0.5 × volume × min(1, 1 − pan) and right
    /// is 0.5 × volume × min(1, 1 + pan). For volume 0.5 and pan −0.5 that gives 0.25 on the left
    /// and 0.25 × 0.5 = 0.125 on the right.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f, 0.25f)]
    [InlineData(1f, -1f, 0.5f, 0f)]
    [InlineData(1f, 1f, 0f, 0.5f)]
    [InlineData(1f, 0.5f, 0.25f, 0.5f)]
    [InlineData(0.5f, -0.5f, 0.25f, 0.125f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Volume_and_pan_scale_a_mono_clip_per_channel(float volume, float pan, float left, float right)
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.5f, 2000));
        s.volume = volume;
        s.pan = pan;
        s.Play();
        var output = rig.Render(1500);
        // Frame 1200 lies in the third block and still inside the 2000-frame clip, so it reads a
        // steady level.
        Assert.Equal(left, Left(output, 1200));
        Assert.Equal(right, Right(output, 1200));
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_and_pan_balances_them()
    {
        using var rig = new AudioRig();
        var data = new float[2 * 2000];
        for (var f = 0; f < 2000; f++)
        {
            data[2 * f] = 0.25f;
            data[(2 * f) + 1] = -0.5f;
        }
        var clip = new AudioClip("st", data, 2, AudioRig.Rate);
        var s = rig.Source(clip);
        s.Play();
        var output = rig.Render(3);
        // Floats 2 and 3 are the left and right samples of frame 1.
        Assert.Equal([0.25f, -0.5f], output[2..4]);
        s.pan = 0.5f;
        s.Play();
        // The settings change and the restart arrive in the same block, so no ramp is heard.
        output = rig.Render(600);
        // `Render(3)` left 509 frames of the old block unread, so the restarted sound begins at
        // frame 509 and frame 512 is safely past it. Pan 0.5 halves the left channel, 0.25 to
        // 0.125, and leaves the right one whole.
        Assert.Equal(0.125f, Left(output, 512));
        Assert.Equal(-0.5f, Right(output, 512));
    }

    [Fact]
    public void A_volume_change_on_a_playing_source_ramps_over_one_block_then_holds()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(1f, 48000));
        s.Play();
        // Taking exactly one block leaves nothing unread, so the ramp starts at frame 0 of the
        // next render.
        rig.Render(512);
        s.volume = 0f;
        var output = rig.Render(1024);
        Assert.InRange(Left(output, 0), 0.9f, 1f);
        Assert.InRange(Left(output, 256), 0.4f, 0.6f);
        // Index 1024 is frame 512, the first frame after the ramp's block.
        Assert.All(output[1024..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_one_shot_mixes_over_the_main_clip_without_stopping_it()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.25f, 4800));
        s.Play();
        rig.Render(512);
        s.PlayOneShot(AudioRig.Dc(0.5f, 100), 0.5f);
        Assert.True(s.isPlaying);
        var output = rig.Render(512);
        Assert.Equal(0.5f, Left(output, 0)); // 0.25 + 0.5 × 0.5
        Assert.Equal(0.5f, Left(output, 99));
        // The one-shot is 100 frames long, so frame 99 is its last and frame 100 carries the main
        // clip alone.
        Assert.Equal(0.25f, Left(output, 100));
        Assert.True(s.isPlaying);
        // Two blocks of 512 were mixed; the one-shot does not move the main clip's position.
        Assert.Equal(1024, s.timeSamples);
    }

    [Fact]
    public void Stop_also_silences_the_sources_one_shots()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.25f, 4800));
        // The main clip is never started, so what `Stop` has to silence here is the one-shot
        // alone.
        s.PlayOneShot(AudioRig.Dc(0.5f, 4800));
        rig.Render(512);
        s.Stop();
        Assert.All(rig.Render(512), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_paused_source_resumes_with_the_sample_after_the_last_one_it_played()
    {
        using var rig = new AudioRig();
        // Starting at 1 makes frame n carry (n + 1) × `U`, so a zero sample can only mean silence
        // and each value tells which frame was played.
        var s = rig.Source(AudioRig.Ramp(10000, first: 1));
        s.Play();
        var before = rig.Render(1000); // 1000 frames out, but the block of 1024 is mixed
        s.Pause();
        Assert.False(s.isPlaying);
        var paused = rig.Render(2048); // the 24 frames left of the block, then silence
        Assert.Equal(1024, s.timeSamples);
        s.UnPause();
        Assert.True(s.isPlaying);
        var after = rig.Render(1024);

        Assert.Equal(1000 * AudioRig.U, Left(before, 999));
        Assert.Equal(1024 * AudioRig.U, Left(paused, 23));
        // 24 stereo frames are 48 floats; what follows was mixed after the pause.
        Assert.All(paused[48..], v => Assert.Equal(0f, v));
        // The remainder of the block rendered before resuming was silent; the next block continues the ramp.
        var firstLoud = Array.FindIndex(after, v => v != 0f) / 2;
        Assert.Equal(1025 * AudioRig.U, Left(after, firstLoud));
        Assert.Equal(1026 * AudioRig.U, Left(after, firstLoud + 1));
    }

    [Fact]
    public void A_clip_that_ends_stops_the_source_and_a_looping_one_wraps()
    {
        using var rig = new AudioRig();
        var once = rig.Source(AudioRig.Ramp(300, first: 1), "once");
        var looped = rig.Source(AudioRig.Ramp(300, first: 1), "looped");
        looped.loop = true;
        looped.pan = 1f; // right channel only, the one-off stays on both with pan 0
        once.Play();
        looped.Play();
        var output = rig.Render(1024);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.Equal(0f, Left(output, 300));
        // Both sources play on the right and only `once` on the left, so the difference isolates
        // the looped one: 600 − 300 = 300 steps at frame 299, its last sample before wrapping.
        Assert.Equal(300 * AudioRig.U, Right(output, 299) - Left(output, 299));
        Assert.Equal(1 * AudioRig.U, Right(output, 300));
        Assert.Equal(124, looped.timeSamples); // 1024 mod 300
    }

    [Fact]
    public void Time_set_while_stopped_is_where_Play_starts_and_clip_change_stops()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Ramp(48000, first: 0));
        s.time = 0.5f;
        s.Play();
        Assert.Equal(0.5f, s.time);
        var output = rig.Render(4);
        // Half a second at 48000 frames per second is frame 24000, and a ramp from 0 holds exactly
        // that many steps there.
        Assert.Equal(24000 * AudioRig.U, Left(output, 0));
        s.clip = AudioRig.Dc(1f, 10);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Linear gain is 1 − (d − min) / (max − min), clamped: 5.5 gives 1 − 4.5 / 9 = 0.5.
    /// Logarithmic gain is min / d with d held at the maximum: 4 gives 0.25, and 40 counts as 10
    /// and gives 0.1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)] // held at min/max beyond max distance
    public void A_spatial_source_fades_with_distance_to_the_listener(AudioRolloffMode mode, float distance, float gain)
    {
        using var rig = new AudioRig();
        var listener = new SceneObject(rig.Runtime, "camera").AddComponent<AudioListener>();
        // The listener stands 10 units away in depth, which must not count: with depth included,
        // the 0.5 case would already be beyond the maximum distance and silent.
        listener.Transform.Position = new(3f, 2f, -10f);
        var s = rig.Source(AudioRig.Dc(1f, 48000));
        s.spatial = true;
        s.rolloffMode = mode;
        s.minDistance = 1f;
        s.maxDistance = 10f;
        s.Transform.Position = new(3f, 2f + distance, 0f); // straight above: no pan
        s.Play();
        var output = rig.Render(600);
        Assert.Equal(gain, Left(output, 100), 1e-5);
        Assert.Equal(gain, Right(output, 100), 1e-5);
    }

    [Fact]
    public void A_spatial_source_follows_the_listener_as_frames_run()
    {
        using var rig = new AudioRig();
        var listener = new SceneObject(rig.Runtime, "camera").AddComponent<AudioListener>();
        var s = rig.Source(AudioRig.Dc(1f, 48000));
        s.spatial = true;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = 10f;
        s.Play();
        rig.Render(512);
        s.Transform.Position = new(5f, 0f, 0f);
        // The new position reaches the mix when a frame runs. Frame 1000 is then read because it
        // lies in the second block, after the ramp to the new gains.
        rig.Host.Frame();
        var output = rig.Render(1024);
        // 5 to the right: linear gain 1 − 4/9, pan 0.5 leaves the right channel whole.
        Assert.Equal((1f - (4f / 9f)) * 0.5f, Left(output, 1000), 1e-5);
        Assert.Equal(1f - (4f / 9f), Right(output, 1000), 1e-5);
        listener.Enabled = false;
        rig.Host.Frame();
        output = rig.Render(1024);
        // With no enabled listener the source plays at full level, without distance or pan.
        Assert.Equal(1f, Left(output, 1000));
    }

    [Fact]
    public void A_copy_of_a_playing_template_gets_its_own_voice()
    {
        using var rig = new AudioRig();
        var s = rig.Source(AudioRig.Dc(0.25f, 48000), "template");
        s.Play();
        rig.Render(512);
        var copy = rig.Runtime.Instantiate(s.Object).GetComponent<AudioSource>()!;
        Assert.False(copy.isPlaying);
        copy.Play();
        var output = rig.Render(512);
        // Two voices of 0.25 add up to 0.5. Stopping the template must then take away only its own
        // half.
        Assert.Equal(0.5f, Left(output, 10));
        s.Stop();
        output = rig.Render(512);
        Assert.Equal(0.25f, Left(output, 10));
        Assert.True(copy.isPlaying);
    }

    [Fact]
    public void Without_an_engine_a_source_logs_once_and_stays_silent()
    {
        using var host = new Saltlight.Engine.Hosting.HeadlessHost();
        var s = new SceneObject(host.Runtime, "lonely").AddComponent<AudioSource>();
        s.clip = AudioRig.Dc(1f, 10);
        // Both calls need an engine, yet only one error may be logged between them.
        s.Play();
        s.PlayScheduled(1.0);
        Assert.False(s.isPlaying);
        Assert.Single(host.Runtime.Log.Errors, e => e.Contains("No audio engine", StringComparison.Ordinal));
    }
}
