/*
 * Runs the music player inside MusicRig and checks when its clips start, repeat and stop. A
 * typical test sets clips and bar lengths, runs one frame so the player takes them up, calls
 * PlayBGMusic and reads m.time as the start on the audio clock. The rig then advances and records
 * the mixer output in Heard, which AssertHeard compares frame by frame with a function of the
 * frame number. FrameOf turns clock times into those frame numbers. Tests that need no sound build
 * the rig with capture off.
 */
using Saltlight.Engine.Audio;
using Saltlight.Game.Audio;
using Saltlight.Game.Level;
using static Saltlight.Game.Tests.Audio.MusicRig;

namespace Saltlight.Game.Tests.Audio;

public class MusicSchedulingTests
{
    /// <summary>
    /// A length is 60 / bpm × sig × bars seconds. At 120 bpm with 4 beats a bar lasts 2 s, so 8
    /// bars give 16 s and a 2-bar intro 4 s; 90 bpm with 3 beats also makes 2 s a bar, so 4 bars
    /// give 8 s.
    /// </summary>
    [Theory]
    [InlineData(120f, 4f, 8f, 2f, 16.0, 4.0)]
    [InlineData(90f, 3f, 4f, 0f, 8.0, 0.0)]
    // The beat count is taken in single precision: 3 × 0.1f is 0.3f, not 0.3000000044703484.
    [InlineData(60f, 3f, 0.1f, 0.1f, (double)0.3f, (double)0.3f)]
    public void Loop_and_intro_lengths_follow_tempo_and_bars(float bpm, float sig, float bars, float introBars, double loop, double intro)
    {
        using var rig = new MusicRig(capture: false);
        var m = rig.Player;
        m.SetLoopTimes(bpm, sig, bars, introBars, day: true);
        // The night call doubles the bars but keeps the intro, so day and night loops must differ
        // while both intro lengths agree.
        m.SetLoopTimes(bpm, sig, bars * 2f, introBars, day: false);
        Assert.Equal(loop, m.loopSeconds);
        Assert.Equal(intro, m.introLoopSeconds);
        Assert.Equal(MusicManager.BarSeconds(bpm, sig, bars * 2f), m.nightLoopSeconds);
        Assert.Equal(intro, m.nightIntroloopSeconds);
        Assert.Equal(bpm, m.newBPM);
        Assert.True(rig.Runtime.Log.Contains($"{intro} {m.nightLoopSeconds}"));
    }

    [Fact]
    public void Before_the_first_frame_the_phrase_is_four_bars_of_the_day_tempo()
    {
        using var rig = new MusicRig(capture: false);
        var m = rig.Player;
        // No tempo is set here, so the expected times rest on the player's defaults: 8 bars in 16
        // s is 2 s a bar, which makes the four-bar phrase 8 s.
        m.barsLength = 8f;
        m.introBarsLength = 2f;
        m.dayIntro = Dc(0.1f, 4.0);
        rig.Frame();
        Assert.Equal(16.0, m.loopSeconds);
        Assert.Equal(4.0, m.introLoopSeconds);
        Assert.Equal(8.0, m.intervalTime);
        Assert.True(m.hasIntro);
        Assert.Null(m.nextSource);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12000)] // every clip rings on for a quarter second past its musical length
    public void The_intro_is_followed_by_its_loop_and_the_loop_repeats_without_gap_or_overlap(int ring)
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        m.introBarsLength = 0.5f; // 1 s intro, 2 s loop
        // The two ramps begin at different values, so a sample from the wrong clip or the wrong
        // position shows up as a mismatch.
        var intro = Ramp(Rate + ring, 1, "intro");
        var loop = Ramp((2 * Rate) + ring, 200_001, "loop");
        m.dayIntro = intro;
        m.dayMusic = loop;
        rig.Frame();

        m.PlayBGMusic(null, 0.01f);
        var t0 = m.time;
        Assert.Equal(rig.Engine.dspTime + 0.5, t0);
        rig.Seconds(8.0);

        // What must be heard: the intro from t0, then a loop every 2 s from t0 + 1 s; clips that
        // ring on add their tail to the start of the next segment and nothing else moves.
        var starts = new List<(int at, AudioClip clip)> { (FrameOf(t0), intro) };
        // Eight seconds of sound with a start half a second in hold the intro and loops at t0 + 1,
        // 3, 5 and 7 s. The minimum of four entries below therefore means the intro and three
        // loops.
        for (var k = 0; FrameOf(t0 + 1.0 + (2.0 * k)) < rig.Heard.Count; k++)
        {
            starts.Add((FrameOf(t0 + 1.0 + (2.0 * k)), loop));
        }
        Assert.True(starts.Count >= 4, "at least three repetitions of the loop");
        rig.AssertHeard(0, rig.Heard.Count, f =>
        {
            var sum = 0f;
            foreach (var (at, clip) in starts)
            {
                // The position inside the clip; clips that overlap are added. With ring 12000, a
                // frame 0.1 s into the first loop expects the intro's sample at 1.1 s plus the
                // loop's sample at 0.1 s.
                var k = f - at;
                if (k >= 0 && k < clip.samples)
                {
                    sum += clip.Data[k];
                }
            }
            return sum;
        }, $"ring {ring}");

        // The two sources take turns; after the intro both carry the loop.
        var lines = rig.Runtime.Log.Entries.Select(e => e.Text).ToList();
        Assert.Equal(["True 1 source", "True 2 introSource", "intro switched", "True 2 source", "True 2 introSource"], lines.Take(5));
        Assert.Same(loop, m.introSource!.clip);
        Assert.Empty(rig.Runtime.Log.Errors);
    }

    [Fact]
    public void Without_an_intro_the_loop_is_on_both_sources_and_starts_at_once()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        var loop = Ramp(2 * Rate, 1, "loop");
        m.dayMusic = loop;
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        var start = FrameOf(m.time);
        rig.Seconds(5.0);
        Assert.False(m.hasIntro);
        Assert.Same(loop, m.introSource!.clip);
        // Frames before the start need their own branch because a negative remainder would index
        // outside the clip. From the start on, the remainder returns to sample 0 after 2 × Rate
        // frames.
        rig.AssertHeard(0, rig.Heard.Count, f => f < start ? 0f : loop.Data[(f - start) % loop.samples], "loop only");
    }

    [Fact]
    public void Day_music_has_no_ghost_layer_and_night_music_starts_with_it_in_step()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        // The three levels are different powers of two, so their sums are exact in float and tell
        // which layers sound: 0.25 is day alone, 0.1875 is night 0.125 plus ghost 0.0625.
        m.dayMusic = Dc(0.25f, 2.0, "day");
        m.nightBPM = 240f; // night loop: one bar of 1 s
        m.nightMusic = Dc(0.125f, 1.0, "night");
        m.ghostMusic = Dc(0.0625f, 1.0, "ghost");
        rig.Frame();

        m.PlayBGMusic(null, 0.01f);
        var day = FrameOf(m.time);
        // Checked after each frame, so a ghost source that starts briefly and stops again is
        // caught too.
        for (var i = 0; i < 180; i++)
        {
            rig.Frame();
            Assert.False(m.ghostIntroSource!.isPlaying || m.ghostSource!.isPlaying, "no ghost layer by day");
        }
        Assert.True(m.daytime);
        rig.AssertHeard(day, rig.Heard.Count, _ => 0.25f, "day loop");

        // The time of day must change before PlayBGMusic is called again, as that call is what
        // moves the player to the night clips.
        rig.TimeOfDay = TimeOfDay.Night;
        var switchedAt = rig.Heard.Count;
        m.PlayBGMusic(null, 0.01f);
        var night = FrameOf(m.time);
        rig.Seconds(4.0);

        Assert.False(m.daytime);
        Assert.Equal(1.0, m.LoopSeconds);
        // Silence from the switch (once the stop reaches the mixer) until the night music and its
        // ghost layer start on the same sample and repeat together every second.
        rig.AssertHeard(switchedAt + AudioEngine.DefaultBlockFrames, night, _ => 0f, "gap before the night music");
        rig.AssertHeard(night, rig.Heard.Count, _ => 0.1875f, "night music with its ghost layer");
        Assert.Empty(rig.Runtime.Log.Errors);
    }

    [Fact]
    public void With_looping_off_the_segment_already_scheduled_plays_out_then_the_music_is_silent()
    {
        using var rig = new MusicRig();
        var m = rig.Player;
        m.dayMusic = Dc(0.25f, 2.0);
        var cues = m.Object.AddComponent<MusicCues>();
        rig.Frame();
        m.PlayBGMusic(null, 0.01f);
        var t0 = m.time;
        rig.UntilClock(t0 + 3.0); // second repetition sounding, the third already waiting for t0 + 4 s

        cues.SetLooping(0);
        // Running to t0 + 8 s leaves two seconds in which a fourth repetition, due at t0 + 6 s,
        // would be heard.
        rig.UntilClock(t0 + 8.0);

        Assert.False(m.looping);
        rig.AssertHeard(FrameOf(t0), FrameOf(t0 + 6.0), _ => 0.25f, "three repetitions");
        rig.AssertHeard(FrameOf(t0 + 6.0), rig.Heard.Count, _ => 0f, "nothing after them");
        Assert.False(m.source!.isPlaying || m.introSource!.isPlaying);
    }

    [Fact]
    public void The_current_music_player_belongs_to_its_runtime_and_the_last_one_created_wins()
    {
        using var a = new MusicRig(capture: false);
        using var b = new MusicRig(capture: false);
        a.Runtime.MakeCurrent();
        Assert.Same(a.Player, MusicManager.manager);
        b.Runtime.MakeCurrent();
        Assert.Same(b.Player, MusicManager.manager);

        a.Runtime.MakeCurrent();
        var second = BuildPlayer(a.Runtime, null);
        Assert.Same(second, MusicManager.manager);
        // Destroying the newer player leaves no current one: the first player still exists but
        // does not take the place back.
        a.Runtime.Destroy(second.Object);
        a.Frame();
        Assert.Null(MusicManager.manager);
    }
}
