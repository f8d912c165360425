namespace Saltlight.Engine;

/// <summary>
/// Class-level state that belongs to one runtime rather than to the process, such as
/// "the one level manager". Each runtime starts with every slot empty.
/// </summary>
public sealed class StaticRefs
{
    private static int nextSlot;
    private object?[] slots = new object?[32];

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextSlot) - 1;
    }

    public T? Get<T>() where T : class
    {
        var i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        }
        slots[i] = value;
    }

    /// <summary>State objects (lists, counters) that a class keeps for all its instances.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        var v = Get<T>();
        if (v is null)
        {
            v = new T();
            Set(v);
        }
        return v;
    }
}
