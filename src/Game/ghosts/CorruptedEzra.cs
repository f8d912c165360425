/*
 * Drives the spirit's animation from the distance it really moved and hands its tentacles the open
 * points they latch onto. Start sizes the base ghost's tentacle ring, then collects the scripts of
 * the tentacles made there. Update compares the position with prevPos, sets the animator and only
 * then runs the base Update, which stores the next prevPos. SpawnTentacle lets the base place a
 * tentacle, then works out from the ring index which one it was.
 */
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Ghosts.Tentacles;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// The corrupted spirit of the last chapters: a ghost that walks (its animation follows its speed and
/// facing) and drags six tentacles whose tips latch onto the open points of its body.
/// </summary>
public class CorruptedEzra : Ghost
{
    public const int TentacleCount = 6;
    /// <summary>
    /// Ground speed, in units per second, that gives a walkSpeed of 1: 0.042 units in a 0.02 s
    /// frame is 2.1 units per second.
    /// </summary>
    public const float WalkAnimationScale = 2.1f;
    public const int FirstTipChild = 4;

    public float walkSpeed = 1f;
    public bool run;
    public bool idle;
    public bool facingRight = true;
    public bool armSink;
    public bool tentacleSpawn = true;
    public AudioSource? source;
    public AudioClip? vineRise;
    public AudioClip? scream;
    public TentacleEzra?[] tentScripts = [];
    public SceneObject?[] ghostTips = [];
    public TentacleControlPoint?[] ghostTipCtrl = [];
    public int ghostPointIndex;
    public List<SceneObject> openGhostPoints = new();

    public float WalkSpeed => walkSpeed;

    protected override void Start()
    {
        // Must come before base.Start, which makes the ring with this length; tentScripts then
        // shares its indexes with tentacles.
        maxTentacles = TentacleCount;
        base.Start();
        prevPos = Transform.Position2D;
        tentScripts = tentacles.Select(t => t.GetComponent<TentacleEzra>()).ToArray();
        ghostTips = new SceneObject?[4];
        ghostTipCtrl = new TentacleControlPoint?[4];
        for (var i = 0; i < 4; i++)
        {
            // Children 4 to 7 are the tips; a missing child leaves null in both arrays.
            var c = FirstTipChild + i;
            ghostTips[i] = c < Transform.ChildCount ? Transform.GetChild(c).Object : null;
            ghostTipCtrl[i] = ghostTips[i]?.GetComponent<TentacleControlPoint>();
        }
        source ??= GetComponent<AudioSource>();
    }

    protected override IEnumerator<Wait> WakeUp()
    {
        // The base has to finish first, because its last steps choose a state that would overwrite
        // the wandering set here.
        yield return Wait.For(base.WakeUp());
        pathState = PathState.Wandering;
        SetTargetWanderNode();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var pos = Transform.Position2D;
        var moved = System.Numerics.Vector2.Distance(prevPos, pos);
        if (dt > 0f)
        {
            walkSpeed = moved / dt / WalkAnimationScale;
            if (prevPos.X > pos.X)
            {
                facingRight = false;
                anim?.SetFloat("WalkSpeed", walkSpeed);
            }
            else if (prevPos.X < pos.X)
            {
                facingRight = true;
                anim?.SetFloat("WalkSpeed", walkSpeed);
            }
            // The two limits, 0.11 and 0.04 units per second, keep idle from flickering, as a
            // speed between them changes nothing. At this point run still holds the last frame's
            // value.
            if (idle && moved > 0.11f * dt)
            {
                idle = false;
            }
            else if (!idle && moved < 0.04f * dt && !run)
            {
                idle = true;
            }
        }
        run = pathState == PathState.Spotted;
        if (armSink)
        {
            facingRight = true;
        }
        if (anim != null)
        {
            anim.SetBool("FacingRight", facingRight);
            anim.SetBool("Idle", idle);
            anim.SetBool("Run", run);
            anim.SetBool("SinkArms", armSink);
        }
        base.Update();
    }

    public override void SpawnTentacle()
    {
        if (!tentacleSpawn || tentacles.Length == 0)
        {
            return;
        }
        var before = tentacleIndex;
        base.SpawnTentacle();
        if (tentacleIndex == before)
        {
            return; // asleep, or the ghosts are held: nothing was planted
        }
        // The base has already moved the index on, so this steps back one. Adding the length
        // handles the wrap: index 0 gives -1, then 5.
        var placed = ((tentacleIndex - 1) % maxTentacles + maxTentacles) % maxTentacles;
        var script = placed < tentScripts.Length ? tentScripts[placed] : null;
        if (script != null)
        {
            // With no open point left, the tentacle keeps the tip it had; its points are reset
            // either way.
            if (openGhostPoints.Count > 0)
            {
                script.GhostTipControl = openGhostPoints[0];
                openGhostPoints.RemoveAt(0);
            }
            script.ResetPoints();
        }
        if (vineRise != null)
        {
            source?.PlayOneShot(vineRise, 0.5f);
        }
    }

    public void Scream()
    {
        if (scream != null)
        {
            source?.PlayOneShot(scream);
        }
    }

    public void SinkSound()
    {
        if (vineRise != null)
        {
            source?.PlayOneShot(vineRise, 0.75f);
        }
    }

    /// <summary>A level script moved the spirit: the move is no walk.</summary>
    public void UpdatePrevPos() => prevPos = Transform.Position2D;
}
