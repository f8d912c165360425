/*
 * Derives an actor's facing and gait by comparing its local position with prevPos once a frame in
 * LateUpdate, then sends the result to the animator and stores the position for the next
 * comparison. Code that turns the actor works through the same field: SetDirection and OnEnable
 * set prevPos to the current position so no move is seen, while overrideSwitchDirection makes
 * Update fake one. ActorMotion.Step decides between standing, walking and running. Emotion and
 * talking are separate and are switched by the rig's commands.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// A character in a cutscene. The cutscene's clips only move it; after every frame it works out
/// from that movement which way it faces and whether it stands, walks or runs, and tells its own
/// controller. Its facing and gait carry over from one cutscene to the next.
/// </summary>
public class CutsceneActor : Component
{
    /// <summary>
    /// Kept in local space, so movement of the parent does not count as the actor walking.
    /// </summary>
    public Vector3 prevPos;
    public Animator? anim;
    public bool facingRight;
    public bool idle;
    public bool running;
    public float emotion;
    public float oldEmotion;
    /// <summary>
    /// A float that is cut to a whole number when applied: 3.9 sorts as 3.
    /// </summary>
    public float sortingOrder;
    /// <summary>
    /// While set, movement no longer turns the actor; the sign of WalkSpeed shows whether it moves
    /// with or against its facing.
    /// </summary>
    public bool walkBackwards;
    public bool noWalk;
    public bool overrideSwitchDirection;
    public SpriteRenderer? legs;
    public SortingGroup? sortingGroup;
    public SpriteRenderer? groundShadow;

    public bool Idle => idle;

    public bool GroundShadowActive
    {
        get => groundShadow?.Enabled ?? false;
        set
        {
            if (groundShadow != null)
            {
                groundShadow.Enabled = value;
            }
        }
    }

    /// <summary>
    /// Looked up in Awake because OnEnable already sets the shadow's visibility.
    /// </summary>
    protected override void Awake() => groundShadow = Transform.Find("Shadow")?.Object.GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        oldEmotion = emotion;
        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0);
            sortingGroup = first.Object.GetComponent<SortingGroup>();
            legs = first.Find("Legs")?.Object.GetComponent<SpriteRenderer>();
        }
        // A sorting group takes its order from the field. Without one the field takes the legs'
        // own order, so that LateUpdate writes back the same value.
        if (sortingGroup != null)
        {
            sortingGroup.sortingOrder = (int)sortingOrder;
        }
        else if (legs != null)
        {
            sortingOrder = legs.sortingOrder;
        }
    }

    protected override void OnEnable()
    {
        // No false move on the first frame after the rig comes back.
        prevPos = Transform.LocalPosition;
        if (LevelManager.manager is { } level)
        {
            GroundShadowActive = level.timeOfDay == TimeOfDay.Day;
        }
    }

    protected override void Update()
    {
        if (overrideSwitchDirection)
        {
            // Places the previous position one unit ahead of the actor, so LateUpdate sees a move
            // the other way and turns it. At X 4 facing right, prevPos becomes 5, which reads as a
            // move to the left. The flag is cleared so this happens once.
            prevPos.X = Transform.LocalPosition.X + (facingRight ? 1f : -1f);
            overrideSwitchDirection = false;
        }
    }

    protected override void LateUpdate()
    {
        var order = (int)sortingOrder;
        if (sortingGroup != null)
        {
            sortingGroup.sortingOrder = order;
        }
        if (legs != null)
        {
            legs.sortingOrder = order;
        }

        var pos = Transform.LocalPosition;
        // With X unchanged neither branch runs, so a purely vertical move keeps the last facing
        // and WalkSpeed.
        if (prevPos.X > pos.X)
        {
            if (walkBackwards)
            {
                // Moving left while facing right is a backward step, so the speed is -1; facing
                // left it is an ordinary step at 1.
                SetFloat("WalkSpeed", facingRight ? -1f : 1f);
            }
            else
            {
                facingRight = false;
                SetFloat("WalkSpeed", 1f);
            }
        }
        else if (prevPos.X < pos.X)
        {
            if (walkBackwards)
            {
                SetFloat("WalkSpeed", facingRight ? 1f : -1f);
            }
            else
            {
                facingRight = true;
                SetFloat("WalkSpeed", 1f);
            }
        }

        // Depth is left out of the distance, so a change in Z alone never starts a walk.
        var d = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(prevPos.X, prevPos.Y));
        (idle, running) = ActorMotion.Step(idle, running, d, Time.deltaTime, noWalk);

        if (emotion != oldEmotion)
        {
            SetEmotionAnim();
            SetFloat("Emotion", emotion);
            oldEmotion = emotion;
        }
        if (anim != null && anim.controller != null)
        {
            anim.SetBool("FacingRight", facingRight);
            anim.SetBool("Idle", idle);
            anim.SetBool("Running", running);
            // The same facing as a number, 0 for right and 1 for left.
            anim.SetFloat("Direction", facingRight ? 0f : 1f);
        }
        // Stored last, because the facing and the distance above both need the old position.
        prevPos = pos;
    }

    private void SetFloat(string name, float value)
    {
        if (anim?.controller != null)
        {
            anim.SetFloat(name, value);
        }
    }

    public void StartTalking()
    {
        // Refreshes the emotion before the mouth moves, so a value set this frame shows without
        // waiting for LateUpdate.
        SetEmotionAnim();
        SetFloat("Emotion", emotion);
        if (anim?.controller != null)
        {
            anim.SetBool("Talking", true);
        }
    }

    public void StopTalking()
    {
        if (anim?.controller != null)
        {
            anim.SetBool("Talking", false);
        }
    }

    /// <summary>Shows the emotion layer while the actor has an emotion.</summary>
    public virtual void SetEmotionAnim()
    {
        if (anim?.controller != null && AnimationCommands.EmotionLayer < anim.layerCount)
        {
            // The layer is either fully on or off: an emotion of 2 gives weight 1, and 0 or less
            // gives 0.
            anim.SetLayerWeight(AnimationCommands.EmotionLayer, emotion > 0f ? 1f : 0f);
        }
    }

    /// <summary>Turns the actor; the next frame sees no move, so the facing holds.</summary>
    public void SetDirection(bool isFacingRight)
    {
        prevPos = Transform.LocalPosition;
        facingRight = isFacingRight;
    }
}
