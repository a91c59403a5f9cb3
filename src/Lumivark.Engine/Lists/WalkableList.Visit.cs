using System.Runtime.CompilerServices;

namespace Lumivark.Engine.Lists;

/// <summary>What a <see cref="WalkableList{T}.ForEach{TVisitor}"/> walk does with each value.</summary>
public interface IWalkVisitor<in T>
{
    void Visit(T value);

    /// <summary>A visit threw; the walk goes on with the next entry once this returns.</summary>
    void Failed(Exception exception);
}

public sealed partial class WalkableList<T>
{
    /// <summary>
    /// Walks the list as <c>foreach</c> does, calling the visitor on each value; a visit that
    /// throws is handed to the visitor and the walk resumes after it. The visitor is a struct
    /// type argument, so each visit is a direct call and the loop keeps its state in registers.
    /// It steps by slot, so it is for lists that are only appended to: an <see cref="Insert"/> or
    /// <see cref="Sort"/> during it would move entries under it.
    /// </summary>
    public void ForEach<TVisitor>(TVisitor visitor) where TVisitor : struct, IWalkVisitor<T>
    {
        m_walks++;
        var end = m_end;
        var next = 0;
        try
        {
            while (true)
            {
                try
                {
                    if (default(T) is null)
                    {
                        // A value that is not null stands in its slot's entry, so the values are
                        // walked alone; at a null (a hole, a listed null, or values emptied by growth
                        // during the walk) the slot decides. Each round takes the values afresh.
                        while (!VisitValues(m_values, ref next, end, visitor))
                        {
                            if (m_slots[next++] is { } entry)
                            {
                                visitor.Visit(entry.Value);
                            }
                        }
                    }
                    else
                    {
                        VisitSlots(ref next, end, visitor);
                    }
                    return;
                }
                catch (Exception e)
                {
                    visitor.Failed(e);
                }
            }
        }
        finally
        {
            EndWalk(false);
        }
    }

    // Visits the values from next up to the end; false, with next on it, at the first null value.
    // Kept out of the method with the handlers, where the loop's locals would live in memory, and
    // given the values, so the loop keeps no more live than a plain loop over an array.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool VisitValues<TVisitor>(T[] values, ref int next, int end, TVisitor visitor) where TVisitor : struct, IWalkVisitor<T>
    {
        var span = new ReadOnlySpan<T>(values, 0, end);
        for (var i = next; i < span.Length; i++)
        {
            var value = span[i];
            if (value is null)
            {
                next = i;
                return false;
            }
            next = i + 1;
            visitor.Visit(value);
        }
        return true;
    }

    // For values that cannot be null, which leave no mark of a hole among the values.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void VisitSlots<TVisitor>(ref int next, int end, TVisitor visitor) where TVisitor : struct, IWalkVisitor<T>
    {
        // The slots are read again at each step: a visit may add (and so grow them) or remove.
        for (var i = next; i < end; i++)
        {
            var entry = m_slots[i];
            if (entry is null)
            {
                continue;
            }
            next = i + 1;
            visitor.Visit(entry.Value);
        }
    }
}
