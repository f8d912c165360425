using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class HeapTests
{
    private sealed class Item(int key, int id) : IHeapItem<Item>
    {
        public int Key { get; set; } = key;
        public int Id { get; } = id;
        public int HeapIndex { get; set; }
        public int CompareTo(Item? other) => -Key.CompareTo(other!.Key);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Items_come_out_lowest_key_first_also_after_updates(int seed)
    {
        var rng = new Rng(seed);
        var heap = new Heap<Item>(200);
        var items = Enumerable.Range(0, 200).Select(i => new Item(rng.Range(0, 50), i)).ToList();
        foreach (var item in items)
        {
            heap.Add(item);
        }
        foreach (var item in items.Where((_, i) => i % 3 == 0))
        {
            item.Key -= rng.Range(0, 20); // keys only ever improve
            heap.UpdateItem(item);
        }
        Assert.All(items, i => Assert.True(heap.Contains(i)));
        var keys = new List<int>();
        while (heap.Count > 0)
        {
            var first = heap.RemoveFirst();
            keys.Add(first.Key);
            if (heap.Count > 0)
            {
                Assert.False(heap.Contains(first));
            }
        }
        Assert.Equal(items.Select(i => i.Key).Order(), keys);
    }

    private sealed class Keyed(int f, int h, int id) : IHeapItem<Keyed>
    {
        public int F { get; set; } = f;
        public int H { get; } = h;
        public int Id { get; } = id;
        public int HeapIndex { get; set; }
        // As a search's nodes: the lower fCost first, then the lower hCost.
        public int CompareTo(Keyed? other)
        {
            var compare = F.CompareTo(other!.F);
            return -(compare != 0 ? compare : H.CompareTo(other.H));
        }
    }

    /// <summary>
    /// The path search's heap of packed numbers must move entries exactly as this heap moves items, ties
    /// included, or cells of equal cost would leave it in another order and paths could differ. Keys
    /// take a few values only, so most comparisons are ties; it grows to hundreds of entries and empties
    /// again, with cheaper costs found on the way, and every slot is compared after every step.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_search_heap_moves_entries_as_this_heap_does_ties_included(int seed, bool wideEntries)
    {
        if (wideEntries)
        {
            PackedHeapMatches<UInt128>(seed);
        }
        else
        {
            PackedHeapMatches<ulong>(seed);
        }
    }

    private static void PackedHeapMatches<T>(int seed)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        const int cells = 600;
        var rng = new Rng(seed);
        var plain = new Heap<Keyed>(cells);
        var packed = new T[cells + 2]; // from slot 1, and one more for the end marker, as the search has
        var slots = new int[cells];
        var count = 0;
        var next = 0;
        for (var step = 0; step < 5000; step++)
        {
            var roll = rng.Value;
            if (next < cells && (count == 0 || roll < 0.5f))
            {
                var item = new Keyed(rng.Range(20, 26), rng.Range(0, 3), next++);
                plain.Add(item);
                PathSearch.SortUp(ref packed[0], ref slots[0], ++count, PathSearch.Entry<T>(item.F - item.H, item.H, item.Id));
            }
            else if (count > 0 && roll < 0.8f)
            {
                var first = plain.RemoveFirst();
                Assert.Equal(first.Id, PathSearch.CellOf(packed[1]));
                if (--count > 0)
                {
                    PathSearch.FillTop(ref packed[0], ref slots[0], count);
                }
            }
            else if (count > 0)
            {
                // A cheaper way to an open cell: its cost from the start falls, its distance stays.
                var item = plain.items[rng.Range(0, count)]!;
                if (item.F - item.H < 3)
                {
                    continue;
                }
                item.F -= rng.Range(1, 3);
                plain.UpdateItem(item);
                var slot = PathSearch.SlotOf(ref packed[0], ref slots[0], item.Id);
                PathSearch.SortUp(ref packed[0], ref slots[0], slot, PathSearch.Entry<T>(item.F - item.H, item.H, item.Id));
            }
            for (var i = 0; i < count; i++)
            {
                var cell = PathSearch.CellOf(packed[i + 1]);
                if (cell != plain.items[i]!.Id)
                {
                    Assert.Fail($"seed {seed} step {step}: slot {i} of {count} holds cell {cell}, expected {plain.items[i]!.Id}");
                }
            }
        }
        Assert.True(next == cells, "the heap took every cell");
    }

    [Fact]
    public void Items_that_were_never_added_are_not_contained()
    {
        var heap = new Heap<Item>(4);
        heap.Add(new Item(1, 0));
        Assert.False(heap.Contains(new Item(1, 1)));
        Assert.False(heap.Contains(new Item(1, 2) { HeapIndex = 17 }));
    }

    [Fact]
    public void A_full_heap_refuses_more_items()
    {
        var heap = new Heap<Item>(1);
        heap.Add(new Item(1, 0));
        Assert.Throws<InvalidOperationException>(() => heap.Add(new Item(2, 1)));
    }
}
