using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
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
        var value = reader.ReadValue(0);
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
        obj = reader.ReadValue(0);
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
        if (!double.TryParse(buffer[..written], NumberStyles.Float, CultureInfo.InvariantCulture, out var back) || back != value)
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

    private enum Token
    {
        None,
        CurlyOpen,
        CurlyClose,
        SquaredOpen,
        SquaredClose,
        Colon,
        Comma,
        String,
        Number,
        True,
        False,
        Null,
    }

    /// <summary>One read over UTF-16 code units; the first failure stops it.</summary>
    private struct Reader
    {
        private const int c_maxCachedKeyLength = 64;
        private const int c_maxCachedKeys = 512;

        private readonly string m_json;
        private int m_index;
        private const int c_sizeHintDepths = 16;
        private const int c_maxSizeHint = 64;

        private Dictionary<string, string>? m_keys;
        private int[]? m_sizeHints;

        public Reader(string json)
        {
            m_json = json;
            m_index = 0;
            m_keys = null;
            m_sizeHints = null;
            Failure = ReadFailure.None;
        }

        public ReadFailure Failure { get; private set; }

        public object? ReadValue(int depth) => ReadValue(LookAhead(), depth);

        // The position is on the token that LookAhead classified.
        private object? ReadValue(Token token, int depth)
        {
            switch (token)
            {
                case Token.String:
                    return ReadString();
                case Token.Number:
                    return ReadNumber();
                case Token.CurlyOpen:
                    return ReadObject(depth + 1);
                case Token.SquaredOpen:
                    return ReadArray(depth + 1);
                case Token.True:
                    NextToken();
                    return s_true;
                case Token.False:
                    NextToken();
                    return s_false;
                case Token.Null:
                    NextToken();
                    return null;
                default:
                    Fail();
                    return null;
            }
        }

        private void Fail(ReadFailure failure = ReadFailure.Malformed)
        {
            if (Failure == ReadFailure.None)
            {
                Failure = failure;
            }
        }

        private Dictionary<object, object?>? ReadObject(int depth)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            NextToken();
            var table = new Dictionary<object, object?>(SizeHint(depth));
            while (true)
            {
                var token = LookAhead();
                switch (token)
                {
                    case Token.None:
                        Fail();
                        return null;
                    case Token.Comma:
                        NextToken();
                        continue;
                    case Token.CurlyClose:
                        NextToken();
                        KeepSizeHint(depth, table.Count);
                        return table;
                }
                var key = token == Token.String ? ReadString(true) : ReadValue(token, depth);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                // A null key cannot be held by the map; treat it as malformed text.
                if (key == null || NextToken() != Token.Colon)
                {
                    Fail();
                    return null;
                }
                var value = ReadValue(depth);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                table[key] = value;
            }
        }

        private JsonArray? ReadArray(int depth)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            NextToken();
            var array = new JsonArray(SizeHint(depth));
            while (true)
            {
                var token = LookAhead();
                switch (token)
                {
                    case Token.None:
                        Fail();
                        return null;
                    case Token.Comma:
                        NextToken();
                        continue;
                    case Token.SquaredClose:
                        NextToken();
                        KeepSizeHint(depth, array.Count);
                        return array;
                }
                var value = ReadValue(token, depth);
                if (Failure != ReadFailure.None)
                {
                    return null;
                }
                array.Add(value);
            }
        }

        private string ReadString(bool isKey = false)
        {
            var json = m_json;
            var index = m_index + 1; // past the opening quote
            // Most texts hold no escape: take them in one piece.
            var end = json.AsSpan(index).IndexOfAny('"', '\\');
            if (end >= 0 && json[index + end] == '"')
            {
                m_index = index + end + 1;
                return isKey ? TakeKey(json.AsSpan(index, end)) : json.Substring(index, end);
            }
            var builder = TakeBuilder();
            try
            {
                while (true)
                {
                    if (index >= json.Length)
                    {
                        m_index = index;
                        Fail();
                        return "";
                    }
                    var c = json[index++];
                    if (c == '"')
                    {
                        m_index = index;
                        return builder.ToString();
                    }
                    if (c != '\\')
                    {
                        builder.Append(c);
                        continue;
                    }
                    if (index >= json.Length)
                    {
                        m_index = index;
                        Fail();
                        return "";
                    }
                    c = json[index++];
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
                }
            }
            finally
            {
                ReturnBuilder(builder);
            }
        }

        // Sibling containers at one depth tend to have the same size (records of one list), so the last
        // size seen at a depth presizes the next container there.
        private readonly int SizeHint(int depth) =>
            m_sizeHints != null && depth < m_sizeHints.Length ? m_sizeHints[depth] : 0;

        private void KeepSizeHint(int depth, int count)
        {
            if (depth >= c_sizeHintDepths)
            {
                return;
            }
            m_sizeHints ??= new int[c_sizeHintDepths];
            m_sizeHints[depth] = Math.Min(count, c_maxSizeHint);
        }

        // Records repeat their member names; one text per distinct short key is kept for this read.
        private string TakeKey(ReadOnlySpan<char> key)
        {
            if (key.Length > c_maxCachedKeyLength)
            {
                return key.ToString();
            }
            m_keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
            var lookup = m_keys.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(key, out var cached))
            {
                return cached;
            }
            var text = key.ToString();
            if (m_keys.Count < c_maxCachedKeys)
            {
                m_keys.Add(text, text);
            }
            return text;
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

        private object? ReadNumber()
        {
            var json = m_json;
            var start = m_index;
            var end = start;
            var isFloat = false;
            while (end < json.Length)
            {
                var c = json[end];
                if (c is '.' or 'e' or 'E')
                {
                    isFloat = true;
                }
                else if (c is not ((>= '0' and <= '9') or '+' or '-'))
                {
                    break;
                }
                end++;
            }
            m_index = end;
            var run = json.AsSpan(start, end - start);
            if (isFloat)
            {
                if (TryReadPlainDecimal(run, out var plainNumber))
                {
                    return plainNumber;
                }
                if (double.TryParse(run, c_floatStyle, CultureInfo.InvariantCulture, out var number))
                {
                    return number;
                }
            }
            else if (TryReadPlainInteger(run, out var plain))
            {
                return BoxLong(plain);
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

        // [-]digits[.digits] with at most 15 significant digits and 22 fraction digits: the digits and the
        // power of ten are both exact doubles, so one division gives the correctly rounded value, the
        // same that the general parser gives.
        private static bool TryReadPlainDecimal(ReadOnlySpan<char> run, out double value)
        {
            value = 0;
            var i = 0;
            var negative = run.Length > 0 && run[0] == '-';
            if (negative)
            {
                i = 1;
            }
            long mantissa = 0;
            var significant = 0;
            var fraction = 0;
            var anyDigit = false;
            var afterPoint = false;
            for (; i < run.Length; i++)
            {
                var c = run[i];
                if (c == '.')
                {
                    if (afterPoint)
                    {
                        return false;
                    }
                    afterPoint = true;
                    continue;
                }
                if (c is < '0' or > '9')
                {
                    return false;
                }
                anyDigit = true;
                if (significant > 0 || c != '0')
                {
                    if (++significant > 15)
                    {
                        return false;
                    }
                }
                mantissa = mantissa * 10 + (c - '0');
                if (afterPoint)
                {
                    fraction++;
                }
            }
            if (!anyDigit || fraction >= s_powersOfTen.Length)
            {
                return false;
            }
            value = mantissa / s_powersOfTen[fraction];
            if (negative)
            {
                value = -value;
            }
            return true;
        }

        // Up to 18 digits with an optional leading minus cannot overflow; everything else takes the general path.
        private static bool TryReadPlainInteger(ReadOnlySpan<char> run, out long value)
        {
            value = 0;
            var negative = run.Length > 0 && run[0] == '-';
            var digits = negative ? run[1..] : run;
            if (digits.Length is 0 or > 18)
            {
                return false;
            }
            foreach (var c in digits)
            {
                if (c is < '0' or > '9')
                {
                    return false;
                }
                value = value * 10 + (c - '0');
            }
            if (negative)
            {
                value = -value;
            }
            return true;
        }

        private void SkipWhitespace()
        {
            var json = m_json;
            while (m_index < json.Length && json[m_index] is ' ' or '\t' or '\n' or '\r' or '\b' or '\f')
            {
                m_index++;
            }
        }

        // Leaves the position on the token (whitespace skipped) without consuming it.
        private Token LookAhead()
        {
            SkipWhitespace();
            var saved = m_index;
            var token = NextToken();
            m_index = saved;
            return token;
        }

        private Token NextToken()
        {
            SkipWhitespace();
            var json = m_json;
            if (m_index == json.Length)
            {
                return Token.None;
            }
            var c = json[m_index++];
            switch (c)
            {
                case '{': return Token.CurlyOpen;
                case '}': return Token.CurlyClose;
                case '[': return Token.SquaredOpen;
                case ']': return Token.SquaredClose;
                case ',': return Token.Comma;
                case '"': return Token.String;
                case ':': return Token.Colon;
                case '-':
                case >= '0' and <= '9':
                    return Token.Number;
            }
            m_index--;
            var rest = json.AsSpan(m_index);
            if (rest.StartsWith("false", StringComparison.Ordinal))
            {
                m_index += 5;
                return Token.False;
            }
            if (rest.StartsWith("true", StringComparison.Ordinal))
            {
                m_index += 4;
                return Token.True;
            }
            if (rest.StartsWith("null", StringComparison.Ordinal))
            {
                m_index += 4;
                return Token.Null;
            }
            return Token.None;
        }
    }
}
