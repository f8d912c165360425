using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Dialogue;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>
/// A cutscene rig built in code: the rig object with its controller, commands and audio source, a
/// double and one villager as actors, a dialogue box, and a camera layer whose move 1 lasts half a
/// second (and, when asked for, a move 2 of half a second that may cut in on any other). The test
/// clip is sequence 0; every command the rig runs is recorded with its frame.
/// </summary>
public sealed class CutsceneRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Rig;
    public readonly Animator Anim;
    public readonly AnimationCommands Commands;
    public readonly SceneObject Box;
    public readonly CutsceneEdgar Edgar;
    public readonly CutsceneActor Villager;
    public readonly List<(string command, int frame)> Ran = new();

    public CutsceneRig(AnimationClip clip, float frameTime = 1f / 60f, bool secondMove = false)
    {
        Host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false }), frameTime);
        GameSetup.Install(Runtime);

        Rig = new SceneObject(Runtime, "CutsceneManager");
        Rig.SetActive(false);
        Anim = Rig.AddComponent<Animator>();
        Anim.controller = Controller(clip, secondMove);
        Anim.keepStateOnDisable = true;
        Rig.AddComponent<AudioSource>();

        Edgar = Actor<CutsceneEdgar>(CutsceneEdgar.ObjectName);
        Villager = Actor<CutsceneActor>("Albert");
        Box = new SceneObject(Runtime, "DialogueBox");
        Box.Transform.SetParent(Rig.Transform, false);
        var box = new DialogueBox
        {
            partOfSequence = true,
            nc = new NPCContainer
            {
                levels = [new NPCContainer.Level { index = 1, sequences = [new NPCContainer.Sequence { index = 0, name = "Albert", dialogue = ["Soot first, fire after."] }] }],
            },
        };
        Box.AddComponent(box);
        Box.SetActive(false);

        Commands = new AnimationCommands { dialogBox = box };
        Rig.AddComponent(Commands);
        // Recorded during the frame being run, which the host counts only once it is over.
        Commands.CommandRun += name => Ran.Add((name, Host.FramesRun + 1));
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Starts sequence 0 as the level manager does; returns the frame count at the start (events then fire from the next frame on).</summary>
    public int Play(int sequence = 0)
    {
        Rig.SetActive(true);
        Anim.SetInteger(AnimationCommands.SequenceIndexParameter, sequence);
        Anim.SetTrigger(AnimationCommands.PlaySequenceParameter);
        Host.Frame();
        return Host.FramesRun;
    }

    public static AnimationClip Clip(string name, params (float time, string function)[] events)
    {
        var clip = new AnimationClip(name);
        foreach (var (time, function) in events)
        {
            clip.AddEvent(new AnimationEvent(time, function));
        }
        return clip;
    }

    private T Actor<T>(string name) where T : CutsceneActor, new()
    {
        var obj = new SceneObject(Runtime, name);
        obj.Transform.SetParent(Rig.Transform, false);
        var actor = new T();
        obj.AddComponent(actor);
        return actor;
    }

    private static AnimatorController Controller(AnimationClip clip, bool secondMove)
    {
        var c = new AnimatorController("TestCutscenes");
        c.AddInt(AnimationCommands.SequenceIndexParameter);
        c.AddTrigger(AnimationCommands.PlaySequenceParameter);
        c.AddFloat(AnimationCommands.SequenceSpeedParameter, 1f);
        c.AddInt(AnimationCommands.CameraSequenceParameter, -1);
        c.AddTrigger("Idle");
        c.AddTrigger("Walk");
        c.AddTrigger("Run");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle");
        layer.defaultState = idle;
        var seq = layer.AddState("Sequence0", clip);
        seq.tag = AnimationCommands.CutsceneStateTag;
        seq.speedParameter = AnimationCommands.SequenceSpeedParameter;
        layer.AddAnyStateTransition(seq)
            .AddCondition(AnimatorConditionMode.If, AnimationCommands.PlaySequenceParameter, 0f)
            .AddCondition(AnimatorConditionMode.Equals, AnimationCommands.SequenceIndexParameter, 0f);

        var camera = c.AddLayer("Camera", 1f);
        var still = camera.AddState("Still");
        camera.defaultState = still;
        var move = camera.AddState("Move1", new AnimationClip("camera_move_1") { length = 0.5f });
        move.AddBehaviour(new ResetCameraSequenceIndex());
        still.AddTransition(move).AddCondition(AnimatorConditionMode.Equals, AnimationCommands.CameraSequenceParameter, 1f);
        move.AddTransition(still).WithExitTime(1f);
        if (secondMove)
        {
            var second = camera.AddState("Move2", new AnimationClip("camera_move_2") { length = 0.5f });
            second.AddBehaviour(new ResetCameraSequenceIndex());
            camera.AddAnyStateTransition(second).AddCondition(AnimatorConditionMode.Equals, AnimationCommands.CameraSequenceParameter, 2f).canTransitionToSelf = false;
            second.AddTransition(still).WithExitTime(1f);
        }
        return c;
    }

    public void Dispose() => Host.Dispose();
}
