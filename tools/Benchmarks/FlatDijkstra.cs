using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Benchmarks;

/// <summary>
/// The bare yardstick for the search's speed per node: Dijkstra over flat arrays of the same grid
/// (cost of entering each cell, a neighbour bit mask, a one-cell border), a binary heap of packed
/// (cost, cell) numbers with stale entries skipped instead of moved, no heuristic, no way points.
/// Only its expansions per second are compared; it finds costs, not the search's paths.
/// </summary>
public sealed class FlatDijkstra
{
    private const int Impassable = int.MinValue;
    private readonly int stride;
    private readonly int[] enterCost;
    private readonly byte[] neighbourMask;
    private readonly int[] dist;
    private readonly bool[] done;
    private readonly int[] offset = new int[8];
    private readonly int[] stepCost = new int[8];
    private readonly ulong[] heap;
    private int heapCount;

    public FlatDijkstra(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        stride = grid.GridSizeY + 2;
        var cells = (grid.GridSizeX + 2) * stride;
        enterCost = new int[cells];
        Array.Fill(enterCost, Impassable);
        for (var x = 0; x < grid.GridSizeX; x++)
        {
            for (var y = 0; y < grid.GridSizeY; y++)
            {
                var n = grid.grid[x, y];
                if (n.walkable && !n.light)
                {
                    enterCost[(x + 1) * stride + y + 1] = n.movementPenalty;
                }
            }
        }
        int[] dxs = [-1, -1, -1, 0, 0, 1, 1, 1];
        int[] dys = [-1, 0, 1, -1, 1, -1, 0, 1];
        for (var d = 0; d < 8; d++)
        {
            offset[d] = dxs[d] * stride + dys[d];
            stepCost[d] = dxs[d] != 0 && dys[d] != 0 ? 14 : 10;
        }
        neighbourMask = new byte[cells];
        for (var i = stride; i < cells - stride; i++)
        {
            var mask = 0;
            for (var d = 0; d < 8; d++)
            {
                var n = i + offset[d];
                if (n >= 0 && n < cells && enterCost[n] != Impassable)
                {
                    mask |= 1 << d;
                }
            }
            neighbourMask[i] = (byte)mask;
        }
        dist = new int[cells];
        done = new bool[cells];
        heap = new ulong[cells * 8 + 1];
    }

    /// <summary>Cells taken from the heap and expanded by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Cost from the start cell to the target cell, or −1; stops when the target comes out of the heap.</summary>
    public int Search(int startX, int startY, int targetX, int targetY)
    {
        Array.Fill(dist, int.MaxValue);
        Array.Clear(done);
        var start = (startX + 1) * stride + startY + 1;
        var target = (targetX + 1) * stride + targetY + 1;
        heapCount = 0;
        dist[start] = 0;
        Push((ulong)(uint)start);
        var expanded = 0;
        while (heapCount > 0)
        {
            var top = Pop();
            var cell = (int)(uint)top;
            if (done[cell])
            {
                continue;
            }
            done[cell] = true;
            expanded++;
            if (cell == target)
            {
                LastExpanded = expanded;
                return dist[cell];
            }
            var g = dist[cell];
            uint open = neighbourMask[cell];
            while (open != 0)
            {
                var d = BitOperations.TrailingZeroCount(open);
                open &= open - 1;
                var n = cell + offset[d];
                var cost = g + stepCost[d] + enterCost[n];
                if (cost < dist[n])
                {
                    dist[n] = cost;
                    Push(((ulong)(uint)cost << 32) | (uint)n);
                }
            }
        }
        LastExpanded = expanded;
        return -1;
    }

    private void Push(ulong item)
    {
        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (heap[parent] <= item)
            {
                break;
            }
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = item;
    }

    private ulong Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= heapCount)
            {
                break;
            }
            if (child + 1 < heapCount && heap[child + 1] < heap[child])
            {
                child++;
            }
            if (last <= heap[child])
            {
                break;
            }
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = last;
        return top;
    }
}
