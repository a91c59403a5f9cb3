using Lumivark.Engine;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.EventEmitters;

namespace Lumivark.Core;

/// <summary>
/// Objects to YAML text and back, and JSON text to YAML text and back. Reader and writer errors
/// are not caught here: they reach the caller.
/// </summary>
public static class YamlUtils
{
    // Built serializers hold no per-call state, so one of each serves every call. Each is built on
    // its first use: the boot only reads, and building a writer costs as much as a first read.
    [KeptAcrossRuns("configured once; holds no state between calls")]
    private static readonly Lazy<ISerializer> s_objectWriter = new(static () => new SerializerBuilder()
        // Texts such as "null", "~", "true" or "12" must come back as texts, not as other values.
        .WithQuotingNecessaryStrings()
        .WithEventEmitter(next => new LineBreakPreservingEmitter(next))
        .Build());

    [KeptAcrossRuns("configured once; holds no state between calls")]
    private static readonly Lazy<ISerializer> s_treeWriter = new(static () => new SerializerBuilder().Build());

    [KeptAcrossRuns("configured once; holds no state between calls")]
    private static readonly Lazy<ISerializer> s_jsonWriter = new(static () => new SerializerBuilder().JsonCompatible().Build());

    [KeptAcrossRuns("configured once; holds no state between calls")]
    private static readonly IDeserializer s_reader = new DeserializerBuilder()
        .IgnoreUnmatchedProperties()
        .Build();

    /// <summary>The YAML text of an object; null for a null object.</summary>
    public static string? ToYaml(object? obj)
    {
        if (obj == null)
        {
            return null;
        }
        return s_objectWriter.Value.Serialize(obj);
    }

    /// <summary>The object of <paramref name="dataType"/> read from the text; null for null or empty text.</summary>
    public static object? FromYaml(Type dataType, string? yaml)
    {
        ArgumentNullException.ThrowIfNull(dataType);
        if (string.IsNullOrEmpty(yaml))
        {
            return null;
        }
        return s_reader.Deserialize(yaml, dataType);
    }

    /// <summary>The object read from the text; the default of <typeparamref name="T"/> for null or empty text.</summary>
    public static T? FromYaml<T>(string? yaml)
    {
        if (string.IsNullOrEmpty(yaml))
        {
            return default;
        }
        return s_reader.Deserialize<T>(yaml);
    }

    /// <summary>Rewrites JSON (or any YAML) text, read without a target type, as YAML.</summary>
    public static string Json2Yaml(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var tree = s_reader.Deserialize(new StringReader(json));
        return s_treeWriter.Value.Serialize(tree);
    }

    /// <summary>Rewrites YAML text, read without a target type, in the JSON-compatible form.</summary>
    public static string Yaml2Json(string yaml)
    {
        ArgumentNullException.ThrowIfNull(yaml);
        var tree = s_reader.Deserialize(new StringReader(yaml));
        return s_jsonWriter.Value.Serialize(tree);
    }

    /// <summary>
    /// Block and plain scalars normalise line breaks, so a text holding a carriage return or a
    /// Unicode line break would come back changed; such texts are written double-quoted.
    /// </summary>
    private sealed class LineBreakPreservingEmitter : ChainedEventEmitter
    {
        public LineBreakPreservingEmitter(IEventEmitter nextEmitter) : base(nextEmitter)
        {
        }

        public override void Emit(ScalarEventInfo eventInfo, IEmitter emitter)
        {
            if (eventInfo.Source.Value is string text && text.AsSpan().IndexOfAny("\r\u0085\u2028\u2029") >= 0)
            {
                eventInfo.Style = ScalarStyle.DoubleQuoted;
            }
            base.Emit(eventInfo, emitter);
        }
    }
}
