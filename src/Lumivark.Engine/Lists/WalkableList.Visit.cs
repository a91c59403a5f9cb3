using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
                    VisitFrom(ref next, end, visitor);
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
            EndWalk();
        }
    }

    // Kept out of the method with the handlers: there the loop's locals would live in memory.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void VisitFrom<TVisitor>(ref int next, int end, TVisitor visitor) where TVisitor : struct, IWalkVisitor<T>
    {
        // The arrays are read again at each step: a visit may add (and so grow them) or remove.
        // A value that is not null is listed; only a null one (or any value of a value type)
        // needs its slot to tell a hole from a listed value.
        // The arrays only grow and a walk's end is at most the length they had when it started,
        // so the index is in range without a check.
        for (var i = next; i < end; i++)
        {
            var value = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_values), i);
            if (typeof(T).IsValueType || value is null)
            {
                if (m_slots[i] is null)
                {
                    continue;
                }
            }
            next = i + 1;
            visitor.Visit(value);
        }
    }
}
