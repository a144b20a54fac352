using System.Buffers;

namespace Rollaway.Engine;

/// <summary>
/// A pooled copy of a list to walk while callbacks change the list (destroying, activating).
/// These walks happen mid-play on every pickup and effect, so the copy is rented, not allocated.
/// Dispose returns it (cleared, so the pool holds no dead objects).
/// </summary>
internal readonly struct Snapshot<T> : IDisposable
{
    readonly T[] _items;
    public readonly int Count;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => new(_items, 0, Count);

    public void Dispose()
    {
        if (_items.Length > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}
