namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// An element of <see cref="Heap{T}"/>: it remembers its slot, and <c>CompareTo</c> is positive when
/// this element comes out of the heap before the other.
/// </summary>
public interface IHeapItem<T> : IComparable<T>
{
    int HeapIndex { get; set; }
}
