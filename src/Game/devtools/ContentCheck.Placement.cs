using System.Collections;
using System.Numerics;
using System.Reflection;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Devtools;

// Where things stand: villagers left off the map, lanterns with no room round them for the
// character's three circles of salt, and walls too thin for the map to see.
public sealed partial class ContentCheck
{
    /// <summary>A villager off the map is a typo in its place unless it is parked there for a script that names it.</summary>
    private void CheckParked(SceneObject villager, string file, Dictionary<string, int> lines)
    {
        var at = villager.Transform.Position2D;
        var where = FormattableString.Invariant($"({at.X:0.##}, {at.Y:0.##})");
        if (villager.GetComponent<ParkedOffMap>() is not { } parked)
        {
            Add(file, LineOf(lines, villager.Path), villager.Path,
                $"the villager at {where} stands off the navigation grid (give it a place on the map, or +ParkedOffMap broughtInBy=<the object whose script brings it in>)");
            return;
        }
        if (parked.broughtInBy is not { } by || !by.Components.Any(c => Names(c, villager)))
        {
            var what = parked.broughtInBy?.Path ?? "nothing";
            Add(file, LineOf(lines, villager.Path), villager.Path,
                $"the villager at {where} is parked off the map for {what}, but nothing on {what} names it to bring it in");
        }
    }

    /// <summary>Whether one of the component's fields (or lists) refers to the object or to a component of it.</summary>
    private static bool Names(Component c, SceneObject target)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = f.GetValue(c);
            if (Refers(value, target))
            {
                return true;
            }
            if (value is IEnumerable list and not string)
            {
                foreach (var item in list)
                {
                    if (Refers(item, target))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private static bool Refers(object? value, SceneObject target) =>
        value is SceneObject o && o == target || value is Component k && k.Object == target;

    /// <summary>
    /// Stage by stage (only that stage's layout shown, the grid made again), every lantern taking
    /// part must leave a closed way round its post inside its circle; each is reported once, at the
    /// first stage it fails, with the blocked ground and what stands on it.
    /// </summary>
    private void CheckSaltCircles(SceneManager scenes, SceneObject? layout, string file, Dictionary<string, int> lines)
    {
        var grid = scenes.FindWithTag(ContentNames.Tags.Pathfinding)?.GetComponent<GridGen>();
        var lanterns = scenes.FindComponents<Lantern>(true).Where(l => l.region != null && !l.Object.Path.Contains("/Templates/", StringComparison.Ordinal)).ToList();
        if (grid is null || lanterns.Count == 0)
        {
            return;
        }
        var physics = grid.Runtime.GetService<PhysicsWorld>();
        var stages = layout is null ? [] : Enumerable.Range(0, layout.Transform.ChildCount).Select(i => layout.Transform.GetChild(i).Object).ToArray();
        var shown = stages.Select(o => o.ActiveSelf).ToArray();
        var reported = new HashSet<Lantern>();
        for (var s = 0; s < Math.Max(1, stages.Length); s++)
        {
            for (var i = 0; i < stages.Length; i++)
            {
                stages[i].SetActive(i == s);
            }
            grid.CreateGrid();
            foreach (var lantern in lanterns)
            {
                // The count left after the first day's start is the stage it first takes part in.
                if (s < lantern.stagesToActive || reported.Contains(lantern))
                {
                    continue;
                }
                var body = lantern.lantern ?? lantern.Object;
                var post = lantern.myCollider?.Bounds.center ?? body.Transform.Position2D;
                var circle = lantern.region!.Bounds;
                if (SaltCircleRoom.Blocked(grid.Nav, post, circle.center, circle.extents.X) is not { } cut)
                {
                    continue;
                }
                reported.Add(lantern);
                var by = physics?.OverlapCircle(cut, grid.nodeRadius, grid.Nav.UnwalkableMask)?.Object.Path;
                var stage = stages.Length > 1 ? $" on stage {s}" : "";
                Add(file, LineOf(lines, body.Path), body.Path, FormattableString.Invariant(
                    $"the lantern at ({post.X:0.##}, {post.Y:0.##}) leaves no room to walk its salt circles{stage}: blocked ground at ({cut.X:0.##}, {cut.Y:0.##}){(by is null ? "" : " (" + by + ")")} cuts every way round inside its circle of radius {circle.extents.X:0.##}"));
            }
        }
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i].SetActive(shown[i]);
        }
        grid.CreateGrid();
    }

    /// <summary>
    /// A wall (a solid longer than a cell) must block at least one cell of the grid. The grid
    /// samples a small circle about each cell's middle, so a thin collider lying between two rows
    /// of middles (a fence 0.2 thick, say) is missed: the map shows open ground where the character
    /// is stopped, and every way planned over it runs into the wall. A post or a villager no longer
    /// than a cell is only slid round, and is let be.
    /// </summary>
    private void CheckUnseenObstacles(SceneManager scenes, string file, Dictionary<string, int> lines)
    {
        if (scenes.FindWithTag(ContentNames.Tags.Pathfinding)?.GetComponent<GridGen>() is not { } grid)
        {
            return;
        }
        var nav = grid.Nav;
        var sample = nav.NodeRadius * 0.5f;
        var corner = nav.BottomLeft;
        foreach (var c in scenes.FindComponents<Collider2D>(true))
        {
            if (c.isTrigger || !c.Enabled || (nav.UnwalkableMask & (1 << c.Object.Layer)) == 0 || c.Object.Path.Contains("/Templates/", StringComparison.Ordinal))
            {
                continue;
            }
            var b = c.Bounds;
            if (MathF.Max(b.size.X, b.size.Y) <= nav.NodeDiameter + 1e-3f)
            {
                continue;
            }
            var x0 = (int)MathF.Floor((b.min.X - sample - corner.X) / nav.NodeDiameter);
            var x1 = (int)MathF.Ceiling((b.max.X + sample - corner.X) / nav.NodeDiameter);
            var y0 = (int)MathF.Floor((b.min.Y - sample - corner.Y) / nav.NodeDiameter);
            var y1 = (int)MathF.Ceiling((b.max.Y + sample - corner.Y) / nav.NodeDiameter);
            if (x1 < 0 || y1 < 0 || x0 >= nav.GridSizeX || y0 >= nav.GridSizeY)
            {
                continue; // off the map: nothing walks there
            }
            var seen = false;
            for (var x = Math.Max(0, x0); x <= Math.Min(nav.GridSizeX - 1, x1) && !seen; x++)
            {
                for (var y = Math.Max(0, y0); y <= Math.Min(nav.GridSizeY - 1, y1) && !seen; y++)
                {
                    var centre = corner + new Vector2(x * nav.NodeDiameter + nav.NodeRadius, y * nav.NodeDiameter + nav.NodeRadius);
                    seen = Vector2.Distance(centre, c.ClosestPoint(centre)) <= sample;
                }
            }
            if (!seen)
            {
                Add(file, LineOf(lines, c.Object.Path), c.Object.Path, FormattableString.Invariant(
                    $"the wall at ({b.center.X:0.##}, {b.center.Y:0.##}), {b.size.X:0.##} by {b.size.Y:0.##}, blocks no cell of the navigation grid: it lies between the cells' middles, so the map shows open ground where the character is stopped (move it onto a row of middles or make it at least {nav.NodeDiameter - 2f * sample:0.##} thick)"));
            }
        }
    }
}
