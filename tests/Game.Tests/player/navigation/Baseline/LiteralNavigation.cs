/*
 * Builds a grid of nodes from a sampler and runs A* over it. The constructor fills the grid
 * through BuildCell, then blurs the penalties so that cost rises gradually near obstacles and
 * light; RecalculateLightArea repeats both steps for a part of the grid. FindPath maps two world
 * points to nodes, searches with a heap and a closed set, and turns the parent chain into
 * waypoints at the turns. Costs and parents live on the shared nodes, so searches on one instance
 * must run one after another.
 */
using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player.Navigation.Baseline;

/// <summary>
/// The plain grid and search, written step by step as the design describes them and kept slow on
/// purpose: a fresh heap of every cell and a closed set per search, a neighbour list per expansion,
/// a sweep of every node afterwards, fresh blur arrays of the grid's size. It is the oracle of the
/// differential tests and the baseline of the "pathfinding" benchmark. Only where the plain steps
/// would index past the grid (tiny grids) are indices clamped.
/// </summary>
public sealed class LiteralNavigation
{
    public sealed class Node : IHeapItem<Node>
    {
        public bool walkable;
        /// <summary>
        /// A lit cell can be walkable and still is not entered by a search; it can only serve as
        /// the start.
        /// </summary>
        public bool light;
        public Vector2 worldPos;
        public int gCost;
        public int hCost;
        public Node? parent;
        public int gridX;
        public int gridY;
        /// <summary>
        /// Holds the raw penalty from BuildCell until a blur overwrites it with the averaged one.
        /// </summary>
        public int movementPenalty;

        public Node(bool walkable, bool light, Vector2 worldPos, int gridX, int gridY, int movementPenalty)
        {
            this.walkable = walkable;
            this.light = light;
            this.worldPos = worldPos;
            this.gridX = gridX;
            this.gridY = gridY;
            this.movementPenalty = movementPenalty;
        }

        public int fCost => gCost + hCost;
        public int HeapIndex { get; set; }

        /// <summary>
        /// The sign is turned round so that the cheaper node ranks higher: fCost 24 against 30
        /// gives 1. On equal fCost the smaller hCost wins, which favours the node estimated nearer
        /// the target.
        /// </summary>
        public int CompareTo(Node? other)
        {
            var compare = fCost.CompareTo(other!.fCost);
            if (compare == 0)
            {
                compare = hCost.CompareTo(other.hCost);
            }
            return -compare;
        }
    }

    public readonly IGridSampler sampler;
    /// <summary>
    /// The centre of the grid. After a change, world points map by the new value at once, but nodes
    /// keep their old worldPos until they are rebuilt.
    /// </summary>
    public Vector2 position;
    public readonly Vector2 gridWorldSize;
    public readonly float nodeRadius;
    public readonly float nodeDiameter;
    public readonly int gridSizeX;
    public readonly int gridSizeY;
    public readonly int unwalkableMask;
    public readonly int lightMask;
    public readonly int walkableMask;
    public readonly int obstacleProximityPenalty;
    public readonly Dictionary<int, int> walkableRegionsDictionary = new();
    public Node[,] grid = new Node[0, 0];

    /// <summary>When false, searches leave their costs on the nodes (as when the next search runs before the sweep).</summary>
    public bool sweepAfterSearch = true;

    public LiteralNavigation(IGridSampler sampler, Vector2 position, Vector2 gridWorldSize, float nodeRadius, int unwalkableMask,
        int lightMask, TerrainType[] walkableRegions, int obstacleProximityPenalty = 10)
    {
        this.sampler = sampler;
        this.position = position;
        this.gridWorldSize = gridWorldSize;
        this.nodeRadius = nodeRadius;
        this.unwalkableMask = unwalkableMask;
        this.lightMask = lightMask;
        this.obstacleProximityPenalty = obstacleProximityPenalty;
        nodeDiameter = nodeRadius * 2;
        // The cell count is rounded, so a width of 3.2 with a diameter of 1 gives 3 cells.
        gridSizeX = MathUtil.RoundToInt(gridWorldSize.X / nodeDiameter);
        gridSizeY = MathUtil.RoundToInt(gridWorldSize.Y / nodeDiameter);
        foreach (var region in walkableRegions)
        {
            // Adding masks equals combining them only while no two regions share a bit; a repeated
            // layer would also make the dictionary's Add throw.
            walkableMask += region.terrainMask;
            // Turns a single-bit mask into its layer number, 512 into 9, because the sampler
            // reports layers by number.
            walkableRegionsDictionary.Add((int)Math.Log2(region.terrainMask), region.terrainPenalty);
        }
        // Must come last: building cells reads the sizes, the masks and the region penalties set
        // above.
        CreateGrid();
    }

    /// <summary>
    /// Enough room for the open set, since a cell enters it at most once per search.
    /// </summary>
    public int MaxSize => gridSizeX * gridSizeY;

    private Vector2 WorldBottomLeft => position - new Vector2(gridWorldSize.X / 2, gridWorldSize.Y / 2);

    private Node BuildCell(int x, int y)
    {
        // Adding the radius moves from the cell's corner to its middle: for a 10-wide grid centred
        // on 0 with radius 0.5, column 0 lies at -4.5.
        var centre = WorldBottomLeft + new Vector2(x * nodeDiameter + nodeRadius, y * nodeDiameter + nodeRadius);
        // The probe has half the node's radius, so an obstacle that only touches the cell's rim
        // does not block it.
        var blocked = sampler.OverlapCircle(centre, nodeRadius * 0.5f, unwalkableMask);
        var lit = sampler.OverlapCircle(centre, nodeRadius * 0.5f, lightMask);
        var penalty = 0;
        var layer = sampler.OverlapPointLayer(centre, walkableMask);
        // A negative layer means that no walkable terrain lies here, and the base penalty stays 0.
        if (layer >= 0 && walkableRegionsDictionary.TryGetValue(layer, out var regionPenalty))
        {
            penalty = regionPenalty;
        }
        // Added once even when the cell is both blocked and lit: a region penalty of 5 becomes 15
        // with the default of 10.
        if (blocked || lit)
        {
            penalty += obstacleProximityPenalty;
        }
        return new Node(!blocked, lit, centre, x, y, penalty);
    }

    /// <summary>
    /// Replaces each node, so references taken from the old grid no longer belong to it.
    /// </summary>
    public void CreateGrid()
    {
        grid = new Node[gridSizeX, gridSizeY];
        for (var x = 0; x < gridSizeX; x++)
        {
            for (var y = 0; y < gridSizeY; y++)
            {
                grid[x, y] = BuildCell(x, y);
            }
        }
        BlurPenaltyMap(2);
    }

    /// <summary>
    /// Averages each penalty over a square of 2 * blurSize + 1 cells a side, as a row pass and then
    /// a column pass with running sums. The sums are integers and rounding happens only at the
    /// final division. With size 2, a lone penalty of 10 becomes 10 / 25 = 0.4 and rounds to 0,
    /// while five such cells in one window give 2.
    /// </summary>
    public void BlurPenaltyMap(int blurSize)
    {
        var kernelSize = blurSize * 2 + 1;
        var k = blurSize;
        var horizontalPass = new int[gridSizeX, gridSizeY];
        var verticalPass = new int[gridSizeX, gridSizeY];
        for (var y = 0; y < gridSizeY; y++)
        {
            for (var x = -k; x <= k; x++)
            {
                // Columns left of the grid repeat column 0. With a, b, c in the first three
                // columns and k = 2, the sum is 3a + b + c.
                horizontalPass[0, y] += grid[Math.Clamp(x, 0, gridSizeX - 1), y].movementPenalty;
            }
            for (var x = 1; x < gridSizeX; x++)
            {
                // Moving one column on drops the cell that leaves the window and adds the one that
                // enters: at x = 3 with k = 2, column 0 leaves and column 5 enters.
                var removeIndex = Math.Clamp(x - k - 1, 0, gridSizeX - 1);
                var addIndex = Math.Clamp(x + k, 0, gridSizeX - 1);
                horizontalPass[x, y] = horizontalPass[x - 1, y] - grid[removeIndex, y].movementPenalty + grid[addIndex, y].movementPenalty;
            }
        }
        for (var x = 0; x < gridSizeX; x++)
        {
            for (var y = -k; y <= k; y++)
            {
                verticalPass[x, 0] += horizontalPass[x, Math.Clamp(y, 0, gridSizeY - 1)];
            }
            // Overwriting the penalty is harmless now, because the column sums read horizontalPass
            // and no longer the grid.
            grid[x, 0].movementPenalty = MathUtil.RoundToInt((float)verticalPass[x, 0] / (kernelSize * kernelSize));
            for (var y = 1; y < gridSizeY; y++)
            {
                var removeIndex = Math.Clamp(y - k - 1, 0, gridSizeY - 1);
                var addIndex = Math.Clamp(y + k, 0, gridSizeY - 1);
                verticalPass[x, y] = verticalPass[x, y - 1] - horizontalPass[x, removeIndex] + horizontalPass[x, addIndex];
                grid[x, y].movementPenalty = MathUtil.RoundToInt((float)verticalPass[x, y] / (kernelSize * kernelSize));
            }
        }
    }

    /// <summary>
    /// Gives the block of cells around a circle, inclusive and cut at the grid's edge. One extra
    /// cell is added each way: radius 2 with diameter 1 reaches 3 cells from the centre, 7 in a
    /// row.
    /// </summary>
    private void Band(Vector2 center, float radius, out int xMin, out int xMax, out int yMin, out int yMax)
    {
        var r = MathUtil.RoundToInt(radius / nodeDiameter);
        var c = NodeFromWorldPoint(center);
        var e = r + 1;
        xMin = Math.Max(0, c.gridX - e);
        xMax = Math.Min(gridSizeX - 1, c.gridX + e);
        yMin = Math.Max(0, c.gridY - e);
        yMax = Math.Min(gridSizeY - 1, c.gridY + e);
    }

    /// <summary>
    /// Samples the cells of the block anew, which gives them raw penalties and zero costs, and then
    /// blurs just that block. Cells outside keep their nodes and their blurred penalties.
    /// </summary>
    public void RecalculateLightArea(Vector2 center, float radius)
    {
        Band(center, radius, out var xMin, out var xMax, out var yMin, out var yMax);
        for (var x = xMin; x <= xMax; x++)
        {
            for (var y = yMin; y <= yMax; y++)
            {
                grid[x, y] = BuildCell(x, y);
            }
        }
        BlurPenaltyArea(2, center, radius);
    }

    /// <summary>
    /// Expects raw penalties in the block, as RecalculateLightArea leaves them; a second call
    /// without resampling would blur blurred values again.
    /// </summary>
    public void BlurPenaltyArea(int blurSize, Vector2 center, float radius)
    {
        Band(center, radius, out var xMin, out var xMax, out var yMin, out var yMax);
        var kernelSize = blurSize * 2 + 1;
        var k = blurSize;
        var horizontalPass = new int[gridSizeX, gridSizeY];
        var verticalPass = new int[gridSizeX, gridSizeY];
        for (var y = yMin; y <= yMax; y++)
        {
            for (var i = xMin - k; i <= xMin + k; i++)
            {
                // The window may reach k columns beyond the block and reads there the penalties as
                // they stand, already blurred.
                horizontalPass[xMin, y] += grid[Math.Clamp(i, 0, gridSizeX - 1), y].movementPenalty;
            }
            for (var x = xMin + 1; x <= xMax; x++)
            {
                // One-sided limits suffice: the leaving index can only fall below 0 and the
                // entering one only pass the last column.
                horizontalPass[x, y] = horizontalPass[x - 1, y] - grid[Math.Max(x - k - 1, 0), y].movementPenalty
                    + grid[Math.Min(x + k, gridSizeX - 1), y].movementPenalty;
            }
        }
        for (var x = xMin; x <= xMax; x++)
        {
            for (var j = yMin - k; j <= yMin + k; j++)
            {
                // Rows are clamped to the block, not to the grid, because horizontalPass is filled
                // only there and holds zeros elsewhere. With yMin = 4, rows 2, 3 and 4 all read
                // row 4.
                verticalPass[x, yMin] += horizontalPass[x, Math.Clamp(j, yMin, yMax)];
            }
            grid[x, yMin].movementPenalty = MathUtil.RoundToInt((float)verticalPass[x, yMin] / (kernelSize * kernelSize));
            for (var y = yMin + 1; y <= yMax; y++)
            {
                verticalPass[x, y] = verticalPass[x, y - 1] - horizontalPass[x, Math.Max(y - k - 1, yMin)]
                    + horizontalPass[x, Math.Min(y + k, yMax)];
                grid[x, y].movementPenalty = MathUtil.RoundToInt((float)verticalPass[x, y] / (kernelSize * kernelSize));
            }
        }
    }

    public Node NodeFromWorldPoint(Vector2 worldPosition)
    {
        // The clamp sends points outside the grid to the nearest edge cell instead of out of the
        // array.
        var percentX = Math.Clamp((worldPosition.X - position.X + gridWorldSize.X / 2) / gridWorldSize.X, 0f, 1f);
        var percentY = Math.Clamp((worldPosition.Y - position.Y + gridWorldSize.Y / 2) / gridWorldSize.Y, 0f, 1f);
        // Scaling by the last index keeps fraction 1 inside the grid. With 10 cells over 10 units
        // centred on 0, x = 1.5 gives 0.65 * 9 = 5.85, column 6.
        var x = MathUtil.RoundToInt((gridSizeX - 1) * percentX);
        var y = MathUtil.RoundToInt((gridSizeY - 1) * percentY);
        return grid[x, y];
    }

    /// <summary>
    /// Returns 8 cells inside the grid, 5 at an edge and 3 in a corner, ordered by column and then
    /// row. Blocked and lit cells are included; FindPath filters them.
    /// </summary>
    public List<Node> GetNeighbors(Node node)
    {
        var neighbours = new List<Node>();
        for (var x = -1; x <= 1; x++)
        {
            for (var y = -1; y <= 1; y++)
            {
                if (x == 0 && y == 0)
                {
                    continue;
                }
                var checkX = node.gridX + x;
                var checkY = node.gridY + y;
                if (checkX >= 0 && checkX < gridSizeX && checkY >= 0 && checkY < gridSizeY)
                {
                    neighbours.Add(grid[checkX, checkY]);
                }
            }
        }
        return neighbours;
    }

    /// <summary>
    /// Cost of the shortest walk on an empty grid, at 14 per diagonal and 10 per straight step. For
    /// 5 across and 2 up: 14 * 2 + 10 * 3 = 58.
    /// </summary>
    public static int GetDistance(Node nodeA, Node nodeB)
    {
        var dstX = Math.Abs(nodeA.gridX - nodeB.gridX);
        var dstY = Math.Abs(nodeA.gridY - nodeB.gridY);
        if (dstX > dstY)
        {
            return 14 * dstY + 10 * (dstX - dstY);
        }
        return 14 * dstX + 10 * (dstY - dstX);
    }

    /// <summary>
    /// Clears the costs only. Old parents may stay, because a search sets the parent of each node
    /// it adds to the open set before a path can run through it.
    /// </summary>
    public void SweepNodes()
    {
        foreach (var node in grid)
        {
            node.gCost = 0;
            node.hCost = 0;
        }
    }

    /// <summary>One search as the frame routine runs it, without the frame's wait.</summary>
    public (Vector2[] waypoints, bool success) FindPath(Vector2 startPos, Vector2 targetPos)
    {
        var waypoints = Array.Empty<Vector2>();
        var success = false;
        var startNode = NodeFromWorldPoint(startPos);
        var targetNode = NodeFromWorldPoint(targetPos);
        // A blocked target ends the search before it begins. The start is not tested, so a search
        // may leave a blocked or lit cell.
        if (targetNode.walkable)
        {
            var openSet = new Heap<Node>(MaxSize);
            var closedSet = new HashSet<Node>();
            // The start's gCost is not set here. When an earlier search left one behind, all costs
            // of this search carry the same offset, which leaves their order unchanged.
            openSet.Add(startNode);
            while (openSet.Count > 0)
            {
                var currentNode = openSet.RemoveFirst();
                closedSet.Add(currentNode);
                if (currentNode == targetNode)
                {
                    success = true;
                    break;
                }
                foreach (var neighbour in GetNeighbors(currentNode))
                {
                    if (!neighbour.walkable || neighbour.light || closedSet.Contains(neighbour))
                    {
                        continue;
                    }
                    // The penalty is paid on entering a cell: from gCost 20, a diagonal step into
                    // penalty 2 costs 20 + 14 + 2 = 36.
                    var newMovementCostToNeighbour = currentNode.gCost + GetDistance(currentNode, neighbour) + neighbour.movementPenalty;
                    // A node outside the open set is new to this search, so its stored gCost is
                    // ignored and overwritten.
                    if (newMovementCostToNeighbour < neighbour.gCost || !openSet.Contains(neighbour))
                    {
                        neighbour.gCost = newMovementCostToNeighbour;
                        neighbour.hCost = GetDistance(neighbour, targetNode);
                        neighbour.parent = currentNode;
                        if (!openSet.Contains(neighbour))
                        {
                            openSet.Add(neighbour);
                        }
                        else
                        {
                            // The node's cost has dropped while it sits in the heap, so its place
                            // must be corrected or RemoveFirst could return the wrong node.
                            openSet.UpdateItem(neighbour);
                        }
                    }
                }
            }
        }
        if (success)
        {
            waypoints = RetracePath(startNode, targetNode);
            // Start and target in the same cell or in adjacent cells yield no waypoint, and the
            // result is then false.
            success = waypoints.Length > 0;
        }
        if (sweepAfterSearch)
        {
            SweepNodes();
        }
        return (waypoints, success);
    }

    /// <summary>
    /// Follows parents from the target back and leaves the start out, so the list runs backwards
    /// until the final reversal.
    /// </summary>
    public static Vector2[] RetracePath(Node startNode, Node endNode)
    {
        var path = new List<Node>();
        var currentNode = endNode;
        while (currentNode != startNode)
        {
            path.Add(currentNode);
            currentNode = currentNode.parent!;
        }
        var waypoints = SimplifyPath(path);
        Array.Reverse(waypoints);
        return waypoints;
    }

    /// <summary>
    /// Keeps a cell where the step direction changes. For (4,1), (3,1), (2,0), (1,0), walked back
    /// towards a start at (0,0), the directions are (1,0), (1,1), (1,0), so the first three cells
    /// stay. The target is kept whenever the path has two cells or more, as its direction differs
    /// from the initial zero.
    /// </summary>
    public static Vector2[] SimplifyPath(List<Node> path)
    {
        var waypoints = new List<Vector2>();
        var directionOld = Vector2.Zero;
        for (var i = 0; i < path.Count - 1; i++)
        {
            var directionNew = new Vector2(path[i].gridX - path[i + 1].gridX, path[i].gridY - path[i + 1].gridY);
            if (directionNew != directionOld)
            {
                waypoints.Add(path[i].worldPos);
            }
            directionOld = directionNew;
        }
        return waypoints.ToArray();
    }
}
