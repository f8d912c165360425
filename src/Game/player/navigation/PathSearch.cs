using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with the octile distance, knowing nothing of scenes. Its results
/// are those of the plain search (a fresh heap of every cell and a closed set per search, nodes
/// swept afterwards) but it allocates nothing once its arrays fit the grid: the open set is a heap
/// of cell numbers with the (fCost, hCost) key stored beside each slot, and a per-cell mark holding
/// the search's generation says "open" or "closed", so nothing is cleared between searches.
/// </summary>
/// <remarks>
/// Ties break exactly as in the plain search: the heap moves items with the same comparisons, the
/// neighbours come in the grid's order, and a node's costs are rewritten whenever it is (re)opened.
/// The start cell's cost counts as 0; in the plain search it may carry a left-over cost, which only
/// adds the same constant to every cost of that search.
/// </remarks>
public sealed class PathSearch
{
    // Neighbour order of NavGrid.GetNeighbors: dx −1, 0, +1 outer, dy −1, 0, +1 inner.
    private static readonly int[] StepDx = { -1, -1, -1, 0, 0, 1, 1, 1 };
    private static readonly int[] StepDy = { -1, 0, 1, -1, 1, -1, 0, 1 };
    private static readonly int[] StepCost = { 14, 10, 14, 10, 10, 14, 10, 14 };

    private readonly NavGrid grid;
    private readonly int[] stepOffset = new int[8];
    private int[] g = Array.Empty<int>();
    private int[] h = Array.Empty<int>();
    private int[] parentCell = Array.Empty<int>();
    private int[] heapSlot = Array.Empty<int>();
    private int[] mark = Array.Empty<int>(); // 2 × generation: open; 2 × generation + 1: closed
    private int[] heapCell = Array.Empty<int>();
    private long[] heapKey = Array.Empty<long>();
    private int[] pathCells = Array.Empty<int>();
    private int heapCount;
    private int generation;
    private bool scratchVisible;

    // What the last search looked at, for its way points and for the nodes' cost views.
    private Node[,]? searchedGrid;

    public PathSearch(NavGrid grid)
    {
        this.grid = grid;
    }

    public NavGrid Grid => grid;
    /// <summary>Cells taken from the open set by the last search (for tests and the benchmark).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Searches from the start cell to the target cell. No search runs when the target is not walkable
    /// (its light flag is not looked at; a lit target is simply never entered). True when the target was
    /// reached; the way points come from <see cref="Retrace"/>.
    /// </summary>
    public bool FindPath(Node startNode, Node targetNode)
    {
        BeginSearch();
        return targetNode.walkable && Run(grid.Cell(startNode.gridX, startNode.gridY), grid.Cell(targetNode.gridX, targetNode.gridY), targetNode.gridX, targetNode.gridY);
    }

    /// <summary>
    /// A whole search between two world points as the request queue reports it: the way points, and
    /// success only when the target was reached and there is at least one way point.
    /// </summary>
    public bool FindPath(Vector2 startPos, Vector2 targetPos, out Vector2[] waypoints)
    {
        var startNode = grid.NodeFromWorldPoint(startPos);
        var targetNode = grid.NodeFromWorldPoint(targetPos);
        waypoints = FindPath(startNode, targetNode) ? Retrace(startNode, targetNode) : Array.Empty<Vector2>();
        return waypoints.Length > 0;
    }

    /// <summary>
    /// The way points of the last search from its start to the given end cell: the centre of every
    /// cell where the direction changes and the end cell's centre, from the start side on. Empty when
    /// the end is the start or next to it, or was not reached.
    /// </summary>
    public Vector2[] Retrace(Node startNode, Node endNode)
    {
        var cells = searchedGrid;
        if (cells is null || !grid.Contains(startNode.gridX, startNode.gridY) || !grid.Contains(endNode.gridX, endNode.gridY))
        {
            return Array.Empty<Vector2>();
        }
        var stride = grid.stride;
        var start = grid.Cell(startNode.gridX, startNode.gridY);
        var at = grid.Cell(endNode.gridX, endNode.gridY);
        var count = 0;
        while (at != start)
        {
            // Only cells reached by the last search carry its back-links.
            if (count >= pathCells.Length || mark[at] >> 1 != generation)
            {
                return Array.Empty<Vector2>();
            }
            pathCells[count++] = at;
            at = parentCell[at];
            if (at < 0)
            {
                return Array.Empty<Vector2>();
            }
        }
        // pathCells[0] is the end, the last entry the cell next to the start. The step between two
        // cells is told apart by the difference of their numbers alone.
        var waypointCount = 0;
        var dirOld = 0;
        for (var i = 0; i < count - 1; i++)
        {
            var dirNew = pathCells[i] - pathCells[i + 1];
            if (dirNew != dirOld)
            {
                waypointCount++;
                dirOld = dirNew;
            }
        }
        if (waypointCount == 0)
        {
            return Array.Empty<Vector2>();
        }
        var waypoints = new Vector2[waypointCount];
        var w = waypointCount;
        dirOld = 0;
        for (var i = 0; i < count - 1; i++)
        {
            var dirNew = pathCells[i] - pathCells[i + 1];
            if (dirNew != dirOld)
            {
                var c = pathCells[i];
                waypoints[--w] = cells[c / stride - 1, c % stride - 1].worldPos;
                dirOld = dirNew;
            }
        }
        return waypoints;
    }

    /// <summary>The last search's costs stop showing on the nodes (the sweep after a search has reported).</summary>
    public void Sweep() => scratchVisible = false;

    internal bool TryGetScratch(Node node, out int gCost, out int hCost, out Node? parent)
    {
        gCost = hCost = 0;
        parent = null;
        var cells = searchedGrid;
        if (!scratchVisible || cells is null || node.owner != grid || !ReferenceEquals(cells[node.gridX, node.gridY], node))
        {
            return false;
        }
        var c = node.cell;
        if (mark[c] >> 1 != generation)
        {
            return false;
        }
        gCost = g[c];
        hCost = h[c];
        var p = parentCell[c];
        parent = p < 0 ? null : cells[p / grid.stride - 1, p % grid.stride - 1];
        return true;
    }

    private void BeginSearch()
    {
        EnsureCapacity();
        if (generation >= int.MaxValue / 2 - 1)
        {
            Array.Clear(mark);
            generation = 0;
        }
        generation++;
        heapCount = 0;
        LastExpanded = 0;
        searchedGrid = grid.grid;
        scratchVisible = true;
        grid.lastSearch = this;
    }

    private void EnsureCapacity()
    {
        var cells = grid.passable.Length;
        if (mark.Length != cells)
        {
            g = new int[cells];
            h = new int[cells];
            parentCell = new int[cells];
            heapSlot = new int[cells];
            mark = new int[cells];
            heapCell = new int[grid.MaxSize];
            heapKey = new long[grid.MaxSize];
            pathCells = new int[grid.MaxSize];
            generation = 0;
        }
        for (var d = 0; d < 8; d++)
        {
            stepOffset[d] = StepDx[d] * grid.stride + StepDy[d];
        }
    }

    private static long Key(int f, int hCost) => ((long)f << 32) | (uint)hCost;

    private bool Run(int start, int target, int targetX, int targetY)
    {
        var passable = grid.passable;
        var penalty = grid.penalty;
        var stride = grid.stride;
        var openMark = generation * 2;
        var closedMark = openMark + 1;
        g[start] = 0;
        h[start] = 0;
        parentCell[start] = -1;
        mark[start] = openMark;
        Push(start, 0);
        var expanded = 0;
        var found = false;
        while (heapCount > 0)
        {
            var current = PopFirst();
            mark[current] = closedMark;
            expanded++;
            if (current == target)
            {
                found = true;
                break;
            }
            var cx = current / stride;
            var cy = current - cx * stride;
            var gCurrent = g[current];
            for (var d = 0; d < 8; d++)
            {
                var n = current + stepOffset[d];
                if (passable[n] == 0)
                {
                    continue;
                }
                var m = mark[n];
                if (m == closedMark)
                {
                    continue;
                }
                var newCost = gCurrent + StepCost[d] + penalty[n];
                var inOpen = m == openMark;
                if (newCost < g[n] || !inOpen)
                {
                    // padded coordinates; the distance only needs differences
                    var hCost = NavGrid.GetDistance(cx + StepDx[d], cy + StepDy[d], targetX + 1, targetY + 1);
                    g[n] = newCost;
                    h[n] = hCost;
                    parentCell[n] = current;
                    if (!inOpen)
                    {
                        mark[n] = openMark;
                        Push(n, Key(newCost + hCost, hCost));
                    }
                    else
                    {
                        var slot = heapSlot[n];
                        heapKey[slot] = Key(newCost + hCost, hCost);
                        SortUp(slot);
                    }
                }
            }
        }
        LastExpanded = expanded;
        return found;
    }

    private void Push(int cell, long key)
    {
        var slot = heapCount++;
        heapCell[slot] = cell;
        heapKey[slot] = key;
        heapSlot[cell] = slot;
        SortUp(slot);
    }

    private int PopFirst()
    {
        var first = heapCell[0];
        heapCount--;
        var lastCell = heapCell[heapCount];
        heapCell[0] = lastCell;
        heapKey[0] = heapKey[heapCount];
        heapSlot[lastCell] = 0;
        SortDown(0);
        return first;
    }

    // The same moves as Heap<T>: an item goes up while it is strictly better than its parent, and
    // down to the better child (the left one on a tie) while that child is strictly better.
    private void SortUp(int slot)
    {
        var cell = heapCell[slot];
        var key = heapKey[slot];
        while (slot > 0)
        {
            var parent = (slot - 1) / 2;
            var parentKey = heapKey[parent];
            if (key >= parentKey)
            {
                break;
            }
            var parentCellNumber = heapCell[parent];
            heapCell[slot] = parentCellNumber;
            heapKey[slot] = parentKey;
            heapSlot[parentCellNumber] = slot;
            slot = parent;
        }
        heapCell[slot] = cell;
        heapKey[slot] = key;
        heapSlot[cell] = slot;
    }

    private void SortDown(int slot)
    {
        var cell = heapCell[slot];
        var key = heapKey[slot];
        while (true)
        {
            var child = slot * 2 + 1;
            if (child >= heapCount)
            {
                break;
            }
            var childKey = heapKey[child];
            var right = child + 1;
            if (right < heapCount && heapKey[right] < childKey)
            {
                child = right;
                childKey = heapKey[right];
            }
            if (key <= childKey)
            {
                break;
            }
            var childCell = heapCell[child];
            heapCell[slot] = childCell;
            heapKey[slot] = childKey;
            heapSlot[childCell] = slot;
            slot = child;
        }
        heapCell[slot] = cell;
        heapKey[slot] = key;
        heapSlot[cell] = slot;
    }
}
