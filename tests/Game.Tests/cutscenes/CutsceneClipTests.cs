/*
 * Checks that a cutscene clip runs its commands once each, in order and on the right frame even
 * when a frame takes far too long, and that waits, ghosts and the level clock behave around it.
 * CutsceneRig wraps a clip; Play starts it and returns the frame number from which later frames
 * are counted, and Ran records each command with its frame. Most clips finish with
 * DeactivateCutsceneManager, so the rig turning inactive is taken as the end of the cutscene.
 */
using Saltlight.Engine.Animation;
using Saltlight.Game.Cutscenes;

namespace Saltlight.Game.Tests.Cutscenes;

public sealed class CutsceneClipTests
{
    // Frame-time patterns: steady 60 and 30 frames a second, and a 60 Hz run with one 0.3 s hitch.
    public static TheoryData<string, float, int, float> Steps => new()
    {
        { "60 Hz", 1f / 60f, -1, 0f },
        { "30 Hz", 1f / 30f, -1, 0f },
        { "60 Hz with a hitch", 1f / 60f, 20, 0.3f },
        { "30 Hz with a hitch", 1f / 30f, 9, 0.3f },
    };

    // Clips whose events sit at chosen times, some closer together than a frame, some inside the hitch.
    public static readonly Dictionary<string, (float time, string function)[]> Clips = new()
    {
        ["spread"] = [(0f, "TriggerIdle"), (0.26f, "TriggerWalk"), (0.51f, "StartCameraSequence"), (1.03f, "TriggerRun"), (1.5f, "DeactivateCutsceneManager")],
        ["crowded"] = [(0.1f, "TriggerIdle"), (0.105f, "TriggerWalk"), (0.11f, "TriggerRun"), (0.4f, "SetAnimLayerWeight"), (0.41f, "WaitForDialogue"), (0.9f, "DeactivateCutsceneManager")],
        ["inside the hitch"] = [(0.34f, "TriggerIdle"), (0.35f, "TriggerWalk"), (0.5f, "TriggerRun"), (0.62f, "DeactivateCutsceneManager")],
    };

    public static IEnumerable<object[]> ClipsAndSteps()
    {
        foreach (var clip in Clips.Keys)
        {
            foreach (var step in Steps)
            {
                // Puts the clip's name in front of the step's four values, matching the test's
                // five parameters. Three clips and four steps give twelve cases.
                yield return [clip, .. step];
            }
        }
    }

    /// <summary>The frame (counted from the first frame the clip plays) whose clip time first reaches t.</summary>
    private static int ExpectedFrame(float t, float frameTime, int hitchFrame, float hitch)
    {
        // The clock advances before it is compared, so an event at 0 belongs to frame 1. At 60 Hz
        // an event at 0.26 falls on frame 16, as 15 frames reach only 0.25.
        var clock = 0.0;
        for (var frame = 1; frame < 100_000; frame++)
        {
            // A hitch can cover several events. At 60 Hz, frame 20 takes the clock from 0.317 to
            // 0.617, so the events at 0.34, 0.35 and 0.5 all belong to it, while 0.62 waits for
            // frame 21. A hitch frame of -1 matches nothing, since counting starts at 1.
            clock += frame == hitchFrame ? hitch : frameTime;
            // The small allowance absorbs rounding in the summed frame times, which could
            // otherwise push an event lying exactly on a frame to the next one.
            if (t <= clock + 1e-6)
            {
                return frame;
            }
        }
        throw new InvalidOperationException("event past the end");
    }

    [Theory]
    [MemberData(nameof(ClipsAndSteps))]
    public void Every_command_runs_once_on_its_frame(string clipName, string steps, float frameTime, int hitchFrame, float hitch)
    {
        _ = steps;
        var events = Clips[clipName];
        using var rig = new CutsceneRig(CutsceneRig.Clip(clipName, events), frameTime);
        var start = rig.Play();
        for (var frame = 1; rig.Rig.ActiveSelf && frame < 600; frame++)
        {
            // Set on every pass, so the long frame lasts for one frame and the normal time returns
            // after it.
            rig.Host.FrameTime = frame == hitchFrame ? hitch : frameTime;
            rig.Host.Frame();
        }

        Assert.False(rig.Rig.ActiveSelf, "the cutscene put its rig away");
        // Comparing whole sequences catches a command that is missing, repeated or out of order,
        // and makes sure Ran can be indexed alongside events below.
        Assert.Equal(events.Select(e => e.function), rig.Ran.Select(r => r.command));
        for (var i = 0; i < events.Length; i++)
        {
            var expected = ExpectedFrame(events[i].time, frameTime, hitchFrame, hitch);
            Assert.True(expected == rig.Ran[i].frame - start, $"{events[i].function} at {events[i].time} s ran on frame {rig.Ran[i].frame - start}, expected {expected}");
        }
    }

    [Theory]
    [InlineData(1f / 60f, -1)]
    [InlineData(1f / 30f, -1)]
    [InlineData(1f / 60f, 30)]
    public void A_cutscene_ending_with_the_next_level_loads_it_once(float frameTime, int hitchFrame)
    {
        var clip = CutsceneRig.Clip("last", (0.2f, "TriggerIdle"), (0.5f, "LoadNextLevel"));
        // The clip ends exactly at its last event, the spot where a command could be missed or run
        // twice. With the hitch, frame 30 jumps from 0.483 to 0.783, straight over the end.
        clip.length = 0.5f;
        using var rig = new CutsceneRig(clip, frameTime);
        var game = new Saltlight.Engine.Scenes.SceneObject(rig.Runtime, "GameManager").AddComponent<Saltlight.Game.Core.GameManager>();
        var before = game.currentLevelIndex;
        rig.Play();
        // Runs on well past the end of the clip instead of stopping there, so a second load would
        // still be seen.
        for (var frame = 1; frame < 120; frame++)
        {
            rig.Host.FrameTime = frame == hitchFrame ? 0.3f : frameTime;
            rig.Host.Frame();
        }

        Assert.Equal(1, rig.Ran.Count(r => r.command == "LoadNextLevel"));
        Assert.Equal(before + 1, game.currentLevelIndex);
    }

    [Fact]
    public void The_cutscene_holds_while_its_box_is_open_and_goes_on_when_it_closes()
    {
        var clip = CutsceneRig.Clip("talk", (0.1f, "Talk"), (0.15f, "WaitForDialogue"), (0.3f, "TriggerIdle"), (0.5f, "DeactivateCutsceneManager"));
        using var rig = new CutsceneRig(clip);
        rig.Play();
        // Two seconds is four times the clip's length, so a rig that is still active can only be
        // waiting.
        rig.Host.Seconds(2f);

        Assert.True(rig.Box.ActiveSelf, "Talk opened the box");
        Assert.Equal(0f, rig.Anim.GetFloat(AnimationCommands.SequenceSpeedParameter));
        Assert.DoesNotContain(rig.Ran, r => r.command == "TriggerIdle");

        // Closing the box by hand takes the place of a player finishing the dialogue; nothing else
        // tells the clip to go on.
        rig.Box.SetActive(false);
        rig.Host.Until(() => !rig.Rig.ActiveSelf, 120, "the cutscene to end");
        Assert.Equal(["Talk", "WaitForDialogue", "TriggerIdle", "DeactivateCutsceneManager"], rig.Ran.Select(r => r.command));
    }

    [Fact]
    public void Waiting_for_dialogue_with_the_box_closed_does_not_hold()
    {
        var clip = CutsceneRig.Clip("no talk", (0.1f, "WaitForDialogue"), (0.3f, "DeactivateCutsceneManager"));
        using var rig = new CutsceneRig(clip);
        rig.Play();
        // The clip needs 18 frames to reach 0.3 s and gets about 23, so even a brief hold would
        // use up the limit.
        rig.Host.Until(() => !rig.Rig.ActiveSelf, (int)(0.35f * 60f) + 2, "the cutscene to end on time");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_for_the_camera_holds_only_during_a_move(bool moveFirst)
    {
        var events = moveFirst
            ? new[] { (0.1f, "StartCameraSequence"), (0.12f, "WaitForCameraSequence"), (0.2f, "DeactivateCutsceneManager") }
            : new[] { (0.1f, "WaitForCameraSequence"), (0.2f, "DeactivateCutsceneManager") };
        var clip = CutsceneRig.Clip("camera", events);
        // The number selects the camera move that StartCameraSequence plays. The other events
        // receive it too.
        clip.SetEventInts(1);
        using var rig = new CutsceneRig(clip);
        var start = rig.Play();
        rig.Host.Until(() => !rig.Rig.ActiveSelf, 300, "the cutscene to end");

        // Frames are turned into seconds at the rig's 60 a second. With a move, the wait from 0.12
        // lasts until 0.6 and the remaining 0.08 brings the end to about 0.68.
        var took = (rig.Host.FramesRun - start) / 60f;
        if (moveFirst)
        {
            // The half-second move starts at 0.1 s; the rest of the clip waits for it.
            Assert.InRange(took, 0.6f, 0.75f);
            // The parameter reads -1 when no camera move is under way, so the finished move must
            // have put it back.
            Assert.Equal(-1, rig.Anim.GetInteger(AnimationCommands.CameraSequenceParameter));
        }
        else
        {
            Assert.InRange(took, 0.2f, 0.25f);
        }
    }

    [Fact]
    public void A_move_cut_short_by_the_next_leaves_the_wait_to_the_move_that_took_over()
    {
        var clip = CutsceneRig.Clip("two moves",
            (0.1f, "StartCameraSequence"),
            (0.2f, "StartCameraSequence"),
            (0.25f, "WaitForCameraSequence"),
            (0.3f, "DeactivateCutsceneManager"));
        clip.Events[0].intParameter = 1;
        clip.Events[1].intParameter = 2;
        using var rig = new CutsceneRig(clip, secondMove: true);
        var start = rig.Play();
        rig.Host.Until(() => !rig.Rig.ActiveSelf, 300, "the cutscene to end");

        // Move 2 starts at 0.2 s while move 1 is under way and lasts half a second: the clip waits
        // for it from 0.25 s to 0.7 s, then has 0.05 s to go.
        var took = (rig.Host.FramesRun - start) / 60f;
        // Move 1 alone would be over at 0.6. If its end released the wait, the clip would finish
        // near 0.65, below this range; waiting for move 2 gives about 0.75.
        Assert.InRange(took, 0.72f, 0.82f);
        Assert.Equal(-1, rig.Anim.GetInteger(AnimationCommands.CameraSequenceParameter));
    }

    [Theory]
    [InlineData(false)] // the cutscene plays to its end
    [InlineData(true)] // the rig is switched off part way (a restart, a level change)
    public void The_ghosts_and_the_level_clock_wait_while_a_cutscene_plays_and_go_on_after_it(bool switchedOff)
    {
        var clip = CutsceneRig.Clip("found", (0.2f, "TriggerIdle"), (0.5f, "DeactivateCutsceneManager"));
        clip.length = 0.5f;
        using var rig = new CutsceneRig(clip);
        var level = new Saltlight.Engine.Scenes.SceneObject(rig.Runtime, "LevelManager")
            .AddComponent(new Saltlight.Game.Level.LevelManager { timeOfDay = Saltlight.Game.Level.TimeOfDay.Night }) as Saltlight.Game.Level.LevelManager;
        // Gives the level time to start, so the ghosts are known to be free before the cutscene
        // stops them.
        rig.Host.Frames(2);
        Assert.True(level!.ghostsCanMove);

        rig.Play();
        rig.Host.Frames(3);
        Assert.False(level.ghostsCanMove, "no ghost may close in on a character held by a cutscene");
        // A chapter's time leaves out its cutscenes, so that watching and skipping them keep the same best time.
        var clock = level.levelTimer;
        rig.Host.Frames(5);
        Assert.Equal(clock, level.levelTimer);

        if (switchedOff)
        {
            // Switching the rig off skips the clip's closing command, so the release cannot depend
            // on that command. No frame runs before the check below, so the ghosts must be free at
            // once.
            rig.Rig.SetActive(false);
        }
        else
        {
            rig.Host.Until(() => !rig.Rig.ActiveSelf, 120, "the cutscene to end");
        }
        Assert.True(level.ghostsCanMove);
        clock = level.levelTimer;
        rig.Host.Frames(2);
        Assert.True(level.levelTimer > clock, "the level clock runs again");
    }
}

/// <summary>
/// Helper for clips whose events can share one argument; a test that needs different numbers sets
/// intParameter on the events by index.
/// </summary>
internal static class ClipTestExtensions
{
    /// <summary>Gives every event of the clip the integer argument (the camera move's number).</summary>
    public static void SetEventInts(this AnimationClip clip, int value)
    {
        foreach (var e in clip.Events)
        {
            e.intParameter = value;
        }
    }
}
