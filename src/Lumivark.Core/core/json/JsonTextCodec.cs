using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>
/// The framework's JSON writer and reader between text and a tree of plain values: maps with object
/// keys, <see cref="JsonArray"/> lists, texts, numbers, truth values and null. The text form is a
/// stored file format (records, version data, requests), so its quirks are kept on purpose: bare
/// number keys, optional commas, lenient numbers.
/// </summary>
public static partial class JsonTextCodec
{
    public const int BUILDER_CAPACITY = 2000;

    // Nesting deeper than this fails on reading and writing instead of exhausting the stack.
    internal const int c_maxDepth = 512;

    internal const string c_invalidJson = "Invalid JSON string";
    internal const string c_surrogateRange = "The argument must not be in surrogate pair range.";

    private static readonly object s_strategyLock = new();
    private static IJsonValueStrategy? s_currentStrategy;

    static JsonTextCodec()
    {
        StaticResets.Register(Reset);
    }

    private static JsonValueStrategy? s_sharedStrategy;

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
}
