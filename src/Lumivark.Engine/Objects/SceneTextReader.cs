/*
 * Turns a scene's YAML text into entry objects through callbacks handed to PlainYaml. TryRead
 * picks out the "objects" list; from there Entries and Entry call each other down the "children"
 * lists, and Components reads the types and fields of one entry. A callback answers false when its
 * part cannot be read, and TryRead hands the overall answer to its caller.
 */
using YamlDotNet.Core;
using Entry = Lumivark.Engine.Objects.ObjectTreeYaml<string>.Entry;
using ComponentEntry = Lumivark.Engine.Objects.ObjectTreeYaml<string>.ComponentEntry;

namespace Lumivark.Engine.Objects;

/// <summary>A scene file's objects read through <see cref="PlainYaml"/>; false leaves the text to the general reader.</summary>
internal static class SceneTextReader
{
    public static bool TryRead(string text, out List<Entry>? objects)
    {
        // Lambdas cannot capture an out parameter, so the result goes through a local, as the
        // lists in Entries and Components do.
        List<Entry>? read = null;
        var ok = PlainYaml.TryReadDocument(text, (parser, key) => key == "objects"
            ? Entries(parser, out read)
            : PlainYaml.Skip(parser, key, "objects"));
        // A good read without an "objects" key gives an empty list; a failed read gives null, so
        // entries gathered before the failure are dropped.
        objects = ok ? read ?? new List<Entry>() : null;
        return ok;
    }

    private static bool Entries(IParser parser, out List<Entry>? entries)
    {
        var list = new List<Entry>();
        entries = list;
        return PlainYaml.Sequence(parser, p => Entry(p, list));
    }

    private static bool Entry(IParser parser, List<Entry> into)
    {
        var e = new Entry();
        into.Add(e);
        return PlainYaml.Mapping(parser, (p, key) =>
        {
            switch (key)
            {
                case "name":
                    var named = PlainYaml.Text(p, out var name);
                    e.name = name;
                    return named;
                case "active":
                    var flagged = PlainYaml.Flag(p, out var active);
                    e.active = active;
                    return flagged;
                case "layer":
                    var numbered = PlainYaml.Number(p, 9, out var layer);
                    e.layer = (int)layer;
                    return numbered;
                case "components":
                    var listed = Components(p, out var components);
                    e.components = components;
                    return listed;
                case "children":
                    // Recurses one level down, so the entries nest as deep as the text does.
                    var nested = Entries(p, out var children);
                    e.children = children;
                    return nested;
                default:
                    return PlainYaml.Skip(p, key, "name", "active", "layer", "components", "children");
            }
        });
    }

    private static bool Components(IParser parser, out List<ComponentEntry>? components)
    {
        var list = new List<ComponentEntry>();
        components = list;
        return PlainYaml.Sequence(parser, p =>
        {
            var c = new ComponentEntry();
            list.Add(c);
            return PlainYaml.Mapping(p, (q, key) =>
            {
                switch (key)
                {
                    case "type":
                        var typed = PlainYaml.Text(q, out var type);
                        c.type = type;
                        return typed;
                    case "fields":
                        var fields = new Dictionary<string, string>();
                        c.fields = fields;
                        // Field names must be unique: a second "speed" makes TryAdd return false,
                        // and with it the callback, rather than one value silently winning.
                        return PlainYaml.Mapping(q, (r, field) => PlainYaml.Text(r, out var value) && fields.TryAdd(field, value!));
                    default:
                        return PlainYaml.Skip(q, key, "type", "fields");
                }
            });
        });
    }
}
