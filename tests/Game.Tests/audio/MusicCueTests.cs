/*
 * Checks when a music cue takes over from the running music, by comparing rendered samples with
 * constant-level clips. MusicRig supplies the player and the clock, OneCue fills a single cue, and
 * PlayMusicCue(0) hands it to the player. The tests read m.time right after PlayBGMusic as the
 * start of the old music and count phrase boundaries from there. Indexes into rig.Heard are audio
 * frames on the same clock, so FrameOf turns a boundary into the exact sample where the level must
 * change.
 */
using Saltlight.Engine.Audio;
using Saltlight.Game.Audio;
using static Saltlight.Game.Tests.Audio.MusicRig;

namespace Saltlight.Game.Tests.Audio;

public class MusicCueTests
{
    /// <summary>
    /// A cue is spread over parallel arrays, so each must have an entry at the cue's index; here
    /// that is index 0 alone. At 120 BPM in 4/4 a bar lasts 2 s, so bars of 4 match an 8 s loop and
    /// introBars of 1 a 2 s intro. Without an intro that length is 0.
    /// </summary>
    private static MusicCues OneCue(MusicRig rig, AudioClip? intro, AudioClip loop, float delay = 0f)
    {
        var cues = rig.Player.Object.AddComponent<MusicCues>();
        cues.intros = [intro];
        cues.cues = [loop];
        cues.ghostIntros = [null];
        cues.ghostCues = [null];
        cues.bpm = [120];
        cues.timeSig = [4];
        cues.bars = [4f];
        cues.introBars = [intro is null ? 0f : 1f];
        cues.daytime = [true];
        cues.delay = [delay];
        return cues;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cue_with_check_transition_waits_for_the_next_four_bar_boundary_otherwise_starts_after_its_delay(bool checkTransition)
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        m.barsLength = 8f; // a 16 s loop, so the boundary at 8 s falls inside it
        m.dayMusic = Dc(0.25f, 16.0, "old");
        m.checkTransition = checkTransition;
        var intro = Dc(0.5f, 2.0, "cue intro"); // one bar
        var loop = Dc(0.125f, 8.0, "cue loop"); // four bars
        var cues = OneCue(rig, intro, loop, delay: 0.5f);
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        // Read before the cue fires, because PlayMusicCue overwrites m.time with the cue's own
        // start.
        var t0 = m.time;
        rig.UntilClock(t0 + 3.0);

        var firedAt = rig.Engine.dspTime;
        var heardAtFire = rig.Heard.Count;
        cues.PlayMusicCue(0);
        // 3 s into an 8 s phrase the cue waits 5 s more; without the check it starts after its delay.
        var start = checkTransition ? t0 + 8.0 : firedAt + 0.5;
        Assert.Equal(FrameOf(start), FrameOf(m.time));
        rig.UntilClock(start + 5.0);

        var s = FrameOf(start);
        if (checkTransition)
        {
            // The old music plays right up to the boundary and stops exactly there.
            rig.AssertHeard(FrameOf(t0), s, _ => 0.25f, "old music up to the boundary");
        }
        else
        {
            // The check begins one mixer block after the call, which leaves out audio around the
            // moment of the stop, and requires silence until the cue starts.
            rig.AssertHeard(heardAtFire + AudioEngine.DefaultBlockFrames, s, _ => 0f, "old music stopped at once");
        }
        rig.AssertHeard(s, s + (2 * Rate), _ => 0.5f, "cue intro");
        rig.AssertHeard(s + (2 * Rate), rig.Heard.Count, _ => 0.125f, "cue loop right after its intro");
        if (checkTransition)
        {
            Assert.True(rig.Runtime.Log.Contains("set source clips"));
            Assert.True(rig.Runtime.Log.Contains("source set"));
        }
        Assert.Empty(rig.Runtime.Log.Errors);
    }

    [Fact]
    public void A_cue_without_an_intro_starts_its_loop_at_the_boundary_and_keeps_repeating()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        m.barsLength = 8f;
        m.dayMusic = Dc(0.25f, 16.0, "old");
        m.checkTransition = true;
        var cues = OneCue(rig, null, Dc(0.125f, 8.0, "cue loop"));
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        var t0 = m.time;
        // Eleven seconds is 3 s into the second 8 s phrase, so the next boundary is at 16 s, not 8
        // s. Running on to 34 s gives 18 s of an 8 s loop: two joins, where any gap would show as
        // a sample other than 0.125.
        rig.UntilClock(t0 + 11.0); // 3 s into the second phrase
        cues.PlayMusicCue(0);
        var boundary = FrameOf(t0 + 16.0);
        rig.UntilClock(t0 + 34.0);

        rig.AssertHeard(FrameOf(t0), boundary, _ => 0.25f, "old music");
        rig.AssertHeard(boundary, rig.Heard.Count, _ => 0.125f, "cue loop, repeated twice");
        Assert.False(m.hasIntro);
    }

    [Fact]
    public void A_one_shot_cue_plays_a_quarter_second_later_and_anything_but_a_clip_plays_nothing()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        var cues = m.Object.AddComponent<MusicCues>();
        rig.Frame();
        var shot = Dc(0.5f, 0.5, "sting");
        // Worked out before the call, since running frames moves the clock. The sting is half a
        // second long, hence Rate / 2 frames.
        var at = FrameOf(rig.Engine.dspTime + 0.25);
        cues.PlayOneShotCue(shot);
        rig.Seconds(1.0);
        rig.AssertHeard(0, at, _ => 0f, "before the sting");
        rig.AssertHeard(at, at + (Rate / 2), _ => 0.5f, "sting");

        var before = rig.Heard.Count;
        // The argument is a plain object, so a string can be passed. It must leave the main source
        // without a clip and the mixer at its initial volume.
        cues.PlayOneShotCue("not a clip");
        rig.Seconds(1.0);
        Assert.Null(m.source!.clip);
        rig.AssertHeard(before, rig.Heard.Count, _ => 0f, "no sound");
        Assert.True(m.musicMixer!.GetFloat(MusicManager.VolumeParameter, out var v) && v == m.initVolume);
    }

    [Fact]
    public void A_cue_that_is_not_set_up_is_an_error_and_changes_nothing()
    {
        using var rig = new MusicRig(capture: false);
        var m = rig.Player;
        m.dayMusic = Dc(0.25f, 2.0);
        var cues = OneCue(rig, null, Dc(0.125f, 8.0));
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        var clip = m.source!.clip;
        // The arrays hold one entry, so index 3 is outside them. The error must name the index,
        // and the clip in use must stay the same object.
        cues.PlayMusicCue(3);
        Assert.Same(clip, m.source.clip);
        Assert.Contains(rig.Runtime.Log.Errors, e => e.Contains("Music cue 3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_night_cue_restarts_the_ghost_layer_with_the_music_at_the_boundary()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        // Set before the music starts, so the player takes nightMusic, nightBars and the ghost
        // clip in place of the day fields.
        rig.TimeOfDay = Saltlight.Game.Level.TimeOfDay.Night;
        m.nightBars = 8f;
        m.nightMusic = Dc(0.25f, 16.0, "night");
        m.ghostMusic = Dc(0.0625f, 16.0, "ghost");
        m.checkTransition = true;
        var cues = OneCue(rig, Dc(0.5f, 2.0, "cue intro"), Dc(0.125f, 8.0, "cue loop"));
        // Replaces the null ghost entries from OneCue. Each layer has its own power of two as
        // level, so sums are exact and show which clips sound together: 0.5 + 0.03125 = 0.53125
        // for the intros, 0.125 + 0.015625 = 0.140625 for the loops.
        cues.ghostIntros = [Dc(0.03125f, 2.0, "ghost intro")];
        cues.ghostCues = [Dc(0.015625f, 8.0, "ghost loop")];
        cues.daytime = [false];
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        var t0 = m.time;
        rig.UntilClock(t0 + 3.0);
        var fired = rig.Heard.Count;
        cues.PlayMusicCue(0);
        var boundary = FrameOf(t0 + 8.0);
        rig.UntilClock(t0 + 20.0);

        rig.AssertHeard(FrameOf(t0), fired, _ => 0.3125f, "night music with its ghost layer");
        // New ghost clips take over at once, so until the boundary only the music is heard.
        rig.AssertHeard(fired + AudioEngine.DefaultBlockFrames, boundary, _ => 0.25f, "music up to the boundary");
        rig.AssertHeard(boundary, boundary + (2 * Rate), _ => 0.53125f, "cue intro with the ghost intro");
        rig.AssertHeard(boundary + (2 * Rate), rig.Heard.Count, _ => 0.140625f, "cue loop with the ghost loop");
        Assert.False(m.daytime);
    }
}
