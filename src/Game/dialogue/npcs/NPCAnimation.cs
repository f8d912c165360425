using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// A villager's looks: facing, emotion and idle pose sent to its controller whenever cutscenes or
/// companions change the fields, the talk animation while the box types its lines, and during a talk
/// both heads tilted towards each other (at most 20°, the eyes making up the rest).
/// </summary>
/// <remarks>
/// The heads are set after every frame's animation, so the tilt wins over the idle clip while a talk
/// lasts; <see cref="OrigPos"/> (called when the box closes) ends it and puts both heads and all four
/// pupils back where the talk found them.
/// </remarks>
public class NPCAnimation : Component
{
    public const float MaxHeadTilt = 20f;
    public const float MaxPupilShift = 0.015f;
    public const string ShadowName = "Shadow";
    /// <summary>
    /// The controller parameter (where the controller has it) that holds from the turn to the character
    /// until the talk is over, pauses between lines included: a villager at work stops for the whole talk.
    /// </summary>
    public const string InTalkParameter = "InTalk";

    public bool facingRight = true;
    public bool turnToPlayer = true;
    public int emotion;
    public int idleIndex;
    public Animator? anim;
    public bool m_facingRight;
    public int m_emotion;
    public int m_idleIndex;
    public bool origFacingRight;
    public SceneObject? head;
    public SceneObject? pupils;
    public Vector2 origPupilPos;
    public SceneObject? playerHead;
    public SceneObject? playerPupils;
    public Vector2 origPlayerPupilPos;
    public Vector2 midHead;
    public float headRot;
    public float playerHeadRot;
    public SpriteRenderer? groundShadow;

    /// <summary>The talk animation is on (the box is typing this villager's line).</summary>
    public bool talking;

    private bool turned;

    protected override void OnEnable()
    {
        anim = GetComponent<Animator>();
        SendAll();
        origFacingRight = facingRight;
        if (pupils != null)
        {
            origPupilPos = Local2D(pupils);
        }
        midHead = Vector2.Zero;
        groundShadow = Transform.Find(ShadowName)?.Object.GetComponent<SpriteRenderer>();
        if (groundShadow != null && LevelManager.manager is { } level)
        {
            groundShadow.Enabled = level.timeOfDay == TimeOfDay.Day;
        }
    }

    private void SendAll()
    {
        if (anim != null)
        {
            anim.SetFloat("Emotion", emotion);
            anim.SetBool("FacingRight", facingRight);
            anim.SetFloat("Direction", facingRight ? 0f : 1f);
            anim.SetInteger("IdleIndex", idleIndex);
        }
        m_facingRight = facingRight;
        m_emotion = emotion;
        m_idleIndex = idleIndex;
    }

    protected override void Update()
    {
        if (anim is null)
        {
            return;
        }
        if (emotion != m_emotion)
        {
            anim.SetFloat("Emotion", emotion);
            m_emotion = emotion;
        }
        if (facingRight != m_facingRight)
        {
            anim.SetBool("FacingRight", facingRight);
            anim.SetFloat("Direction", facingRight ? 0f : 1f);
            m_facingRight = facingRight;
        }
        if (idleIndex != m_idleIndex)
        {
            anim.SetInteger("IdleIndex", idleIndex);
            m_idleIndex = idleIndex;
        }
    }

    public void StartTalking()
    {
        talking = true;
        anim?.SetBool("Talking", true);
    }

    public void StopTalking()
    {
        talking = false;
        anim?.SetBool("Talking", false);
    }

    /// <summary>Before a talk: turn to the character at <paramref name="playerPos"/> and aim both heads at the point between them.</summary>
    public void FacePlayer(Vector2 playerPos, SceneObject? playerHead, SceneObject? playerPupils)
    {
        SetInTalk(true);
        if (!turnToPlayer)
        {
            return;
        }
        // A second talk before the first one ended keeps the places the first one found.
        if (!turned)
        {
            if (pupils != null)
            {
                origPupilPos = Local2D(pupils);
            }
            if (playerPupils != null)
            {
                origPlayerPupilPos = Local2D(playerPupils);
            }
        }
        this.playerHead = playerHead;
        this.playerPupils = playerPupils;
        facingRight = playerPos.X > Transform.Position2D.X;
        if (head is null || playerHead is null)
        {
            return;
        }
        var mine = head.Transform.Position2D;
        var theirs = playerHead.Transform.Position2D;
        midHead = (mine + theirs) * 0.5f;
        headRot = Elevation(midHead - mine);
        playerHeadRot = Elevation(midHead - theirs);
        turned = true;
    }

    /// <summary>The angle above the level, in degrees, at which a face looking along its facing sees the point.</summary>
    private static float Elevation(Vector2 towards) =>
        towards == Vector2.Zero ? 0f : MathF.Atan2(towards.Y, MathF.Abs(towards.X)) * (180f / MathF.PI);

    /// <summary>
    /// How a head's own angle lifts its face. Figures mirrored by their parent's scale lift it with a
    /// positive angle whichever way they face; those mirrored part by part negate it when facing left.
    /// </summary>
    protected virtual float LiftSign(bool faceRight) => 1f;

    protected override void LateUpdate()
    {
        if (!turned)
        {
            return;
        }
        Tilt(head, pupils, origPupilPos, headRot, LiftSign(facingRight));
        Tilt(playerHead, playerPupils, origPlayerPupilPos, playerHeadRot, 1f);
    }

    // The head turns as far as it may; the eyes look the rest of the way, up to a small shift.
    private static void Tilt(SceneObject? headObject, SceneObject? pupilsObject, Vector2 origPupils, float angle, float sign)
    {
        if (headObject is { IsDestroyed: false })
        {
            var tilt = Math.Clamp(angle, -MaxHeadTilt, MaxHeadTilt);
            headObject.Transform.LocalAngle = tilt * sign;
            if (pupilsObject is { IsDestroyed: false })
            {
                var rest = Math.Clamp(angle - tilt, -MaxHeadTilt, MaxHeadTilt) / MaxHeadTilt * MaxPupilShift;
                SetLocal2D(pupilsObject, origPupils + new Vector2(0f, rest));
            }
        }
    }

    /// <summary>After a talk: the villager's own facing again, both heads straight, the eyes where they were.</summary>
    public void OrigPos()
    {
        SetInTalk(false);
        facingRight = origFacingRight;
        midHead = Vector2.Zero;
        if (!turnToPlayer)
        {
            return;
        }
        if (turned)
        {
            Straighten(head, pupils, origPupilPos);
            Straighten(playerHead, playerPupils, origPlayerPupilPos);
        }
        headRot = 0f;
        playerHeadRot = 0f;
        turned = false;
    }

    private static void Straighten(SceneObject? headObject, SceneObject? pupilsObject, Vector2 origPupils)
    {
        if (headObject is { IsDestroyed: false })
        {
            headObject.Transform.LocalAngle = 0f;
        }
        if (pupilsObject is { IsDestroyed: false })
        {
            SetLocal2D(pupilsObject, origPupils);
        }
    }

    private void SetInTalk(bool inTalk)
    {
        if (anim != null && anim.HasParameter(InTalkParameter))
        {
            anim.SetBool(InTalkParameter, inTalk);
        }
    }

    public void DelayOrigPos(float seconds) => Invoke(nameof(OrigPos), seconds);

    private static Vector2 Local2D(SceneObject o) => new(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y);

    private static void SetLocal2D(SceneObject o, Vector2 p) => o.Transform.LocalPosition = new Vector3(p, o.Transform.LocalPosition.Z);
}
