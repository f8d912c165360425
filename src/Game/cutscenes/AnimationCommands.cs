/*
 * Plays out a cutscene from the rig's animator, whose clips call these commands to drive the
 * dialogue box, the camera and the actors. The animator's SequenceSpeed parameter is the brake:
 * WaitForDialogue and WaitForCamera set it to 0, and Update sets it back to 1 once the box is
 * inactive and waitingForCamera is false. Actors are addressed by their index in the array that
 * Awake fills. Commands report their names through CommandRun before they act, even if a missing
 * reference then leaves them with nothing to do.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// The commands of a level's cutscene rig (the object "CutsceneManager"). The rig's clips call them
/// by name through animation events; each reads only the event arguments it needs. Split over
/// files: this one holds the rig's moments, dialogue, camera and actor commands; the level, colour
/// and sound commands are in the other parts.
/// </summary>
public sealed partial class AnimationCommands : Component
{
    public const string SequenceIndexParameter = "SequenceIndex";
    public const string PlaySequenceParameter = "PlaySequence";
    public const string SequenceSpeedParameter = "SequenceSpeed";
    public const string CameraSequenceParameter = "CameraSequence";
    public const string EndSequenceParameter = "EndSequence";
    /// <summary>
    /// Layer numbers are positions in an actor's own animator controller, so they must change
    /// together with it. Controllers with fewer layers are allowed for by a check against
    /// layerCount.
    /// </summary>
    public const int LanternLayer = 3;
    public const int EmotionLayer = 5;
    public const int WheelbarrowLayer = 14;

    public Animator? anim;
    public PlayerMove? player;
    public DialogueBox? dialogBox;
    public CameraFollow? cam;
    public SceneObject? bg;
    public LevelManager? level;
    public CutsceneActor[] actors = [];
    public AudioSource? source;
    /// <summary>
    /// True while WaitForCamera holds the cutscene. Update leaves the speed alone in that time;
    /// without the flag it would undo the hold on its next run.
    /// </summary>
    public bool waitingForCamera;
    public AudioMixer? lanternMixer;

    /// <summary>Raised once per command call, with the command's name (the headless log and the skip read it).</summary>
    public event Action<string>? CommandRun;

    /// <summary>
    /// Replaces any list set beforehand with the actors found under the rig, inactive ones
    /// included, so clips can address an actor that is not shown yet. Clips store positions in this
    /// array, so a change in the order found makes their events reach other actors.
    /// </summary>
    protected override void Awake()
    {
        var found = new List<CutsceneActor>();
        Object.GetComponentsInChildren(found, includeInactive: true);
        actors = found.ToArray();
    }

    protected override void Start()
    {
        // References that are already set are kept; only empty ones are looked up.
        anim ??= GetComponent<Animator>();
        source ??= GetComponent<AudioSource>();
        if (LevelManager.manager is { } manager)
        {
            player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();
            level = manager;
            SetLanternLayerForTime();
        }
    }

    /// <summary>
    /// The time of day may differ from when the rig was last active, so the lantern layer is chosen
    /// again.
    /// </summary>
    protected override void OnEnable()
    {
        if (LevelManager.manager != null)
        {
            SetLanternLayerForTime();
        }
    }

    // A held cutscene resumes on the first frame the box is closed and no camera move is awaited.
    protected override void Update()
    {
        WatchCutscene();
        if (anim is null || waitingForCamera || (dialogBox != null && dialogBox.Object.ActiveSelf))
        {
            return;
        }
        // Only a speed of exactly 0 counts as a hold; any other speed is left as it is.
        if (anim.GetFloat(SequenceSpeedParameter) == 0f)
        {
            anim.SetFloat(SequenceSpeedParameter, 1f);
        }
    }

    private void SetLanternLayerForTime()
    {
        // Start is what fills in level, so the fallback serves a call from OnEnable that comes
        // before it.
        var night = (level ?? LevelManager.manager)?.timeOfDay == TimeOfDay.Night;
        ActorLayerWeight(0, LanternLayer, night ? 1f : 0f);
    }

    private void Ran(string command) => CommandRun?.Invoke(command);

    /// <summary>Actor n, or null with one logged error when the clip names an actor the rig does not have.</summary>
    private CutsceneActor? Actor(int index)
    {
        // The cast to uint lets one comparison cover both ends: -1 becomes 4294967295 and fails
        // like an index that is too high.
        if ((uint)index < (uint)actors.Length)
        {
            return actors[index];
        }
        Log.Error($"Cutscene rig {Object.Path} has no actor {index} ({actors.Length} actors)");
        return null;
    }

    /// <summary>
    /// Events carry the actor in their float argument when the integer is taken. The cast drops the
    /// fraction, so 2.9 means actor 2.
    /// </summary>
    private static int ActorIndex(float value) => (int)value;

    /// <summary>
    /// Unlike Actor, this does nothing and logs nothing when the actor, its animator or the layer
    /// is missing. Layer 3 needs a controller with at least four layers.
    /// </summary>
    private void ActorLayerWeight(int actor, int layer, float weight)
    {
        if ((uint)actor < (uint)actors.Length && actors[actor].anim is { } a && layer < a.layerCount)
        {
            a.SetLayerWeight(layer, weight);
        }
    }

    // ---- dialogue ----

    public void Talk(AnimationEvent e)
    {
        Ran(nameof(Talk));
        StartTalk(e.intParameter, null, ActorIndex(e.floatParameter));
    }

    public void TalkName(AnimationEvent e)
    {
        Ran(nameof(TalkName));
        StartTalk(e.intParameter, e.stringParameter, ActorIndex(e.floatParameter));
    }

    public void TalkWithCameraShake(AnimationEvent e)
    {
        Ran(nameof(TalkWithCameraShake));
        StartTalk(e.intParameter, null, ActorIndex(e.floatParameter));
        // The invariant culture makes "0.5" read the same under every system language. The talk
        // has already started by now, so a bad number costs only the shake.
        if (!float.TryParse(e.stringParameter, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var strength))
        {
            Log.Error($"TalkWithCameraShake on {Object.Path}: shake strength '{e.stringParameter}' is not a number");
            return;
        }
        StartShake(strength, 0);
    }

    private void StartTalk(int sequence, string? name, int actorIndex)
    {
        if (dialogBox is null)
        {
            Log.Error($"Cutscene rig {Object.Path} has no dialogue box for sequence {sequence}");
            return;
        }
        // The box is activated before it gets its sequence. Its active state is also what
        // WaitForDialogue and Update test to tell whether a talk is open.
        dialogBox.Object.SetActive(true);
        dialogBox.SequenceTalk(sequence, name, actorIndex);
    }

    /// <summary>Holds the cutscene while the box is open; the box lets it go on when it closes.</summary>
    public void WaitForDialogue()
    {
        Ran(nameof(WaitForDialogue));
        // A clip must call a talk command before this one: if the box is inactive, nothing is held
        // and the cutscene runs on.
        if (dialogBox != null && dialogBox.Object.ActiveSelf)
        {
            anim?.SetFloat(SequenceSpeedParameter, 0f);
        }
    }

    /// <summary>The dialogue box: the speaking actor starts moving its mouth (−1 is no actor).</summary>
    public void StartTalkAnim(int actorIndex)
    {
        // An index outside the array is passed over without the error that Actor would log.
        if (actorIndex != -1 && (uint)actorIndex < (uint)actors.Length)
        {
            actors[actorIndex].StartTalking();
        }
    }

    public void StopTalkAnim(int actorIndex)
    {
        if (actorIndex != -1 && (uint)actorIndex < (uint)actors.Length)
        {
            actors[actorIndex].StopTalking();
        }
    }

    // ---- camera ----

    public void StartCameraSequence(int move)
    {
        Ran(nameof(StartCameraSequence));
        // The number stays in the parameter while the move lasts; WaitForCamera reads -1 as no
        // move under way.
        anim?.SetInteger(CameraSequenceParameter, move);
    }

    public void WaitForCameraSequence()
    {
        Ran(nameof(WaitForCameraSequence));
        StartRoutine(WaitForCamera());
    }

    /// <summary>
    /// Checks the parameter before holding anything, so the move has to be started first or the
    /// wait ends at once. After that it looks once per frame until the parameter is back at -1.
    /// </summary>
    private IEnumerator<Wait> WaitForCamera()
    {
        if (anim is null || anim.GetInteger(CameraSequenceParameter) == -1)
        {
            yield break;
        }
        // Set before the speed drops to 0, so that Update cannot take the stop for a finished
        // dialogue and release it.
        waitingForCamera = true;
        anim.SetFloat(SequenceSpeedParameter, 0f);
        while (anim.GetInteger(CameraSequenceParameter) != -1)
        {
            yield return Wait.NextFrame;
        }
        anim.SetFloat(SequenceSpeedParameter, 1f);
        waitingForCamera = false;
    }

    public void CameraShake(AnimationEvent e)
    {
        Ran(nameof(CameraShake));
        StartShake(e.floatParameter, e.intParameter);
    }

    // The rig runs the shake so that it stops with the rig.
    private void StartShake(float strength, int duration)
    {
        if (level != null)
        {
            // The level's method takes the duration first, the reverse of the order used here.
            StartRoutine(level.CameraShake(duration, strength));
        }
    }

    // ---- the rig's own controller ----

    public void TriggerIdle()
    {
        Ran(nameof(TriggerIdle));
        anim?.SetTrigger("Idle");
    }

    public void TriggerWalk()
    {
        Ran(nameof(TriggerWalk));
        anim?.SetTrigger("Walk");
    }

    public void TriggerRun()
    {
        Ran(nameof(TriggerRun));
        anim?.SetTrigger("Run");
    }

    public void SetAnimLayerWeight(AnimationEvent e)
    {
        Ran(nameof(SetAnimLayerWeight));
        anim?.SetLayerWeight(e.intParameter, e.floatParameter);
    }

    // ---- actors ----

    public void SetAlternateIdle(AnimationEvent e)
    {
        Ran(nameof(SetAlternateIdle));
        // A missing actor is logged by Actor, while an actor without an animator is skipped
        // silently.
        Actor(ActorIndex(e.floatParameter))?.anim?.SetInteger("AlternateIdle", e.intParameter);
    }

    public void SetAlternateWalk(AnimationEvent e)
    {
        Ran(nameof(SetAlternateWalk));
        Actor(ActorIndex(e.floatParameter))?.anim?.SetInteger("AlternateWalk", e.intParameter);
    }

    public void SetActorEmotion(AnimationEvent e)
    {
        Ran(nameof(SetActorEmotion));
        if (Actor(ActorIndex(e.floatParameter)) is { } actor)
        {
            actor.emotion = e.intParameter;
            // This changes only the layer's weight at once. The Emotion parameter follows in
            // CutsceneActor.LateUpdate, which notices that the value differs from the last one
            // sent.
            actor.SetEmotionAnim();
        }
    }

    public void ActorFaceActor(AnimationEvent e)
    {
        Ran(nameof(ActorFaceActor));
        if (Actor(ActorIndex(e.floatParameter)) is { } actor && Actor(e.intParameter) is { } other)
        {
            // Compares world positions: an actor at 2 turns right towards one at 5. At equal X it
            // turns left, as the test is strict.
            actor.SetDirection(other.Transform.Position.X > actor.Transform.Position.X);
        }
    }

    public void ActorFaceRight(AnimationEvent e)
    {
        Ran(nameof(ActorFaceRight));
        // Only 1 means right; every other integer turns the actor left.
        Actor(ActorIndex(e.floatParameter))?.SetDirection(e.intParameter == 1);
    }

    public void ToggleActorAnimator(int actorIndex)
    {
        Ran(nameof(ToggleActorAnimator));
        if (Actor(actorIndex)?.anim is { } a)
        {
            // The event carries no wanted state, so a clip that switches the animator off needs a
            // second event to switch it on again.
            a.Enabled = !a.Enabled;
        }
    }

    public void TriggerWheelbarrow()
    {
        Ran(nameof(TriggerWheelbarrow));
        if (Actor(0)?.anim is { } a && WheelbarrowLayer < a.layerCount)
        {
            // Any weight below 1 goes to full, so 0.4 becomes 1, and only a full layer is switched
            // off.
            a.SetLayerWeight(WheelbarrowLayer, a.GetLayerWeight(WheelbarrowLayer) < 1f ? 1f : 0f);
        }
    }

    public void ToggleLantern()
    {
        // Works only when actor 0 is a CutsceneEdgar; for another kind of actor the cast gives
        // null and nothing is toggled.
        Ran(nameof(ToggleLantern));
        (Actor(0) as CutsceneEdgar)?.ToggleLantern();
    }
}
