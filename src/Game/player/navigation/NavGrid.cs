using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Saltlight.Engine.Platform;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// The navigation grid itself, apart from any scene: square cells over a rectangle of the level,
/// sampled through an <see cref="IGridSampler"/>, with a box-blurred movement penalty per cell.
/// <see cref="GridGen"/> is the component that owns one on the level's "Pathfinding" object.
/// </summary>
/// <remarks>
/// The cells live in flat arrays with a one-cell border (flags, centre, penalty, and the search's
/// cost of entering a cell), which the search reads without bounds checks: a border cell is simply
/// impassable. A cell's <see cref="Node"/> is made from them when first asked for (see
/// <see cref="NodeGrid"/>), so a rebuild makes no objects.
/// The geometry (size, cell radius, masks) is fixed when the grid is made.
/// </remarks>
public sealed class NavGrid
{
    /// <summary>The grid always blurs its penalties with this kernel half-width (a 5 × 5 box).</summary>
    public const int PenaltyBlurSize = 2;

    private readonly Log? log;
    private readonly Dictionary<int, int> walkableRegionsDictionary = new();
    private int[] blurPass = Array.Empty<int>();
    /// <summary>The penalty of each layer's walkable region (a layer is 0–31): the dictionary without a lookup per cell.</summary>
    private readonly int[] layerPenalty = new int[32];
    private readonly uint regionLayers; // bit l set when layer l has a walkable region
    private bool someNodeMade;

    /// <summary>What entering a cell costs the search beyond the step: its penalty, or <see cref="Impassable"/>.</summary>
    internal int[] enterCost; // padded
    internal int[] penalty;   // padded: the node's movementPenalty, for the blurs
    internal const int Impassable = int.MinValue;
    /// <summary>Per cell, bit d set when neighbour d (in <see cref="GetNeighbors(Node)"/> order) can be entered.</summary>
    internal byte[] neighbourMask; // padded
    private readonly byte[] cellFlags; // padded: Walkable | Lit
    internal readonly Vector2[] centres; // padded: the node's worldPos
    /// <summary>The node made for each cell since its last rebuild, or null while none was asked for.</summary>
    private readonly Node?[] nodes; // padded
    private const byte WalkableFlag = 1;
    private const byte LitFlag = 2;

    // Neighbour order of GetNeighbors: dx −1, 0, +1 outer, dy −1, 0, +1 inner.
    internal static readonly int[] StepDx = { -1, -1, -1, 0, 0, 1, 1, 1 };
    internal static readonly int[] StepDy = { -1, 0, 1, -1, 1, -1, 0, 1 };
    internal readonly int stride; // gridSizeY + 2
    // Bounds of every penalty a cell was ever given: the blur only averages them, so no cost to
    // enter a cell lies outside. The search sizes its cost fields by them.
    internal int penaltyLow;
    internal int penaltyHigh;
    /// <summary>Cells that can be entered (walkable and not lit): no path of back-links is longer.</summary>
    internal int enterableCells;
    internal PathSearch? lastSearch;

    /// <summary>The most cells a grid may have (the levels have about 9,000; a 300 x 200 benchmark grid 60,000).</summary>
    public const int MaxCells = 1 << 20;
    private const int MaxSide = 1 << 14;

    public NavGrid(IGridSampler sampler, Vector2 gridWorldSize, float nodeRadius, int unwalkableMask, int lightMask,
        TerrainType[]? walkableRegions, int obstacleProximityPenalty = 10, Vector2 position = default, Log? log = null)
    {
        Sampler = sampler;
        this.log = log;
        GridWorldSize = gridWorldSize;
        NodeRadius = nodeRadius;
        NodeDiameter = nodeRadius * 2;
        UnwalkableMask = unwalkableMask;
        LightMask = lightMask;
        ObstacleProximityPenalty = obstacleProximityPenalty;
        Position = position;
        GridSizeX = MathUtil.RoundToInt(gridWorldSize.X / NodeDiameter);
        GridSizeY = MathUtil.RoundToInt(gridWorldSize.Y / NodeDiameter);
        if ((long)GridSizeX * GridSizeY > MaxCells)
        {
            // A damaged scene must not ask for gigabytes of cells: widen the cells until the grid fits.
            var widen = MathF.Sqrt((float)((double)GridSizeX * GridSizeY / MaxCells));
            var radius = float.IsFinite(widen) ? nodeRadius * widen : float.NaN;
            NodeRadius = radius;
            NodeDiameter = radius * 2;
            GridSizeX = float.IsFinite(radius) ? Math.Min(MaxSide, (int)MathF.Floor(gridWorldSize.X / NodeDiameter)) : 1;
            GridSizeY = float.IsFinite(radius) ? Math.Min(MaxSide, (int)MathF.Floor(gridWorldSize.Y / NodeDiameter)) : 1;
            GridSizeY = Math.Min(GridSizeY, MaxCells / Math.Max(1, GridSizeX));
            log?.Error($"Navigation grid of {gridWorldSize.X} x {gridWorldSize.Y} with node radius {nodeRadius} would have more than {MaxCells} cells; using {GridSizeX} x {GridSizeY} cells of radius {NodeRadius}");
        }
        if (GridSizeX < 1 || GridSizeY < 1)
        {
            log?.Error($"Navigation grid of {gridWorldSize.X} x {gridWorldSize.Y} with node radius {nodeRadius} has no cells; using one cell");
            GridSizeX = Math.Max(1, GridSizeX);
            GridSizeY = Math.Max(1, GridSizeY);
        }
        foreach (var region in walkableRegions ?? Array.Empty<TerrainType>())
        {
            if (region is null || region.terrainMask <= 0)
            {
                log?.Error("Navigation grid: a walkable region has no layer; it is left out");
                continue;
            }
            var layer = (int)Math.Log2(region.terrainMask);
            if (!walkableRegionsDictionary.TryAdd(layer, region.terrainPenalty))
            {
                log?.Error($"Navigation grid: two walkable regions name layer {layer}; the second is left out");
                continue;
            }
            WalkableMask += region.terrainMask;
        }
        foreach (var (layer, value) in walkableRegionsDictionary)
        {
            if (layer is >= 0 and < 32)
            {
                layerPenalty[layer] = value;
                regionLayers |= 1u << layer;
            }
        }
        stride = GridSizeY + 2;
        enterCost = new int[(GridSizeX + 2) * stride];
        Array.Fill(enterCost, Impassable);
        penalty = new int[enterCost.Length];
        neighbourMask = new byte[enterCost.Length];
        cellFlags = new byte[enterCost.Length];
        centres = new Vector2[enterCost.Length];
        nodes = new Node?[enterCost.Length];
        grid = new NodeGrid(this);
    }

    public IGridSampler Sampler { get; set; }
    /// <summary>The grid's centre (its object's position); cells are laid out around it at each build.</summary>
    public Vector2 Position { get; set; }
    public Vector2 GridWorldSize { get; }
    public float NodeRadius { get; }
    public float NodeDiameter { get; }
    public int GridSizeX { get; }
    public int GridSizeY { get; }
    public int UnwalkableMask { get; }
    public int LightMask { get; }
    public int WalkableMask { get; }
    public int ObstacleProximityPenalty { get; set; }
    public IReadOnlyDictionary<int, int> WalkableRegions => walkableRegionsDictionary;

    /// <summary>The cells, [x, y] with x to the right and y upwards.</summary>
    public NodeGrid grid { get; }

    public int MaxSize => GridSizeX * GridSizeY;
    public Vector2 GridSize => new(GridSizeX, GridSizeY);
    public Vector2 BottomLeft => Position - new Vector2(GridWorldSize.X / 2, GridWorldSize.Y / 2);

    internal int Cell(int x, int y) => (x + 1) * stride + y + 1;

    public bool Contains(int x, int y) => x >= 0 && x < GridSizeX && y >= 0 && y < GridSizeY;

    /// <summary>Rebuilds every cell and blurs the whole penalty map.</summary>
    public void CreateGrid()
    {
        var corner = BottomLeft;
        lastSearch?.KeepSearchedNodes(0, GridSizeX - 1, 0, GridSizeY - 1);
        // Nodes held from before keep their values: they are simply no longer the cells' nodes.
        if (someNodeMade)
        {
            Array.Clear(nodes);
            someNodeMade = false;
        }
        var sampler = Sampler;
        sampler.BeginCells();
        try
        {
            for (var x = 0; x < GridSizeX; x++)
            {
                for (var y = 0; y < GridSizeY; y++)
                {
                    BuildCell(x, y, corner);
                }
            }
        }
        finally
        {
            sampler.EndCells();
        }
        RefreshNeighbourMasks(0, GridSizeX - 1, 0, GridSizeY - 1);
        BlurPenaltyMap(PenaltyBlurSize);
    }

    /// <summary>
    /// Rebuilds the cells around a light circle (the circle's cells and one more on every side, clipped
    /// to the grid) and re-blurs that band. Every cell outside the band keeps its node and penalty.
    /// </summary>
    public void RecalculateLightArea(Vector2 center, float radius)
    {
        var corner = BottomLeft;
        Band(center, radius, out var xMin, out var xMax, out var yMin, out var yMax);
        lastSearch?.KeepSearchedNodes(xMin, xMax, yMin, yMax);
        var sampler = Sampler;
        sampler.BeginCells();
        try
        {
            for (var x = xMin; x <= xMax; x++)
            {
                for (var y = yMin; y <= yMax; y++)
                {
                    nodes[Cell(x, y)] = null;
                    BuildCell(x, y, corner);
                }
            }
        }
        finally
        {
            sampler.EndCells();
        }
        RefreshNeighbourMasks(xMin - 1, xMax + 1, yMin - 1, yMax + 1);
        BlurPenaltyArea(PenaltyBlurSize, center, radius);
    }

    private void Band(Vector2 center, float radius, out int xMin, out int xMax, out int yMin, out int yMax)
    {
        var r = MathUtil.RoundToInt(radius / NodeDiameter);
        var c = NodeFromWorldPoint(center);
        var e = r + 1;
        xMin = Math.Max(0, c.gridX - e);
        xMax = Math.Min(GridSizeX - 1, c.gridX + e);
        yMin = Math.Max(0, c.gridY - e);
        yMax = Math.Min(GridSizeY - 1, c.gridY + e);
    }

    private void RefreshNeighbourMasks(int xMin, int xMax, int yMin, int yMax)
    {
        Span<int> offset = stackalloc int[8];
        for (var d = 0; d < 8; d++)
        {
            offset[d] = StepDx[d] * stride + StepDy[d];
        }
        yMin = Math.Max(0, yMin);
        yMax = Math.Min(GridSizeY - 1, yMax);
        // A cell can be entered when it is walkable and not lit: its flags are exactly WalkableFlag
        // (the border's are 0). Whole stretches of a column are done a vector of cells at a time.
        ref var flags = ref MemoryMarshal.GetArrayDataReference(cellFlags);
        ref var masks = ref MemoryMarshal.GetArrayDataReference(neighbourMask);
        var enterable = new Vector<byte>(WalkableFlag);
        for (var x = Math.Max(0, xMin); x <= Math.Min(GridSizeX - 1, xMax); x++)
        {
            var y = yMin;
            for (; y + Vector<byte>.Count - 1 <= yMax; y += Vector<byte>.Count)
            {
                var i = Cell(x, y);
                var mask = Vector<byte>.Zero;
                for (var d = 0; d < 8; d++)
                {
                    var around = Vector.LoadUnsafe(ref flags, (nuint)(i + offset[d]));
                    mask |= Vector.Equals(around, enterable) & new Vector<byte>((byte)(1 << d));
                }
                mask.StoreUnsafe(ref masks, (nuint)i);
            }
            // A lantern's band is about 20 cells high: most of it in one 16-cell vector.
            for (; y + Vector128<byte>.Count - 1 <= yMax; y += Vector128<byte>.Count)
            {
                var i = Cell(x, y);
                var mask = Vector128<byte>.Zero;
                for (var d = 0; d < 8; d++)
                {
                    var around = Vector128.LoadUnsafe(ref flags, (nuint)(i + offset[d]));
                    mask |= Vector128.Equals(around, Vector128.Create(WalkableFlag)) & Vector128.Create((byte)(1 << d));
                }
                mask.StoreUnsafe(ref masks, (nuint)i);
            }
            for (; y <= yMax; y++)
            {
                var i = Cell(x, y);
                var mask = 0;
                for (var d = 0; d < 8; d++)
                {
                    if (Unsafe.Add(ref flags, i + offset[d]) == WalkableFlag)
                    {
                        mask |= 1 << d;
                    }
                }
                Unsafe.Add(ref masks, i) = (byte)mask;
            }
        }
    }

    private Vector2 CellCentre(int x, int y, Vector2 corner) => corner + new Vector2(x * NodeDiameter + NodeRadius, y * NodeDiameter + NodeRadius);

    /// <summary>Samples one cell into the flat arrays (its node, if one is asked for, is made from them).</summary>
    private void BuildCell(int x, int y, Vector2 corner)
    {
        var centre = CellCentre(x, y, corner);
        var sampleRadius = NodeRadius * 0.5f;
        var blocked = Sampler.OverlapCircle(centre, sampleRadius, UnwalkableMask);
        var lit = Sampler.OverlapCircle(centre, sampleRadius, LightMask);
        var cellPenalty = 0;
        var layer = Sampler.OverlapPointLayer(centre, WalkableMask);
        if ((uint)layer < 32 && (regionLayers & (1u << layer)) != 0)
        {
            cellPenalty = layerPenalty[layer];
        }
        if (blocked || lit)
        {
            cellPenalty += ObstacleProximityPenalty;
        }
        penaltyLow = Math.Min(penaltyLow, cellPenalty);
        penaltyHigh = Math.Max(penaltyHigh, cellPenalty);
        var i = Cell(x, y);
        cellFlags[i] = (byte)((blocked ? 0 : WalkableFlag) | (lit ? LitFlag : 0));
        centres[i] = centre;
        penalty[i] = cellPenalty;
        var enterable = !(blocked || lit);
        enterableCells += (enterable ? 1 : 0) - (enterCost[i] != Impassable ? 1 : 0);
        enterCost[i] = enterable ? cellPenalty : Impassable;
    }

    /// <summary>The node of a padded cell index inside the grid, made now if none was asked for since the cell's last rebuild.</summary>
    internal Node NodeAt(int i)
    {
        return nodes[i] ?? Make(i);

        Node Make(int i)
        {
            var flags = cellFlags[i];
            var node = new Node((flags & WalkableFlag) != 0, (flags & LitFlag) != 0, centres[i], i / stride - 1, i % stride - 1, penalty[i])
            {
                owner = this,
                cell = i,
            };
            nodes[i] = node;
            someNodeMade = true;
            return node;
        }
    }

    /// <summary>The node already made for a padded cell index, or null.</summary>
    internal Node? MadeNode(int i) => nodes[i];

    private int PenaltyAt(int x, int y) => penalty[Cell(x, y)];

    private void SetPenalty(int x, int y, int value)
    {
        var i = Cell(x, y);
        if (nodes[i] is { } node)
        {
            node.movementPenalty = value;
        }
        penalty[i] = value;
        if (enterCost[i] != Impassable)
        {
            enterCost[i] = value;
        }
    }

    private int[] BlurScratch(int size)
    {
        if (blurPass.Length < size)
        {
            blurPass = new int[size];
        }
        return blurPass;
    }

    private static int Blurred(int sum, int kernelArea) => MathUtil.RoundToInt((float)sum / kernelArea);

    /// <summary>
    /// Box blur of the whole penalty map with running sums; samples past the grid's edge repeat the
    /// edge cells.
    /// </summary>
    /// <remarks>
    /// Column by column, so that both passes run along the cells' memory a vector at a time: across,
    /// each column of sums is the one before plus the column entering the kernel minus the one leaving
    /// it; upwards, each cell sums its kernel's column of those, read from a copy of the column with
    /// its end entries repeated. Integer sums do not depend on their order, so the penalties are
    /// those of a cell-by-cell blur to the last bit.
    /// </remarks>
    public void BlurPenaltyMap(int blurSize)
    {
        var k = Math.Max(0, blurSize);
        var kernelArea = (2 * k + 1) * (2 * k + 1);
        var sx = GridSizeX;
        var sy = GridSizeY;
        var column = sy + 2 * k; // one column of across-sums with k repeated entries at each end
        var h = BlurScratch(sx * column);
        var first = h.AsSpan(k, sy);
        first.Clear();
        for (var i = -k; i <= k; i++)
        {
            AddTo(first, PenaltyColumn(Math.Clamp(i, 0, sx - 1)));
        }
        for (var x = 1; x < sx; x++)
        {
            RollColumn(h.AsSpan((x - 1) * column + k, sy), PenaltyColumn(Math.Min(x + k, sx - 1)),
                PenaltyColumn(Math.Max(x - k - 1, 0)), h.AsSpan(x * column + k, sy));
        }
        var area = new Vector<float>(kernelArea);
        var impassable = new Vector<int>(Impassable);
        ref var sums = ref MemoryMarshal.GetArrayDataReference(h);
        ref var penalties = ref MemoryMarshal.GetArrayDataReference(penalty);
        ref var costs = ref MemoryMarshal.GetArrayDataReference(enterCost);
        for (var x = 0; x < sx; x++)
        {
            var top = x * column;
            h.AsSpan(top, k).Fill(h[top + k]);
            h.AsSpan(top + k + sy, k).Fill(h[top + k + sy - 1]);
            var cell = Cell(x, 0);
            var y = 0;
            for (; y + Vector<int>.Count <= sy; y += Vector<int>.Count)
            {
                var sum = Vector<int>.Zero;
                for (var j = 0; j <= 2 * k; j++)
                {
                    sum += Vector.LoadUnsafe(ref sums, (nuint)(top + y + j));
                }
                var blurred = Vector.ConvertToInt32(Vector.Round(Vector.ConvertToSingle(sum) / area));
                blurred.StoreUnsafe(ref penalties, (nuint)(cell + y));
                var cost = Vector.LoadUnsafe(ref costs, (nuint)(cell + y));
                Vector.ConditionalSelect(Vector.Equals(cost, impassable), cost, blurred).StoreUnsafe(ref costs, (nuint)(cell + y));
            }
            for (; y < sy; y++)
            {
                var sum = 0;
                for (var j = 0; j <= 2 * k; j++)
                {
                    sum += h[top + y + j];
                }
                var blurred = Blurred(sum, kernelArea);
                penalty[cell + y] = blurred;
                if (enterCost[cell + y] != Impassable)
                {
                    enterCost[cell + y] = blurred;
                }
            }
        }
        if (someNodeMade)
        {
            for (var i = 0; i < nodes.Length; i++)
            {
                if (nodes[i] is { } node)
                {
                    node.movementPenalty = penalty[i];
                }
            }
        }
    }

    private ReadOnlySpan<int> PenaltyColumn(int x) => penalty.AsSpan(Cell(x, 0), GridSizeY);

    private static void AddTo(Span<int> sums, ReadOnlySpan<int> add)
    {
        var i = 0;
        for (; i + Vector<int>.Count <= sums.Length; i += Vector<int>.Count)
        {
            (Vector.Create<int>(sums[i..]) + Vector.Create<int>(add[i..])).CopyTo(sums[i..]);
        }
        for (; i < sums.Length; i++)
        {
            sums[i] += add[i];
        }
    }

    private static void RollColumn(ReadOnlySpan<int> before, ReadOnlySpan<int> entering, ReadOnlySpan<int> leaving, Span<int> into)
    {
        var i = 0;
        for (; i + Vector<int>.Count <= into.Length; i += Vector<int>.Count)
        {
            (Vector.Create<int>(before[i..]) + Vector.Create<int>(entering[i..]) - Vector.Create<int>(leaving[i..])).CopyTo(into[i..]);
        }
        for (; i < into.Length; i++)
        {
            into[i] = before[i] + entering[i] - leaving[i];
        }
    }

    /// <summary>
    /// Re-blurs only the band of a light circle (as <see cref="RecalculateLightArea"/> finds it). Across,
    /// the blur reads the neighbouring cells' current penalties; upwards it reads only rows inside the
    /// band, repeating its first and last row.
    /// </summary>
    public void BlurPenaltyArea(int blurSize, Vector2 center, float radius)
    {
        Band(center, radius, out var xMin, out var xMax, out var yMin, out var yMax);
        if (xMin > xMax || yMin > yMax)
        {
            return;
        }
        var k = Math.Max(0, blurSize);
        var kernelArea = (2 * k + 1) * (2 * k + 1);
        var sx = GridSizeX;
        var sy = GridSizeY;
        var h = BlurScratch(MaxSize); // only the band's entries are written and read
        for (var y = yMin; y <= yMax; y++)
        {
            var sum = 0;
            for (var i = xMin - k; i <= xMin + k; i++)
            {
                sum += PenaltyAt(Math.Clamp(i, 0, sx - 1), y);
            }
            h[xMin * sy + y] = sum;
            for (var x = xMin + 1; x <= xMax; x++)
            {
                sum += PenaltyAt(Math.Min(x + k, sx - 1), y) - PenaltyAt(Math.Max(x - k - 1, 0), y);
                h[x * sy + y] = sum;
            }
        }
        for (var x = xMin; x <= xMax; x++)
        {
            var row = x * sy;
            var sum = 0;
            for (var j = yMin - k; j <= yMin + k; j++)
            {
                sum += h[row + Math.Clamp(j, yMin, yMax)];
            }
            SetPenalty(x, yMin, Blurred(sum, kernelArea));
            for (var y = yMin + 1; y <= yMax; y++)
            {
                sum += h[row + Math.Min(y + k, yMax)] - h[row + Math.Max(y - k - 1, yMin)];
                SetPenalty(x, y, Blurred(sum, kernelArea));
            }
        }
    }

    /// <summary>The cell containing a point; points outside the grid give the nearest edge cell.</summary>
    public Node NodeFromWorldPoint(Vector2 worldPos)
    {
        var percentX = Math.Clamp((worldPos.X - Position.X + GridWorldSize.X / 2) / GridWorldSize.X, 0f, 1f);
        var percentY = Math.Clamp((worldPos.Y - Position.Y + GridWorldSize.Y / 2) / GridWorldSize.Y, 0f, 1f);
        var x = MathUtil.RoundToInt(percentX * (GridSizeX - 1));
        var y = MathUtil.RoundToInt(percentY * (GridSizeY - 1));
        return NodeAt(Cell(Math.Clamp(x, 0, GridSizeX - 1), Math.Clamp(y, 0, GridSizeY - 1)));
    }

    /// <summary>
    /// The up to eight surrounding cells, dx = −1, 0, +1 outer and dy = −1, 0, +1 inner. Blocked and lit
    /// cells are included, and so are diagonals between two blocked cells.
    /// </summary>
    public List<Node> GetNeighbors(Node node)
    {
        var list = new List<Node>(8);
        GetNeighbors(node, list);
        return list;
    }

    /// <summary>As <see cref="GetNeighbors(Node)"/>, appending to a list the caller keeps.</summary>
    public void GetNeighbors(Node node, List<Node> into)
    {
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0)
                {
                    continue;
                }
                var x = node.gridX + dx;
                var y = node.gridY + dy;
                if (x >= 0 && x < GridSizeX && y >= 0 && y < GridSizeY)
                {
                    into.Add(NodeAt(Cell(x, y)));
                }
            }
        }
    }

    /// <summary>Octile distance in tenths of a cell: a straight step costs 10, a diagonal one 14.</summary>
    public static int GetDistance(Node nodeA, Node nodeB) => GetDistance(nodeA.gridX, nodeA.gridY, nodeB.gridX, nodeB.gridY);

    public static int GetDistance(int ax, int ay, int bx, int by)
    {
        var dx = Math.Abs(ax - bx);
        var dy = Math.Abs(ay - by);
        return dx > dy ? 14 * dy + 10 * (dx - dy) : 14 * dx + 10 * (dy - dx);
    }

    /// <summary>Ends the last search's scratch: every node's gCost and hCost read 0 from now on.</summary>
    public void SweepNodes() => lastSearch?.Sweep();
}
