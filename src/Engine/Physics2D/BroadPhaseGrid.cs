namespace Saltlight.Engine.Physics2D;

/// <summary>
/// Uniform grid of square cells: each collider sits in the cells its bounds cover, so a test only
/// meets the colliders nearby. A collider is moved between cells only when its covered cell range
/// changes, so walls that stand still are never re-inserted. Very large colliders (a wall around the
/// whole level) go to one short list that every query looks at instead of filling hundreds of cells.
/// Cell lists are kept once made, so a steady scene allocates nothing.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const int MaxCellsPerCollider = 64;
    private readonly Dictionary<long, List<Collider2D>> cells = new();
    private readonly List<Collider2D> big = new();
    private readonly float cellSize;

    public BroadPhaseGrid(float cellSize) => this.cellSize = cellSize;

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / cellSize, -1e9f, 1e9f));

    public void Insert(Collider2D c)
    {
        var b = c.shape.Bounds;
        c.cellMinX = Cell(b.min.X);
        c.cellMinY = Cell(b.min.Y);
        c.cellMaxX = Cell(b.max.X);
        c.cellMaxY = Cell(b.max.Y);
        var count = ((long)c.cellMaxX - c.cellMinX + 1) * ((long)c.cellMaxY - c.cellMinY + 1);
        if (count > MaxCellsPerCollider)
        {
            c.inBigList = true;
            big.Add(c);
            return;
        }
        c.inBigList = false;
        for (var x = c.cellMinX; x <= c.cellMaxX; x++)
        {
            for (var y = c.cellMinY; y <= c.cellMaxY; y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var list))
                {
                    list = new List<Collider2D>(4);
                    cells.Add(Key(x, y), list);
                }
                list.Add(c);
            }
        }
    }

    public void Remove(Collider2D c)
    {
        if (c.inBigList)
        {
            big.Remove(c);
            c.inBigList = false;
            return;
        }
        for (var x = c.cellMinX; x <= c.cellMaxX; x++)
        {
            for (var y = c.cellMinY; y <= c.cellMaxY; y++)
            {
                if (cells.TryGetValue(Key(x, y), out var list))
                {
                    list.Remove(c);
                }
            }
        }
    }

    /// <summary>Re-files a collider whose bounds changed; a no-op while it stays in the same cells.</summary>
    public void Update(Collider2D c)
    {
        var b = c.shape.Bounds;
        if (!c.inBigList && Cell(b.min.X) == c.cellMinX && Cell(b.min.Y) == c.cellMinY
            && Cell(b.max.X) == c.cellMaxX && Cell(b.max.Y) == c.cellMaxY)
        {
            return;
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> each collider whose cells meet the area, once (marked with
    /// <paramref name="stamp"/>). Returns false, adding nothing, when the area spans too many cells;
    /// the caller then tests every collider.
    /// </summary>
    public bool Query(Bounds2D area, List<Collider2D> into, int stamp)
    {
        var x0 = Cell(area.min.X);
        var y0 = Cell(area.min.Y);
        var x1 = Cell(area.max.X);
        var y1 = Cell(area.max.Y);
        var count = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        if (count > 4096 || count > cells.Count * 2L + 16)
        {
            return false;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var list))
                {
                    continue;
                }
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.queryStamp != stamp)
                    {
                        c.queryStamp = stamp;
                        into.Add(c);
                    }
                }
            }
        }
        for (var i = 0; i < big.Count; i++)
        {
            var c = big[i];
            if (c.queryStamp != stamp && c.shape.Bounds.Intersects(area))
            {
                c.queryStamp = stamp;
                into.Add(c);
            }
        }
        return true;
    }
}
