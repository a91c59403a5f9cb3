using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace Lumivark.Core;

// Tree to text.
public static partial class JsonTextCodec
{
    // The characters a text escapes; every other one, control characters included, is written as it is.
    private static readonly SearchValues<char> s_escapedChars = SearchValues.Create("\"\\\b\t\n\f\r");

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
        var rest = text.AsSpan();
        while (true)
        {
            // Runs without an escaped character are found by a vector search and copied whole.
            var i = rest.IndexOfAny(s_escapedChars);
            if (i < 0)
            {
                builder.Append(rest);
                break;
            }
            builder.Append(rest[..i]).Append(rest[i] switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                _ => "\\r",
            });
            rest = rest[(i + 1)..];
        }
        builder.Append('"');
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
        var written = FormatShortDecimal(value, buffer);
        if (written > 0)
        {
            builder.Append(buffer[..written]);
            return;
        }
        value.TryFormat(buffer, out written, "G15", CultureInfo.InvariantCulture);
        if (!ReadsBackAs(buffer[..written], value))
        {
            value.TryFormat(buffer, out written, "G17", CultureInfo.InvariantCulture);
        }
        builder.Append(buffer[..written]);
    }

    /// <summary>
    /// The G15 text of a value that some decimal of at most fifteen digits reads back as, written
    /// without the general formatter; 0 when the value is not found to be one. Such a decimal is
    /// the only one of fifteen digits or fewer within half a unit of the value, so G15, which rounds
    /// the exact value to fifteen digits, gives the same digits. Only the fixed-point range of G15
    /// is taken, and zero (whose sign G15 writes) is left to it.
    /// </summary>
    private static int FormatShortDecimal(double value, Span<char> buffer)
    {
        var magnitude = Math.Abs(value);
        if (!(magnitude >= 1e-4 && magnitude < 1e15))
        {
            return 0;
        }
        for (var k = 0; k < s_powersOfTen.Length; k++)
        {
            var scaled = magnitude * s_powersOfTen[k];
            if (scaled >= 1e15)
            {
                return 0;
            }
            if (scaled != Math.Floor(scaled))
            {
                continue;
            }
            // Both operands are exact, so the one division decides whether the decimal reads back.
            var digits = (long)scaled;
            if (digits / s_powersOfTen[k] != magnitude)
            {
                continue;
            }
            while (k > 0 && digits % 10 == 0)
            {
                digits /= 10;
                k--;
            }
            return WriteDecimal(value < 0, digits, k, buffer);
        }
        return 0;
    }

    // digits * 10^-scale as [-]integer[.fraction], with "0." and zeros before a fraction below one.
    private static int WriteDecimal(bool negative, long digits, int scale, Span<char> buffer)
    {
        Span<char> text = stackalloc char[20];
        digits.TryFormat(text, out var count, default, CultureInfo.InvariantCulture);
        var n = 0;
        if (negative)
        {
            buffer[n++] = '-';
        }
        if (scale == 0)
        {
            text[..count].CopyTo(buffer[n..]);
            return n + count;
        }
        if (count > scale)
        {
            text[..(count - scale)].CopyTo(buffer[n..]);
            n += count - scale;
            buffer[n++] = '.';
            text[(count - scale)..count].CopyTo(buffer[n..]);
            return n + scale;
        }
        buffer[n++] = '0';
        buffer[n++] = '.';
        for (var i = count; i < scale; i++)
        {
            buffer[n++] = '0';
        }
        text[..count].CopyTo(buffer[n..]);
        return n + count;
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
