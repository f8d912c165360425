using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;

namespace Saltlight.Game.Player;

// What the character does besides walking: acting on what it was sent to, jumping ledges, logs and
// jump regions, riding the raft, being caught, getting muddy and carrying its stick.
public sealed partial class PlayerMove
{
    public const int LedgeLayer = ContentNames.Layers.Ledge;
    public const int JumpRegionLayer = ContentNames.Layers.JumpRegion;
    public const int LogLayer = ContentNames.Layers.Log;
    public const string NoDirtTag = "NoDirt";

    public SceneObject? ghost;
    public SceneObject? sparkles;
    public RaycastHit2D ledgeHit;
    public RaycastHit2D jumpPointHit;
    public int ledgeMask;
    public int ledgeFallingMask;
    public int jumpPointMask;
    public bool isJumping;
    public bool onRaft;
    public float dirtiness;
    public Color sunsetColor = Color.White;
    public Color dirtColor = Color.White;
    public int branchesHeld;

    private readonly List<SpriteRenderer> dirtScratch = new();
    private Routine? jumpRoutine;

    private static LevelManager? Level => LevelManager.manager;

    private PhysicsWorld? Physics => Runtime.GetService<PhysicsWorld>();

    private SceneObject? Stick => stick ??= Transform.FindDeep("Stick")?.Object;

    private SceneObject? DirtOverlay => dirt ??= Transform.Find("Dirt")?.Object;

    // ---- acting on the selected object ----

    // Called from the contact moments in PlayerMove.cs, after the marker's own handling.
    private void ActionsOnContactBegin(Contact2D contact)
    {
        var other = contact.OtherCollider;
        switch (other.Object.Layer)
        {
            case LedgeLayer:
                TryLedgeJump();
                break;
            case LogLayer:
                TryLogJump(contact.Point);
                break;
        }
        ActOnSelected(other.Object, justBegun: true);
    }

    private void ActionsOnContactStay(Contact2D contact)
    {
        var other = contact.OtherCollider;
        if (other.Object.Layer == JumpRegionLayer && !isJumping)
        {
            TryPointJump(contact.Point);
        }
        ActOnSelected(other.Object, justBegun: false);
    }

    /// <summary>Acts on the object the player sent the character to, once per selection, by the object's tag.</summary>
    public void ActOnSelected(SceneObject touched, bool justBegun)
    {
        var selected = SelectedItem;
        if (selected is null || selected != touched)
        {
            return;
        }
        var tag = touched.Tag;
        switch (tag)
        {
            case "Lantern":
            case "ShadowLantern":
                if (Lantern.Of(touched) is { } lantern)
                {
                    lantern.Lit(this);
                }
                break;
            case "SaltRefill":
                lighting = true;
                reaching = false;
                Level?.RefillSalt();
                DropSelection(false);
                CheckSaltBags();
                break;
            case "GrandfatherTree":
                touched.GetComponent<GrandfatherTree>()?.Lit(this);
                break;
            case "NPC":
                TalkTo(touched, justBegun);
                break;
            default:
                if (Level?.timeOfDay == TimeOfDay.Night && touched.GetComponent<IBranchPickable>() is { } pickable)
                {
                    if (ghost != null)
                    {
                        pickable.PickBranch(ghost, this);
                    }
                    else
                    {
                        Log.Error("No ghost template on the player");
                    }
                }
                else if (tag == "Pool")
                {
                    touched.GetComponent<ReflectionPool>()?.UsePool(this);
                }
                break;
        }
        // Dimmed while the touch manager still holds the selection: dropping it looks at it.
        if (tag is not ("NPC" or "Lantern" or "ShadowLantern" or "SaltRefill"))
        {
            DropSelection(true);
        }
        ClearSelectedItem();
    }

    private void TalkTo(SceneObject villager, bool justBegun)
    {
        var script = villager.GetComponent<NPCScript>();
        var npcAnim = villager.GetComponent<NPCAnimation>();
        var hook = villager.GetComponent<INPCEvent>();
        canMove = false;
        canSetTarget = false;
        npcAnim?.FacePlayer(Transform.Position2D, head, pupils);
        if (justBegun)
        {
            hook?.Event();
        }
        var level = Level;
        if (script is null || level is null)
        {
            // Nothing to say and nobody to give control back later: the character walks on.
            CanMove = true;
            return;
        }
        if (script.playSequence)
        {
            level.PlaySequence(script.sequenceIndex, true);
            DropSelection(true);
            npcAnim?.DelayOrigPos(3f);
        }
        else if (script.checkBase)
        {
            // The base check freezes the character itself when it ends the day or night; when it
            // finds nothing to end (lanterns still to do) the character must not stay frozen.
            CanMove = true;
            level.StartCheckBase();
        }
        else
        {
            if (justBegun)
            {
                level.SetGhostsCanMove(false);
            }
            level.DialogueTalk(script.npcID, npcAnim, null, script.refillSalt ? RefillSalt : null, null, true);
        }
    }

    // ---- caught, and the raft ----

    protected override void OnTriggerEnter(Collider2D other)
    {
        var o = other.Object;
        if (o.CompareTag("Ghost"))
        {
            if (o.GetComponentInParent<Ghost>() is { awake: true })
            {
                Level?.Lose();
                branchesHeld = 0;
                Stick?.SetActive(false);
            }
        }
        else if (o.CompareTag("GrandfatherGhost"))
        {
            if (Level is { } level)
            {
                StartRoutine(level.FinalPhaseLose());
            }
            branchesHeld = 0;
            UpdateStick();
        }
        else if (o.CompareTag("Raft"))
        {
            Board(other);
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Object.CompareTag("Raft"))
        {
            onRaft = false;
        }
    }

    private void Board(Collider2D raftTrigger)
    {
        var raftObject = raftTrigger.Transform.Parent;
        if (raftObject?.Parent?.Object.GetComponent<Raft>() is not { ableToEmbark: true } raft)
        {
            return;
        }
        canSetTarget = false;
        onRaft = true;
        canMove = false;
        Transform.SetParent(raftObject);
        if (playerRigidbody != null)
        {
            playerRigidbody.simulated = false;
        }
        if (walkTarget != null)
        {
            walkTarget.Transform.SetParent(raftObject);
            walkTarget.Transform.Position = Transform.Position;
            walkTarget.SetActive(false);
        }
        raft.Embark(this);
    }

    /// <summary>The raft has landed: the character walks on its own again.</summary>
    public void Disembark()
    {
        canMove = true;
        canSetTarget = true;
        if (playerRigidbody != null)
        {
            playerRigidbody.simulated = true;
        }
        Transform.SetParent(null);
        if (walkTarget != null)
        {
            walkTarget.SetActive(true);
            walkTarget.Transform.SetParent(null);
            walkTarget.Transform.Position = Transform.Position;
        }
    }

    // ---- jumps ----

    private void TryLedgeJump()
    {
        var physics = Physics;
        var hit = physics?.OverlapCircle(Transform.Position2D, 1f, ledgeMask);
        if (hit is null)
        {
            Log.Error("No ledge detected!");
            return;
        }
        ledgeHit = new RaycastHit2D(hit, LedgePoint(hit), Vector2.Zero, 0f, 0f);
        jumpRoutine = StartRoutine(LedgeJump(ledgeHit));
    }

    private void TryLogJump(Vector2 contactPoint)
    {
        jumpPointHit = RayTowards(contactPoint);
        if (!jumpPointHit.Hit)
        {
            Log.Error("No log jump region detected!");
            return;
        }
        jumpRoutine = StartRoutine(LogJump(jumpPointHit));
    }

    private void TryPointJump(Vector2 contactPoint)
    {
        jumpPointHit = RayTowards(contactPoint);
        if (!jumpPointHit.Hit)
        {
            Log.Error("No jump region detected!");
            return;
        }
        jumpRoutine = StartRoutine(PointJump(jumpPointHit));
    }

    /// <summary>
    /// Where the character meets the ledge: the nearest point of its line, so that the jump goes
    /// across it. Standing astride the line (a landing can end there) the jump goes across it the
    /// way the character is walking: a jump along the ledge would land on its line again, and
    /// jump again, for ever.
    /// </summary>
    private Vector2 LedgePoint(Collider2D ledge)
    {
        const float astride = 0.2f; // a walk meets the line a body's half-width (0.25) away
        var here = Transform.Position2D;
        var nearest = ledge.ClosestPoint(here);
        if (Vector2.DistanceSquared(nearest, here) > astride * astride)
        {
            return nearest;
        }
        var along = ledge.Direction(here);
        var across = new Vector2(-along.Y, along.X);
        var heading = walkTarget != null ? walkTarget.Transform.Position2D - here : Vector2.Zero;
        return here + (Vector2.Dot(heading, across) < 0f ? -across : across);
    }

    /// <summary>
    /// Caught: the character goes home behind the black screen. A jump under way would land it back
    /// where it was caught and give it control before the screen clears, and a reach or a light
    /// begun before the catch would carry over into the night's new start.
    /// </summary>
    public void StopActions()
    {
        StopRoutine(jumpRoutine);
        jumpRoutine = null;
        if (isJumping)
        {
            isJumping = false;
            if (playerCollider != null)
            {
                playerCollider.Enabled = true;
            }
            if (anim != null)
            {
                anim.SetLayerWeight(1, 0f);
                anim.speed = 1f;
            }
        }
        reaching = false;
        lighting = false;
        reachingFor = lightingFor = 0f;
    }

    // The reach and the light have no clip whose event would end them: they end after the gesture's time.
    public const float GestureSeconds = 0.6f;
    private float reachingFor;
    private float lightingFor;

    private void TimeGestures(float dt)
    {
        reachingFor = reaching ? reachingFor + dt : 0f;
        lightingFor = lighting ? lightingFor + dt : 0f;
        if (reachingFor >= GestureSeconds)
        {
            EndReaching();
        }
        if (lightingFor >= GestureSeconds)
        {
            EndLighting();
        }
    }

    private RaycastHit2D RayTowards(Vector2 point)
    {
        var from = Transform.Position2D;
        var dir = point - from;
        if (dir.LengthSquared() < 1e-12f || Physics is not { } physics)
        {
            return default;
        }
        return physics.Raycast(from, Vector2.Normalize(dir), 1f, jumpPointMask);
    }

    /// <summary>Over a ledge: lands on the first point past the falling ground, at 1, 3, 5 … units.</summary>
    public IEnumerator<Wait> LedgeJump(RaycastHit2D hit)
    {
        var start = Transform.Position2D;
        var toHit = hit.point - start;
        var dir = toHit.LengthSquared() > 1e-12f ? Vector2.Normalize(toHit) : Vector2.UnitX;
        var d = 1f;
        var physics = Physics;
        while (physics?.OverlapPoint(start + dir * d, ledgeFallingMask) != null && d < 99f)
        {
            d += 2f;
        }
        return Jump(start + dir * d, 1f, changeSpeed: false, targetAtStart: false, region: null);
    }

    /// <summary>Across a log: lands its distance from the contact, in the log's direction.</summary>
    public IEnumerator<Wait> LogJump(RaycastHit2D hit)
    {
        if (hit.Object?.GetComponent<LogObstacle>() is not { } log)
        {
            Log.Error("No LogObstacle script attached to object!");
            return Wait.Nothing();
        }
        var rad = log.angle * MathF.PI / 180f;
        var landing = hit.point + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * log.distance;
        return Jump(landing, log.jumpSpeed, changeSpeed: true, targetAtStart: true, region: null);
    }

    /// <summary>From a jump region to its landing point; halfway the footsteps take the region's sounds.</summary>
    public IEnumerator<Wait> PointJump(RaycastHit2D hit)
    {
        if (hit.Object?.GetComponent<JumpRegion>() is not { } region)
        {
            Log.Error("Jump region has no Jump Region script attached!");
            return Wait.Nothing();
        }
        var landing = region.jumpPoint?.Transform.Position2D ?? Transform.Position2D;
        return Jump(landing, region.jumpSpeed, changeSpeed: true, targetAtStart: true, region);
    }

    private IEnumerator<Wait> Jump(Vector2 landing, float duration, bool changeSpeed, bool targetAtStart, JumpRegion? region)
    {
        canMove = false;
        canSetTarget = false;
        if (playerCollider != null)
        {
            playerCollider.Enabled = false;
        }
        isJumping = true;
        if (anim != null)
        {
            anim.SetLayerWeight(1, 1f);
            anim.SetTrigger("Jump");
            if (changeSpeed && duration > 0f)
            {
                anim.speed = 1f / duration;
            }
        }
        if (targetAtStart)
        {
            SetWalkTarget(landing);
        }
        var start = Transform.Position2D;
        var t = 0f;
        var switched = region is null;
        while (t < duration)
        {
            PlaceAt(Vector2.Lerp(start, landing, t / duration));
            if (!switched && t >= duration * 0.5f)
            {
                switched = true;
                SwitchFootsteps(region!);
            }
            yield return Wait.NextFrame;
            t += Time.deltaTime;
        }
        if (!switched)
        {
            SwitchFootsteps(region!);
        }
        PlaceAt(landing);
        if (anim != null)
        {
            anim.SetLayerWeight(1, 0f);
            if (changeSpeed)
            {
                anim.speed = 1f;
            }
        }
        if (playerCollider != null)
        {
            playerCollider.Enabled = true;
        }
        SetWalkTarget(landing);
        canMove = true;
        canSetTarget = true;
        // One physics step of grace before landing counts (dirt regions read it on entering).
        var step = Time.fixedTime;
        yield return Wait.Until(() => Time.fixedTime > step);
        isJumping = false;
    }

    private void PlaceAt(Vector2 p)
    {
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(p, z);
        if (playerRigidbody != null)
        {
            playerRigidbody.position = p;
        }
    }

    // ---- dirt, poses and the stick ----

    /// <summary>Muddies (or, with a negative amount, cleans) the character.</summary>
    public void AddDirt(float amount)
    {
        dirtiness = Math.Clamp(dirtiness + amount, 0f, 1f);
        var tint = Color.Lerp(sunsetColor, dirtColor, dirtiness);
        foreach (var s in DirtSprites())
        {
            if (!s.Object.CompareTag(NoDirtTag))
            {
                s.color = tint;
            }
        }
        DirtOverlay?.SetActive(dirtiness != 0f);
    }

    private List<SpriteRenderer> DirtSprites()
    {
        dirtScratch.Clear();
        var root = Transform.Find("Sprites")?.Object;
        root?.GetComponentsInChildren(dirtScratch, includeInactive: true);
        return dirtScratch;
    }

    public void EndLighting() => lighting = false;

    public void EndReaching()
    {
        if (!Scared)
        {
            reaching = false;
        }
    }

    public void EndCleaning()
    {
        if (sparkles != null)
        {
            var s = Runtime.Instantiate(sparkles, Transform);
            s.SetActive(true);
        }
        anim?.SetBool("Cleaning", false);
        canMove = true;
        canSetTarget = true;
    }

    /// <summary>At night the stick shows exactly while the character carries a branch.</summary>
    public void UpdateStick()
    {
        if (Level?.timeOfDay == TimeOfDay.Night)
        {
            Stick?.SetActive(branchesHeld > 0);
        }
    }
}
