using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Lumivark.Core;

/// <summary>
/// The framework's JSON writer and reader between text and a tree of plain values: maps with object
/// keys, <see cref="JsonArray"/> lists, texts, numbers, truth values and null. The text form is a
/// stored file format (records, version data, requests), so its quirks are kept on purpose: bare
/// number keys, optional commas, lenient numbers.
/// </summary>
public static class JsonTextCodec
{
    public const int BUILDER_CAPACITY = 2000;

    // Nesting deeper than this fails on reading and writing instead of exhausting the stack.
    internal const int c_maxDepth = 512;

    internal const string c_invalidJson = "Invalid JSON string";
    internal const string c_surrogateRange = "The argument must not be in surrogate pair range.";

    // Upload callbacks write on worker threads, so the pool must tolerate concurrent use.
    private static readonly ConcurrentQueue<StringBuilder> stringBuilders = new();

    private static readonly object s_strategyLock = new();
    private static IJsonValueStrategy? s_currentStrategy;
    private static JsonValueStrategy? s_sharedStrategy;

    // Boxes of the small integers the reader meets most (indices, counts, flags), shared across reads.
    private const long c_firstCachedLong = -128;
    private const long c_lastCachedLong = 1023;
    private static readonly object[] s_cachedLongs = CreateCachedLongs();

    // The run holds only digits, signs, "." and exponent letters, so these styles accept exactly what
    // the fully lenient style would: a leading or trailing sign, leading zeros, a fraction, an exponent.
    private const NumberStyles c_floatStyle = NumberStyles.Float | NumberStyles.AllowTrailingSign;
    private const NumberStyles c_integerStyle = NumberStyles.Integer | NumberStyles.AllowTrailingSign;

    private static readonly double[] s_powersOfTen =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    };

    // Integers up to 2^53 are exact doubles.
    private const ulong c_maxExactMantissa = 1UL << 53;

    // Every power that fits in 64 bits.
    private static readonly ulong[] s_powersOfFive = CreatePowersOfFive();

    private static readonly object s_true = true;
    private static readonly object s_false = false;

    public static IJsonValueStrategy CurrentJsonValueStrategy
    {
        get => s_currentStrategy ??= JsonValueStrategy;
        set => s_currentStrategy = value;
    }

    public static JsonValueStrategy JsonValueStrategy
    {
        get
        {
            var shared = s_sharedStrategy;
            if (shared != null)
            {
                return shared;
            }
            lock (s_strategyLock)
            {
                return s_sharedStrategy ??= new JsonValueStrategy();
            }
        }
    }

    /// <summary>Back to the first state: default strategy, empty builder pool.</summary>
    internal static void Reset()
    {
        s_currentStrategy = null;
        s_sharedStrategy = null;
        stringBuilders.Clear();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads one value; null text gives null; a text that cannot be read raises "Invalid JSON string".</summary>
    public static object? DeserializeObject(string? json)
    {
        if (json == null)
        {
            return null;
        }
        var reader = new Reader(json);
        object? value;
        try
        {
            value = reader.ReadValue(0);
        }
        finally
        {
            reader.Release();
        }
        if (reader.Failure == ReadFailure.LoneLowSurrogate)
        {
            throw new ArgumentOutOfRangeException(null, c_surrogateRange);
        }
        if (reader.Failure != ReadFailure.None)
        {
            throw new FormatException(c_invalidJson);
        }
        return value;
    }

    /// <summary>
    /// Like <see cref="DeserializeObject(string?)"/> without raising. On failure <paramref name="obj"/> is
    /// null, or an empty text when the failing value is a text at the top level.
    /// </summary>
    public static bool TryDeserializeObject(string? json, out object? obj)
    {
        if (json == null)
        {
            obj = null;
            return true;
        }
        var reader = new Reader(json);
        try
        {
            obj = reader.ReadValue(0);
        }
        finally
        {
            reader.Release();
        }
        if (reader.Failure == ReadFailure.None)
        {
            return true;
        }
        if (obj is not string)
        {
            obj = null;
        }
        return false;
    }

    public static object? DeserializeObject(string? json, Type? type, IJsonValueStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        var node = DeserializeObject(json);
        if (type == null || (node != null && type.IsInstanceOfType(node)))
        {
            return node;
        }
        return strategy.DeserializeObject(node, type);
    }

    public static object? DeserializeObject(string? json, Type? type) =>
        DeserializeObject(json, type, CurrentJsonValueStrategy);

    public static T? DeserializeObject<T>(string? json, IJsonValueStrategy strategy) =>
        DeserializeObject(json, typeof(T), strategy) is T value ? value : default;

    public static T? DeserializeObject<T>(string? json) => DeserializeObject<T>(json, CurrentJsonValueStrategy);

    /// <summary>The current strategy's conversion of an already read node to <paramref name="type"/>.</summary>
    public static object? DeserializeObject(object? obj, Type type) =>
        CurrentJsonValueStrategy.DeserializeObject(obj, type);

    // ---------------------------------------------------------------- writing

    public static string? SerializeObject(object? json) => SerializeObject(json, CurrentJsonValueStrategy);

    /// <summary>The text of the tree; null when a node cannot be written (or nests too deeply).</summary>
    public static string? SerializeObject(object? json, IJsonValueStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        var builder = TakeBuilder();
        try
        {
            return WriteValue(strategy, json, builder, 0) ? builder.ToString() : null;
        }
        finally
        {
            ReturnBuilder(builder);
        }
    }

    /// <summary>
    /// Undoes the common escapes of a text (despite the name): a backslash with a quote, backslash, b,
    /// n, r or t becomes that character when at least two characters follow the backslash; every other
    /// backslash is dropped and the character after it stays.
    /// </summary>
    public static string? EscapeToJavascriptString(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString))
        {
            return jsonString;
        }
        var builder = TakeBuilder();
        try
        {
            var length = jsonString.Length;
            var i = 0;
            while (i < length)
            {
                var c = jsonString[i++];
                if (c != '\\')
                {
                    builder.Append(c);
                    continue;
                }
                if (length - i < 2)
                {
                    continue;
                }
                switch (jsonString[i])
                {
                    case '\\': builder.Append('\\'); i++; break;
                    case '"': builder.Append('"'); i++; break;
                    case 'b': builder.Append('\b'); i++; break;
                    case 'n': builder.Append('\n'); i++; break;
                    case 'r': builder.Append('\r'); i++; break;
                    case 't': builder.Append('\t'); i++; break;
                }
            }
            return builder.ToString();
        }
        finally
        {
            ReturnBuilder(builder);
        }
    }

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

    private static bool WriteValue(IJsonValueStrategy strategy, object? value, StringBuilder builder, int depth)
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

    private static void WriteString(string text, StringBuilder builder)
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

    private static bool ReadsBackAs(ReadOnlySpan<char> text, double value)
    {
        // The plain forms are read exactly without the general parser, which costs more than the formatting.
        var length = ScanPlainNumber(text, out var mantissa, out var significant, out var fraction);
        if (length == text.Length && significant <= 19 && fraction < s_powersOfFive.Length)
        {
            var back = ToDouble(mantissa, Math.Max(fraction, 0));
            return (text[0] == '-' ? -back : back) == value;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed == value;
    }

    /// <summary>
    /// Reads [-]digits[.digits] from the start of <paramref name="text"/>: gives its length (-1 when it
    /// holds no digit), its significant digits as one integer (exact up to 19 of them) and the count of
    /// digits after the point (-1 without a point).
    /// </summary>
    private static int ScanPlainNumber(ReadOnlySpan<char> text, out ulong mantissa, out int significant, out int fraction)
    {
        mantissa = 0;
        significant = 0;
        fraction = -1;
        var i = text.Length > 0 && text[0] == '-' ? 1 : 0;
        var digitsStart = i;
        i = ReadDigits(text, i, ref mantissa, ref significant);
        var digits = i - digitsStart;
        if (i < text.Length && text[i] == '.')
        {
            var fractionStart = ++i;
            i = ReadDigits(text, i, ref mantissa, ref significant);
            fraction = i - fractionStart;
            digits += fraction;
        }
        return digits == 0 ? -1 : i;
    }

    // Adds a run of digits to the mantissa and gives the index past it. Zeros before the number's first
    // other digit are not significant. Past 19 significant digits the mantissa overflows; callers do not
    // use it then.
    private static int ReadDigits(ReadOnlySpan<char> text, int i, ref ulong mantissa, ref int significant)
    {
        if (significant == 0)
        {
            while (i < text.Length && text[i] == '0')
            {
                i++;
            }
        }
        var first = i;
        while (i < text.Length)
        {
            var digit = (uint)(text[i] - '0');
            if (digit > 9)
            {
                break;
            }
            mantissa = mantissa * 10 + digit;
            i++;
        }
        significant += i - first;
        return i;
    }

    // mantissa / 10^fraction, correctly rounded, so the same value that the general parser gives.
    private static double ToDouble(ulong mantissa, int fraction)
    {
        if (mantissa <= c_maxExactMantissa && fraction < s_powersOfTen.Length)
        {
            // Both operands are exact doubles, so the one division rounds correctly.
            return (long)mantissa / s_powersOfTen[fraction];
        }
        // 10^f = 5^f * 2^f. The integer quotient of the shifted mantissa by 5^f has 63 or 64 bits; a
        // nonzero remainder is folded into its lowest bit so that the one rounding to a double breaks
        // ties correctly, and scaling by a power of two is exact.
        var divisor = s_powersOfFive[fraction];
        var shift = 63 - BitLength(mantissa) + BitLength(divisor);
        var dividend = (UInt128)mantissa << shift;
        var quotient = dividend / divisor;
        var sticky = dividend != quotient * divisor ? 1UL : 0UL;
        return Math.ScaleB((ulong)quotient | sticky, -shift - fraction);
    }

    private static int BitLength(ulong value) => 64 - BitOperations.LeadingZeroCount(value);

    private static ulong[] CreatePowersOfFive()
    {
        var powers = new ulong[28];
        powers[0] = 1;
        for (var i = 1; i < powers.Length; i++)
        {
            powers[i] = powers[i - 1] * 5;
        }
        return powers;
    }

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

    private enum ReadFailure
    {
        None,
        Malformed,
        LoneLowSurrogate,
    }

    /// <summary>One read over UTF-16 code units; the first failure stops it.</summary>
    private struct Reader
    {
        private const int c_maxCachedKeyLength = 64;
        // Direct-mapped, a power of two: a miss only costs the allocation it would have cost anyway.
        private const int c_keyTableBits = 8;
        private const int c_keyTableSize = 1 << c_keyTableBits;
        // Short texts end within a few characters, sooner than a vector search gets going.
        private const int c_scalarScanLength = 16;
        private const int c_hintDepths = 16;
        private const int c_hintMembers = 16;
        // A hint only presizes; a long list is not worth copying into every sibling's capacity.
        private const int c_maxSizeHint = 64;
        // Bits of space, tab, line feed, carriage return, backspace and form feed.
        private const ulong c_whitespace = 1UL << ' ' | 1UL << '\t' | 1UL << '\n' | 1UL << '\r' | 1UL << '\b' | 1UL << '\f';
        // Bits of the characters of a number run (digits, signs, point, exponent letters), from '+' on.
        private const ulong c_numberChars = 0x3FFUL << ('0' - '+') | 1UL << 0 | 1UL << ('-' - '+') | 1UL << ('.' - '+')
            | 1UL << ('e' - '+') | 1UL << ('E' - '+');

        private readonly string m_json;
        private int m_index;
        private string?[]? m_keys;
        private int[]? m_sizeHints;
        private StringBuilder? m_builder;

        public Reader(string json)
        {
            m_json = json;
            m_index = 0;
            m_keys = null;
            m_sizeHints = null;
            m_builder = null;
            Failure = ReadFailure.None;
        }

        public ReadFailure Failure { get; private set; }

        /// <summary>Gives back the pooled buffers, emptied so that they hold nothing of this read.</summary>
        public void Release()
        {
            if (m_keys != null)
            {
                ArrayPool<string?>.Shared.Return(m_keys, clearArray: true);
                m_keys = null;
            }
            if (m_sizeHints != null)
            {
                ArrayPool<int>.Shared.Return(m_sizeHints);
                m_sizeHints = null;
            }
            if (m_builder != null)
            {
                ReturnBuilder(m_builder);
                m_builder = null;
            }
        }

        public object? ReadValue(int depth) => ReadValue(depth, 0);

        // member is the value's position in its map (0 in a list), which keys the size hints.
        private object? ReadValue(int depth, int member)
        {
            switch (Peek())
            {
                case '"':
                    return ReadString();
                case '{':
                    return ReadObject(depth + 1, member);
                case '[':
                    return ReadArray(depth + 1, member);
                case '-':
                case >= '0' and <= '9':
                    return ReadNumber();
                case 't':
                    if (ReadWord("true"))
                    {
                        return s_true;
                    }
                    break;
                case 'f':
                    if (ReadWord("false"))
                    {
                        return s_false;
                    }
                    break;
                case 'n':
                    if (ReadWord("null"))
                    {
                        return null;
                    }
                    break;
            }
            Fail();
            return null;
        }

        private void Fail(ReadFailure failure = ReadFailure.Malformed)
        {
            if (Failure == ReadFailure.None)
            {
                Failure = failure;
            }
        }

        // Skips whitespace and gives the character there without consuming it, or -1 at the end.
        private int Peek()
        {
            var json = m_json;
            var i = m_index;
            while ((uint)i < (uint)json.Length)
            {
                var c = json[i];
                if (c > ' ' || ((1UL << c) & c_whitespace) == 0)
                {
                    m_index = i;
                    return c;
                }
                i++;
            }
            m_index = i;
            return -1;
        }

        private bool ReadWord(string word)
        {
            if (!m_json.AsSpan(m_index).StartsWith(word, StringComparison.Ordinal))
            {
                return false;
            }
            m_index += word.Length;
            return true;
        }

        private Dictionary<object, object?>? ReadObject(int depth, int member)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            m_index++;
            var hint = HintSlot(depth, member);
            var map = new Dictionary<object, object?>(SizeHint(hint));
            while (true)
            {
                var c = Peek();
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == '}')
                {
                    m_index++;
                    KeepSizeHint(hint, map.Count);
                    return map;
                }
                if (c < 0)
                {
                    Fail();
                    return null;
                }
                var key = c == '"' ? ReadKey() : ReadValue(depth, map.Count);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                // A null key cannot be held by the map; treat it as malformed text.
                if (key == null || Peek() != ':')
                {
                    Fail();
                    return null;
                }
                m_index++;
                var value = ReadValue(depth, map.Count);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                // A key that occurs twice keeps its first place and its last value.
                map[key] = value;
            }
        }

        private JsonArray? ReadArray(int depth, int member)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            m_index++;
            var hint = HintSlot(depth, member);
            var array = new JsonArray(SizeHint(hint));
            while (true)
            {
                var c = Peek();
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == ']')
                {
                    m_index++;
                    KeepSizeHint(hint, array.Count);
                    return array;
                }
                if (c < 0)
                {
                    Fail();
                    return null;
                }
                var value = ReadValue(depth, 0);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                array.Add(value);
            }
        }

        // Sibling containers tend to have the same size: the records of one list, and the same member
        // of each record. So the size last seen at a depth and member position presizes the next
        // container there, which spares the growth steps without gathering the items first.
        private static int HintSlot(int depth, int member) =>
            depth < c_hintDepths && member < c_hintMembers ? depth * c_hintMembers + member : -1;

        private readonly int SizeHint(int slot) => slot >= 0 && m_sizeHints != null ? m_sizeHints[slot] : 0;

        private void KeepSizeHint(int slot, int count)
        {
            if (slot >= 0)
            {
                m_sizeHints ??= RentCleared<int>(c_hintDepths * c_hintMembers);
                m_sizeHints[slot] = Math.Min(count, c_maxSizeHint);
            }
        }

        // Pooled arrays come back as their last user left them.
        private static T[] RentCleared<T>(int length)
        {
            var array = ArrayPool<T>.Shared.Rent(length);
            Array.Clear(array);
            return array;
        }

        // The position is on the opening quote.
        private string ReadString()
        {
            var start = m_index + 1;
            return ReadText(start, start);
        }

        // Records repeat their member names, so short keys without escapes are made once per read.
        private string ReadKey()
        {
            var json = m_json;
            var start = m_index + 1;
            var limit = Math.Min(json.Length, start + c_maxCachedKeyLength);
            for (var i = start; i < limit; i++)
            {
                var c = json[i];
                if (c == '"')
                {
                    m_index = i + 1;
                    return TakeKey(json.AsSpan(start, i - start));
                }
                if (c == '\\')
                {
                    return ReadEscapedText(start, i);
                }
            }
            return ReadText(start, limit);
        }

        private string TakeKey(ReadOnlySpan<char> key)
        {
            if (key.IsEmpty)
            {
                return "";
            }
            var keys = m_keys ??= RentCleared<string?>(c_keyTableSize);
            // The length and three characters, mixed by a Fibonacci multiplication, tell the names of a
            // kind of record apart well enough; a collision only makes the key once more.
            var packed = key[0] | (ulong)key[^1] << 16 | (ulong)key[key.Length >> 1] << 32 | (ulong)key.Length << 48;
            var slot = (int)((packed * 0x9E3779B97F4A7C15UL) >> (64 - c_keyTableBits));
            var cached = keys[slot];
            if (cached != null && key.SequenceEqual(cached))
            {
                return cached;
            }
            var text = key.ToString();
            keys[slot] = text;
            return text;
        }

        // The text starts at start; from start up to from it holds neither a quote nor a backslash.
        private string ReadText(int start, int from)
        {
            var json = m_json;
            var end = IndexOfQuoteOrBackslash(json, from);
            if (end < 0)
            {
                m_index = json.Length;
                Fail();
                return "";
            }
            if (json[end] == '"')
            {
                m_index = end + 1;
                return json.Substring(start, end - start);
            }
            return ReadEscapedText(start, end);
        }

        // The text starts at start and holds its first backslash at index; plain runs are copied whole.
        private string ReadEscapedText(int start, int index)
        {
            var json = m_json;
            var builder = m_builder ??= TakeBuilder();
            builder.Clear();
            while (true)
            {
                builder.Append(json, start, index - start);
                index++; // past the backslash
                if (index >= json.Length)
                {
                    m_index = index;
                    Fail();
                    return "";
                }
                var c = json[index++];
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        builder.Append(c);
                        break;
                    case 'b': builder.Append('\b'); break;
                    case 'f': builder.Append('\f'); break;
                    case 'n': builder.Append('\n'); break;
                    case 'r': builder.Append('\r'); break;
                    case 't': builder.Append('\t'); break;
                    case 'u':
                        if (!ReadUnicodeEscape(json, ref index, builder))
                        {
                            m_index = index;
                            return "";
                        }
                        break;
                    // Any other escaped character is dropped together with its backslash.
                }
                start = index;
                index = IndexOfQuoteOrBackslash(json, index);
                if (index < 0)
                {
                    m_index = json.Length;
                    Fail();
                    return "";
                }
                if (json[index] == '"')
                {
                    builder.Append(json, start, index - start);
                    m_index = index + 1;
                    return builder.ToString();
                }
            }
        }

        private static int IndexOfQuoteOrBackslash(string json, int from)
        {
            var limit = Math.Min(json.Length, from + c_scalarScanLength);
            var i = from;
            for (; i < limit; i++)
            {
                var c = json[i];
                if (c == '"' || c == '\\')
                {
                    return i;
                }
            }
            if (i == json.Length)
            {
                return -1;
            }
            var found = json.AsSpan(i).IndexOfAny('"', '\\');
            return found < 0 ? -1 : i + found;
        }

        private bool ReadUnicodeEscape(string json, ref int index, StringBuilder builder)
        {
            if (!TryReadHex(json, index, out var codePoint))
            {
                Fail();
                return false;
            }
            index += 4;
            if (codePoint is >= 0xD800 and <= 0xDBFF)
            {
                if (json.Length - index >= 6 && json[index] == '\\' && json[index + 1] == 'u'
                    && TryReadHex(json, index + 2, out var low) && low is >= 0xDC00 and <= 0xDFFF)
                {
                    builder.Append((char)codePoint).Append((char)low);
                    index += 6;
                    return true;
                }
                Fail();
                return false;
            }
            if (codePoint is >= 0xDC00 and <= 0xDFFF)
            {
                Fail(ReadFailure.LoneLowSurrogate);
                return false;
            }
            builder.Append((char)codePoint);
            return true;
        }

        // Four characters as hexadecimal; blanks around the digits inside the four are tolerated.
        private static bool TryReadHex(string json, int index, out uint value)
        {
            value = 0;
            return json.Length - index >= 4
                && uint.TryParse(json.AsSpan(index, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
        }

        private static bool IsNumberChar(char c)
        {
            var offset = (uint)(c - '+');
            return offset < 64 && ((c_numberChars >> (int)offset) & 1) != 0;
        }

        // A number is the longest run of digits, signs, points and exponent letters. The common form
        // [-]digits[.digits] is read in one pass; every other run goes to the general parsers.
        private object? ReadNumber()
        {
            var start = m_index;
            var rest = m_json.AsSpan(start);
            var length = ScanPlainNumber(rest, out var mantissa, out var significant, out var fraction);
            if (length < 0 || (length < rest.Length && IsNumberChar(rest[length])))
            {
                return ReadGeneralNumber(start);
            }
            m_index = start + length;
            var negative = rest[0] == '-';
            if (fraction < 0)
            {
                // Up to 18 significant digits cannot overflow.
                if (significant <= 18)
                {
                    return BoxLong(negative ? -(long)mantissa : (long)mantissa);
                }
            }
            else if (significant <= 19 && fraction < s_powersOfFive.Length)
            {
                var value = ToDouble(mantissa, fraction);
                return negative ? -value : value;
            }
            return ReadGeneralNumber(start);
        }

        private object? ReadGeneralNumber(int start)
        {
            var json = m_json;
            var end = start;
            var isFloat = false;
            while (end < json.Length && IsNumberChar(json[end]))
            {
                if (json[end] is '.' or 'e' or 'E')
                {
                    isFloat = true;
                }
                end++;
            }
            m_index = end;
            var run = json.AsSpan(start, end - start);
            if (isFloat)
            {
                if (double.TryParse(run, c_floatStyle, CultureInfo.InvariantCulture, out var number))
                {
                    return number;
                }
            }
            else if (long.TryParse(run, c_integerStyle, CultureInfo.InvariantCulture, out var integer))
            {
                return BoxLong(integer);
            }
            else if (ulong.TryParse(run, c_integerStyle, CultureInfo.InvariantCulture, out var unsigned))
            {
                // Unsigned values above the signed range keep their exact value.
                return unsigned;
            }
            Fail();
            return null;
        }
    }
}
