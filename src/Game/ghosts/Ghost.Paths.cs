using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.Ghosts;

// Asking for paths every cycle, and what the ghost does with each answer.
public partial class Ghost
{
    // ---- the path-update routine ----

    /// <summary>One cycle every 0.2 s once awake: evaluate, remember the player's nodes, ask for paths as rationed.</summary>
    protected IEnumerator<Wait> UpdatePath()
    {
        updating = true;
        if (Time.timeSinceLevelLoad < 0.3f)
        {
            yield return Wait.Seconds(0.3f);
        }
        Request(target);
        curNode = NodeAt(Transform.Position2D);
        lastRequestedTarget = target;

        isAwake ??= () => awake;
        while (true)
        {
            yield return Wait.Until(isAwake);
            yield return Wait.Seconds(minPathUpdateTime);
            if (readyToDie)
            {
                yield break;
            }
            UpdateCycle();
        }
    }

    private void UpdateCycle()
    {
        if (lastPlayerNode != null && SameCell(curNode, lastPlayerNode))
        {
            lastPlayerNode = null;
            pathState = PathState.Wandering;
        }
        GetState();
        GetTarget();
        Log.Debug(StateName(pathState));

        var playerNode = PlayerNode();
        if (pathState is PathState.Spotted or PathState.Following && playerNode is { light: false })
        {
            playerNodes.Insert(0, playerNode);
            if (playerNodes.Count > MaxPlayerNodes)
            {
                playerNodes.RemoveAt(MaxPlayerNodes);
            }
            foreach (var n in playerNodes)
            {
                if (!n.light)
                {
                    lastPlayerNode = n;
                    break;
                }
            }
        }

        switch (pathState)
        {
            case PathState.Wandering:
            case PathState.Searching:
                if (!followingPath)
                {
                    StopFollower();
                    Request(target);
                }
                break;
            case PathState.Spotted:
                StopFollower();
                followingPath = false;
                break;
            default:
                if (Vector2.DistanceSquared(target, lastRequestedTarget) > SqrMoveThreshold)
                {
                    StopFollower();
                    Request(target);
                    lastRequestedTarget = target;
                }
                break;
        }
    }

    // ---- path results ----

    /// <summary>The normal path callback: follows the new path, and on a failure asks again as the state says.</summary>
    public void OnPathFoundSmooth(Vector2[] waypoints, bool success) => OnPathResult(waypoints, success, freshPath: true);

    /// <summary>The older callback (kept for variants): follows the existing path again, never asks anew.</summary>
    public void OnPathFound(Vector2[] waypoints, bool success) => OnPathResult(waypoints, success, freshPath: false);

    /// <summary>
    /// A path answer. A fresh path replaces the one followed and a failure asks again at once (and,
    /// after every wander node failed too often, flies the ghost away); the older way follows the
    /// path it has and waits for the next cycle.
    /// </summary>
    private void OnPathResult(Vector2[] waypoints, bool success, bool freshPath)
    {
        if (Gone)
        {
            return;
        }
        if (success && (!freshPath || waypoints.Length > 0))
        {
            if (freshPath)
            {
                Log.Debug("successful");
                wanderAttempts = 0;
            }
            RefillWanderNodes();
            if (freshPath)
            {
                // Refilled, not replaced: the follower that held it is restarted just below.
                ghostPath ??= new GhostPath();
                ghostPath.Set(waypoints, Transform.Position2D, turnDist, stoppingDst);
            }
            if (checkPlayerBlocked || !freshPath)
            {
                playerBlocked = false;
            }
            if (freshPath || ghostPath != null)
            {
                StartFollower();
            }
            return;
        }

        if (freshPath)
        {
            Log.Debug("unsuccessful");
        }
        switch (pathState)
        {
            case PathState.Following:
                checkPlayerBlocked = true;
                break;
            case PathState.Searching:
                lastPlayerNode = null;
                SetTargetWanderNode();
                pathState = PathState.Wandering;
                if (freshPath)
                {
                    StopFollower();
                    Request(target);
                }
                break;
            case PathState.Wandering:
                availableWanderNodes.Remove(target);
                if (availableWanderNodes.Count == 0)
                {
                    if (freshPath)
                    {
                        wanderAttempts++;
                    }
                    RefillWanderNodes();
                    if (freshPath && GhostChoice.StuckWandering(wanderAttempts))
                    {
                        Log.Debug($"Attempted {wanderAttempts} times. Teleporting to farthest node");
                        wanderAttempts = 0;
                        StartRoutine(TeleportToNode(FarthestNodeFromPlayer()));
                    }
                }
                SetTargetWanderNode();
                Log.Debug("removed node"); // a plain line: this can happen every frame while nodes fail
                if (freshPath && !playerBlocked)
                {
                    StopFollower();
                    Request(target);
                }
                break;
        }
        AfterFailure(requireAlive: freshPath);
    }

    private void AfterFailure(bool requireAlive)
    {
        if (checkPlayerBlocked && PlayerNode() is { light: false })
        {
            Log.Debug("in light and not");
            checkPlayerBlocked = false;
            playerBlocked = true;
            GetState();
            GetTarget();
        }
        if (playerBlocked && (!requireAlive || !readyToDie))
        {
            Log.Debug("player blocked");
            StopFollower();
            if (pathState != PathState.Spotted)
            {
                Request(target);
            }
        }
    }

    /// <summary>The unreachable-player retest: any path to the player clears the flag.</summary>
    public void CheckPlayerBlocked(Vector2[] waypoints, bool success)
    {
        _ = waypoints;
        if (!Gone && success)
        {
            playerBlocked = false;
        }
    }
}
