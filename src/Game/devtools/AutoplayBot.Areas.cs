using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Devtools;

// The level's areas (the village and the woods, the lane and the commons) share one navigation
// grid but no walkable cell: the only way between them is an entrance, which takes the character
// across behind a fade. The bot finds which cells reach which, once per grid, and walks into the
// entrance that leads towards its goal, as a player walks to the lane's end to get to the woods.
public sealed partial class AutoplayBot
{
    private int[]? areaOf;
    private NavGrid? areasFor;
    private readonly Queue<int> areaFill = new();

    /// <summary>The goal itself when it is in this area, else the way into the entrance that leads to its area.</summary>
    private Vector2 ThroughEntrances(Vector2 here, Vector2 goal)
    {
        if (Grid is not { } g)
        {
            return goal;
        }
        var nav = g.Nav;
        Areas(nav);
        var from = AreaAt(nav, here);
        var to = AreaAt(nav, goal);
        if (from < 0 || to < 0 || from == to)
        {
            return goal;
        }
        Vector2? best = null;
        var bestD = float.MaxValue;
        foreach (var entrance in runtime.Scenes.FindComponents<Entrance>())
        {
            if (entrance.destinationPoint is null || entrance.GetComponent<Collider2D>() is not { Enabled: true } trigger)
            {
                continue;
            }
            var door = trigger.Bounds.center;
            if (AreaAt(nav, door) != from || AreaAt(nav, entrance.destinationPoint.Transform.Position2D) != to)
            {
                continue;
            }
            var d = Vector2.Distance(here, door);
            if (d < bestD)
            {
                bestD = d;
                best = door;
            }
        }
        return best ?? goal;
    }

    /// <summary>The area of the walkable cell at (or nearest within a unit of) the point, −1 when none.</summary>
    private int AreaAt(NavGrid nav, Vector2 p)
    {
        var n = nav.NodeFromWorldPoint(p);
        var reach = (int)MathF.Ceiling(1f / nav.NodeDiameter);
        for (var r = 0; r <= reach; r++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                for (var dy = -r; dy <= r; dy++)
                {
                    var x = n.gridX + dx;
                    var y = n.gridY + dy;
                    if (nav.Contains(x, y) && areaOf![x + y * nav.GridSizeX] >= 0)
                    {
                        return areaOf[x + y * nav.GridSizeX];
                    }
                }
            }
        }
        return -1;
    }

    /// <summary>Numbers the walkable cells by the connected area they belong to.</summary>
    private void Areas(NavGrid nav)
    {
        if (areasFor == nav && areaOf != null)
        {
            return;
        }
        areasFor = nav;
        var sx = nav.GridSizeX;
        var sy = nav.GridSizeY;
        areaOf = new int[sx * sy];
        Array.Fill(areaOf, -1);
        var next = 0;
        for (var start = 0; start < areaOf.Length; start++)
        {
            if (areaOf[start] >= 0 || !nav.grid[start % sx, start / sx].walkable)
            {
                continue;
            }
            areaOf[start] = next;
            areaFill.Enqueue(start);
            while (areaFill.TryDequeue(out var cell))
            {
                var cx = cell % sx;
                var cy = cell / sx;
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        var x = cx + dx;
                        var y = cy + dy;
                        if (!nav.Contains(x, y) || areaOf[x + y * sx] >= 0 || !nav.grid[x, y].walkable)
                        {
                            continue;
                        }
                        areaOf[x + y * sx] = next;
                        areaFill.Enqueue(x + y * sx);
                    }
                }
            }
            next++;
        }
    }
}
