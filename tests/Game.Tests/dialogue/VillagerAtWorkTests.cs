using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>Villagers built limb by limb, at work until a talk, and the whispering birch of chapter 3.</summary>
public sealed class VillagerAtWorkTests
{
    private const int BaseLayer = 0;
    private const int ReactionLayer = 4;
    /// <summary>The shared rig works on a layer over its base pose, which keeps its random picks as they were.</summary>
    private const int SharedRigWorkLayer = 6;

    private static Vector2 ScreenOf(GameHarness g, Vector2 world)
    {
        var s = Camera.Main(g.Runtime)!.WorldToScreen(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Walks along a road (at height <paramref name="roadY"/>) a few units a tap, then up, until the place is on the screen.</summary>
    private static void WalkUntilOnScreen(GameHarness g, Vector2 world, float roadY)
    {
        var player = g.Runtime.Scenes.FindWithTag("Player")!;
        var trail = new List<Vector2>();
        for (var walk = 0; walk < 8; walk++)
        {
            var at = ScreenOf(g, world);
            if (at.X is > 120f and < 1160f && at.Y is > 120f and < 560f)
            {
                return;
            }
            // Along the road to below the place, then up to a little short of it.
            var dx = world.X - player.Transform.Position2D.X;
            var step = MathF.Abs(dx) > 1f
                ? new Vector2(player.Transform.Position2D.X + Math.Clamp(dx, -6f, 6f), roadY)
                : world - new Vector2(0f, 1.2f);
            g.TapAt(ScreenOf(g, step));
            g.Host.Frames(150);
            trail.Add(player.Transform.Position2D);
        }
        throw new InvalidOperationException($"{world} never came on the screen; the character went {string.Join(" ", trail)}");
    }

    /// <summary>Each villager at work in the chapters, on a day it is merry (emotion 4).</summary>
    [Theory]
    [InlineData(3, 0, "Villagers/Jory", "Chop", 1.7f, BaseLayer)]
    [InlineData(2, 1, "Villagers/Gerda", "Scatter", -1.0f, BaseLayer)]
    [InlineData(1, 0, "Villagers/Roy", "Hop", 0.3f, SharedRigWorkLayer)]
    public void A_villager_at_work_stops_for_the_whole_talk_laughs_once_as_it_begins_and_goes_back_to_work(int level, int stage, string path, string work, float roadY, int workLayer)
    {
        using var g = new GameHarness(level: level, stage: stage);
        g.UntilScene("Level" + level, 1800);
        g.Host.Frames(30);
        g.WatchCutscene(60 * 120);
        g.Host.Frames(30);
        var villager = g.Object(path);
        var anim = villager.GetComponent<Animator>()!;
        // Chapter 1's people are on the shared rig, mirrored whole by the facing layer; the limb-built
        // workers turn part by part, their eyes flipping with them.
        var figure = villager.GetComponent<NPCAnimation>()!;
        var eyes = (figure as NPCGenericAnimation)?.eyeRenderer;
        var facedRight = figure.facingRight;
        var player = g.Runtime.Scenes.FindWithTag("Player")!;
        var box = LevelManager.manager!.dialogueBox!;
        Assert.True(anim.GetCurrentStateInfo(workLayer).IsName(work), $"{path} at work as the day begins");
        Assert.True(eyes is null || facedRight, "the workers face right at their work");

        WalkUntilOnScreen(g, villager.Transform.Position2D, roadY);
        g.TapAt(ScreenOf(g, villager.Transform.Position2D + new Vector2(0f, 0.8f)));
        g.Host.Until(() => box.IsTalking, 900, "the talk begins");
        // It turns to the character, the face parts going with it.
        var facesRight = player.Transform.Position2D.X > villager.Transform.Position2D.X;
        Assert.Equal(facesRight, figure.facingRight);
        if (eyes != null)
        {
            Assert.Equal(!facesRight, eyes.flipX);
        }

        var laughs = 0;
        var emotionOffWhileLaughing = true;
        var workedDuringTalk = false;
        var wasLaughing = false;
        for (var f = 0; f < 60 * 40 && box.IsTalking; f++)
        {
            g.Host.Frame();
            var laughing = anim.GetCurrentStateInfo(ReactionLayer).IsName("Laugh");
            if (laughing && !wasLaughing)
            {
                laughs++;
            }
            if (laughing && anim.GetLayerWeight(TurnOffEmotion.EmotionLayer) != 0f)
            {
                emotionOffWhileLaughing = false;
            }
            wasLaughing = laughing;
            var state = anim.GetCurrentStateInfo(workLayer);
            workedDuringTalk |= (state.IsName(work) || state.IsName(work + "Left")) && f > 30;
            if (f % 90 == 89)
            {
                g.Input.Tap(new Vector2(640f, 600f), 2);
            }
        }
        Assert.False(box.IsTalking);
        // Merry on this day (its stage's emotion in the table): one laugh, not one per line.
        Assert.True(laughs == 1, $"{laughs} laughs; emotion {figure.emotion}");
        Assert.True(emotionOffWhileLaughing);
        Assert.False(workedDuringTalk);

        g.Host.Until(() => anim.GetCurrentStateInfo(workLayer).IsName(work), 120, "back at work");
        Assert.Equal(facedRight, figure.facingRight);
        if (eyes != null)
        {
            Assert.Equal(!facedRight, eyes.flipX);
        }
        Assert.Equal(1f, anim.GetLayerWeight(TurnOffEmotion.EmotionLayer));
    }

    [Fact]
    public void The_whispering_birch_in_the_wood_is_reached_by_the_lane_and_answers_without_a_name()
    {
        using var g = new GameHarness(level: 3);
        g.UntilScene("Level3", 1800);
        g.Host.Frames(60);
        var player = g.Runtime.Scenes.FindWithTag("Player")!;
        var box = LevelManager.manager!.dialogueBox!;
        g.TapAt(ScreenOf(g, g.Object("Hamlet/ToBirches").Transform.Position2D));
        g.Host.Until(() => player.Transform.Position2D.X > 40f, 60 * 30, "the character walks into the wood");
        g.Host.Frames(60);

        var birch = g.Object("Birchwood/Birches/WhisperBirch");
        g.TapAt(ScreenOf(g, birch.Transform.Position2D + new Vector2(0f, 1.6f)));
        g.Host.Until(() => box.IsTalking, 60 * 30, "the birch begins to whisper");
        g.Host.Until(() => box.VisibleText.Contains("so cold under the white", StringComparison.Ordinal), 600, "its first line typed out");
        Assert.DoesNotContain(":", box.VisibleText, StringComparison.Ordinal);
    }
}
