using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Devtools;

// Staying alive at night, as a careful player does: a ghost that hunts the character in the dark
// gets a ring of salt thrown at it (while the salt the lanterns still need is kept back), or the
// character runs into the nearest light, or away; in the light it waits while a ghost prowls
// round, and it lets a stunned ghost fly off before it goes on. Ways are planned through lit
// ground where there is some and wide of awake ghosts.
public sealed partial class AutoplayBot
{
    /// <summary>A hunting ghost this close (spotted or following) is answered at once.</summary>
    public const float HuntedWithin = 6f;
    /// <summary>Any awake ghost this close is answered, whatever it is doing.</summary>
    public const float TooCloseWithin = 3f;
    private const float HoldSeconds = 0.7f;
    // A throw takes half a second standing still: it is begun while the ghost's rush over that half
    // second still leaves it short of a catch (3.2 for the plain ghost; nearer for the slower ones of
    // the early chapters, which a fixed distance sent running from when a bag would have turned them).
    private const float ThrowSeconds = 0.5f;
    private const float CatchReach = 0.95f;
    private static float ThrowFrom(Ghost ghost) => CatchReach + ghost.spottedSpeed * ThrowSeconds;
    private const float LastBagWithin = 4.6f;
    private const float RefugeReach = 8f;

    private float holdUntil = -1f;
    /// <summary>How much farther off a ghost must be to be let go than to be answered.</summary>
    private const float Margin = 2.5f;
    /// <summary>How long a way out is kept before another is chosen.</summary>
    private const float CommitFor = 1.2f;
    private Ghost? threat;
    private Vector2 fleeTo;
    private float fleeSince = -1f;
    // Where the character last stood in the dark: a searching ghost makes for it.
    private Vector2 lastDark;

    /// <summary>A variant for the catch test: once a ghost is out it stands still at night until it is caught once.</summary>
    public bool StandsStillUntilCaught { get; init; }

    private bool Holding => holdUntil >= 0f;

    /// <summary>How long the character waits in the light for a ghost to draw off, and how long it then works on regardless.</summary>
    private const float WaitInLightFor = 6f;
    private const float WorkDespiteGhostFor = 8f;
    /// <summary>With no salt left a walk out past a ghost has no answer to it: the character waits longer.</summary>
    private const float WaitInLightWithoutSaltFor = 20f;
    private const float CloseInLight = 2f;

    /// <summary>The character is running from a ghost: its walk keeps its top speed.</summary>
    private bool Fleeing => errand is "run into the light" or "run from the ghost" or "step away from the waking ghost" or "step back from the ghost at the edge of the light" or FootRun;
    private float impatientUntil = -1f;
    private float waitingSince;
    // One errand, whether it stands or moves within the light: the wait is timed from its start.
    private const string WaitInLight = "wait in the light while the ghost prowls, on its far side";

    /// <summary>True when staying alive took this frame's decision.</summary>
    private bool Survive(LevelManager lm, PlayerMove player)
    {
        var here = player.Transform.Position2D;
        if (!LitAt(here))
        {
            lastDark = here;
        }
        if (StandsStillUntilCaught && Catches == 0 && GhostsReleased > 0)
        {
            // A player who does nothing about the ghost: it waits in the dark, where a ghost can reach it.
            if (LitAt(here) && Vector2.Distance(lastDark, here) > 0.3f)
            {
                Errand("step out of the light to wait");
                WalkTowards(player, lastDark);
                return true;
            }
            Errand("stand still and wait for the ghost");
            return true;
        }
        if (ClosestAwake(lm, here) is not { } near || (near.dist > HuntedWithin + Margin && ClosestWaking(lm, here) is { dist: < WakingWithin }))
        {
            return AwayFromWaking(lm, player, here);
        }
        var (ghost, d) = near;
        // Once the character has begun to answer a ghost it keeps at it until the ghost is well
        // clear, not just past the distance that began it: answering and working by turns, every
        // few frames, walks it back and forth at the edge of that distance until it is caught.
        var engaged = threat == ghost;
        var margin = engaged ? Margin : 0f;
        if (ghost.teleporting || ghost.state == PathState.Stunned)
        {
            if (d < 3f + margin)
            {
                threat = ghost;
                Errand("wait for the stunned ghost to fly off");
                return true;
            }
            threat = null;
            return false;
        }
        var hunting = ghost.state is PathState.Spotted or PathState.Following;
        var ghostAt = ghost.Transform.Position2D;
        if (LitAt(here))
        {
            // Stepping out next to a ghost is what gets a player caught, and a searching ghost comes
            // to where it last saw the character in the dark: the character keeps to the far side
            // of the light until the ghost has drawn off.
            // A ghost that idles by the light is not waited out for ever: after a while the
            // character goes on unless the ghost is on its trail.
            // Once out of patience the character keeps to its work for a while: a patience that came
            // back with the next errand would have it wait and work by turns, every few frames.
            bool patient;
            if (errand != WaitInLight)
            {
                waitingSince = Now;
            }
            if (Now < impatientUntil)
            {
                patient = false;
            }
            else if (errand == WaitInLight && Now - waitingSince >= (lm.salt > 0 ? WaitInLightFor : WaitInLightWithoutSaltFor))
            {
                impatientUntil = Now + WorkDespiteGhostFor;
                patient = false;
            }
            else
            {
                patient = true;
            }
            if (KeepToRing(lm, player, d))
            {
                threat = ghost;
                return true;
            }
            if (StunFromLight(lm, ghost, d))
            {
                threat = ghost;
                return true;
            }
            if (d < CloseInLight && !Towards(here, AwayFrom(here, ghostAt), ghostAt))
            {
                // A ghost that drifts over the edge of the light touches the character as well as
                // in the dark: it is stepped away from, in the light if there is room.
                threat = ghost;
                Errand("step back from the ghost at the edge of the light");
                WalkTowards(player, FarSideOfLight(here, ghostAt) is { } side && Vector2.Distance(side, here) > 0.8f ? side : AwayFrom(here, ghostAt));
                return true;
            }
            // Rounds walked inside a ring at the lantern's foot are out of the ghost's reach: they
            // go on while it prowls (the ring does not last).
            if (WorkInLight(lm, player))
            {
                threat = null;
                return false;
            }
            // With no salt left, a ghost still on the character's trail would take up the chase at
            // the first step into the dark: the character waits until it has lost the trail.
            var trail = (lm.salt > 0 ? 6f : MathF.Max(6f, ghost.searchDistance + 1f)) + margin;
            // Out of salt, any ghost within its searching distance takes up the trail at the first
            // step into the dark, wandering or not.
            // Unless the sack can be reached ahead of every ghost: empty bags are filled there.
            var prowling = (hunting || ghost.state == PathState.Searching || (lm.salt <= 0 && !SackWithinReach(lm, here))) && d < trail;
            // Out of patience, a ghost drifting close is still waited out until it is a step farther
            // off than that: else one step out and one back, at the edge of that distance, for ever.
            // With no salt to throw, out of patience is still not next to a ghost.
            var stillWaitWithin = (lm.salt > 0 ? 2.5f : 5f) + (engaged ? 1f : 0f);
            if ((prowling || d < 5f + margin) && (patient || hunting || d < stillWaitWithin))
            {
                threat = ghost;
                Errand(WaitInLight);
                if (FarSideOfLight(here, ghostAt) is { } far && Vector2.Distance(far, here) > 0.8f)
                {
                    WalkTowards(player, far);
                }
                return true;
            }
            threat = null;
            return false;
        }
        // In the dark a hunting ghost is answered until it has lost the character (past its
        // searching distance) or has turned away.
        // With no salt to throw, a ghost searching near by is as good as on the trail: walking back
        // towards it (to the errand) has it following again.
        var chased = hunting || (ghost.state == PathState.Searching && lm.salt <= 0);
        var answerWithin = chased ? (engaged ? MathF.Max(HuntedWithin + margin, ghost.searchDistance + 0.5f) : HuntedWithin) : TooCloseWithin + margin;
        if (d >= answerWithin)
        {
            threat = null;
            return false;
        }
        threat = ghost;
        if (RunForSalt(lm, player) || (hunting && RunToLanternFoot(lm, player, here)))
        {
            return true;
        }
        // A bag kept back for a lantern is no use to a character about to be caught: with a sack
        // to fill up at, a ghost closing in gets the last one. (With none, a night whose bags are
        // all thrown can only be won after a catch.)
        if (hunting && d >= ThrowFrom(ghost) && (CanSpareSalt(lm) || (d < LastBagWithin && lm.salt > 0 && lm.canThrowSalt && NearestSack(here, SackReach) != null))
            && SaltButton() is { } button)
        {
            Errand("throw salt at the ghost");
            HoldOn(button);
            fleeSince = -1f;
            return true;
        }
        // A way out, once chosen, is kept for a while: a new one every frame runs on the spot.
        if (fleeSince >= 0f && Now - fleeSince < CommitFor && Vector2.Distance(here, fleeTo) > 0.6f && !Towards(here, fleeTo, ghostAt)
            && errand is "run into the light" or "run from the ghost")
        {
            Errand(errand);
            WalkTowards(player, fleeTo);
            return true;
        }
        fleeSince = Now;
        if (SafeRefuge(lm, here) is { } safe)
        {
            fleeTo = safe;
            Errand("run into the light");
            WalkTowards(player, safe, planned: true);
            return true;
        }
        if (NearestLit(here, RefugeReach) is { } refuge && !Towards(here, refuge, ghostAt))
        {
            fleeTo = refuge;
            Errand("run into the light");
            WalkTowards(player, refuge);
            return true;
        }
        fleeTo = AwayFrom(here, ghostAt);
        Errand("run from the ghost");
        WalkTowards(player, fleeTo);
        return true;
    }

    /// <summary>A ghost still waking this close is stepped away from: awake, it would be on the character before a throw.</summary>
    private const float WakingWithin = 6f;
    private const float RingOnWakingWithin = 3f;
    private const float WaitWakingFrom = 3f;

    // A branch that frees a ghost frees it at the tree, where the character stands frozen with
    // fright; the ghost wakes a second after the fright ends. By then the character is best in
    // light, or far enough off to throw salt at it once it comes.
    private bool AwayFromWaking(LevelManager lm, PlayerMove player, Vector2 here)
    {
        if (ClosestWaking(lm, here) is not { } waking)
        {
            threat = null;
            return false;
        }
        var (ghost, d) = waking;
        var engaged = threat == ghost;
        if (d >= WakingWithin + (engaged ? 1f : 0f))
        {
            threat = null;
            return false;
        }
        threat = ghost;
        var ghostAt = ghost.Transform.Position2D;
        if (LitAt(here) && LitAround(here))
        {
            // A ghost that wakes a step from the character reaches it in the light as well as in
            // the dark: the wait is kept well clear of it, across the light when there is room.
            if (d >= WaitWakingFrom)
            {
                Errand("wait in the light while the ghost wakes");
                return true;
            }
            if (FarSideOfLight(here, ghostAt) is { } far && Vector2.Distance(far, ghostAt) > d + 0.5f)
            {
                fleeTo = far;
                fleeSince = Now;
                Errand("step away from the waking ghost");
                WalkTowards(player, far);
                return true;
            }
        }
        // Too near to get clear before it wakes: a ring laid now has the character in light and
        // the ghost on it, where the light stuns it soon after it wakes.
        if (d < RingOnWakingWithin && CanSpareSalt(lm) && SaltButton() is { } button)
        {
            Errand("throw salt by the waking ghost");
            HoldOn(button);
            fleeSince = -1f;
            return true;
        }
        if (fleeSince >= 0f && Now - fleeSince < CommitFor && Vector2.Distance(here, fleeTo) > 0.6f && !Towards(here, fleeTo, ghostAt)
            && errand == "step away from the waking ghost")
        {
            Errand(errand);
            WalkTowards(player, fleeTo);
            return true;
        }
        fleeSince = Now;
        fleeTo = NearestLit(here, RefugeReach) is { } refuge && !Towards(here, refuge, ghostAt) ? refuge : AwayFrom(here, ghostAt);
        Errand("step away from the waking ghost");
        WalkTowards(player, fleeTo);
        return true;
    }

    private static (Ghost ghost, float dist)? ClosestWaking(LevelManager lm, Vector2 here)
    {
        (Ghost, float)? best = null;
        foreach (var g in lm.activeGhosts)
        {
            if (g.IsDestroyed || !g.ActiveInHierarchy || g.GetComponent<Ghost>() is not { awake: false, readyToDie: false } ghost)
            {
                continue;
            }
            var d = Vector2.Distance(here, g.Transform.Position2D);
            if (best is null || d < best.Value.Item2)
            {
                best = (ghost, d);
            }
        }
        return best;
    }

    private bool LitAround(Vector2 p)
    {
        if (Grid is not { } g)
        {
            return false;
        }
        var n = g.Nav.NodeFromWorldPoint(p);
        return LitAround(g.Nav, n.gridX, n.gridY);
    }

    /// <summary>Whether the way to the point passes the ghost (it lies ahead, nearer than the point).</summary>
    private static bool Towards(Vector2 here, Vector2 to, Vector2 ghost)
    {
        var way = to - here;
        var g = ghost - here;
        return way.LengthSquared() > 1e-4f && Vector2.Dot(Vector2.Normalize(way), g) > 0.5f * g.Length() && g.Length() < way.Length() + 1.5f;
    }

    /// <summary>The lit ground within a few steps, through light all the way, that is farthest from the ghost.</summary>
    private Vector2? FarSideOfLight(Vector2 here, Vector2 ghost)
    {
        if (Grid is not { } g)
        {
            return null;
        }
        var nav = g.Nav;
        var centre = nav.NodeFromWorldPoint(here);
        var cells = (int)MathF.Ceiling(4f / nav.NodeDiameter);
        Vector2? best = null;
        var bestD = MathF.Min(Vector2.Distance(here, ghost), Vector2.Distance(here, lastDark));
        for (var dx = -cells; dx <= cells; dx++)
        {
            for (var dy = -cells; dy <= cells; dy++)
            {
                var x = centre.gridX + dx;
                var y = centre.gridY + dy;
                if (!nav.Contains(x, y) || nav.grid[x, y] is not { light: true, walkable: true } n || !LitAround(nav, x, y))
                {
                    continue;
                }
                var d = MathF.Min(Vector2.Distance(n.worldPos, ghost), Vector2.Distance(n.worldPos, lastDark));
                if (d > bestD + 0.25f && LitAllTheWay(here, n.worldPos) && LineClear(here, n.worldPos, null))
                {
                    bestD = d;
                    best = n.worldPos;
                }
            }
        }
        return best;
    }

    private bool LitAllTheWay(Vector2 from, Vector2 to)
    {
        var d = Vector2.Distance(from, to);
        for (var t = 0f; t <= d; t += 0.25f)
        {
            if (!LitAt(Vector2.Lerp(from, to, d < 1e-4f ? 1f : t / d)))
            {
                return false;
            }
        }
        return true;
    }

    private static (Ghost ghost, float dist)? ClosestAwake(LevelManager lm, Vector2 here)
    {
        (Ghost, float)? best = null;
        foreach (var g in lm.activeGhosts)
        {
            if (g.IsDestroyed || !g.ActiveInHierarchy || g.GetComponent<Ghost>() is not { awake: true } ghost)
            {
                continue;
            }
            var d = Vector2.Distance(here, g.Transform.Position2D);
            if (best is null || d < best.Value.Item2)
            {
                best = (ghost, d);
            }
        }
        return best;
    }

    /// <summary>A throw spends a bag: only with a bag left over for each lantern still to salt, or a sack near by to refill from.</summary>
    private bool CanSpareSalt(LevelManager lm)
    {
        if (lm.salt <= 0 || !lm.canThrowSalt)
        {
            return false;
        }
        if (FetchingSalt)
        {
            return true;
        }
        // A sack counts when it is near: one across the level is no refill for a lantern out here.
        if (lm.playerMove is { } player && NearestSack(player.Transform.Position2D, SackReach) != null)
        {
            return true;
        }
        var stillToSalt = 0;
        foreach (var l in lm.lanternScripts)
        {
            if (l is { lit: false, ready: false } && l.stagesToActive <= 0 && l.lantern is { ActiveInHierarchy: true })
            {
                stillToSalt++;
            }
        }
        return lm.salt > Math.Min(stillToSalt, Math.Max(0, lm.CurrentLanternGoal - lm.lanternsLit));
    }

    /// <summary>How far off a sack still counts as one to refill at: one in another area of the level is a long walk through the dark.</summary>
    private const float SackReach = 25f;
    private const float OtherAreaFarther = 50f;

    /// <summary>The nearest salt sack within reach of the point; one in another area of the level counts as far off.</summary>
    private SceneObject? NearestSack(Vector2 here, float reach = float.MaxValue)
    {
        SceneObject? best = null;
        var bestD = reach;
        var nav = Grid?.Nav;
        if (nav != null)
        {
            Areas(nav);
        }
        var area = nav != null ? AreaAt(nav, here) : -1;
        foreach (var sack in runtime.Scenes.FindAllWithTag(ContentNames.Tags.SaltRefill))
        {
            var at = sack.Transform.Position2D;
            var d = Vector2.Distance(here, at) + (nav != null && AreaAt(nav, at) != area ? OtherAreaFarther : 0f);
            if (d <= bestD)
            {
                bestD = d;
                best = sack;
            }
        }
        return best;
    }

    /// <summary>A sack this close is worth a detour whenever a bag is missing.</summary>
    private const float TopUpWithin = 5f;
    /// <summary>No detour for salt with an awake ghost this close: it would follow.</summary>
    private const float TopUpClearOf = 8f;
    private const float TopUpMargin = 1.5f;

    /// <summary>
    /// Between lanterns, the salt is filled up as a player does: at a sack close by whenever a bag
    /// is missing, and before the next branch (which may free a ghost) when one bag or none is left.
    /// </summary>
    private bool TopUpSalt(LevelManager lm, PlayerMove player)
    {
        if (lm.salt >= lm.maxSalt)
        {
            return false;
        }
        var here = player.Transform.Position2D;
        if (NearestSack(here, SackReach) is not { } sack)
        {
            return false;
        }
        // A refill under way keeps going a little past the distances that began it: at the edge of
        // either one the errand swapped with the next branch every frame and the character stood still.
        var refilling = errand == "refill the salt at " + sack.Name;
        var margin = refilling ? TopUpMargin : 0f;
        if (ClosestAwake(lm, here) is { } ghost && ghost.dist < TopUpClearOf - margin)
        {
            return false;
        }
        var d = Vector2.Distance(here, sack.Transform.Position2D);
        if (d > TopUpWithin + margin && !(lm.salt <= 1 && player.branchesHeld == 0))
        {
            return false;
        }
        Errand("refill the salt at " + sack.Name);
        VisitAndTap(player, sack);
        return true;
    }

    private UIRect? SaltButton()
    {
        var button = runtime.Scenes.FindComponent<SaltButton>();
        return button?.button is { interactable: true } b && b.Object.ActiveInHierarchy ? b.GetComponent<UIRect>() : null;
    }

    /// <summary>Presses the middle of the element and keeps the press down for a while (a hold, not a tap).</summary>
    private void HoldOn(UIRect rect)
    {
        var r = rect.ScreenRect;
        var at = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        Presses++;
        feed.MouseMove(at);
        feed.MouseButton(0, true);
        releaseFrame = runtime.Time.frameCount;
        holdUntil = Now + HoldSeconds;
        walking = false;
        if (level?.playerMove is { } player)
        {
            ringThrownAt = player.Transform.Position2D;
            ringThrownTime = Now;
        }
    }

    private bool LitAt(Vector2 p)
    {
        if (Grid is not { } g)
        {
            return false;
        }
        return g.Nav.NodeFromWorldPoint(p).light;
    }

    /// <summary>The middle of the nearest walkable lit ground within reach (a lit lantern's circle, a salt ring).</summary>
    private Vector2? NearestLit(Vector2 here, float reach)
    {
        if (Grid is not { } g)
        {
            return null;
        }
        var nav = g.Nav;
        var centre = nav.NodeFromWorldPoint(here);
        var cells = (int)MathF.Ceiling(reach / nav.NodeDiameter);
        Vector2? best = null;
        var bestD = float.MaxValue;
        for (var dx = -cells; dx <= cells; dx++)
        {
            for (var dy = -cells; dy <= cells; dy++)
            {
                var x = centre.gridX + dx;
                var y = centre.gridY + dy;
                if (!nav.Contains(x, y) || nav.grid[x, y] is not { light: true, walkable: true } n || !LitAround(nav, x, y))
                {
                    continue;
                }
                var d = Vector2.Distance(here, n.worldPos);
                if (d < bestD && d <= reach)
                {
                    bestD = d;
                    best = n.worldPos;
                }
            }
        }
        return best;
    }

    // A cell well inside the light: a ghost's rush along the edge cannot reach across it.
    private static bool LitAround(NavGrid nav, int x, int y)
    {
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                if (!nav.Contains(x + dx, y + dy) || !nav.grid[x + dx, y + dy].light)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The best straight run away: of sixteen directions, the one whose farthest clear point (up to
    /// nine units) ends farthest from the ghost, not towards it, in open ground and best in light.
    /// </summary>
    private Vector2 AwayFrom(Vector2 here, Vector2 ghost)
    {
        var best = here + 2f * Normalised(here - ghost);
        var bestScore = float.MinValue;
        var toGhost = Normalised(ghost - here);
        for (var k = 0; k < 16; k++)
        {
            var a = k * MathF.Tau / 16f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (Vector2.Dot(dir, toGhost) > 0.35f)
            {
                continue;
            }
            var reach = 0f;
            for (var r = 0.5f; r <= 9f; r += 0.5f)
            {
                if (!Walkable(here + r * dir, strict: true))
                {
                    break;
                }
                reach = r;
            }
            // Only as far as the way stays clear of walls (a run along one scrapes and slows).
            for (; reach >= 1.5f && !LineClear(here, here + reach * dir, null); reach -= 0.5f)
            {
            }
            if (reach < 1.5f)
            {
                continue;
            }
            var end = here + reach * dir;
            // A short run ends against a wall or in a corner, where the ghost catches up: open ground counts.
            var score = Vector2.Distance(end, ghost) + reach * 1.2f + (LitAt(end) ? 4f : 0f) - Vector2.Dot(dir, toGhost) * 3f;
            if (score > bestScore)
            {
                bestScore = score;
                best = end;
            }
        }
        return best;
    }

    // ---- planning through the night ----

    private readonly List<Vector2> awakeGhosts = new();

    /// <summary>Before a plan at night: where the awake ghosts are, so the way keeps wide of them.</summary>
    private void NoteGhosts()
    {
        awakeGhosts.Clear();
        if (level is not { timeOfDay: TimeOfDay.Night } lm)
        {
            return;
        }
        foreach (var g in lm.activeGhosts)
        {
            if (!g.IsDestroyed && g.GetComponent<Ghost>() is { awake: true, teleporting: false } ghost && ghost.state != PathState.Stunned)
            {
                awakeGhosts.Add(g.Transform.Position2D);
            }
        }
    }

    /// <summary>What a step onto the cell costs beyond its length: dark ground with ghosts about, and ground near one.</summary>
    private float DangerCost(Node n)
    {
        if (awakeGhosts.Count == 0)
        {
            return 0f;
        }
        var cost = n.light ? 0f : 0.5f;
        foreach (var g in awakeGhosts)
        {
            var d = Vector2.Distance(n.worldPos, g);
            if (d < 6f)
            {
                cost += (6f - d) * 2f;
            }
        }
        return cost;
    }
}
