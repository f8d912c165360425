using System.Numerics;
using Saltlight.Engine.Timing;
using Saltlight.Game.Level;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// A ghost of the dream chapter. It patrols its group's wander nodes in a fixed order and chases
/// only once an evil lantern has alerted it; it never searches and never raises the level's danger.
/// A restart puts it back where it started. One placed with <see cref="canMove"/> stops whenever it
/// drifts onto ground the grid does not walk.
/// </summary>
public class GhostDream : Ghost, IResettable
{
    public bool canMove;
    public bool alerted;
    public bool initCanMove;
    public int treeGroupNum;
    public int wanderNodeIndex;

    protected override void Start()
    {
        treeGroup = treeGroupNum;
        LevelManager.manager?.resettableObjects.Add(this);
        initCanMove = canMove;
        base.Start();
        // The patrol starts at once, from the second node, rather than at the scene's origin.
        SetTargetWanderNode();
    }

    protected override IEnumerator<Wait> WakeUp()
    {
        if (awake && canMove)
        {
            pathState = PathState.Wandering;
            SetTargetWanderNode();
            GetTarget();
            StartRoutine(nameof(UpdatePath));
            return Wait.Nothing();
        }
        return base.WakeUp();
    }


    protected override void Update()
    {
        if (initCanMove && awake)
        {
            if (NodeAt(Transform.Position2D) is { walkable: true })
            {
                canMove = true;
                if (!updating)
                {
                    StartRoutine(nameof(UpdatePath));
                }
            }
            else
            {
                canMove = false;
                StopRoutine(nameof(UpdatePath));
                updating = false;
            }
        }
        if (canMove)
        {
            base.Update();
        }
    }

    /// <summary>The follower holds still while the ghost may not move.</summary>
    protected override bool FollowerHeld => !canMove;

    /// <summary>The next node of the patrol, in order; the first pick is the second node.</summary>
    protected override void SetTargetWanderNode()
    {
        wanderNodeIndex += 1;
        if (wanderNodeIndex >= availableWanderNodes.Count)
        {
            wanderNodeIndex = 0;
        }
        if (availableWanderNodes.Count == 0)
        {
            RefillWanderNodes();
        }
        if (wanderNodeIndex < availableWanderNodes.Count)
        {
            targetWanderNode = availableWanderNodes[wanderNodeIndex];
        }
    }

    protected override void GetState()
    {
        if (!canMove)
        {
            return;
        }
        var d = player is null ? float.PositiveInfinity : Vector2.Distance(Transform.Position2D, PlayerPos);
        var playerLit = PlayerNode()?.light ?? false;
        PathState next;
        if (alerted && !playerLit && d < spotDistance && LineClear())
        {
            next = PathState.Spotted;
        }
        else if (alerted && !playerLit && d < searchDistance)
        {
            next = PathState.Following;
        }
        else
        {
            next = PathState.Wandering;
        }
        SettleState(next);
    }

    /// <summary>An evil lantern's light: chase the player, unless it stands in light.</summary>
    public void Alert()
    {
        canMove = true;
        alerted = true;
        TurnOnPlayer();
        if (!initCanMove)
        {
            StartRoutine(nameof(UpdatePath));
        }
    }

    public void Reset()
    {
        alerted = false;
        pathState = PathState.Wandering;
        canMove = initCanMove;
        if (canMove)
        {
            SetTargetWanderNode();
            GetTarget();
            Request(target);
        }
        else
        {
            StopFollower();
        }
        Transform.Position2D = initPos;
        anim?.SetFloat("AnimSpeed", 0f);
    }
}
