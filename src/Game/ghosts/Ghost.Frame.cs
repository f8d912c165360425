/*
 * Runs the part of the ghost that acts each frame rather than each path cycle, and does nothing
 * until it is awake. Update first reads the light on the player and the ghost, which may end a
 * search, retest a blocked player or start a flight, and then moves the ghost itself only while it
 * is Spotted; in other states the path follower does the walking. A flight runs as a routine over
 * many frames, with teleporting telling Update to ignore light, and ends by choosing state, target
 * and path afresh.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Ghosts;

// Every frame: light stuns it, the straight rush at a spotted player, and flights to wander nodes.
public partial class Ghost
{
    // ---- every frame ----

    protected override void Update()
    {
        if (!awake || readyToDie)
        {
            return;
        }
        var pos = Transform.Position2D;
        curNode = NodeAt(pos);
        // Only stored here; the follower passes it to the animator with each step along a path.
        animSpeed = (pathState == PathState.Spotted ? spottedSpeed : speed) * speedPercent * 0.85f * AssistFactor;

        // A lit player clears the blocked flag and arms the check: the next failed path request
        // that finds the player on an unlit cell marks the player as blocked.
        if (PlayerNode() is { light: true })
        {
            checkPlayerBlocked = true;
            playerBlocked = false;
            if (pathState == PathState.Searching && LastPlayerNodeLit())
            {
                pathState = PathState.Wandering;
                lastPlayerNode = null;
                SetTargetWanderNode();
                StopFollower();
                // The target is not recomputed here, so this request still uses the old one;
                // GetTarget in a later cycle switches to the new wander node.
                Request(target);
            }
        }

        if (playerBlocked && player != null)
        {
            blockTimer += Time.deltaTime;
            // One retest for each 0.1 s gone by: a 0.25 s frame from zero sends two requests and
            // carries 0.05 s over. Any path found clears playerBlocked through the callback, which
            // is kept in a field to avoid a new delegate each time.
            while (blockTimer >= BlockRetestTime)
            {
                SetTargetWanderNode();
                checkPlayerBlockedCallback ??= CheckPlayerBlocked;
                PathRequestManager.RequestPath(pos, PlayerPos, checkPlayerBlockedCallback);
                blockTimer -= BlockRetestTime;
            }
        }

        if (curNode is not { light: true } || teleporting)
        {
            // Leaving the light for a single frame starts the stun count again from zero.
            lightTimer = 0f;
            SetFlash(0f);
        }
        else
        {
            Log.Debug("Stuck!");
            SetFlash(0.5f);
            lightTimer += Time.deltaTime;
            if (lightTimer > StunTime)
            {
                pathState = PathState.Stunned;
                StartRoutine(TeleportToNode(curNode.walkable ? FarthestNodeFromPlayer() : NearestNodeToGhost()));
                // Leaves about 1 s on the timer (2.02 becomes 1.02), so the next frame does not
                // start a second flight.
                lightTimer -= 1f;
            }
        }

        if (pathState == PathState.Spotted && player != null && (LevelManager.state?.GhostsCanMove ?? true))
        {
            var to = PlayerPos;
            Face(to.X);
            targetDirection = Direction(pos, to);
            var step = spottedSpeed * Time.deltaTime * AssistFactor;
            var d = Vector2.Distance(pos, to);
            // Lands exactly on the player when the step would reach or pass them. At 4.5 units per
            // second, full assist factor and a 0.02 s frame, a step is 0.09 units.
            Transform.Position2D = d <= step ? to : pos + targetDirection * step;
        }
        // Taken after the rush, so a variant that compares positions before calling this method
        // sees only movement made since then.
        prevPos = Transform.Position2D;
    }

    /// <summary>The player's chase assist: ghosts at 100, 85 or 70 % of their speed, read every frame so a change holds at once.</summary>
    private float AssistFactor => Core.PlayerSettings.For(Runtime).GhostSpeedFactor;

    private void SetFlash(float amount)
    {
        var reduced = Core.FlashLimit.Reduced(Runtime);
        foreach (var r in spriteRenderer)
        {
            if (r.material is { } m)
            {
                // The new amount is worked out from the one already on the material and the frame
                // time, which is why Update calls this every waking frame, with 0 when out of the
                // light.
                m.SetFloat(FlashAmountProperty, Core.FlashLimit.Next(m.GetFloat(FlashAmountProperty), amount, Time.deltaTime, reduced));
            }
        }
    }

    // ---- flights and wander nodes ----

    /// <summary>Flies to <paramref name="point"/> with the collider off, then asks for a fresh path.</summary>
    public IEnumerator<Wait> TeleportToNode(Vector2 point)
    {
        Log.Debug("Teleported!");
        teleporting = true;
        if (ghostCollider != null)
        {
            ghostCollider.Enabled = false;
        }
        // Stops within 1 unit of the point rather than on it, which also keeps the division by d
        // away from zero.
        while (Vector2.Distance(Transform.Position2D, point) > 1f)
        {
            var pos = Transform.Position2D;
            var step = TeleportSpeed * Time.deltaTime;
            var d = Vector2.Distance(pos, point);
            Transform.Position2D = d <= step ? point : pos + (point - pos) / d * step;
            yield return Wait.NextFrame;
        }
        if (ghostCollider != null)
        {
            ghostCollider.Enabled = true;
        }
        teleporting = false;
        // The old path began somewhere else, so it is dropped first. GetState must then precede
        // GetTarget, which picks the target by state, and the request needs that target.
        StopFollower();
        followingPath = false;
        GetState();
        GetTarget();
        Request(target);
    }

    /// <summary>Picks a random wander node among those still worth trying.</summary>
    protected virtual void SetTargetWanderNode()
    {
        // With nothing to pick from, the earlier choice stays. Failed wander paths shrink this
        // list and a found path refills it.
        if (availableWanderNodes.Count == 0)
        {
            return;
        }
        targetWanderNode = availableWanderNodes[Runtime.Random.Range(0, availableWanderNodes.Count)];
    }

    /// <summary>The wander node farthest from the player, never one at (0, 0); the first on a tie or when none qualifies.</summary>
    public Vector2 FarthestNodeFromPlayer()
    {
        if (wanderNodes.Count == 0)
        {
            // Returning the ghost's own position makes a flight there end at once.
            return Transform.Position2D;
        }
        var from = player is null ? Transform.Position2D : PlayerPos;
        var best = 0;
        // Starts below zero so that even a node at distance 0 from the player can be chosen.
        var bestDist = -1f;
        for (var i = 0; i < wanderNodes.Count; i++)
        {
            var n = wanderNodes[i];
            if (n == Vector2.Zero)
            {
                continue;
            }
            var d = Vector2.Distance(n, from);
            if (d > bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        Log.Debug($"Returned {wanderNodes[best]}");
        return wanderNodes[best];
    }

    /// <summary>The wander node nearest the ghost among those closer than 100 units; the first when none is.</summary>
    public Vector2 NearestNodeToGhost()
    {
        if (wanderNodes.Count == 0)
        {
            return Transform.Position2D;
        }
        var here = Transform.Position2D;
        var best = 0;
        var bestDist = 100f;
        for (var i = 0; i < wanderNodes.Count; i++)
        {
            var d = Vector2.Distance(wanderNodes[i], here);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return wanderNodes[best];
    }
}
