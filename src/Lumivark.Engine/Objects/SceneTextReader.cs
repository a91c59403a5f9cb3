using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using Entry = Lumivark.Engine.Objects.ObjectTreeYaml<string>.Entry;
using ComponentEntry = Lumivark.Engine.Objects.ObjectTreeYaml<string>.ComponentEntry;

namespace Lumivark.Engine.Objects;

/// <summary>
/// Reads a scene file's objects straight from the YAML parser's events, without the reflection-driven
/// reader, whose first use costs the boot tens of milliseconds. It takes only the plain form scene files
/// are written in; for anything else (anchors, tags, null or unusual scalars, repeated keys, a second
/// document, malformed text) it gives up, and the caller reads the text the general way, which then
/// gives the result or the error it always gave.
/// </summary>
internal static class SceneTextReader
{
    public static bool TryRead(string text, out List<Entry>? objects)
    {
        objects = null;
        try
        {
            var parser = new Parser(new StringReader(text));
            if (!parser.TryConsume<StreamStart>(out _) || !parser.TryConsume<DocumentStart>(out _) || !Begin<MappingStart>(parser))
            {
                return false;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (!parser.TryConsume<MappingEnd>(out _))
            {
                if (!Key(parser, seen, out var key))
                {
                    return false;
                }
                if (key == "objects")
                {
                    if (!ReadEntries(parser, out objects))
                    {
                        return false;
                    }
                }
                else if (!Skip(parser, key, "objects"))
                {
                    return false;
                }
            }
            if (!parser.TryConsume<DocumentEnd>(out _) || !parser.TryConsume<StreamEnd>(out _))
            {
                return false;
            }
            objects ??= new List<Entry>();
            return true;
        }
        catch (YamlException)
        {
            return false;
        }
    }

    private static bool ReadEntries(IParser parser, out List<Entry>? entries)
    {
        entries = null;
        if (!Begin<SequenceStart>(parser))
        {
            return false;
        }
        var list = new List<Entry>();
        while (!parser.TryConsume<SequenceEnd>(out _))
        {
            if (!ReadEntry(parser, out var entry))
            {
                return false;
            }
            list.Add(entry!);
        }
        entries = list;
        return true;
    }

    private static bool ReadEntry(IParser parser, out Entry? entry)
    {
        entry = null;
        if (!Begin<MappingStart>(parser))
        {
            return false;
        }
        var e = new Entry();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (!parser.TryConsume<MappingEnd>(out _))
        {
            if (!Key(parser, seen, out var key))
            {
                return false;
            }
            bool ok;
            switch (key)
            {
                case "name":
                    ok = Text(parser, out var name);
                    e.name = name;
                    break;
                case "active":
                    ok = Flag(parser, out var active);
                    e.active = active;
                    break;
                case "layer":
                    ok = Number(parser, out var layer);
                    e.layer = layer;
                    break;
                case "components":
                    ok = ReadComponents(parser, out var components);
                    e.components = components;
                    break;
                case "children":
                    ok = ReadEntries(parser, out var children);
                    e.children = children;
                    break;
                default:
                    ok = Skip(parser, key, "name", "active", "layer", "components", "children");
                    break;
            }
            if (!ok)
            {
                return false;
            }
        }
        entry = e;
        return true;
    }

    private static bool ReadComponents(IParser parser, out List<ComponentEntry>? components)
    {
        components = null;
        if (!Begin<SequenceStart>(parser))
        {
            return false;
        }
        var list = new List<ComponentEntry>();
        while (!parser.TryConsume<SequenceEnd>(out _))
        {
            if (!Begin<MappingStart>(parser))
            {
                return false;
            }
            var c = new ComponentEntry();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (!parser.TryConsume<MappingEnd>(out _))
            {
                if (!Key(parser, seen, out var key))
                {
                    return false;
                }
                bool ok;
                if (key == "type")
                {
                    ok = Text(parser, out var type);
                    c.type = type;
                }
                else if (key == "fields")
                {
                    ok = ReadFields(parser, out var fields);
                    c.fields = fields;
                }
                else
                {
                    ok = Skip(parser, key, "type", "fields");
                }
                if (!ok)
                {
                    return false;
                }
            }
            list.Add(c);
        }
        components = list;
        return true;
    }

    private static bool ReadFields(IParser parser, out Dictionary<string, string>? fields)
    {
        fields = null;
        if (!Begin<MappingStart>(parser))
        {
            return false;
        }
        var map = new Dictionary<string, string>();
        while (!parser.TryConsume<MappingEnd>(out _))
        {
            if (!Text(parser, out var key) || !Text(parser, out var value) || !map.TryAdd(key!, value!))
            {
                return false;
            }
        }
        fields = map;
        return true;
    }

    // A collection's start, neither anchored nor tagged.
    private static bool Begin<T>(IParser parser) where T : NodeEvent =>
        parser.TryConsume<T>(out var start) && start.Anchor.IsEmpty && start.Tag.IsEmpty;

    // A key seen once in its mapping.
    private static bool Key(IParser parser, HashSet<string> seen, out string? key) =>
        Text(parser, out key) && seen.Add(key!);

    // An unknown key's value is passed over, as the general reader does; a key that differs from a
    // known one only by case is left to it.
    private static bool Skip(IParser parser, string? key, params ReadOnlySpan<string> known)
    {
        foreach (var name in known)
        {
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        parser.SkipThisAndNestedEvents();
        return true;
    }

    // A text scalar; plain empty, "~" and "null" forms stand for null, which is left to the general reader.
    private static bool Text(IParser parser, out string? value)
    {
        value = null;
        if (!parser.TryConsume<Scalar>(out var scalar) || !scalar.Anchor.IsEmpty || !scalar.Tag.IsEmpty)
        {
            return false;
        }
        if (scalar.Style == ScalarStyle.Plain && scalar.Value is "" or "~" or "null" or "Null" or "NULL")
        {
            return false;
        }
        value = scalar.Value;
        return true;
    }

    private static bool Flag(IParser parser, out bool value)
    {
        value = false;
        if (!Plain(parser, out var text) || text is not ("true" or "false"))
        {
            return false;
        }
        value = text == "true";
        return true;
    }

    // Decimal numbers of at most nine digits without a leading zero; other forms are left to the general reader.
    private static bool Number(IParser parser, out int value)
    {
        value = 0;
        if (!Plain(parser, out var text))
        {
            return false;
        }
        var digits = text!.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length == 0 || digits.Length > 9 || (digits[0] == '0' && (digits.Length > 1 || digits.Length != text.Length)))
        {
            return false;
        }
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        value = int.Parse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    private static bool Plain(IParser parser, out string? text)
    {
        text = null;
        if (!parser.TryConsume<Scalar>(out var scalar) || !scalar.Anchor.IsEmpty || !scalar.Tag.IsEmpty || scalar.Style != ScalarStyle.Plain)
        {
            return false;
        }
        text = scalar.Value;
        return true;
    }
}
