namespace Saltlight.Engine.Rendering;

/// <summary>An unordered set with O(1) add and remove; members remember their slot.</summary>
internal sealed class SlotSet<T>
    where T : class, ISlotted
{
    private T[] items = new T[64];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    public void Add(T item)
    {
        var slot = item.Slot;
        if (slot >= 0 && slot < Count && ReferenceEquals(items[slot], item))
        {
            return;
        }
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        item.Slot = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(items[slot], item))
        {
            return;
        }
        var last = items[--Count];
        items[slot] = last;
        last.Slot = slot;
        items[Count] = null!;
        item.Slot = -1;
    }
}

/// <summary>Something kept in a <see cref="SlotSet{T}"/>: it remembers its slot.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}
