/*
 * Follows the music volume, in decibels on an exposed mixer parameter, through fades down, fades
 * out and fades in. A test starts the music with a very short fade, runs frames until it has
 * settled, then begins the fade in question and samples the parameter as frames pass. Rendered
 * audio is compared as well where the rig captures it; the other tests look only at the sources
 * and the mixer.
 */
using Saltlight.Engine.Audio;
using Saltlight.Game.Audio;
using Saltlight.Game.Level;
using static Saltlight.Game.Tests.Audio.MusicRig;

namespace Saltlight.Game.Tests.Audio;

public class MusicFadeTests
{
    /// <summary>
    /// A missing parameter gives NaN, which equals no expected level and so fails the assertion
    /// instead of passing as 0 dB.
    /// </summary>
    private static float Volume(MusicRig rig) =>
        rig.Mixer.GetFloat(MusicManager.VolumeParameter, out var v) ? v : float.NaN;

    [Theory]
    [InlineData(-20f, 1f)]
    [InlineData(-6f, 0.5f)]
    public void A_volume_fade_reaches_its_level_at_its_time_and_the_music_is_heard_at_that_level(float target, float seconds)
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        m.dayMusic = Dc(0.5f, 2.0);
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        rig.Seconds(1.0);
        Assert.Equal(0f, Volume(rig));

        m.FadeMusicVolume(null, seconds, target);
        // One second is 60 frames. The first 59 must lie strictly between the start and the
        // target, and the 60th must land exactly on the target.
        var frames = (int)Math.Round(seconds * 60f);
        for (var i = 1; i < frames; i++)
        {
            rig.Frame();
            Assert.InRange(Volume(rig), target + 0.01f, -0.01f);
        }
        rig.Frame();
        Assert.Equal(target, Volume(rig));
        // One more frame is rendered wholly at the final level before the last sample is read. For
        // -20 dB the gain is 10^(-20/20) = 0.1, so the 0.5 clip is heard at 0.05.
        rig.Frame();
        var gain = MathF.Pow(10f, target / 20f);
        Assert.Equal(0.5f * gain, rig.Heard[^1], 1e-5f);
        Assert.True(m.source!.isPlaying || m.introSource!.isPlaying, "a volume fade stops nothing");
    }

    [Fact]
    public void A_fade_out_stops_all_four_sources_and_the_next_start_fades_in_from_silence()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        rig.TimeOfDay = TimeOfDay.Night;
        m.nightMusic = Dc(0.5f, 2.0, "night");
        m.ghostMusic = Dc(0.25f, 2.0, "ghost");
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        rig.Seconds(3.0);
        Assert.True(m.ghostSource!.isPlaying || m.ghostIntroSource!.isPlaying);

        m.FadeOutBGMusic(null, 1f);
        rig.Seconds(1.0);
        Assert.Equal(Decibels.Silence, Volume(rig));
        Assert.All(new[] { m.introSource!, m.source!, m.ghostIntroSource!, m.ghostSource! }, s => Assert.False(s.isPlaying, s.Name));
        // With both next sources cleared no further repeat is lined up, which the silent second
        // below confirms.
        Assert.Null(m.nextSource);
        Assert.Null(m.nextGhostSource);
        var quiet = rig.Heard.Count;
        rig.Seconds(1.0);
        rig.AssertHeard(quiet, rig.Heard.Count, _ => 0f, "silence after the fade-out");

        m.PlayBGMusic(null, 1f);
        Assert.Equal(Decibels.Silence, Volume(rig));
        rig.Seconds(0.5);
        // Halfway through, the level is near -40 dB, so the fade runs evenly in decibels; one that
        // was even in gain would already be near -6 dB.
        Assert.InRange(Volume(rig), -41f, -39f);
        rig.Seconds(0.5);
        Assert.Equal(m.initVolume, Volume(rig));
    }

    [Fact]
    public void Music_started_during_a_fade_out_is_not_stopped_when_that_fade_would_have_ended()
    {
        using var rig = new MusicRig(capture: false);
        var m = rig.Player;
        m.dayMusic = Dc(0.5f, 2.0);
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        rig.Seconds(1.0);
        m.FadeOutBGMusic(null, 1f);
        // The fade-out is half done when the music starts again. The 2 s that follow run well past
        // the moment it would have ended, so a leftover stop would show up as stopped sources or a
        // low volume.
        rig.Seconds(0.5);
        m.PlayBGMusic(null, 0.01f);
        rig.Seconds(2.0);
        Assert.NotNull(m.nextSource);
        Assert.True(m.source!.isPlaying || m.introSource!.isPlaying);
        Assert.Equal(m.initVolume, Volume(rig));
    }

    [Fact]
    public void Starting_from_a_given_mixer_fades_that_mixer_in_to_its_own_level()
    {
        using var rig = new MusicRig(capture: false);
        var m = rig.Player;
        m.dayMusic = Dc(0.5f, 2.0);
        var other = new AudioMixer("Cutscene");
        other.ExposeParameter(MusicManager.VolumeParameter, other.AddGroup("Music"));
        // This mixer's own level, -12 dB, differs from the player's 0 dB, so the end value shows
        // which of the two the fade aimed for. The level has to be read before the fade drops it
        // to silence.
        other.SetFloat(MusicManager.VolumeParameter, -12f);
        rig.Frame();
        m.PlayBGMusic(other, 0.5f);
        Assert.True(other.GetFloat(MusicManager.VolumeParameter, out var start) && start == Decibels.Silence);
        rig.Seconds(0.5);
        Assert.True(other.GetFloat(MusicManager.VolumeParameter, out var end) && end == -12f);
        Assert.Equal(0f, Volume(rig)); // the player's own mixer was left alone
    }
}
