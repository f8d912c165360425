using System.Numerics;
using Saltlight.Engine.Platform;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// The navigation grid itself, apart from any scene: square cells over a rectangle of the level,
/// sampled through an <see cref="IGridSampler"/>, with a box-blurred movement penalty per cell.
/// <see cref="GridGen"/> is the component that owns one on the level's "Pathfinding" object.
/// </summary>
/// <remarks>
/// Besides the node objects the grid keeps flat arrays with a one-cell border (penalty, and the
/// search's cost of entering a cell), which the search reads without bounds checks: a border cell
/// is simply impassable.
/// The geometry (size, cell radius, masks) is fixed when the grid is made.
/// </remarks>
public sealed class NavGrid
{
    /// <summary>The grid always blurs its penalties with this kernel half-width (a 5 × 5 box).</summary>
    public const int PenaltyBlurSize = 2;

    private readonly Log? log;
    private readonly Dictionary<int, int> walkableRegionsDictionary = new();
    private int[] blurPass = Array.Empty<int>();

    /// <summary>What entering a cell costs the search beyond the step: its penalty, or <see cref="Impassable"/>.</summary>
    internal int[] enterCost; // padded
    internal int[] penalty;   // padded: the node's movementPenalty, for the blurs
    internal const int Impassable = int.MinValue;
    /// <summary>Per cell, bit d set when neighbour d (in <see cref="GetNeighbors(Node)"/> order) can be entered.</summary>
    internal byte[] neighbourMask; // padded

    // Neighbour order of GetNeighbors: dx −1, 0, +1 outer, dy −1, 0, +1 inner.
    internal static readonly int[] StepDx = { -1, -1, -1, 0, 0, 1, 1, 1 };
    internal static readonly int[] StepDy = { -1, 0, 1, -1, 1, -1, 0, 1 };
    internal readonly int stride; // gridSizeY + 2
    internal PathSearch? lastSearch;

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
        stride = GridSizeY + 2;
        enterCost = new int[(GridSizeX + 2) * stride];
        Array.Fill(enterCost, Impassable);
        penalty = new int[enterCost.Length];
        neighbourMask = new byte[enterCost.Length];
        grid = new Node[GridSizeX, GridSizeY];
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

    /// <summary>The cells, [x, y] with x to the right and y upwards. A whole rebuild makes a new array.</summary>
    public Node[,] grid { get; private set; }

    public int MaxSize => GridSizeX * GridSizeY;
    public Vector2 GridSize => new(GridSizeX, GridSizeY);
    public Vector2 BottomLeft => Position - new Vector2(GridWorldSize.X / 2, GridWorldSize.Y / 2);

    internal int Cell(int x, int y) => (x + 1) * stride + y + 1;

    public bool Contains(int x, int y) => x >= 0 && x < GridSizeX && y >= 0 && y < GridSizeY;

    /// <summary>Rebuilds every cell and blurs the whole penalty map.</summary>
    public void CreateGrid()
    {
        var corner = BottomLeft;
        // A new array, so that a node held from before (or a search waiting to report) keeps the old cells.
        grid = new Node[GridSizeX, GridSizeY];
        for (var x = 0; x < GridSizeX; x++)
        {
            for (var y = 0; y < GridSizeY; y++)
            {
                Place(BuildCell(x, y, corner));
            }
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
        for (var x = xMin; x <= xMax; x++)
        {
            for (var y = yMin; y <= yMax; y++)
            {
                Place(BuildCell(x, y, corner));
            }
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
        for (var x = Math.Max(0, xMin); x <= Math.Min(GridSizeX - 1, xMax); x++)
        {
            for (var y = Math.Max(0, yMin); y <= Math.Min(GridSizeY - 1, yMax); y++)
            {
                var i = Cell(x, y);
                var mask = 0;
                for (var d = 0; d < 8; d++)
                {
                    if (enterCost[i + offset[d]] != Impassable)
                    {
                        mask |= 1 << d;
                    }
                }
                neighbourMask[i] = (byte)mask;
            }
        }
    }

    private Node BuildCell(int x, int y, Vector2 corner)
    {
        var centre = corner + new Vector2(x * NodeDiameter + NodeRadius, y * NodeDiameter + NodeRadius);
        var sampleRadius = NodeRadius * 0.5f;
        var blocked = Sampler.OverlapCircle(centre, sampleRadius, UnwalkableMask);
        var lit = Sampler.OverlapCircle(centre, sampleRadius, LightMask);
        var cellPenalty = 0;
        var layer = Sampler.OverlapPointLayer(centre, WalkableMask);
        if (layer >= 0 && walkableRegionsDictionary.TryGetValue(layer, out var regionPenalty))
        {
            cellPenalty = regionPenalty;
        }
        if (blocked || lit)
        {
            cellPenalty += ObstacleProximityPenalty;
        }
        return new Node(!blocked, lit, centre, x, y, cellPenalty);
    }

    private void Place(Node node)
    {
        var i = Cell(node.gridX, node.gridY);
        node.owner = this;
        node.cell = i;
        grid[node.gridX, node.gridY] = node;
        penalty[i] = node.movementPenalty;
        enterCost[i] = node.walkable && !node.light ? node.movementPenalty : Impassable;
    }

    private int PenaltyAt(int x, int y) => penalty[Cell(x, y)];

    private void SetPenalty(int x, int y, int value)
    {
        var node = grid[x, y];
        node.movementPenalty = value;
        var i = Cell(x, y);
        penalty[i] = value;
        if (enterCost[i] != Impassable)
        {
            enterCost[i] = value;
        }
    }

    private int[] BlurScratch()
    {
        if (blurPass.Length < MaxSize)
        {
            blurPass = new int[MaxSize];
        }
        return blurPass;
    }

    private static int Blurred(int sum, int kernelArea) => MathUtil.RoundToInt((float)sum / kernelArea);

    /// <summary>
    /// Box blur of the whole penalty map with running sums; samples past the grid's edge repeat the
    /// edge cells.
    /// </summary>
    public void BlurPenaltyMap(int blurSize)
    {
        var k = Math.Max(0, blurSize);
        var kernelArea = (2 * k + 1) * (2 * k + 1);
        var sx = GridSizeX;
        var sy = GridSizeY;
        var h = BlurScratch(); // h[x * sy + y]
        for (var y = 0; y < sy; y++)
        {
            var sum = 0;
            for (var i = -k; i <= k; i++)
            {
                sum += PenaltyAt(Math.Clamp(i, 0, sx - 1), y);
            }
            h[y] = sum;
            for (var x = 1; x < sx; x++)
            {
                sum += PenaltyAt(Math.Clamp(x + k, 0, sx - 1), y) - PenaltyAt(Math.Max(x - k - 1, 0), y);
                h[x * sy + y] = sum;
            }
        }
        for (var x = 0; x < sx; x++)
        {
            var row = x * sy;
            var sum = 0;
            for (var j = -k; j <= k; j++)
            {
                sum += h[row + Math.Clamp(j, 0, sy - 1)];
            }
            SetPenalty(x, 0, Blurred(sum, kernelArea));
            for (var y = 1; y < sy; y++)
            {
                sum += h[row + Math.Clamp(y + k, 0, sy - 1)] - h[row + Math.Max(y - k - 1, 0)];
                SetPenalty(x, y, Blurred(sum, kernelArea));
            }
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
        var h = BlurScratch(); // only the band's entries are written and read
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
        return grid[Math.Clamp(x, 0, GridSizeX - 1), Math.Clamp(y, 0, GridSizeY - 1)];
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
                    into.Add(grid[x, y]);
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
