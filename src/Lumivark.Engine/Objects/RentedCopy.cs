using System.Buffers;

namespace Lumivark.Engine.Objects;

/// <summary>A copy of a list in an array rented from the shared pool, to walk while the list itself may change.</summary>
internal readonly struct RentedCopy<T> : IDisposable where T : class
{
    private readonly T[] m_items;

    private RentedCopy(T[] items, int count)
    {
        m_items = items;
        Count = count;
    }

    public int Count { get; }

    public T this[int index] => m_items[index];

    public static RentedCopy<T> Of(IReadOnlyList<T> list)
    {
        var count = list.Count;
        if (count == 0)
        {
            return new RentedCopy<T>([], 0);
        }
        var items = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
        {
            items[i] = list[i];
        }
        return new RentedCopy<T>(items, count);
    }

    public void Dispose()
    {
        if (m_items.Length > 0)
        {
            // Cleared so the pool holds no references to destroyed objects.
            ArrayPool<T>.Shared.Return(m_items, clearArray: true);
        }
    }
}
