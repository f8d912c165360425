/*
 * Tests a dialogue box that belongs to a cutscene, where it must resume the cutscene's animator
 * and drive its actor's talking, but leave the player's and touch controls as they were. The scene
 * is built by hand on a DialogueRig: a cutscene object with an animator and a note-taking command
 * component, and the box as its child. One sequence is then played from opening to closing tap,
 * and the notes give the frames at which talking started and stopped.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Dialogue;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Tests.Dialogue;

public sealed class CutsceneBoxTests
{
    /// <summary>Stands in for a cutscene's command component: it only notes which actor talks when.</summary>
    public sealed class TalkNotes : Component
    {
        /// <summary>
        /// Entries read "frame:+actor" for a start and "frame:-actor" for a stop, so one list
        /// comparison checks the order, the timing and the actor.
        /// </summary>
        public readonly List<string> notes = new();

        public void StartTalkAnim(int actorIndex) => notes.Add($"{Time.frameCount}:+{actorIndex}");

        public void StopTalkAnim(int actorIndex) => notes.Add($"{Time.frameCount}:-{actorIndex}");
    }

    [Fact]
    public void A_cutscene_box_holds_its_cutscene_animates_its_actor_and_leaves_the_level_alone()
    {
        using var rig = new DialogueRig();
        var cutscene = new SceneObject(rig.Runtime, "CutsceneManager");
        // Kept inactive while it is put together, so the box wakes only when its lines, its
        // parent's animator and the commands are all in place.
        cutscene.SetActive(false);
        var controller = new AnimatorController();
        controller.AddFloat("SequenceSpeed", 1f);
        var animator = cutscene.AddComponent<Animator>();
        animator.controller = controller;
        var notes = cutscene.AddComponent<TalkNotes>();
        var boxObject = new SceneObject(rig.Runtime, "CutsceneBox");
        boxObject.Transform.SetParent(cutscene.Transform);
        boxObject.AddComponent<UIRect>().Set(new Vector2(0.1f, 0f), new Vector2(0.9f, 0.3f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        var frame = new SceneObject(rig.Runtime, "Frame");
        frame.Transform.SetParent(boxObject.Transform);
        var text = new SceneObject(rig.Runtime, "Text");
        text.Transform.SetParent(frame.Transform);
        text.AddComponent<UIRect>();
        text.AddComponent<UIText>();
        var lines = new NPCContainer.Sequence { name = "Albert", dialogue = ["Come."] };
        // An empty sequence fills index 0, so SequenceTalk(1, ...) shows that the index is
        // honoured.
        var level = new NPCContainer.Level { sequences = [new NPCContainer.Sequence(), lines] };
        var box = new DialogueBox { partOfSequence = true, nc = new NPCContainer { levels = [level] } };
        boxObject.AddComponent(box);
        cutscene.SetActive(true);
        // The hidden position is the box's own height, 0.3 of the screen, plus 32 below the edge:
        // on a screen 720 high, -32 - 216 = -248.
        var below = -32f - 0.3f * rig.Runtime.Screen.height;
        Assert.Equal(below, box.rect!.anchoredPosition.Y, 2);
        Assert.Same(notes, box.commands);

        // The rig's Talk: the box's object on, the sequence's lines, the actor's number.
        rig.Level.Player.CanMove = false;
        // The cutscene is paused here by the test. It must still be at 0 while the line is open,
        // and closing the box must set it back to 1.
        animator.SetFloat("SequenceSpeed", 0f);
        var start = rig.Runtime.Time.frameCount;
        box.SequenceTalk(1, null, 2);
        rig.Level.Host.Frames(40);
        Assert.Equal("Albert: Come.", box.VisibleText);
        Assert.Equal(0f, box.rect.anchoredPosition.Y, 2);
        Assert.Equal(0f, animator.GetFloat("SequenceSpeed"));
        Assert.True(rig.Touch.canTouch);
        rig.Input.Tap(new Vector2(640f, 100f), 1);
        rig.Level.Host.Until(() => !boxObject.ActiveSelf, 60);

        Assert.Equal(1f, animator.GetFloat("SequenceSpeed"));
        Assert.Equal(below, box.rect.anchoredPosition.Y, 2);
        // Movement was switched off before the talk and has to stay off, since a cutscene's box
        // must not hand control back in the middle of the scene.
        Assert.False(rig.Level.Player.canMove);
        // The same frames as the named line of the transcripts: typing starts after the slide, ends after seven steps.
        Assert.Equal([$"{start + 6}:+2", $"{start + 19}:-2"], notes.notes);
    }
}
