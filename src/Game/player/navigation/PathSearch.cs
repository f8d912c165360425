using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with the octile distance, knowing nothing of scenes. Its results
/// are those of the plain search (a fresh heap of every cell and a closed set per search, nodes
/// swept afterwards) but it allocates nothing once its arrays fit the grid: the open set is a heap
/// of numbers each holding a cell and its (fCost, hCost) key, and a per-cell state holding the
/// search's generation says "open" or "closed", so nothing is cleared between searches.
/// </summary>
/// <remarks>
/// Ties break exactly as in the plain search: the heap moves items with the same comparisons, the
/// neighbours come in the grid's order, and a node's cost and back-link are rewritten whenever a
/// cheaper way to it is found. The start cell's cost counts as 0; in the plain search it may carry a
/// left-over cost, which only adds the same constant to every cost of that search.
/// The per-cell state is one 32-bit word (the search's generation, the cost, the closed mark and the
/// direction the back-link came from); the distance to the target is worked out again when it is
/// needed, so a whole level's scratch stays in the processor's cache. A cost too large for the word
/// (far beyond any level's) is kept in an array of its own, read only for such cells.
/// </remarks>
public sealed class PathSearch
{
    private static readonly int[] StepDx = NavGrid.StepDx;
    private static readonly int[] StepDy = NavGrid.StepDy;

    /// <summary>In the low bits of a state: the cell was reached from no neighbour (the start).</summary>
    private const int NoParent = 8;
    private const int DirectionBits = 4;
    private const int DirectionMask = (1 << DirectionBits) - 1;
    /// <summary>Set in a state (on top of the open mark) when the cell is closed.</summary>
    private const uint ClosedBit = 1 << DirectionBits;
    // A word: cost << CostShift | generation << GenerationShift | closed | direction. The direction is
    // the neighbour number (grid order) the back-link came through, or NoParent. A cell whose
    // generation is not the search's own was not reached by it. The cost on top compares with a
    // cost beside it without being taken out of the word.
    private const int GenerationShift = DirectionBits + 1;
    private const int GenerationBits = 7;
    private const int CostShift = GenerationShift + GenerationBits;
    private const uint GenerationMask = ((1u << GenerationBits) - 1) << GenerationShift;
    private const uint BelowCost = (1u << CostShift) - 1;
    /// <summary>The cost field's largest value, meaning "the cost is in the wide array".</summary>
    private const uint CostField = uint.MaxValue >> CostShift;
    private const int LastGeneration = (1 << GenerationBits) - 1;

    /// <summary>Costs of a search that always fit the word (the grid's size and penalties say so).</summary>
    private struct Fitting;
    /// <summary>Costs of a search that may overflow the word into the wide array.</summary>
    private struct Overflowing;

    private readonly NavGrid grid;
    private uint[] scratch = Array.Empty<uint>();
    private int[] wideCost = Array.Empty<int>(); // read and written only for costs past CostField
    // Each heap entry is one number: fCost, then hCost, then the cell, from the highest bits down. The
    // entries fill slots 1 to count (slot 0 is never used), so a slot's children are 2s and 2s + 1.
    // Entries compare by their bits above the cell, so equal keys tie as in the plain heap. A grid too
    // large for the three to share 64 bits uses 128-bit entries through the same code.
    private Array heap = Array.Empty<ulong>();
    private int[] heapSlot = Array.Empty<int>(); // apart from the rest: the heap's moves write it often
    private int[] pathCells = Array.Empty<int>();
    private int generation;
    private bool scratchVisible;
    private bool searched; // a search ran: its back-links can be retraced
    /// <summary>
    /// Nodes of cells the last search reached that were rebuilt while its costs still showed, as they
    /// were when it ran: a node held across the rebuild keeps its costs and back-link, as before.
    /// </summary>
    private Dictionary<int, Node>? keptNodes;
    private int targetCellX; // the last search's target, padded coordinates
    private int targetCellY;

    private readonly int[] offset = new int[8];
    private readonly bool wide;

    // The layouts of an entry, fixed so that its shifts and masks are constants: in 64 bits the cell
    // takes 18 bits, hCost 14 and fCost the upper 32; in 128 bits each has 32 bits.
    private const int NarrowCellBits = 18;
    private const int NarrowHBits = 14;

    public PathSearch(NavGrid grid)
        : this(grid, wideEntries: false)
    {
    }

    /// <summary>With <paramref name="wideEntries"/> the heap holds 128-bit entries whatever the grid's size (for tests).</summary>
    internal PathSearch(NavGrid grid, bool wideEntries)
    {
        ArgumentNullException.ThrowIfNull(grid);
        this.grid = grid;
        // Straight neighbours are ±1 and ±stride away, diagonals the sums.
        for (var d = 0; d < 8; d++)
        {
            offset[d] = StepDx[d] * grid.stride + StepDy[d];
        }
        // fCost is a non-negative int: in its 32 bits no real entry matches the all-ones end marker.
        // The end marker's cell bits (all ones) must be no cell's number.
        wide = wideEntries || grid.enterCost.Length >= (1 << NarrowCellBits) - 1
            || NavGrid.GetDistance(0, 0, grid.GridSizeX, grid.GridSizeY) >= 1 << NarrowHBits;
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
        BeginSearch(targetNode.gridX + 1, targetNode.gridY + 1);
        if (!targetNode.walkable)
        {
            return false;
        }
        var start = grid.Cell(startNode.gridX, startNode.gridY);
        var target = grid.Cell(targetNode.gridX, targetNode.gridY);
        // A back-linked path visits a cell at most once, and only cells that can be entered after the
        // start, so no cost exceeds one step and one penalty for each of them and one more.
        var fits = grid.penaltyLow >= 0 && (grid.enterableCells + 1L) * (14 + (long)grid.penaltyHigh) < CostField;
        if (!fits && wideCost.Length != scratch.Length)
        {
            wideCost = new int[scratch.Length];
        }
        return (wide, fits) switch
        {
            (false, true) => Run<ulong, Fitting>(start, target),
            (false, false) => Run<ulong, Overflowing>(start, target),
            (true, true) => Run<UInt128, Fitting>(start, target),
            _ => Run<UInt128, Overflowing>(start, target),
        };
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
        if (!searched || !grid.Contains(startNode.gridX, startNode.gridY) || !grid.Contains(endNode.gridX, endNode.gridY))
        {
            return Array.Empty<Vector2>();
        }
        var start = grid.Cell(startNode.gridX, startNode.gridY);
        var at = grid.Cell(endNode.gridX, endNode.gridY);
        // From the end back to the start: a cell is a way point where its back-link turns from the one
        // after it (the end's always counts); the cell next to the start is compared with nothing.
        var steps = 0;
        var corners = 0;
        var lastDirection = -1;
        while (at != start)
        {
            // Only cells reached by the last search carry its back-links.
            var state = scratch[at];
            var direction = (int)(state & DirectionMask);
            if (steps++ >= pathCells.Length || (state & GenerationMask) >> GenerationShift != generation || direction == NoParent)
            {
                return Array.Empty<Vector2>();
            }
            var next = at - offset[direction];
            if (next != start && direction != lastDirection)
            {
                pathCells[corners++] = at;
                lastDirection = direction;
            }
            at = next;
        }
        if (corners == 0)
        {
            return Array.Empty<Vector2>();
        }
        var waypoints = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var c = pathCells[i];
            waypoints[corners - 1 - i] = keptNodes is { Count: > 0 } kept && kept.TryGetValue(c, out var old) ? old.worldPos : grid.centres[c];
        }
        return waypoints;
    }

    /// <summary>The last search's costs stop showing on the nodes (the sweep after a search has reported).</summary>
    public void Sweep() => scratchVisible = false;

    internal bool TryGetScratch(Node node, out int gCost, out int hCost, out Node? parent)
    {
        gCost = hCost = 0;
        parent = null;
        if (!scratchVisible || node.owner != grid || !ReferenceEquals(SearchedNode(node.cell, make: false), node))
        {
            return false;
        }
        var s = scratch[node.cell];
        if ((s & GenerationMask) >> GenerationShift != generation)
        {
            return false;
        }
        gCost = CostOf<Overflowing>(s, ref MemoryMarshal.GetArrayDataReference(wideCost), node.cell);
        var direction = (int)(s & DirectionMask);
        // The start cell's distance counts as 0, as the search keys it.
        hCost = direction == NoParent ? 0 : NavGrid.GetDistance(node.gridX + 1, node.gridY + 1, targetCellX, targetCellY);
        if (direction != NoParent)
        {
            parent = SearchedNode(node.cell - offset[direction], make: true);
        }
        return true;
    }

    /// <summary>The node a cell had when the last search ran (made now when <paramref name="make"/> and none was asked for yet).</summary>
    private Node? SearchedNode(int cell, bool make)
    {
        if (keptNodes is { Count: > 0 } kept && kept.TryGetValue(cell, out var old))
        {
            return old;
        }
        return make ? grid.NodeAt(cell) : grid.MadeNode(cell);
    }

    /// <summary>
    /// Called before the grid rebuilds a rectangle of cells: while the costs still show, the reached
    /// cells' nodes are kept as the search saw them. Rebuilds between sweeps are rare (a lantern lit
    /// while a search waits to report), so this costs nothing in the common case.
    /// </summary>
    internal void KeepSearchedNodes(int xMin, int xMax, int yMin, int yMax)
    {
        if (!scratchVisible)
        {
            return;
        }
        for (var x = Math.Max(0, xMin); x <= Math.Min(grid.GridSizeX - 1, xMax); x++)
        {
            for (var y = Math.Max(0, yMin); y <= Math.Min(grid.GridSizeY - 1, yMax); y++)
            {
                var cell = grid.Cell(x, y);
                if ((scratch[cell] & GenerationMask) >> GenerationShift == generation)
                {
                    keptNodes ??= new Dictionary<int, Node>();
                    keptNodes.TryAdd(cell, grid.NodeAt(cell));
                }
            }
        }
    }

    private void BeginSearch(int targetX, int targetY)
    {
        var cells = grid.enterCost.Length;
        if (scratch.Length != cells)
        {
            scratch = new uint[cells];
            wideCost = Array.Empty<int>(); // made when a search's costs may need it
            heapSlot = new int[cells];
            // The top is slot 1, so that a slot's parent is half of it; one more slot for the end marker of SortDown.
            heap = wide ? new UInt128[grid.MaxSize + 2] : new ulong[grid.MaxSize + 2];
            pathCells = new int[grid.MaxSize];
            generation = 0;
        }
        // A generation has 7 bits: the words are cleared once every 127 searches.
        if (generation >= LastGeneration)
        {
            Array.Clear(scratch);
            generation = 0;
        }
        generation++;
        LastExpanded = 0;
        searched = true;
        keptNodes?.Clear();
        scratchVisible = true;
        targetCellX = targetX;
        targetCellY = targetY;
        grid.lastSearch = this;
    }

    /// <summary>
    /// The search itself. Every index it reads is in range by the grid's layout: a neighbour bit is set
    /// only for a cell inside the border, so the arrays are read without bounds checks.
    /// </summary>
    private bool Run<T, TCost>(int start, int target)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
        where TCost : struct
    {
        ref var cells = ref MemoryMarshal.GetArrayDataReference(scratch);
        ref var neighbourMask = ref MemoryMarshal.GetArrayDataReference(grid.neighbourMask);
        ref var enterCost = ref MemoryMarshal.GetArrayDataReference(grid.enterCost);
        ref var heap0 = ref MemoryMarshal.GetArrayDataReference(Unsafe.As<T[]>(heap));
        ref var wideCosts = ref MemoryMarshal.GetArrayDataReference(wideCost);
        ref var slots = ref MemoryMarshal.GetArrayDataReference(heapSlot);
        var stride = grid.stride;
        var openState = (uint)generation << GenerationShift;
        var targetX = targetCellX;
        var targetY = targetCellY;
        var (strideDivider, divideShift) = Divider(stride);
        ref var s0 = ref Unsafe.Add(ref cells, start);
        s0 = openState | NoParent;
        nint count = 1;
        SortUp(ref heap0, ref slots, 1, T.CreateTruncating((uint)start));
        var expanded = 0;
        var found = false;
        while (count > 0)
        {
            var current = CellOf(Unsafe.Add(ref heap0, 1));
            if (--count > 0)
            {
                FillTop(ref heap0, ref slots, count);
            }
            ref var sc = ref Unsafe.Add(ref cells, current);
            sc |= ClosedBit;
            expanded++;
            if (current == target)
            {
                found = true;
                break;
            }
            var cx = Divide(current, strideDivider, divideShift); // current / stride
            var bx = cx - targetX;
            var by = current - cx * stride - targetY;
            var g = CostOf<TCost>(sc, ref wideCosts, current);
            // Only the neighbours that can be entered, in the grid's order, each with its own offset and step.
            // The cell the back-link leads to was expanded already: it is left out without reading its
            // state (neighbour 7 − d lies opposite neighbour d; the start's NoParent shifts past the mask).
            uint open = Unsafe.Add(ref neighbourMask, current) & ~(1u << (7 - (int)(sc & DirectionMask)));
            if ((open & 1) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current - stride - 1, g + 14, bx - 1, by - 1, 0, openState);
            }
            if ((open & 2) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current - stride, g + 10, bx - 1, by, 1, openState);
            }
            if ((open & 4) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current - stride + 1, g + 14, bx - 1, by + 1, 2, openState);
            }
            if ((open & 8) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current - 1, g + 10, bx, by - 1, 3, openState);
            }
            if ((open & 16) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current + 1, g + 10, bx, by + 1, 4, openState);
            }
            if ((open & 32) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current + stride - 1, g + 14, bx + 1, by - 1, 5, openState);
            }
            if ((open & 64) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current + stride, g + 10, bx + 1, by, 6, openState);
            }
            if ((open & 128) != 0)
            {
                count = Visit<T, TCost>(ref cells, ref wideCosts, ref enterCost, ref heap0, ref slots, count, current + stride + 1, g + 14, bx + 1, by + 1, 7, openState);
            }
        }
        LastExpanded = expanded;
        return found;
    }

    /// <summary>
    /// Division by <paramref name="divisor"/> as one multiplication and a shift, exact for every
    /// non-negative int: with 2^(l−1) ≤ divisor &lt; 2^l the shift is 31 + l and the multiplier the
    /// first number above 2^shift / divisor, so the product's error stays below 1 / divisor.
    /// </summary>
    internal static (ulong multiplier, int shift) Divider(int divisor)
    {
        var shift = 31 + (32 - BitOperations.LeadingZeroCount((uint)divisor));
        return ((ulong.MaxValue >> (64 - shift)) / (ulong)divisor + 1, shift);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Divide(int value, ulong multiplier, int shift) => (int)(((ulong)(uint)value * multiplier) >> shift);

    /// <summary>One neighbour <paramref name="n"/> reached through direction <paramref name="d"/> at cost <paramref name="gStep"/> before its own penalty; the heap's new size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint Visit<T, TCost>(ref uint cells, ref int wide, ref int enterCost, ref T heap0, ref int slots, nint count, int n, int gStep, int dx, int dy, int d, uint openState)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
        where TCost : struct
    {
        ref var sn = ref Unsafe.Add(ref cells, n);
        var newCost = gStep + Unsafe.Add(ref enterCost, n);
        var state = sn;
        if ((state & GenerationMask) != openState)
        {
            Store<TCost>(ref sn, ref wide, n, newCost, openState | (uint)d);
            SortUp(ref heap0, ref slots, count + 1, Entry<T>(newCost, Distance(dx, dy), n));
            return count + 1;
        }
        // A closed cell is never reopened. Its closed bit is read only once its cost is beaten, which
        // is seldom, so the common case takes one branch.
        if ((typeof(TCost) == typeof(Fitting) ? (((uint)newCost << CostShift) | BelowCost) < state : newCost < CostOf<TCost>(state, ref wide, n))
            && (state & ClosedBit) == 0)
        {
            Decrease<T, TCost>(ref sn, ref wide, ref heap0, ref slots, n, newCost, Distance(dx, dy), openState | (uint)d);
        }
        return count;
    }

    /// <summary>A cheaper way to an open cell: its distance to the target is its own, only the cost from the start fell.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Decrease<T, TCost>(ref uint sn, ref int wide, ref T heap0, ref int slots, int n, int newCost, int h, uint marks)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
        where TCost : struct
    {
        Store<TCost>(ref sn, ref wide, n, newCost, marks);
        SortUp(ref heap0, ref slots, SlotOf<T>(ref heap0, ref slots, n), Entry<T>(newCost, h, n));
    }

    /// <summary>A cell's word with the generation and direction in <paramref name="marks"/> and the cost.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store<TCost>(ref uint word, ref int wide, int cell, int cost, uint marks)
        where TCost : struct
    {
        if (typeof(TCost) == typeof(Fitting) || (uint)cost < CostField)
        {
            word = marks | ((uint)cost << CostShift);
            return;
        }
        Unsafe.Add(ref wide, cell) = cost;
        word = marks | (CostField << CostShift);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CostOf<TCost>(uint word, ref int wide, int cell)
        where TCost : struct
    {
        var cost = word >> CostShift;
        return typeof(TCost) == typeof(Overflowing) && cost == CostField ? Unsafe.Add(ref wide, cell) : (int)cost;
    }

    /// <summary>The octile distance of a cell <paramref name="dx"/>, <paramref name="dy"/> cells from the target, without branches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Distance(int dx, int dy)
    {
        var ax = (dx ^ (dx >> 31)) - (dx >> 31);
        var ay = (dy ^ (dy >> 31)) - (dy >> 31);
        return 10 * (ax + ay) - 6 * Math.Min(ax, ay);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Entry<T>(int g, int h, int cell)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T> =>
        (T.CreateTruncating((uint)(g + h)) << KeyBits<T>()) | (T.CreateTruncating((uint)h) << CellBits<T>()) | T.CreateTruncating((uint)cell);

    private static int CellBits<T>() => typeof(T) == typeof(ulong) ? NarrowCellBits : 32;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T CellMask<T>()
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T> => (T.One << CellBits<T>()) - T.One;

    /// <summary>Bits below fCost: the cell's and hCost's.</summary>
    private static int KeyBits<T>() => typeof(T) == typeof(ulong) ? NarrowCellBits + NarrowHBits : 64;

    /// <summary>
    /// After the top entry was taken and the heap shrank to <paramref name="count"/> (at least 1)
    /// entries: the last entry sinks from the top, and its old slot holds the end marker.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void FillTop<T>(ref T heap0, ref int slots, nint count)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        var last = Unsafe.Add(ref heap0, count + 1);
        // The slot just past the heap never wins as a right child, so SortDown need not test for it.
        Unsafe.Add(ref heap0, count + 1) = T.AllBitsSet;
        SortDown(ref heap0, ref slots, count, last);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int CellOf<T>(T entry)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T> =>
        typeof(T) == typeof(ulong) ? (int)uint.CreateTruncating(entry) & ((1 << NarrowCellBits) - 1) : (int)uint.CreateTruncating(entry);

    /// <summary>
    /// The heap slot of an open cell. Moves down the heap record the new slot; moves up while an entry
    /// sinks past it do not (they are most of a search's moves), so the recorded slot is the cell's own
    /// or one below it, and the cell is found on the way up from there. No other slot, in the heap
    /// or past its end, holds the cell: a slot left behind is always written over, and every slot past
    /// the end holds the end marker.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static nint SlotOf<T>(ref T heap0, ref int slots, int cell)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        nint slot = Unsafe.Add(ref slots, cell);
        while (slot > 1 && CellOf(Unsafe.Add(ref heap0, slot)) != cell)
        {
            slot >>= 1;
        }
        return slot;
    }

    // The same moves as Heap<T>: an item goes up while it is strictly better than its parent, and
    // down to the better child (the left one on a tie) while that child is strictly better.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SortUp<T>(ref T heap0, ref int slots, nint slot, T entry)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        // Keys compare without shifting: with the cell bits of one side all set (or all clear), the
        // whole entries compare as their keys do, whatever the other side's cell.
        var high = entry | CellMask<T>();
        while (slot > 1)
        {
            var parent = slot >> 1;
            var above = Unsafe.Add(ref heap0, parent);
            if (high >= above)
            {
                break;
            }
            Unsafe.Add(ref heap0, slot) = above;
            Unsafe.Add(ref slots, CellOf(above)) = (int)slot;
            slot = parent;
        }
        Unsafe.Add(ref heap0, slot) = entry;
        Unsafe.Add(ref slots, CellOf(entry)) = (int)slot;
    }

    /// <summary>Sinks the entry from the top slot; the slot after the last, <paramref name="count"/> + 1, holds the end marker.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SortDown<T>(ref T heap0, ref int slots, nint count, T entry)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        var mask = CellMask<T>();
        var low = entry & ~mask; // see SortUp
        nint slot = 1;
        var end = count + 1;
        while (true)
        {
            var child = slot * 2;
            if (child >= end)
            {
                break;
            }
            if (child * 2 + 3 <= end)
            {
                // Two levels at once where all four grandchildren are in the heap (or the end marker):
                // they are read and compared alongside the children, so the way down does not wait for
                // one level's choice before reading the next. The moves are those of two single steps.
                var left = Unsafe.Add(ref heap0, child);
                var right = Unsafe.Add(ref heap0, child + 1);
                var leftLeft = Unsafe.Add(ref heap0, child * 2);
                var leftRight = Unsafe.Add(ref heap0, child * 2 + 1);
                var rightLeft = Unsafe.Add(ref heap0, child * 2 + 2);
                var rightRight = Unsafe.Add(ref heap0, child * 2 + 3);
                var r = (right | mask) < left ? 1 : 0;
                var grand = ((leftRight | mask) < leftLeft ? 1 : 0) | (((rightRight | mask) < rightLeft ? 1 : 0) << 1);
                child += r;
                var grandChild = child * 2 + ((grand >> r) & 1);
                var below = Unsafe.Add(ref heap0, child);
                if (low <= below)
                {
                    break;
                }
                Unsafe.Add(ref heap0, slot) = below;
                slot = child;
                var belowGrand = Unsafe.Add(ref heap0, grandChild);
                if (low <= belowGrand)
                {
                    break;
                }
                Unsafe.Add(ref heap0, slot) = belowGrand;
                slot = grandChild;
                continue;
            }
            // The better child picked without a branch: on a maze the choice is a coin toss.
            child += (Unsafe.Add(ref heap0, child + 1) | mask) < Unsafe.Add(ref heap0, child) ? 1 : 0;
            var one = Unsafe.Add(ref heap0, child);
            if (low <= one)
            {
                break;
            }
            // The entry that moves up keeps its recorded slot, a descendant of its own (see SlotOf).
            Unsafe.Add(ref heap0, slot) = one;
            slot = child;
        }
        Unsafe.Add(ref heap0, slot) = entry;
        Unsafe.Add(ref slots, CellOf(entry)) = (int)slot;
    }
}
