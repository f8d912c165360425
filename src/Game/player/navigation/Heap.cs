namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// A binary heap of fixed capacity whose first element is the one that compares highest. Items
/// carry their own slot, so <see cref="Contains"/> and <see cref="UpdateItem"/> need no search.
/// </summary>
public sealed class Heap<T> where T : class, IHeapItem<T>
{
    public readonly T?[] items;
    public int currentItemCount;

    public Heap(int maxHeapSize)
    {
        items = new T?[Math.Max(0, maxHeapSize)];
    }

    public int Count => currentItemCount;

    public void Add(T item)
    {
        if (currentItemCount >= items.Length)
        {
            throw new InvalidOperationException($"heap is full ({items.Length} items)");
        }
        item.HeapIndex = currentItemCount;
        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
    }

    public T RemoveFirst()
    {
        if (currentItemCount == 0)
        {
            throw new InvalidOperationException("heap is empty");
        }
        var first = items[0]!;
        currentItemCount--;
        var last = items[currentItemCount]!;
        items[0] = last;
        last.HeapIndex = 0;
        SortDown(last);
        return first;
    }

    /// <summary>Moves an item up after its key improved; keys in a search only ever improve.</summary>
    public void UpdateItem(T item) => SortUp(item);

    public bool Contains(T item)
    {
        var i = item.HeapIndex;
        return i >= 0 && i < items.Length && ReferenceEquals(items[i], item);
    }

    /// <summary>Empties the heap for reuse; the slots keep their old references until overwritten.</summary>
    public void Clear() => currentItemCount = 0;

    private void SortDown(T item)
    {
        while (true)
        {
            var left = item.HeapIndex * 2 + 1;
            var right = left + 1;
            if (left >= currentItemCount)
            {
                return;
            }
            var swapIndex = left;
            if (right < currentItemCount && items[left]!.CompareTo(items[right]!) < 0)
            {
                swapIndex = right;
            }
            if (item.CompareTo(items[swapIndex]!) < 0)
            {
                Swap(item, items[swapIndex]!);
            }
            else
            {
                return;
            }
        }
    }

    private void SortUp(T item)
    {
        var parentIndex = (item.HeapIndex - 1) / 2;
        while (true)
        {
            var parent = items[parentIndex]!;
            if (item.CompareTo(parent) > 0)
            {
                Swap(item, parent);
            }
            else
            {
                return;
            }
            parentIndex = (item.HeapIndex - 1) / 2;
        }
    }

    private void Swap(T a, T b)
    {
        items[a.HeapIndex] = b;
        items[b.HeapIndex] = a;
        (a.HeapIndex, b.HeapIndex) = (b.HeapIndex, a.HeapIndex);
    }
}
