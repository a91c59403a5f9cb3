using YamlDotNet.Serialization;

namespace Lumivark.Engine.Objects;

/// <summary>
/// The YAML form scene files and object templates share: a list of objects, each with a name, an
/// active flag, a layer, components (a type name and fields) and children.
/// </summary>
/// <typeparam name="TValue">How a field value is read: scenes take plain text, templates any YAML value.</typeparam>
internal static class ObjectTreeYaml<TValue>
{
    /// <summary>The file's objects; malformed YAML raises a format error naming the file ("scene \"a\" is not valid: ...").</summary>
    public static List<Entry> Read(string text, string kind, string name)
    {
        // Scene files, read at every boot, mostly take the parser-only path.
        if (typeof(TValue) == typeof(string) && SceneTextReader.TryRead(text, out var plain))
        {
            return (List<Entry>)(object)plain!;
        }
        try
        {
            var file = new DeserializerBuilder().IgnoreUnmatchedProperties().Build().Deserialize<File>(text);
            return file?.objects ?? new List<Entry>();
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new FormatException($"{kind} \"{name}\" is not valid: {e.Message}", e);
        }
    }

    public sealed class File
    {
        public List<Entry>? objects { get; set; }
    }

    public sealed class Entry
    {
        public string? name { get; set; }
        public bool active { get; set; } = true;
        public int layer { get; set; }
        public List<ComponentEntry>? components { get; set; }
        public List<Entry>? children { get; set; }
    }

    public sealed class ComponentEntry
    {
        public string? type { get; set; }
        public Dictionary<string, TValue>? fields { get; set; }
    }
}
