using System.Buffers;

namespace Engine;

/// <summary>
/// A copy of a list taken before a walk whose hooks may change the list, in an array rented from the shared pool, so
/// that activation and destruction walks allocate nothing once the pool is warm. Dispose once the walk is done.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable
    where T : class
{
    private readonly T[] _items;

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        // The pool never hands out or takes back empty arrays; cleared, a returned array holds on to no object.
        if (_items.Length > 0)
        {
            ArrayPool<T>.Shared.Return(_items, clearArray: true);
        }
    }
}
