/*
 * Moves a spirit that walks by planting tentacles. Start creates a fixed set of them, and
 * SpawnTentacle reuses the set in turn, moving the next one ahead of the body and giving it an
 * open ghost point if one is listed. The direction it plants in comes from LateUpdate, which
 * measures the movement since the last frame and from it works out speed, facing and gait. Until
 * Start has filled the tentacle array, SpawnTentacle does nothing.
 */
using System.Numerics;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// The corrupted spirit as a cutscene actor: the cutscene's clips move it, it works out its gait
/// from that movement like any actor, and it plants its six tentacles along its way when its
/// animation says so; their tips latch onto the open points of its body.
/// </summary>
public sealed class CutsceneCorruptedEzra : CutsceneActor
{
    /// <summary>
    /// Converts movement in units per second into the animator's WalkSpeed: 4.2 units per second
    /// gives 2.
    /// </summary>
    public const float WalkAnimationScale = 2.1f;

    public float walkSpeed = 1f;
    public bool run;
    public SpriteRenderer[] spriteRenderers = [];
    public SceneObject? tentacle;
    public SceneObject[] tentacles = [];
    public TentacleEzraCutscene?[] tentacleGhosts = [];
    /// <summary>
    /// The slot SpawnTentacle will use next; it must stay below maxTentacles.
    /// </summary>
    public int tentacleIndex;
    public int maxTentacles = 12;
    public AudioSource? source;
    public AudioClip? vineRise;
    public TentacleEzraCutscene?[] tentScripts = [];
    public SceneObject?[] ghostTips = [];
    public TentacleControlPointCutscene?[] ghostTipCtrl = [];
    public int ghostPointIndex;
    public Vector2 targetDirection;
    public List<SceneObject> openGhostPoints = new();

    public float WalkSpeed => walkSpeed;

    /// <summary>The body's sprites, in order (the tentacles sort themselves just behind the first).</summary>
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => spriteRenderers;

    protected override void Start()
    {
        // Replaces any value set earlier. It has to come before MakeTentacles, which sizes its
        // arrays by it, and must then stay equal to their length because SpawnTentacle wraps its
        // index with it.
        maxTentacles = 6;
        base.Start();
        anim ??= GetComponent<Saltlight.Engine.Animation.Animator>();
        source ??= GetComponent<AudioSource>();
        var body = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        // The base Start looks for a sprite called "Legs"; this body's sprite is "Body", with the
        // base's result kept if that is missing. Hence base.Start runs first.
        legs = body?.Find("Body")?.Object.GetComponent<SpriteRenderer>() ?? legs;
        if (legs != null)
        {
            sortingOrder = legs.sortingOrder;
        }
        spriteRenderers = body?.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? [];
        MakeTentacles();
        // Makes the first LateUpdate measure from here and not from an older position.
        prevPos = Transform.LocalPosition;
        ghostTips = new SceneObject?[4];
        ghostTipCtrl = new TentacleControlPointCutscene?[4];
        for (var i = 0; i < 4; i++)
        {
            // Child 0 is the body, so the four tips are children 1 to 4. A missing child leaves
            // null in its slot.
            var c = 1 + i;
            ghostTips[i] = c < Transform.ChildCount ? Transform.GetChild(c).Object : null;
            ghostTipCtrl[i] = ghostTips[i]?.GetComponent<TentacleControlPointCutscene>();
        }
    }

    private void MakeTentacles()
    {
        if (tentacle is null)
        {
            return;
        }
        tentacles = new SceneObject[maxTentacles];
        tentacleGhosts = new TentacleEzraCutscene?[maxTentacles];
        var here = Transform.Position;
        for (var i = 0; i < maxTentacles; i++)
        {
            // Scatters the tentacles up to half a unit from the spirit on each axis, so they do
            // not all start on one spot.
            var offset = new Vector3(Runtime.Random.Range(-0.5f, 0.5f), Runtime.Random.Range(-0.5f, 0.5f), 0f);
            tentacles[i] = Runtime.Scenes.Instantiate(tentacle, null, here + offset);
            tentacleGhosts[i] = tentacles[i].GetComponent<TentacleEzraCutscene>();
            tentacleGhosts[i]?.Init(this);
        }
        // Both fields now hold the same array, so a change made through one shows in the other.
        tentScripts = tentacleGhosts;
    }

    /// <summary>
    /// Replaces the base version without calling it, so the gait uses the limits below instead of
    /// ActorMotion.Step, and emotion changes are not sent from here.
    /// </summary>
    protected override void LateUpdate()
    {
        var dt = Time.deltaTime;
        if (legs != null)
        {
            legs.sortingOrder = (int)sortingOrder;
        }
        var now = Transform.LocalPosition;
        var step = new Vector2(now.X - prevPos.X, now.Y - prevPos.Y);
        var moved = step.Length();
        // A step of 0.07 in a sixtieth of a second is 4.2 units per second, giving 2. A frame with
        // no elapsed time gives 0 instead of a division by zero.
        walkSpeed = dt > 0f ? moved / dt / WalkAnimationScale : 0f;
        // A direction of length 1, or zero when the spirit has not moved, which also avoids
        // dividing by zero.
        targetDirection = moved > 0f ? step / moved : Vector2.Zero;
        if (prevPos.X > now.X)
        {
            if (walkBackwards)
            {
                anim?.SetFloat("WalkSpeed", walkSpeed * (facingRight ? -1f : 1f));
            }
            else
            {
                facingRight = false;
                anim?.SetFloat("WalkSpeed", walkSpeed);
            }
        }
        else if (prevPos.X < now.X)
        {
            if (walkBackwards)
            {
                anim?.SetFloat("WalkSpeed", walkSpeed * (facingRight ? 1f : -1f));
            }
            else
            {
                facingRight = true;
                anim?.SetFloat("WalkSpeed", walkSpeed);
            }
        }
        // Two limits keep the gait from flickering: standing ends above 0.11 units per second and
        // walking ends below 0.04. At 0.07 a standing spirit stays standing and a walking one
        // keeps walking. noWalk forces standing.
        if (idle)
        {
            if (moved > 0.11f * dt && !noWalk)
            {
                idle = false;
            }
        }
        else if (moved < 0.04f * dt || noWalk)
        {
            idle = true;
        }
        if (anim != null)
        {
            anim.SetBool("FacingRight", facingRight);
            anim.SetBool("Idle", idle);
            anim.SetBool("Run", run);
        }
        prevPos = now;
    }

    /// <summary>Plants the next tentacle ahead of the spirit (its walking animation calls this).</summary>
    public void SpawnTentacle()
    {
        // The length test covers a spirit with no tentacle to copy, for which the array stays
        // empty and indexing it would throw.
        if (idle || noWalk || tentacles.Length == 0)
        {
            return;
        }
        var pos = Transform.Position2D;
        // Aims one unit along the last movement, with up to half a unit of scatter on each axis.
        // Moving right from the origin, X falls between 0.5 and 1.5.
        var aim = pos + targetDirection + new Vector2(Runtime.Random.Range(-0.5f, 0.5f), Runtime.Random.Range(-0.5f, 0.5f));
        // The mask ~0 has every bit set, so the line tests all layers. If something is in the way,
        // the tentacle is planted at the point of contact.
        var hit = Runtime.GetService<PhysicsWorld>()?.Linecast(pos, aim, ~0) ?? default;
        var placed = tentacleIndex;
        tentacles[placed].Transform.Position2D = hit.Hit ? hit.point : aim;
        // After slot 5 comes slot 0, so the seventh planting moves the tentacle that was planted
        // first. The slot in use was saved in placed beforehand.
        tentacleIndex = (tentacleIndex + 1) % maxTentacles;
        if (tentacleGhosts[placed] is { } script)
        {
            if (openGhostPoints.Count > 0)
            {
                // The point is taken off the list so that the next tentacle cannot receive it too.
                // With none open, the script keeps the tip it already had.
                script.GhostTipControl = openGhostPoints[0];
                openGhostPoints.RemoveAt(0);
            }
            // Called only after the new position and any new tip are set, so the reset runs with
            // both in place.
            script.ResetPoints();
        }
        if (vineRise != null)
        {
            source?.PlayOneShot(vineRise, 0.25f);
        }
    }
}
