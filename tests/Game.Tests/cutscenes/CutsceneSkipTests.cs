using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Game.Cutscenes;

namespace Saltlight.Game.Tests.Cutscenes;

public sealed class CutsceneSkipTests
{
    [Theory]
    [InlineData(true, 0f, 0.5f, true)]
    [InlineData(true, 0f, 0.45f, false)]
    [InlineData(false, 0f, 0.5f, false)]
    [InlineData(false, 1.5f, 0.5f, true)]
    public void The_skip_takes_half_a_second_of_holding_once_offered(bool seen, float lookFirst, float hold, bool skipped)
    {
        const float dt = 1f / 60f;
        var rule = new SkipRule(seen);
        var done = false;
        for (var t = 0f; t < lookFirst - 1e-4f; t += dt)
        {
            done |= rule.Step(dt, holding: false);
        }
        for (var t = 0f; t < hold - 1e-4f; t += dt)
        {
            done |= rule.Step(dt, holding: true);
        }
        Assert.Equal(skipped, done);
    }

    [Fact]
    public void Letting_go_starts_the_hold_over()
    {
        var rule = new SkipRule(true);
        for (var i = 0; i < 20; i++)
        {
            rule.Step(1f / 60f, true);
        }
        rule.Step(1f / 60f, false);
        Assert.Equal(0f, rule.Progress);
        for (var i = 0; i < 20; i++)
        {
            Assert.False(rule.Step(1f / 60f, true));
        }
    }

    [Theory]
    [InlineData(2, 1, 1, 1, true)]
    [InlineData(1, 0, 1, 1, false)]
    [InlineData(1, 1, 1, 1, false)]
    [InlineData(1, 2, 1, 1, true)]
    public void A_cutscene_counts_as_seen_in_a_chapter_or_stage_already_passed(int maxLevel, int latestStage, int level, int stage, bool seen) =>
        Assert.Equal(seen, SkipRule.SeenBefore(level, stage, maxLevel, latestStage));

    private static AnimationClip Story()
    {
        var clip = CutsceneRig.Clip("story",
            (0.2f, "TriggerWalk"),
            (0.5f, "Talk"),
            (0.55f, "WaitForDialogue"),
            (0.8f, "StartCameraSequence"),
            (0.85f, "WaitForCameraSequence"),
            (1.2f, "SetAnimLayerWeight"),
            (1.6f, "TriggerIdle"),
            (2f, "DeactivateCutsceneManager"));
        foreach (var e in clip.Events)
        {
            e.intParameter = 1;
            e.floatParameter = 0.75f;
        }
        clip.SetCurve("Albert", AnimatedProperty.LocalPositionX, new Curve([new Keyframe(0f, -3f), new Keyframe(1.9f, 4f)]));
        clip.SetCurve("Albert", AnimatedProperty.LocalPositionY, new Curve([new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(1.9f, 1f)]));
        return clip;
    }

    private static (List<string> commands, Vector3 albert, float layer, bool active) Run(float? skipAt)
    {
        using var rig = new CutsceneRig(Story());
        rig.Play();
        var clock = 0f;
        for (var frame = 0; frame < 600 && rig.Rig.ActiveSelf; frame++)
        {
            if (rig.Box.ActiveSelf)
            {
                rig.Box.SetActive(false); // the reader taps through at once
            }
            if (skipAt is { } at && clock >= at)
            {
                Assert.True(rig.Commands.SkipToEnd(), "the skip reached the end");
                break;
            }
            rig.Host.Frame();
            clock += rig.Host.FrameTime;
        }
        rig.Host.Frames(3);
        return (rig.Ran.Select(r => r.command).ToList(), rig.Villager.Transform.LocalPosition, rig.Anim.GetLayerWeight(1), rig.Rig.ActiveSelf);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.52f)]
    [InlineData(0.9f)]
    [InlineData(1.7f)]
    public void A_skip_at_any_point_ends_where_watching_ends(float skipAt)
    {
        var watched = Run(null);
        var skipped = Run(skipAt);
        Assert.False(watched.active);
        Assert.Equal(watched.commands, skipped.commands);
        Assert.Equal((watched.albert, watched.layer, watched.active), (skipped.albert, skipped.layer, skipped.active));
    }
}
