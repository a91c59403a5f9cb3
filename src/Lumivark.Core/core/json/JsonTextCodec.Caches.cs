using System.Collections.Concurrent;
using System.Text;
using Lumivark.Engine;

namespace Lumivark.Core;

// Pooled builders and shared boxes: the reuse that spares each read and write its allocations.
public static partial class JsonTextCodec
{
    // Upload callbacks write on worker threads, so the pool must tolerate concurrent use.
    private static readonly ConcurrentQueue<StringBuilder> stringBuilders = new();

    // Boxes of the small integers the reader meets most (indices, counts, flags), shared across reads.
    private const long c_firstCachedLong = -128;
    private const long c_lastCachedLong = 1023;
    [KeptAcrossRuns("boxes of fixed numbers, never written after the class constructor")]
    private static readonly object[] s_cachedLongs = CreateCachedLongs();

    private static readonly object s_true = true;
    private static readonly object s_false = false;

    internal static StringBuilder TakeBuilder()
    {
        if (stringBuilders.TryDequeue(out var builder))
        {
            builder.Clear();
            return builder;
        }
        return new StringBuilder(BUILDER_CAPACITY);
    }

    internal static void ReturnBuilder(StringBuilder builder) => stringBuilders.Enqueue(builder);

    private static object[] CreateCachedLongs()
    {
        var boxes = new object[c_lastCachedLong - c_firstCachedLong + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = c_firstCachedLong + i;
        }
        return boxes;
    }

    private static object BoxLong(long value) =>
        value is >= c_firstCachedLong and <= c_lastCachedLong ? s_cachedLongs[value - c_firstCachedLong] : value;
}
