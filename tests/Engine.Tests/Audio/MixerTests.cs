/*
 * Measures mixer levels by sending a constant signal through groups and reading the rendered
 * samples, so a sample equals the gain applied to it. Parameters are set in dB, levels down the
 * group tree multiply, and snapshots blend over the audio clock. A level changed during playback
 * ramps over one block, and blocks already mixed keep the old level, so tests render some frames
 * before they measure.
 */
using Saltlight.Engine.Audio;
using static Saltlight.Engine.Audio.OfflineRenderer;

namespace Saltlight.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>Master → Music (→ Ghost), FX → Lantern, with the game's parameter names.</summary>
    private static AudioMixer GameMixer()
    {
        var m = new AudioMixer("Main");
        var music = m.AddGroup("Music");
        m.AddGroup("Ghost", music, -6f);
        var fx = m.AddGroup("FX");
        var lantern = m.AddGroup("Lantern", fx);
        m.ExposeParameter("MusicMasterVolume", music);
        m.ExposeParameter("fxVolume", fx);
        m.ExposeParameter("LanternVolume", lantern);
        return m;
    }

    [Fact]
    public void Minus_80_dB_is_silence_and_group_levels_multiply_down_the_tree()
    {
        using var rig = new AudioRig();
        var mixer = GameMixer();
        var lantern = rig.Source(AudioRig.Dc(1f, 48000), "lantern");
        lantern.outputAudioMixerGroup = mixer.FindMatchingGroups("Lantern")[0];
        // −6.0206 dB is a factor of 0.5, since 10^(−6.0206 / 20) ≈ 0.5.
        mixer.SetFloat("fxVolume", -6.0206f); // half
        mixer.SetFloat("LanternVolume", -6.0206f); // half again
        lantern.Play();
        // Both groups halve the signal: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, Left(rig.Render(600), 100), 1e-4);

        mixer.SetFloat("fxVolume", -80f);
        // The first 600 frames made the engine mix two blocks, 1024 frames, so 424 frames at the
        // old level are still waiting. They are drained first, then the 512 frames of the ramp.
        rig.Render(1024 - 600 + 512); // the block that ramps down
        Assert.All(rig.Render(1024), v => Assert.Equal(0f, v));
        Assert.True(mixer.GetFloat("fxVolume", out var fx));
        Assert.Equal(-80f, fx);
    }

    /// <summary>
    /// Music gets two exposed parameters whose dB values add up. The first can be moved by the game
    /// and by snapshots, while the second keeps the player's setting until it is cleared.
    /// </summary>
    [Fact]
    public void A_second_parameter_on_a_group_adds_to_it_and_survives_fades_and_snapshots()
    {
        using var rig = new AudioRig();
        var mixer = GameMixer();
        var music = mixer.FindMatchingGroups("Master/Music")[0];
        mixer.ExposeParameter("musicVolume", music);
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetVolume("Music", -6.0206f);
        // NaN marks a value the snapshot doesn't hold, here under the second name even though the
        // group's volume was set.
        Assert.True(float.IsNaN(quiet.GetVolume("musicVolume")), "a snapshot never holds the second level");
        var song = rig.Source(AudioRig.Dc(1f, 48000), "song");
        song.outputAudioMixerGroup = music;
        mixer.SetFloat("musicVolume", -6.0206f); // the player's half
        mixer.SetFloat("MusicMasterVolume", 0f);
        song.Play();
        Assert.Equal(0.5f, Left(rig.Render(600), 100), 1e-4);

        // The game's own fade of the group moves it under the player's level, not instead of it.
        mixer.SetFloat("MusicMasterVolume", -6.0206f);
        rig.Render(1024);
        // −6.0206 twice is about −12.04 dB, a factor of 0.25.
        Assert.Equal(0.25f, Left(rig.Render(512), 100), 1e-4);
        Assert.True(mixer.GetFloat("musicVolume", out var player));
        Assert.Equal(-6.0206f, player, 3);
        Assert.True(mixer.GetFloat("MusicMasterVolume", out var game));
        Assert.Equal(-6.0206f, game, 3);

        mixer.ClearFloat("musicVolume");
        rig.Render(1024);
        // Clearing removes the player's half and leaves the game's, so the level returns to 0.5.
        Assert.Equal(0.5f, Left(rig.Render(512), 100), 1e-4);
    }

    /// <summary>
    /// Blends two snapshots by weight in dB. Music goes to 0.25 × 0 + 0.75 × −20 = −15 dB and Ghost
    /// to 0.25 × −80 + 0.75 × 0 = −20 dB.
    /// </summary>
    [Fact]
    public void A_snapshot_blend_reaches_its_weighted_values_after_its_time_on_the_audio_clock()
    {
        using var rig = new AudioRig();
        var mixer = GameMixer();
        var calm = mixer.AddSnapshot("Calm");
        var danger = mixer.AddSnapshot("Danger");
        calm.SetVolume("MusicMasterVolume", 0f);
        calm.SetVolume("Ghost", -80f);
        danger.SetVolume("MusicMasterVolume", -20f);
        danger.SetVolume("Ghost", 0f);
        // Once attached, the mixer follows the engine's clock, so the blend below takes its time
        // instead of applying at once.
        rig.Engine.Attach(mixer);
        var ghostLayer = rig.Source(AudioRig.Dc(1f, 48000));
        ghostLayer.outputAudioMixerGroup = mixer.FindMatchingGroups("Music/Ghost")[0];
        mixer.ExposeParameter("GhostVolume", ghostLayer.outputAudioMixerGroup);
        ghostLayer.Play();
        rig.Render(512);
        // Calm was added first and holds Ghost at −80 dB, which renders as exact silence.
        Assert.Equal(0f, Left(rig.Render(512), 10)); // calm is where the mixer starts

        mixer.TransitionToSnapshots([mixer.FindSnapshot("Calm")!, danger], [0.25f, 0.75f], 0.1f);
        var startedAt = rig.Engine.dspTime;
        rig.Render(4608); // 0.096 s: nine blocks, not there yet
        mixer.GetFloat("MusicMasterVolume", out var early);
        // After 96 of 100 ms the value must be close to −15 but not there yet; a blend that jumped
        // to its end would fail here.
        Assert.InRange(early, -15f + 0.1f, -14f); // blended in dB: 0.25 × 0 + 0.75 × −20 = −15
        // Renders block by block until the clock has passed the blend time, since that moment need
        // not fall on a block edge.
        while (rig.Engine.dspTime - startedAt < 0.1)
        {
            rig.Render(512);
        }
        Assert.True(mixer.GetFloat("MusicMasterVolume", out var music));
        Assert.True(mixer.GetFloat("GhostVolume", out var ghost));
        Assert.Equal(-15f, music, 1e-4);
        Assert.Equal(-20f, ghost, 1e-4);
        // Heard: Music −15 dB and Ghost −20 dB (its own −6 dB default is what the snapshots replace).
        var heard = Left(rig.Render(1024), 1000);
        // Ghost sits below Music, so the two levels add in dB to −35, a factor of about 0.0178.
        Assert.Equal(MathF.Pow(10f, -35f / 20f), heard, 1e-5);
    }

    /// <summary>
    /// A value set from code wins over snapshots while it is held. The snapshot is still remembered
    /// underneath, so clearing the hold brings out Quiet's −30 dB.
    /// </summary>
    [Fact]
    public void SetFloat_holds_a_parameter_against_snapshots_until_ClearFloat()
    {
        using var rig = new AudioRig();
        var mixer = GameMixer();
        var loud = mixer.AddSnapshot("Loud");
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetVolume("MusicMasterVolume", -30f);
        rig.Engine.Attach(mixer);
        mixer.SetFloat("MusicMasterVolume", -8f);
        Assert.True(mixer.GetFloat("MusicMasterVolume", out var set));
        Assert.Equal(-8f, set); // seen at once on the game thread
        quiet.TransitionTo(0f);
        rig.Render(512);
        mixer.GetFloat("MusicMasterVolume", out var held);
        Assert.Equal(-8f, held);
        mixer.ClearFloat("MusicMasterVolume");
        rig.Render(512);
        mixer.GetFloat("MusicMasterVolume", out var free);
        Assert.Equal(-30f, free);
        loud.TransitionTo(0f);
        rig.Render(512);
        mixer.GetFloat("MusicMasterVolume", out var back);
        // Loud sets no volume of its own, so the parameter goes back to the group's default of 0
        // dB.
        Assert.Equal(0f, back);
    }

    [Fact]
    public void A_mixer_routed_into_another_is_scaled_by_that_group()
    {
        using var rig = new AudioRig();
        var master = GameMixer();
        // Sends the whole mixer into the other one's FX group, so fxVolume scales what Wind plays.
        var ambience = new AudioMixer("Ambience") { outputAudioMixerGroup = master.FindMatchingGroups("FX")[0] };
        var wind = ambience.AddGroup("Wind");
        var s = rig.Source(AudioRig.Dc(1f, 48000));
        s.outputAudioMixerGroup = wind;
        master.SetFloat("fxVolume", -80f); // the level's start-up mute
        s.Play();
        // The mute was set before playback began, so even the first block is silent, with no ramp
        // from full level.
        Assert.All(rig.Render(1024), v => Assert.Equal(0f, v));
        master.SetFloat("fxVolume", 0f);
        // Lets the ramp from silence to full level pass before the exact check.
        rig.Render(512);
        Assert.Equal(1f, Left(rig.Render(512), 0));
    }

    [Fact]
    public void Names_are_looked_up_and_unknown_ones_fail_softly_with_one_log_line()
    {
        using var rig = new AudioRig();
        var mixer = GameMixer();
        rig.Engine.Attach(mixer);
        mixer.AddSnapshot("Day");
        // Names match a whole path segment: "Music" finds that group but not Ghost below it, and
        // "usic" finds nothing.
        Assert.Equal(["Master/Music", "Master/Music/Ghost"], mixer.FindMatchingGroups("Music").Concat(mixer.FindMatchingGroups("Ghost")).Select(g => g.path));
        // The empty name matches the whole tree: Master, Music, Ghost, FX and Lantern.
        Assert.Equal(5, mixer.FindMatchingGroups("").Length);
        Assert.Empty(mixer.FindMatchingGroups("usic"));
        Assert.NotNull(mixer.FindSnapshot("Day"));
        Assert.Null(mixer.FindSnapshot("Night"));
        Assert.False(mixer.SetFloat("MusicVolume", -3f));
        Assert.False(mixer.SetFloat("MusicVolume", -3f));
        Assert.False(mixer.GetFloat("MusicVolume", out _));
        // Three failed calls with the same name share one log line.
        Assert.Single(rig.Runtime.Log.Errors, e => e.Contains("\"MusicVolume\"", StringComparison.Ordinal));
        // Groups can't be added any more once the mixer is attached, though a snapshot could be
        // added above.
        Assert.Throws<InvalidOperationException>(() => mixer.AddGroup("Late"));
    }

    [Fact]
    public void A_blend_before_the_mixer_plays_applies_at_once()
    {
        var mixer = GameMixer();
        var a = mixer.AddSnapshot("A");
        var b = mixer.AddSnapshot("B");
        b.SetVolume("fxVolume", -40f);
        mixer.TransitionToSnapshots([a, b], [1f, 1f], 5f);
        mixer.GetFloat("fxVolume", out var v);
        // The weights are divided by their sum, so 1 and 1 count as a half each. A holds no value
        // and counts as the default 0 dB: (0 − 40) / 2 = −20. With no engine attached the 5 s are
        // not waited for.
        Assert.Equal(-20f, v);
    }
}
