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
