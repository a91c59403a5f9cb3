/*
 * Converts between JSON text and plain objects: maps with text keys, lists, strings, long, double,
 * bool and null. Serialize walks the value recursively through SerializeValue into one
 * StringBuilder, while Deserialize runs a Parser, a recursive reader that moves a single index
 * forward through the text. Both directions count nesting the same way, the outermost list or map
 * being level 1, and give up beyond c_maxDepth. Failure is reported as a null result rather than
 * an exception: the writer passes false up the recursion, and the reader sets Failed, which
 * callers check because null is also a valid value.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Lumivark.Core;

/// <summary>
/// A small stand-alone JSON reader and writer for the game code: objects as text-keyed maps, arrays
/// as lists. The framework itself uses <see cref="JsonTextCodec"/>.
/// </summary>
public static class Json
{
    private const int c_maxDepth = JsonTextCodec.c_maxDepth;

    /// <summary>The value of the text; null for null text, for malformed text and for nesting beyond the bound.</summary>
    public static object? Deserialize(string? json)
    {
        if (json == null)
        {
            return null;
        }
        // Parser is a struct that advances its own index, so it has to stay in this one variable;
        // a copy would keep a separate position and a separate Failed flag.
        var parser = new Parser(json);
        var value = parser.ParseValue(0);
        // A null result is ambiguous to the caller: the text "null" gives it as well as a failure.
        return parser.Failed ? null : value;
    }

    /// <summary>The JSON text of the value; null when it nests beyond the bound.</summary>
    public static string? Serialize(object? obj)
    {
        var builder = new StringBuilder();
        // On failure the builder holds a half-written text, which is dropped here.
        return SerializeValue(obj, builder, 0) ? builder.ToString() : null;
    }

    /// <summary>
    /// Appends one value and returns false only when nesting passes the bound. depth is the number
    /// of containers already open around the value; being passed by value, an increment here
    /// reaches the children but not the siblings.
    /// </summary>
    private static bool SerializeValue(object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                return true;
            case string text:
                SerializeString(text, builder);
                return true;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                return true;
            case IList list:
                // The bound also ends the walk for a list that contains itself, which would
                // otherwise recurse until the stack overflows.
                if (++depth > c_maxDepth)
                {
                    return false;
                }
                builder.Append('[');
                var firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem)
                    {
                        builder.Append(',');
                    }
                    firstItem = false;
                    if (!SerializeValue(item, builder, depth))
                    {
                        return false;
                    }
                }
                builder.Append(']');
                return true;
            // Only types with the non-generic IDictionary interface get here, such as Dictionary
            // and Hashtable. Its enumerator yields DictionaryEntry items, which the loop's cast
            // relies on.
            case IDictionary map:
                if (++depth > c_maxDepth)
                {
                    return false;
                }
                builder.Append('{');
                var firstEntry = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!firstEntry)
                    {
                        builder.Append(',');
                    }
                    firstEntry = false;
                    // JSON names must be text, so other keys are converted: the key 1 is written
                    // as "1" and comes back from Deserialize as a string.
                    SerializeString(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "", builder);
                    builder.Append(':');
                    if (!SerializeValue(entry.Value, builder, depth))
                    {
                        return false;
                    }
                }
                builder.Append('}');
                return true;
            case char character:
                SerializeString(character.ToString(), builder);
                return true;
            // Kept apart from double because widening first would expose the rounding: 0.1f is
            // written as 0.1 here, but as 0.10000000149011612 once converted to double.
            case float number:
                builder.Append(number.ToString("R", CultureInfo.InvariantCulture));
                return true;
            // A boxed enumeration value does not match these types; it falls to the default case
            // and is written by name, as a string.
            case int or uint or long or sbyte or byte or short or ushort or ulong:
                builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return true;
            case double or decimal:
                // A decimal takes the digits of its nearest double. A whole number gets no point,
                // so 2.0 is written as 2 and is read back as a long.
                builder.Append(Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
                return true;
            default:
                SerializeString(value.ToString() ?? "", builder);
                return true;
        }
    }

    private static void SerializeString(string text, StringBuilder builder)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (c is >= ' ' and <= '~')
                    {
                        builder.Append(c);
                    }
                    else
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    break;
            }
        }
        builder.Append('"');
    }

    private struct Parser
    {
        private readonly string m_json;
        /// <summary>
        /// Index of the next unread character. Each parse method starts on its value's first
        /// character and, on success, leaves the index just past the value.
        /// </summary>
        private int m_index;

        public Parser(string json)
        {
            m_json = json;
            m_index = 0;
            Failed = false;
        }

        /// <summary>
        /// Once set it stays set, so every caller up the recursion can see it and stop.
        /// </summary>
        public bool Failed { get; private set; }

        /// <summary>
        /// Reads one value after optional whitespace. depth counts the containers around it, so a
        /// list or map found here is one level deeper.
        /// </summary>
        public object? ParseValue(int depth)
        {
            SkipWhitespace();
            if (m_index >= m_json.Length)
            {
                return Fail();
            }
            var c = m_json[m_index];
            switch (c)
            {
                case '{':
                    return ParseObject(depth + 1);
                case '[':
                    return ParseArray(depth + 1);
                case '"':
                    return ParseString();
                case '-':
                case >= '0' and <= '9':
                    return ParseNumber();
            }
            // Words must match exactly, so "True" fails. On a stray delimiter such as ':' the word
            // is empty and fails too, which keeps the container loops from spinning in place.
            switch (ReadWord())
            {
                case "true": return true;
                case "false": return false;
                case "null": return null;
                default: return Fail();
            }
        }

        private object? Fail()
        {
            Failed = true;
            return null;
        }

        private Dictionary<string, object?>? ParseObject(int depth)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            m_index++;
            var table = new Dictionary<string, object?>();
            while (true)
            {
                SkipWhitespace();
                if (m_index >= m_json.Length)
                {
                    Fail();
                    return null;
                }
                var c = m_json[m_index];
                // Commas are merely skipped, so missing, doubled and trailing ones are accepted.
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == '}')
                {
                    m_index++;
                    return table;
                }
                if (c != '"')
                {
                    Fail();
                    return null;
                }
                var key = ParseString();
                SkipWhitespace();
                // Failed is tested first: it covers a key that could not be read, so key is not
                // null when the entry is stored.
                if (Failed || m_index >= m_json.Length || m_json[m_index] != ':')
                {
                    Fail();
                    return null;
                }
                m_index++;
                var value = ParseValue(depth);
                if (Failed)
                {
                    return null;
                }
                // Assigning through the indexer lets a repeated name replace the earlier value:
                // {"a":1,"a":2} gives 2, where Add would throw.
                table[key!] = value;
            }
        }

        private List<object?>? ParseArray(int depth)
        {
            if (depth > c_maxDepth)
            {
                Fail();
                return null;
            }
            m_index++;
            var array = new List<object?>();
            while (true)
            {
                SkipWhitespace();
                if (m_index >= m_json.Length)
                {
                    Fail();
                    return null;
                }
                var c = m_json[m_index];
                // As in ParseObject, commas do not count elements: [1,,2,] gives a list of two.
                if (c == ',')
                {
                    m_index++;
                    continue;
                }
                if (c == ']')
                {
                    m_index++;
                    return array;
                }
                var value = ParseValue(depth);
                // Failed is checked rather than null, because a null element is valid: [null]
                // gives a list holding one null.
                if (Failed)
                {
                    return null;
                }
                array.Add(value);
            }
        }

        private string? ParseString()
        {
            var builder = new StringBuilder();
            m_index++;
            while (m_index < m_json.Length)
            {
                var c = m_json[m_index++];
                if (c == '"')
                {
                    return builder.ToString();
                }
                if (c != '\\')
                {
                    builder.Append(c);
                    continue;
                }
                // The text ends right after a backslash. Leaving the loop leads to the same
                // failure as a missing closing quote.
                if (m_index >= m_json.Length)
                {
                    break;
                }
                c = m_json[m_index++];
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
                        if (m_json.Length - m_index < 4
                            || !ushort.TryParse(m_json.AsSpan(m_index, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        {
                            Fail();
                            return null;
                        }
                        builder.Append((char)code);
                        m_index += 4;
                        break;
                }
            }
            Fail();
            return null;
        }

        // The run up to the next delimiter; "." makes it a float. A run that does not parse is 0.
        private object ParseNumber()
        {
            var word = ReadWord();
            if (word.Contains('.'))
            {
                // The boxed type depends on the spelling, so casts must match it: 12.0 gives a
                // double and 12 gives a long, not an int.
                return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0d;
            }
            return long.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var integer) ? integer : 0L;
        }

        /// <summary>
        /// Stops before the delimiter and leaves it unread, so in "12]" the number takes "12" and
        /// ParseArray still sees the bracket. The result is empty when the index already stands on
        /// a delimiter.
        /// </summary>
        private string ReadWord()
        {
            var start = m_index;
            while (m_index < m_json.Length && !IsDelimiter(m_json[m_index]))
            {
                m_index++;
            }
            return m_json.Substring(start, m_index - start);
        }

        private static bool IsDelimiter(char c) =>
            char.IsWhiteSpace(c) || c is '{' or '}' or '[' or ']' or ',' or ':' or '"';

        /// <summary>
        /// Accepts all Unicode white space, such as a no-break space, not just the four characters
        /// that JSON names.
        /// </summary>
        private void SkipWhitespace()
        {
            while (m_index < m_json.Length && char.IsWhiteSpace(m_json[m_index]))
            {
                m_index++;
            }
        }
    }
}
