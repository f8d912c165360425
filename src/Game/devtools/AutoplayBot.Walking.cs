using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Devtools;

// Getting about as a player does: a way planned over the navigation grid (wide of walls, of awake
// ghosts and of dark ground at night), and presses on the ground ahead along it.
public sealed partial class AutoplayBot
{
    private Vector2 heldAt;
    private float heldSince;
    private int asideTurn;

    /// <summary>Plans a way over the navigation grid and taps the farthest point of it in clear sight (or of the way already in <see cref="path"/>).</summary>
    private void WalkTowards(PlayerMove player, Vector2 goal, bool planned = false)
    {
        var here = player.Transform.Position2D;
        // In flight the next press comes before the character slows for the last one.
        if (walking && Vector2.Distance(here, lastTap) > (Fleeing ? 1.3f : 0.6f))
        {
            // Still on its way to the last tap, unless it has come no nearer for a second (held
            // against something, or rocking on the spot short of a target it cannot stand on).
            if (Vector2.Distance(here, lastTap) < Vector2.Distance(stuckFrom, lastTap) - 0.1f)
            {
                stuckFrom = here;
                stuckSince = Now;
                return;
            }
            if (Now - stuckSince < 1f)
            {
                return;
            }
        }
        stuckFrom = here;
        stuckSince = Now;
        // Pressed after press and still on the spot (caught on a corner the map does not show): a
        // step aside, a different way each time, before the way is tried again.
        if (Vector2.Distance(here, heldAt) > 0.2f)
        {
            heldAt = here;
            heldSince = Now;
        }
        else if (Now - heldSince > 2f)
        {
            heldSince = Now;
            asideTurn++;
            var a = asideTurn * 2.4f; // a turn of about 137 degrees each time: no two sides alike
            if (TapGround(here + 1.2f * new Vector2(MathF.Cos(a), MathF.Sin(a))))
            {
                walking = true;
                return;
            }
        }
        // A goal in another area of the level is reached through the entrance that leads there.
        if (!planned)
        {
            goal = ThroughEntrances(here, goal);
            Plan(here, goal);
        }
        for (var i = path.Count - 1; i >= 0; i--)
        {
            var p = path[i];
            var d = Vector2.Distance(here, p);
            if (d > WaypointReach || d < 0.3f || !LineClear(here, p, null))
            {
                continue;
            }
            if (TapGround(p))
            {
                walking = true;
                return;
            }
        }
        // Nothing clear in reach (pressed against something): the first steps of the way, or a step aside.
        for (var i = Math.Min(path.Count - 1, 8); i >= 0; i--)
        {
            if (Vector2.Distance(here, path[i]) > 0.6f && TapGround(path[i]))
            {
                walking = true;
                return;
            }
        }
        var toward = Normalised(goal - here);
        for (var k = 0; k < 8; k++)
        {
            var a = (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * MathF.PI / 4f;
            var dir = new Vector2(toward.X * MathF.Cos(a) - toward.Y * MathF.Sin(a), toward.X * MathF.Sin(a) + toward.Y * MathF.Cos(a));
            if (TapGround(here + 1.2f * dir))
            {
                walking = true;
                return;
            }
        }
    }

    private bool TapGround(Vector2 world)
    {
        var physics = runtime.GetService<PhysicsWorld>();
        if (physics?.OverlapPoint(world - FingerLift(), SelectionMask) != null)
        {
            return false; // the finger would land on something and select it
        }
        // Nor on anything else a press takes (the character's own region, standing just below the
        // point): the walk target would stay where it is, and the bot wait for a walk never begun.
        if (TouchManager.touchManager is { } tm && Pressable(world, ground: true, out var s) && tm.HitTest(new Vector2(s.X, s.Y)) != null)
        {
            return false;
        }
        return Tap(world, ground: true);
    }

    /// <summary>How far above the finger, in world units, a press on the ground puts the walk target.</summary>
    private Vector2 FingerLift()
    {
        if (Core.GameManager.manager is not { } game || Camera.Main(runtime) is not { } cam)
        {
            return Vector2.Zero;
        }
        var a = cam.ScreenToWorld(new Vector2(100f, 100f));
        var b = cam.ScreenToWorld(new Vector2(100f, 100f) + game.TouchOffset);
        return new Vector2(b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// A press at the screen point of <paramref name="world"/>. A press on the ground puts the walk
    /// target a little above the finger, so the finger goes that much lower, as a player's does.
    /// </summary>
    private bool Tap(Vector2 world, bool ground = false)
    {
        if (!Pressable(world, ground, out var s))
        {
            Refused++;
            return false; // off screen, or on the HUD (which takes the press for itself)
        }
        Presses++;
        feed.MouseMove(new Vector2(s.X, s.Y));
        feed.MouseButton(0, true);
        releaseFrame = runtime.Time.frameCount;
        lastTap = world;
        lastTapTime = Now;
        return true;
    }

    /// <summary>
    /// Whether a press at the screen point of <paramref name="world"/> (lowered by the touch
    /// offset for the ground) reaches the world: on screen, and not on the HUD, which takes it.
    /// </summary>
    private bool Pressable(Vector2 world, bool ground, out Vector3 s)
    {
        s = default;
        if (Camera.Main(runtime) is not { } cam)
        {
            return false;
        }
        s = cam.WorldToScreen(new Vector3(world, 0f));
        if (ground && Core.GameManager.manager is { } game)
        {
            s -= new Vector3(game.TouchOffset, 0f);
        }
        var w = runtime.Screen.width;
        var h = runtime.Screen.height;
        return s.X >= 0.04f * w && s.X <= 0.96f * w && s.Y >= 0.04f * h && s.Y <= 0.96f * h
            && !Engine.UI.UIEventSystem.For(runtime).IsPointerOver(new Vector2(s.X, s.Y));
    }

    // ---- the map ----

    private GridGen? Grid => runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();

    private bool Walkable(Vector2 p, bool strict)
    {
        if (Grid is not { } g)
        {
            return true;
        }
        var nav = g.Nav;
        Clearance(nav);
        var n = nav.NodeFromWorldPoint(p);
        return strict ? clear![n.gridX + n.gridY * nav.GridSizeX] : n.walkable;
    }

    /// <summary>Cells with a free cell all round them: a way through them keeps the character off walls.</summary>
    private void Clearance(NavGrid nav)
    {
        if (clearFor == nav && clear != null)
        {
            return;
        }
        clearFor = nav;
        var sx = nav.GridSizeX;
        var sy = nav.GridSizeY;
        clear = new bool[sx * sy];
        for (var x = 0; x < sx; x++)
        {
            for (var y = 0; y < sy; y++)
            {
                var ok = true;
                for (var dx = -1; dx <= 1 && ok; dx++)
                {
                    for (var dy = -1; dy <= 1 && ok; dy++)
                    {
                        ok = nav.Contains(x + dx, y + dy) && nav.grid[x + dx, y + dy].walkable;
                    }
                }
                clear[x + y * sx] = ok;
            }
        }
    }

    /// <summary>A straight walk from here to there meets nothing: every step walkable, and clear of walls past the first.</summary>
    private bool LineClear(Vector2 from, Vector2 to, SceneObject? target)
    {
        var d = Vector2.Distance(from, to);
        var targetCollider = target?.GetComponent<Collider2D>();
        for (var t = 0.2f; t < d; t += 0.15f)
        {
            var p = Vector2.Lerp(from, to, t / d);
            if (targetCollider != null && targetCollider.Bounds.Contains(p))
            {
                return true;
            }
            if (!Walkable(p, strict: false) || (t > 0.7f && t < d - 0.5f && !Walkable(p, strict: true)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The shortest way from here to the goal over clear cells, as world points, goal last; false when there is none.</summary>
    private bool Plan(Vector2 from, Vector2 goal)
    {
        path.Clear();
        if (Grid is not { } g)
        {
            path.Add(goal);
            return true;
        }
        var nav = g.Nav;
        Clearance(nav);
        var sx = nav.GridSizeX;
        var sy = nav.GridSizeY;
        var start = nav.NodeFromWorldPoint(from);
        var end = nav.NodeFromWorldPoint(goal);
        var startCell = start.gridX + start.gridY * sx;
        var endCell = end.gridX + end.gridY * sx;
        NoteGhosts();
        var cost = new float[sx * sy];
        var came = new int[sx * sy];
        Array.Fill(cost, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        cost[startCell] = 0f;
        came[startCell] = -1;
        open.Enqueue(startCell, 0f);
        var found = false;
        while (open.TryDequeue(out var cell, out var priority))
        {
            if (cell == endCell)
            {
                found = true;
                break;
            }
            var cx = cell % sx;
            var cy = cell / sx;
            if (priority > cost[cell] + Heuristic(cx, cy, end) + 1e-3f)
            {
                continue;
            }
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    if ((dx == 0 && dy == 0) || !nav.Contains(cx + dx, cy + dy))
                    {
                        continue;
                    }
                    var n = cx + dx + (cy + dy) * sx;
                    // Clear cells, or any walkable one within two cells of either end.
                    var near = Near(cx + dx, cy + dy, start) || Near(cx + dx, cy + dy, end);
                    if (!clear![n] && !(near && nav.grid[cx + dx, cy + dy].walkable) && n != endCell)
                    {
                        continue;
                    }
                    var c = cost[cell] + (dx != 0 && dy != 0 ? 1.4142f : 1f) + DangerCost(nav.grid[cx + dx, cy + dy]);
                    if (c < cost[n])
                    {
                        cost[n] = c;
                        came[n] = cell;
                        open.Enqueue(n, c + Heuristic(cx + dx, cy + dy, end));
                    }
                }
            }
        }
        if (!found)
        {
            path.Add(goal);
            return false;
        }
        for (var c = endCell; c != -1 && c != startCell; c = came[c])
        {
            path.Add(nav.grid[c % sx, c / sx].worldPos);
        }
        path.Reverse();
        if (path.Count == 0)
        {
            path.Add(goal);
        }
        path[^1] = goal;
        return true;
    }

    private static bool Near(int x, int y, Node n) => Math.Abs(x - n.gridX) <= 2 && Math.Abs(y - n.gridY) <= 2;

    private static float Heuristic(int x, int y, Node end) => MathF.Sqrt((x - end.gridX) * (x - end.gridX) + (y - end.gridY) * (y - end.gridY));
}
