using System.Numerics;
using Saltlight.Game.Level;

namespace Saltlight.Game.Devtools;

// Where to run to from a hunting ghost: a run straight away ends in a corner as often as not,
// where the ghost catches up. A player runs to light, even light farther off or round the ghost,
// as long as the way there stays ahead of every ghost: the bot searches the ground it reaches
// sooner than any awake ghost can (at the ghost's rush, in a straight line) and takes the
// nearest lit ground of it.
public sealed partial class AutoplayBot
{
    /// <summary>The character's top speed (world units a second).</summary>
    private const float RunSpeed = 5f;
    /// <summary>How far a run to light may be, along the way.</summary>
    private const float EscapeReach = 30f;
    /// <summary>How long before the nearest ghost the character must be at every step of the way.</summary>
    private const float EscapeLead = 0.35f;

    private readonly List<(Vector2 at, float speed)> hunters = new();
    private float[]? escapeCost;
    private int[]? escapeCame;
    private readonly PriorityQueue<int, float> escapeOpen = new();

    /// <summary>
    /// The nearest lit ground (well inside the light) that the character can run to while staying
    /// ahead of every awake ghost; the way there is left in <see cref="path"/>. Null when there is none.
    /// </summary>
    private Vector2? SafeRefuge(LevelManager lm, Vector2 here)
    {
        if (Grid is not { } g)
        {
            return null;
        }
        NoteHunters(lm);
        if (hunters.Count == 0)
        {
            return null;
        }
        var nav = g.Nav;
        Clearance(nav);
        var sx = nav.GridSizeX;
        var size = sx * nav.GridSizeY;
        if (escapeCost is null || escapeCost.Length != size)
        {
            escapeCost = new float[size];
            escapeCame = new int[size];
        }
        var cost = escapeCost;
        var came = escapeCame!;
        Array.Fill(cost, float.MaxValue);
        var start = nav.NodeFromWorldPoint(here);
        var startCell = start.gridX + start.gridY * sx;
        cost[startCell] = 0f;
        came[startCell] = -1;
        escapeOpen.Clear();
        escapeOpen.Enqueue(startCell, 0f);
        var step = nav.NodeDiameter;
        while (escapeOpen.TryDequeue(out var cell, out var d))
        {
            if (d > cost[cell])
            {
                continue;
            }
            var cx = cell % sx;
            var cy = cell / sx;
            if (cell != startCell && nav.grid[cx, cy].light && LitAround(nav, cx, cy))
            {
                path.Clear();
                for (var c = cell; c != -1 && c != startCell; c = came[c])
                {
                    path.Add(nav.grid[c % sx, c / sx].worldPos);
                }
                path.Reverse();
                return nav.grid[cx, cy].worldPos;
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
                    // Clear cells keep the run off walls; the first steps may graze one.
                    var node = nav.grid[cx + dx, cy + dy];
                    if (!node.walkable || (!clear![n] && d > 1.5f))
                    {
                        continue;
                    }
                    var c = d + (dx != 0 && dy != 0 ? 1.4142f : 1f) * step;
                    if (c >= cost[n] || c > EscapeReach || !AheadOfGhosts(node.worldPos, c))
                    {
                        continue;
                    }
                    cost[n] = c;
                    came[n] = cell;
                    escapeOpen.Enqueue(n, c);
                }
            }
        }
        return null;
    }

    /// <summary>Whether the character, having run <paramref name="run"/> units, is at the point well before any ghost could be.</summary>
    private bool AheadOfGhosts(Vector2 p, float run)
    {
        var mine = run / RunSpeed + EscapeLead;
        foreach (var (at, speed) in hunters)
        {
            if (MathF.Max(0f, Vector2.Distance(at, p) - CatchReach) / speed <= mine)
            {
                return false;
            }
        }
        return true;
    }
}
