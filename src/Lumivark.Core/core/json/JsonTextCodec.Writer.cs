using System.Collections;
using System.Globalization;
using System.Text;

namespace Lumivark.Core;

// Tree to text.
public static partial class JsonTextCodec
{
    internal static bool WriteValue(IJsonValueStrategy strategy, object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                return true;
            case string text:
                WriteString(text, builder);
                return true;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                return true;
            case long number:
                AppendInvariant(builder, number);
                return true;
            case int number:
                AppendInvariant(builder, number);
                return true;
            case uint number:
                AppendInvariant(builder, number);
                return true;
            case ulong number:
                AppendInvariant(builder, number);
                return true;
            case double number:
                WriteDouble(number, builder);
                return true;
            case float number:
                WriteSingle(number, builder);
                return true;
            case decimal number:
                AppendInvariant(builder, number);
                return true;
            case sbyte number:
                WriteDouble(number, builder);
                return true;
            case byte number:
                WriteDouble(number, builder);
                return true;
            case short number:
                WriteDouble(number, builder);
                return true;
            case ushort number:
                WriteDouble(number, builder);
                return true;
            case Dictionary<object, object?> plainMap:
                return WriteMap(strategy, plainMap, builder, depth + 1);
            case IDictionary<object, object?> map:
                return WriteMap(strategy, map, builder, depth + 1);
            case List<object?> list:
                return WriteList(strategy, list, builder, depth + 1);
            case IEnumerable items:
                return WriteArray(strategy, items, builder, depth + 1);
        }
        if (!strategy.TrySerializeNonPrimitiveObject(value, out var replacement))
        {
            return false;
        }
        if (replacement is string replacementText)
        {
            WriteString(replacementText, builder);
            return true;
        }
        // A container counts its own level; a chain of other replacements counts one level per hop.
        if (replacement is IEnumerable)
        {
            return WriteValue(strategy, replacement, builder, depth);
        }
        return depth < c_maxDepth && WriteValue(strategy, replacement, builder, depth + 1);
    }

    private static bool WriteMap(IJsonValueStrategy strategy, Dictionary<object, object?> map, StringBuilder builder, int depth)
    {
        if (depth > c_maxDepth)
        {
            return false;
        }
        builder.Append('{');
        var first = true;
        // The concrete map is walked with its own enumerator, which allocates nothing.
        foreach (var entry in map)
        {
            if (!WriteEntry(strategy, entry.Key, entry.Value, builder, depth, ref first))
            {
                return false;
            }
        }
        builder.Append('}');
        return true;
    }

    private static bool WriteMap(IJsonValueStrategy strategy, IDictionary<object, object?> map, StringBuilder builder, int depth)
    {
        if (depth > c_maxDepth)
        {
            return false;
        }
        builder.Append('{');
        var first = true;
        foreach (var entry in map)
        {
            if (!WriteEntry(strategy, entry.Key, entry.Value, builder, depth, ref first))
            {
                return false;
            }
        }
        builder.Append('}');
        return true;
    }

    private static bool WriteEntry(IJsonValueStrategy strategy, object key, object? value, StringBuilder builder, int depth, ref bool first)
    {
        if (!first)
        {
            builder.Append(',');
        }
        first = false;
        var keyStart = builder.Length;
        if (!WriteValue(strategy, key, builder, depth))
        {
            // A key that cannot be written is replaced by the entry's value.
            builder.Length = keyStart;
            if (!WriteValue(strategy, value, builder, depth))
            {
                return false;
            }
        }
        builder.Append(':');
        return WriteValue(strategy, value, builder, depth);
    }

    private static bool WriteList(IJsonValueStrategy strategy, List<object?> items, StringBuilder builder, int depth)
    {
        if (depth > c_maxDepth)
        {
            return false;
        }
        builder.Append('[');
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }
            if (!WriteValue(strategy, items[i], builder, depth))
            {
                return false;
            }
        }
        builder.Append(']');
        return true;
    }

    private static bool WriteArray(IJsonValueStrategy strategy, IEnumerable items, StringBuilder builder, int depth)
    {
        if (depth > c_maxDepth)
        {
            return false;
        }
        builder.Append('[');
        var first = true;
        foreach (var item in items)
        {
            if (!first)
            {
                builder.Append(',');
            }
            first = false;
            if (!WriteValue(strategy, item, builder, depth))
            {
                return false;
            }
        }
        builder.Append(']');
        return true;
    }

    internal static void WriteString(string text, StringBuilder builder)
    {
        builder.Append('"');
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            string? escape = text[i] switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                '\r' => "\\r",
                _ => null,
            };
            if (escape == null)
            {
                continue;
            }
            builder.Append(text, start, i - start).Append(escape);
            start = i + 1;
        }
        builder.Append(text, start, text.Length - start).Append('"');
    }

    private static void AppendInvariant<T>(StringBuilder builder, T value) where T : ISpanFormattable
    {
        Span<char> buffer = stackalloc char[40];
        if (value.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture))
        {
            builder.Append(buffer[..written]);
        }
        else
        {
            builder.Append(value.ToString(null, CultureInfo.InvariantCulture));
        }
    }

    // Not-a-number and the infinities are quoted so that the text stays readable; they read back
    // through the strategy's text-to-float conversion.
    private static bool WriteNonFinite(double value, StringBuilder builder)
    {
        if (double.IsNaN(value))
        {
            builder.Append("\"NaN\"");
        }
        else if (double.IsPositiveInfinity(value))
        {
            builder.Append("\"Infinity\"");
        }
        else if (double.IsNegativeInfinity(value))
        {
            builder.Append("\"-Infinity\"");
        }
        else
        {
            return false;
        }
        return true;
    }

    private static void WriteDouble(double value, StringBuilder builder)
    {
        if (WriteNonFinite(value, builder))
        {
            return;
        }
        // Fifteen digits when they read back to the same value, else seventeen.
        Span<char> buffer = stackalloc char[32];
        value.TryFormat(buffer, out var written, "G15", CultureInfo.InvariantCulture);
        if (!ReadsBackAs(buffer[..written], value))
        {
            value.TryFormat(buffer, out written, "G17", CultureInfo.InvariantCulture);
        }
        builder.Append(buffer[..written]);
    }

    private static void WriteSingle(float value, StringBuilder builder)
    {
        if (WriteNonFinite(value, builder))
        {
            return;
        }
        Span<char> buffer = stackalloc char[32];
        value.TryFormat(buffer, out var written, "G7", CultureInfo.InvariantCulture);
        builder.Append(buffer[..written]);
    }
}
