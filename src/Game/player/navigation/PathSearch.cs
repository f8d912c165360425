using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with the octile distance, knowing nothing of scenes. Its results
/// are those of the plain search (a fresh heap of every cell and a closed set per search, nodes
/// swept afterwards) but it allocates nothing once its arrays fit the grid: the open set is a heap
/// of cell numbers with the (fCost, hCost) key stored in each slot, and a per-cell mark holding the
/// search's generation says "open" or "closed", so nothing is cleared between searches.
/// </summary>
/// <remarks>
/// Ties break exactly as in the plain search: the heap moves items with the same comparisons, the
/// neighbours come in the grid's order, and a node's cost and back-link are rewritten whenever a
/// cheaper way to it is found. The start cell's cost counts as 0; in the plain search it may carry a
/// left-over cost, which only adds the same constant to every cost of that search.
/// </remarks>
public sealed class PathSearch
{
    private static readonly int[] StepDx = NavGrid.StepDx;
    private static readonly int[] StepDy = NavGrid.StepDy;

    private struct Scratch
    {
        public int mark; // 2 × generation: open; 2 × generation + 1: closed
        public int g;
        public int h;
        public int parent;
    }

    private struct HeapEntry
    {
        public long key; // fCost in the high half, hCost in the low half: lower comes out first
        public int cell;
    }

    private readonly NavGrid grid;
    private Scratch[] scratch = Array.Empty<Scratch>();
    private HeapEntry[] heap = Array.Empty<HeapEntry>();
    private int[] heapSlot = Array.Empty<int>(); // apart from the rest: the heap's moves write it often
    private int[] pathCells = Array.Empty<int>();
    private int heapCount;
    private int generation;
    private bool scratchVisible;
    private Node[,]? searchedGrid; // the cells as the last search saw them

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
        return targetNode.walkable && Run(grid.Cell(startNode.gridX, startNode.gridY), grid.Cell(targetNode.gridX, targetNode.gridY), targetNode.gridX + 1, targetNode.gridY + 1);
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
            if (count >= pathCells.Length || scratch[at].mark >> 1 != generation)
            {
                return Array.Empty<Vector2>();
            }
            pathCells[count++] = at;
            at = scratch[at].parent;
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
        ref var s = ref scratch[node.cell];
        if (s.mark >> 1 != generation)
        {
            return false;
        }
        gCost = s.g;
        hCost = s.h;
        parent = s.parent < 0 ? null : cells[s.parent / grid.stride - 1, s.parent % grid.stride - 1];
        return true;
    }

    private void BeginSearch()
    {
        var cells = grid.enterCost.Length;
        if (scratch.Length != cells)
        {
            scratch = new Scratch[cells];
            heapSlot = new int[cells];
            heap = new HeapEntry[grid.MaxSize + 1]; // one more slot for the end marker of SortDown
            pathCells = new int[grid.MaxSize];
            generation = 0;
        }
        if (generation >= int.MaxValue / 2 - 1)
        {
            Array.Clear(scratch);
            generation = 0;
        }
        generation++;
        heapCount = 0;
        LastExpanded = 0;
        searchedGrid = grid.grid;
        scratchVisible = true;
        grid.lastSearch = this;
    }

    private static long Key(int f, int hCost) => ((long)f << 32) | (uint)hCost;

    private bool Run(int start, int target, int targetX, int targetY)
    {
        var enterCost = grid.enterCost;
        var neighbourMask = grid.neighbourMask;
        var cells = scratch;
        var stride = grid.stride;
        var openMark = generation * 2;
        var closedMark = openMark + 1;
        // Division by the stride as one multiplication (exact for 32-bit numbers).
        var strideDivider = ulong.MaxValue / (ulong)stride + 1;
        // Straight neighbours are ±1 and ±stride away, diagonals the sums.
        Span<int> offset = stackalloc int[8];
        Span<int> stepCost = stackalloc int[8];
        for (var d = 0; d < 8; d++)
        {
            offset[d] = StepDx[d] * stride + StepDy[d];
            stepCost[d] = StepDx[d] != 0 && StepDy[d] != 0 ? 14 : 10;
        }
        ref var s0 = ref cells[start];
        s0.mark = openMark;
        s0.g = 0;
        s0.h = 0;
        s0.parent = -1;
        Push(start, 0);
        var expanded = 0;
        var found = false;
        while (heapCount > 0)
        {
            var current = PopFirst();
            ref var sc = ref cells[current];
            sc.mark = closedMark;
            expanded++;
            if (current == target)
            {
                found = true;
                break;
            }
            var cx = (int)Math.BigMul(strideDivider, (ulong)(uint)current, out _); // current / stride
            var cy = current - cx * stride;
            var gCurrent = sc.g;
            // Only the neighbours that can be entered, still in the grid's order.
            uint open = neighbourMask[current];
            while (open != 0)
            {
                var d = BitOperations.TrailingZeroCount(open);
                open &= open - 1;
                var n = current + offset[d];
                var cost = enterCost[n];
                ref var sn = ref cells[n];
                var m = sn.mark;
                if (m == closedMark)
                {
                    continue;
                }
                var newCost = gCurrent + stepCost[d] + cost;
                if (m != openMark)
                {
                    var dx = Math.Abs(cx + StepDx[d] - targetX);
                    var dy = Math.Abs(cy + StepDy[d] - targetY);
                    var hCost = dx > dy ? 14 * dy + 10 * (dx - dy) : 14 * dx + 10 * (dy - dx);
                    sn.mark = openMark;
                    sn.g = newCost;
                    sn.h = hCost;
                    sn.parent = current;
                    Push(n, Key(newCost + hCost, hCost));
                }
                else if (newCost < sn.g)
                {
                    // The distance to the target is the cell's own; only the cost from the start fell.
                    sn.g = newCost;
                    sn.parent = current;
                    var slot = heapSlot[n];
                    heap[slot].key = Key(newCost + sn.h, sn.h);
                    SortUp(slot);
                }
            }
        }
        LastExpanded = expanded;
        return found;
    }

    private void Push(int cell, long key)
    {
        var slot = heapCount++;
        heap[slot] = new HeapEntry { key = key, cell = cell };
        heapSlot[cell] = slot;
        SortUp(slot);
    }

    private int PopFirst()
    {
        var first = heap[0].cell;
        heapCount--;
        heap[0] = heap[heapCount];
        heapSlot[heap[0].cell] = 0;
        // The slot just past the heap never wins as a right child, so SortDown need not test for it.
        heap[heapCount].key = long.MaxValue;
        SortDown(0);
        return first;
    }

    // The same moves as Heap<T>: an item goes up while it is strictly better than its parent, and
    // down to the better child (the left one on a tie) while that child is strictly better.
    private void SortUp(int slot)
    {
        var entry = heap[slot];
        while (slot > 0)
        {
            var parent = (slot - 1) / 2;
            var above = heap[parent];
            if (entry.key >= above.key)
            {
                break;
            }
            heap[slot] = above;
            heapSlot[above.cell] = slot;
            slot = parent;
        }
        heap[slot] = entry;
        heapSlot[entry.cell] = slot;
    }

    private void SortDown(int slot)
    {
        var entry = heap[slot];
        while (true)
        {
            var child = slot * 2 + 1;
            if (child >= heapCount)
            {
                break;
            }
            // child + 1 is at most heapCount, whose key is the end marker
            child += heap[child + 1].key < heap[child].key ? 1 : 0;
            var below = heap[child];
            if (entry.key <= below.key)
            {
                break;
            }
            heap[slot] = below;
            heapSlot[below.cell] = slot;
            slot = child;
        }
        heap[slot] = entry;
        heapSlot[entry.cell] = slot;
    }
}
