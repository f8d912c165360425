using System.Numerics;
using System.Text;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Dialogue;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Tests.Level;
using Saltlight.Game.UI;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>
/// A level with a HUD, its dialogue box, a touch manager and one villager, built in code. The box's
/// data is set from the test's own lines; <see cref="Transcript"/> steps frame by frame and writes
/// down every change of what the box shows.
/// </summary>
public sealed class DialogueRig : IDisposable
{
    public readonly LevelManagerFixture Level;
    public readonly SceneObject Hud;
    public readonly UITransitionManager Transitions;
    public readonly SceneObject BoxObject;
    public readonly DialogueBox Box;
    public readonly TouchManager Touch;
    public readonly SceneObject Villager;
    public readonly NPCScript VillagerScript;
    public readonly NPCAnimation VillagerAnim;
    public readonly ScriptedInput Input;
    public readonly List<string> Sounds = new();
    public readonly AudioClip Blip = Clip("blip");
    public readonly AudioClip Next = Clip("next");
    public readonly AudioClip End = Clip("end");

    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-dialogue-" + Guid.NewGuid().ToString("N"));

    public DialogueRig(TimeOfDay timeOfDay = TimeOfDay.Day)
    {
        Level = new LevelManagerFixture(timeOfDay, dataFolder: DataFolder);
        (Hud, BoxObject, Box, Transitions) = AddBox(Runtime, Level.Manager, Blip, Next, End);

        Touch = new SceneObject(Runtime, "TouchManager").AddComponent<TouchManager>();

        Villager = new SceneObject(Runtime, "Albert") { Tag = "NPC" };
        Villager.Transform.Position = new Vector3(-18f, -20f, 0f);
        VillagerScript = Villager.AddComponent<NPCScript>();
        VillagerAnim = Villager.AddComponent<NPCAnimation>();

        Input = new ScriptedInput(Level.Host);
        Level.Begin();
        Box.SoundPlayed += clip => Sounds.Add(clip.name);
    }

    public Runtime Runtime => Level.Runtime;

    /// <summary>
    /// The level's HUD with the dialogue box as the scenes place it (the box inactive under the HUD,
    /// its text at child 0 of child 0), handed to <paramref name="level"/>.
    /// </summary>
    public static (SceneObject hud, SceneObject boxObject, DialogueBox box, UITransitionManager transitions) AddBox(
        Runtime runtime, LevelManager level, AudioClip? blip = null, AudioClip? next = null, AudioClip? end = null)
    {
        var hud = new SceneObject(runtime, "HUD");
        hud.SetActive(false);
        foreach (var name in new[] { "SaltUI", "LanternUI", "MenuButton", "FadePlane" })
        {
            var piece = new SceneObject(runtime, name);
            piece.Transform.SetParent(hud.Transform);
            piece.AddComponent<UIRect>().sizeDelta = new Vector2(200f, 64f);
        }
        var boxObject = new SceneObject(runtime, "Dialogue");
        boxObject.SetActive(false);
        boxObject.Transform.SetParent(hud.Transform);
        boxObject.AddComponent<UIRect>().Set(new Vector2(0.1f, 0f), new Vector2(0.9f, 0.3f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        var frame = new SceneObject(runtime, "Frame");
        frame.Transform.SetParent(boxObject.Transform);
        frame.AddComponent<UIRect>();
        var text = new SceneObject(runtime, "Text");
        text.Transform.SetParent(frame.Transform);
        text.AddComponent<UIRect>();
        text.AddComponent<UIText>();
        var source = boxObject.AddComponent<AudioSource>();
        var box = new DialogueBox { source = source, textAppear = blip, dialogNext = next, dialogEnd = end };
        boxObject.AddComponent(box);
        var transitions = hud.AddComponent<UITransitionManager>();
        hud.SetActive(true);
        level.dialogueBoxUI = boxObject;
        level.dialogueBox ??= box;
        return (hud, boxObject, box, transitions);
    }

    private static AudioClip Clip(string name) => new(name, new float[441], 1, 44100);

    /// <summary>Lines for level 1 from a small dialogue file written for the test.</summary>
    public void SetLines(string? name, params string[][] stages)
    {
        Box.nc = new NPCContainer
        {
            levels =
            [
                new NPCContainer.Level
                {
                    index = 1,
                    npcs = [new NPCContainer.NPC { name = name, stage = [.. stages.Select(s => new NPCContainer.Stage { dialogue = s })] }],
                    sequences = [new NPCContainer.Sequence { name = name, dialogue = stages.Length > 0 ? stages[0] : [] }],
                },
            ],
        };
    }

    /// <summary>The talk as the character's contact starts it.</summary>
    public void TalkToVillager(bool exitTrans = true, Action<object?>? end = null)
    {
        Level.Player.CanMove = false;
        Level.Manager.ghostsCanMove = false;
        Level.Manager.DialogueTalk(VillagerScript.npcID, VillagerAnim, null, end, null, exitTrans);
    }

    /// <summary>
    /// Steps until the box closes (at most <paramref name="maxFrames"/>), writing "frame:text" each
    /// time the shown text changes ("/" for a line break), "frame:+" and "frame:-" when the villager
    /// starts and stops its talk animation, and "frame:closed" at the end; frame 0 is the first frame
    /// after the talk began. Presses given as frame numbers are held for one frame and then let go.
    /// </summary>
    public string Transcript(int maxFrames, params int[] pressFrames)
    {
        var record = new StringBuilder();
        var shown = Box.VisibleText;
        var talking = VillagerAnim.talking;
        var presses = new Queue<int>(pressFrames);
        void Note(int frame, string what) => record.Append(record.Length == 0 ? "" : " ").Append(frame).Append(':').Append(what);
        for (var f = 0; f < maxFrames; f++)
        {
            if (presses.Count > 0 && presses.Peek() == f)
            {
                presses.Dequeue();
                Input.Tap(new Vector2(640f, 100f), holdFrames: 1);
            }
            Level.Host.Frame();
            if (VillagerAnim.talking != talking)
            {
                talking = VillagerAnim.talking;
                Note(f, talking ? "+" : "-");
            }
            if (!Box.Object.ActiveSelf)
            {
                Note(f, "closed");
                return record.ToString();
            }
            var now = Box.VisibleText;
            if (now != shown)
            {
                shown = now;
                Note(f, now.Replace("\n", "/", StringComparison.Ordinal));
            }
        }
        return record + " (still open)";
    }

    public void Dispose()
    {
        Input.Dispose();
        Level.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, true);
        }
    }
}
