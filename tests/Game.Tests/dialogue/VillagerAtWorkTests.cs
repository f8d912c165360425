using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>Jory, the woodcutter of chapter 3: a limb-built villager at work who stops for a talk and laughs as it begins.</summary>
public sealed class VillagerAtWorkTests
{
    private const int BaseLayer = 0;
    private const int ReactionLayer = 4;

    private static Vector2 ScreenOf(GameHarness g, Vector2 world)
    {
        var s = Camera.Main(g.Runtime)!.WorldToScreen(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Jory_stops_chopping_for_the_whole_talk_laughs_once_as_it_begins_and_goes_back_to_work()
    {
        using var g = new GameHarness(level: 3);
        g.UntilScene("Level3", 1800);
        g.Host.Frames(60);
        var jory = g.Object("Villagers/Jory");
        var anim = jory.GetComponent<Animator>()!;
        var figure = jory.GetComponent<NPCGenericAnimation>()!;
        var eyes = figure.eyeRenderer!;
        var box = LevelManager.manager!.dialogueBox!;
        Assert.True(anim.GetCurrentStateInfo(BaseLayer).IsName("Work"));

        g.TapAt(ScreenOf(g, jory.Transform.Position2D + new Vector2(0f, 0.8f)));
        g.Host.Until(() => box.IsTalking, 900, "the talk with Jory begins");
        // He turns to the character (standing west of him), the face parts going with him.
        Assert.False(figure.facingRight);
        Assert.True(eyes.flipX);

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
            workedDuringTalk |= anim.GetCurrentStateInfo(BaseLayer).IsName("Work") && f > 30;
            if (f % 90 == 89)
            {
                g.Input.Tap(new Vector2(640f, 600f), 2);
            }
        }
        Assert.False(box.IsTalking);
        // Merry on the first day (the stage-0 emotion of his table): one laugh, not one per line.
        Assert.True(laughs == 1, $"{laughs} laughs; emotion {figure.emotion}");
        Assert.True(emotionOffWhileLaughing);
        Assert.False(workedDuringTalk);

        g.Host.Until(() => anim.GetCurrentStateInfo(BaseLayer).IsName("Work"), 120, "Jory back at work");
        Assert.True(figure.facingRight);
        Assert.False(eyes.flipX);
        Assert.Equal(1f, anim.GetLayerWeight(TurnOffEmotion.EmotionLayer));
    }
}
