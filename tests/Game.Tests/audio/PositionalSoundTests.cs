/*
 * Checks how sound sources fade and pan with their offset from the listener, first through the
 * volume and pan fields, then in rendered audio. Rig boots a headless runtime with a tagged player
 * left at its default position, so a source's coordinates serve as its offset. A test creates a
 * source, adds Sound3D or SoundDirectional to it, and runs a frame in which that component writes
 * volume and pan. The last test also plays a tone and measures the level of both output channels
 * with Rms.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Audio;

namespace Saltlight.Game.Tests.Audio;

public sealed class PositionalSoundTests
{
    private const int Rate = AudioEngine.DefaultSampleRate;

    /// <summary>
    /// Owns the host of one test, and disposing the rig disposes it. The runtime is made current
    /// before the game is installed and the player object is created in it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false }));
            Host.Runtime.MakeCurrent();
            GameSetup.Install(Host.Runtime, audioDevice: true); // the test renders the audio itself
            Player = new SceneObject(Host.Runtime, "Player") { Tag = "Player" };
        }

        public HeadlessHost Host { get; }
        public SceneObject Player { get; }
        public AudioEngine Engine => Host.Runtime.Service<AudioEngine>();

        /// <summary>
        /// The volume is set before the caller adds Sound3D, because that component takes the value
        /// it finds as initVol. The clip may stay null where a test reads just the fields and plays
        /// nothing.
        /// </summary>
        public AudioSource Source(Vector2 at, float volume, AudioClip? clip = null)
        {
            var o = new SceneObject(Host.Runtime, "Source");
            o.Transform.Position = new Vector3(at, 0f);
            var s = o.AddComponent<AudioSource>();
            s.volume = volume;
            s.clip = clip;
            s.loop = true;
            return s;
        }

        public void Dispose() => Host.Dispose();
    }

    // Full volume 1, near 5, far 15; a source at 0.5 fades from its own level and is silent from 10 on.
    [Theory]
    [InlineData(1f, 4f, 1f)]
    [InlineData(1f, 5f, 1f)]
    [InlineData(1f, 10f, 0.5f)]
    [InlineData(1f, 14f, 0.1f)]
    [InlineData(1f, 16f, 0f)]
    [InlineData(0.5f, 3f, 0.5f)]
    [InlineData(0.5f, 7.5f, 0.25f)]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(0.5f, 12f, 0f)]
    public void A_point_source_fades_with_the_distance_to_the_player(float initVol, float distance, float volume)
    {
        using var rig = new Rig();
        var source = rig.Source(new Vector2(0f, distance), initVol);
        var s3d = source.Object.AddComponent<Sound3D>();
        rig.Host.Frames(1);
        Assert.Equal(initVol, s3d.initVol);
        Assert.Same(rig.Player.Transform, s3d.player);
        Assert.Equal(distance, s3d.dist, 4);
        // The fade is subtracted from the starting level, not multiplied with it: at 7.5 units a
        // source of 0.5 gives 0.5 − (7.5 − 5) / 10 = 0.25, where scaling would give 0.375. Results
        // below zero are held at 0, as at distance 12.
        Assert.Equal(volume, source.volume, 4);
        Assert.Equal(0f, source.pan); // straight above: no sideways offset
    }

    /// <summary>
    /// The pan is the sideways offset over the far distance of 15, and volume follows the same fade
    /// as above. For x = −12 that is a pan of −12 / 15 = −0.8 and a volume of 1 − 7 / 10 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 5f / 15f)]
    [InlineData(-5f, 1f, -5f / 15f)]
    [InlineData(10f, 0.5f, 10f / 15f)]
    [InlineData(-12f, 0.3f, -12f / 15f)]
    public void A_point_source_pans_by_its_sideways_offset(float x, float volume, float pan)
    {
        using var rig = new Rig();
        var source = rig.Source(new Vector2(x, 0f), 1f);
        source.Object.AddComponent<Sound3D>();
        rig.Host.Frames(1);
        Assert.Equal(volume, source.volume, 4);
        Assert.Equal(pan, source.pan, 4);
    }

    [Fact]
    public void A_silent_source_counts_as_full_and_the_listener_falls_back_to_the_camera_and_returns()
    {
        using var rig = new Rig();
        var camera = new SceneObject(rig.Host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        // The camera stands 10 units off in depth. The full volume expected below shows that depth
        // is left out of the distance; counted in, it would halve the volume.
        camera.Transform.Position = new Vector3(30f, 0f, -10f);
        var source = rig.Source(new Vector2(30f, 0f), 0f);
        var s3d = source.Object.AddComponent<Sound3D>();
        rig.Host.Frames(1);
        Assert.Equal(1f, s3d.initVol);
        Assert.Equal(0f, source.volume); // 30 units from the player

        rig.Player.SetActive(false);
        rig.Host.Frames(2);
        Assert.Same(camera.Transform, s3d.player);
        Assert.Equal(1f, source.volume); // the camera is on top of it

        // Once the player is active again it takes precedence over the camera, and the source 30
        // units away from it falls silent.
        rig.Player.SetActive(true);
        rig.Host.Frames(2);
        Assert.Same(rig.Player.Transform, s3d.player);
        Assert.Equal(0f, source.volume);
    }

    /// <summary>
    /// A vertical line measures the vertical offset alone: (8, −4) counts as 4 units and stays at
    /// full volume, while the straight distance of about 8.9 would have dimmed it.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 0f, 1f, 0.2f)]
    [InlineData(true, -10f, 0f, 0.5f, -10f / 15f)]
    [InlineData(true, 16f, 2f, 0f, 0f)] // beyond the far distance the pan is left as it was
    [InlineData(false, 0f, 10f, 0.5f, 0f)] // a vertical line never pans
    [InlineData(false, 8f, -4f, 1f, 0f)]
    [InlineData(false, 0f, 20f, 0f, 0f)]
    public void A_line_source_fades_across_its_line(bool horizontal, float dx, float dy, float volume, float pan)
    {
        using var rig = new Rig();
        // The starting volume of 0.3 has no effect on the expected results: unlike Sound3D, a line
        // source fades from full volume.
        var source = rig.Source(new Vector2(dx, dy), 0.3f);
        var line = source.Object.AddComponent<SoundDirectional>();
        line.horizontal = horizontal;
        rig.Host.Frames(1);
        Assert.Equal(volume, source.volume, 4);
        Assert.Equal(pan, source.pan, 4);
    }

    /// <summary>
    /// A steady tone rendered through the mixer at three distances on each side: the louder channel
    /// follows the fade and the quieter one drops by the pan.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(9f)]
    [InlineData(13.5f)]
    public void Rendered_roll_off_and_pan_match_the_distance_on_both_sides(float distance)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var rig = new Rig();
            var tone = new float[Rate];
            for (var i = 0; i < tone.Length; i++)
            {
                // One second of 440 Hz holds whole cycles, so the looping clip joins its own start
                // without a jump that would disturb the measured level.
                tone[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / Rate);
            }
            var source = rig.Source(new Vector2(side * distance, 0f), 1f, AudioClip.FromMono("tone", tone, Rate));
            source.Object.AddComponent<Sound3D>();
            // The frame comes before Play so that volume and pan are already set when the first
            // block is mixed.
            rig.Host.Frames(1);
            source.Play();
            OfflineRenderer.Render(rig.Engine, 2048); // past the gain ramps
            var rendered = OfflineRenderer.Render(rig.Engine, 9600);
            var left = Rms(rendered, 0);
            var right = Rms(rendered, 1);
            // The RMS of a sine is its amplitude over √2, here about 0.354. Dividing a channel's
            // level by it leaves the gain the mixer applied.
            var reference = 0.5f / MathF.Sqrt(2f);

            var volume = distance < 5f ? 1f : 1f - (distance - 5f) / 10f;
            var pan = side * distance / 15f;
            var near = volume;
            // Panning lowers the channel away from the source and leaves the other alone. At
            // distance 9 the volume is 0.6 and the pan 0.6, so the near channel expects 0.6 and
            // the far one 0.6 × 0.4 = 0.24.
            var far = volume * (1f - MathF.Abs(pan));
            var (expectLeft, expectRight) = side < 0 ? (near, far) : (far, near);
            Assert.True(MathF.Abs(left / reference - expectLeft) < 0.01f, $"side {side}, {distance}: left {left / reference}, expected {expectLeft}");
            Assert.True(MathF.Abs(right / reference - expectRight) < 0.01f, $"side {side}, {distance}: right {right / reference}, expected {expectRight}");
        }
    }

    /// <summary>
    /// Samples are interleaved, left at even and right at odd positions, so channel is 0 or 1. The
    /// squares are summed in double to keep rounding small over thousands of samples.
    /// </summary>
    private static float Rms(float[] stereo, int channel)
    {
        double sum = 0;
        var n = stereo.Length / 2;
        for (var i = 0; i < n; i++)
        {
            var v = stereo[2 * i + channel];
            sum += v * v;
        }
        return (float)Math.Sqrt(sum / n);
    }
}
