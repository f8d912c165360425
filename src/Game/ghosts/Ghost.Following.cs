using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Level;

namespace Saltlight.Game.Ghosts;

// Steering along the path it was given, one step a frame.
public partial class Ghost
{
    // ---- following a path ----

    /// <summary>
    /// Starts steering along <see cref="ghostPath"/> from its first look point. The first step is
    /// taken at once and the rest one a frame by a routine that lives as long as the ghost, so the
    /// several new paths a second of a hunting ghost allocate nothing.
    /// </summary>
    protected void StartFollower()
    {
        followerActive = false;
        var path = ghostPath;
        if (path is null || path.lookPoints.Length == 0)
        {
            return;
        }
        followingPath = true;
        pathIndex = 0;
        speedPercent = 1f;
        targetDirection = Direction(Transform.Position2D, path.lookPoints[0]);
        previousDirection = targetDirection;
        followerActive = true;
        if (follower is not { IsRunning: true })
        {
            follower = StartRoutine(Follower());
        }
        if (!FollowerHeld && stepFrame != Time.frameCount)
        {
            FollowStep();
        }
    }

    /// <summary>Stops steering where the ghost is; the path is kept for a later <see cref="StartFollower"/>.</summary>
    protected void StopFollower() => followerActive = false;

    /// <summary>While true the follower keeps its place on the path without moving (a variant that may not move).</summary>
    protected virtual bool FollowerHeld => false;

    private IEnumerator<Wait> Follower()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            // One step a frame, whether it came from here or from a path that started this frame.
            if (followerActive && stepFrame != Time.frameCount && !FollowerHeld)
            {
                FollowStep();
            }
        }
    }

    /// <summary>One frame along the path: turning at its boundaries, slowing down at its end, stopping before light.</summary>
    private void FollowStep()
    {
        stepFrame = Time.frameCount;
        var path = ghostPath!;
        var level = LevelManager.manager;
        if (!followingPath || readyToDie || (level?.levelFinished ?? false))
        {
            followerActive = false;
            if (!followingPath && !readyToDie)
            {
                PathEnded();
            }
            return;
        }
        anim?.SetFloat("AnimSpeed", animSpeed);

        var pos = Transform.Position2D;
        while (path.turnBoundaries[pathIndex].HasCrossedLine(pos))
        {
            if (pathIndex == path.finishLineIndex)
            {
                followingPath = false;
                break;
            }
            pathIndex++;
        }

        if (followingPath)
        {
            if (pathState == PathState.Following)
            {
                speedPercent = 1f;
            }
            else if (pathIndex >= path.slowDownIndex && stoppingDst > 0f)
            {
                speedPercent = Math.Clamp(path.turnBoundaries[path.finishLineIndex].DistanceFromPoint(pos) / stoppingDst, 0f, 1f);
                if (speedPercent < 0.01f)
                {
                    followingPath = false;
                }
            }
        }

        if (followingPath && (level?.ghostsCanMove ?? true))
        {
            var look = path.lookPoints[pathIndex];
            Face(look.X);
            var heading = Direction(pos, look);
            targetDirection = Vector2.Lerp(previousDirection, heading, Math.Clamp(Time.deltaTime * turnSpeed, 0f, 1f));
            Transform.Position2D = pos + targetDirection * Time.deltaTime * speed * speedPercent * AssistFactor;
            previousDirection = targetDirection;
            if (NodeAt(look) is { light: true })
            {
                followingPath = false;
            }
        }
        if (!followingPath)
        {
            anim?.SetFloat("AnimSpeed", 0f);
        }
    }

    // The follower ran out (end of path, slowed to a stop, light ahead).
    private void PathEnded()
    {
        if (pathState == PathState.Searching)
        {
            lastPlayerNode = null;
            SetTargetWanderNode();
            pathState = PathState.Wandering;
            StopFollower();
            Request(target);
            Log.Debug("Stopped searching");
        }
        else if (pathState == PathState.Wandering)
        {
            SetTargetWanderNode();
        }
    }
}
