using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// Whether the character has room to walk its salt circles round a lantern: a closed way round the
/// post over walkable cells, keeping clear of the post and inside the lantern's circle. The way must
/// go from cell to side-touching cell, so a squeeze between two blocked corners does not count: a
/// player walking round expects a path, not a gap the character's shoulders catch on.
/// </summary>
public static class SaltCircleRoom
{
    /// <summary>How far from the post's centre the way round must keep: a round a player walks by tapping, not a shuffle about the post.</summary>
    public const float PostClearance = 1.0f;

    /// <summary>How far inside the circle's edge the way round must keep, so the character is still in it.</summary>
    public const float EdgeMargin = 0.25f;

    /// <summary>
    /// Null when there is a way round; otherwise the blocked cell that cuts the last way round (the
    /// one on the blocking chain nearest the middle of the circle's band), to point the designer at.
    /// </summary>
    public static Vector2? Blocked(NavGrid nav, Vector2 post, Vector2 circleCentre, float radius)
    {
        var outer = radius - EdgeMargin;
        if (outer <= PostClearance)
        {
            return post; // a circle too small to walk round at all
        }
        // Seen the other way round: blocked or unusable cells, touching at sides or corners, that
        // join the post to the outside of the circle leave no way round between them.
        var start = nav.NodeFromWorldPoint(post);
        var from = new Dictionary<(int, int), (int, int)>();
        var open = new Queue<(int X, int Y)>();
        from[(start.gridX, start.gridY)] = (start.gridX, start.gridY);
        open.Enqueue((start.gridX, start.gridY));
        while (open.TryDequeue(out var cell))
        {
            for (var d = 0; d < NavGrid.StepDx.Length; d++)
            {
                var next = (X: cell.X + NavGrid.StepDx[d], Y: cell.Y + NavGrid.StepDy[d]);
                if (from.ContainsKey(next))
                {
                    continue;
                }
                if (!nav.Contains(next.X, next.Y))
                {
                    from[next] = cell;
                    return Culprit(nav, from, next, post, circleCentre, outer);
                }
                var node = nav.grid[next.X, next.Y];
                if (Vector2.Distance(node.worldPos, circleCentre) > outer)
                {
                    from[next] = cell;
                    return Culprit(nav, from, next, post, circleCentre, outer);
                }
                if (node.walkable && Vector2.Distance(node.worldPos, post) >= PostClearance)
                {
                    continue; // room to walk: part of a possible way round
                }
                from[next] = cell;
                open.Enqueue(next);
            }
        }
        return null;
    }

    // Back along the chain from the outside to the post: the blocked cell nearest the band's middle.
    private static Vector2 Culprit(NavGrid nav, Dictionary<(int, int), (int, int)> from, (int X, int Y) end, Vector2 post, Vector2 centre, float outer)
    {
        var middle = (PostClearance + outer) / 2f;
        Vector2? best = null;
        var bestScore = float.MaxValue;
        for (var cell = end; ; cell = from[cell])
        {
            if (nav.Contains(cell.X, cell.Y) && nav.grid[cell.X, cell.Y] is { walkable: false } node
                && Vector2.Distance(node.worldPos, post) >= PostClearance && Vector2.Distance(node.worldPos, centre) <= outer)
            {
                var score = MathF.Abs(Vector2.Distance(node.worldPos, post) - middle);
                if (score < bestScore)
                {
                    (best, bestScore) = (node.worldPos, score);
                }
            }
            if (from[cell] == cell)
            {
                break;
            }
        }
        // A chain of nothing but the post's own clearance: the circle itself leaves no band to walk.
        return best ?? post;
    }
}
