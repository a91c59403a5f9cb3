/*
 * Holds the fast scene reader to the general YAML reader's results. `General` gives the reference
 * answer, and `Dump` turns entries from either side into text that can be compared. One set of
 * texts must be accepted by `SceneTextReader.TryRead` and give the same dump. The other must be
 * refused, and `ObjectTreeYaml<string>.Read` must then end in the same entries or the same YAML
 * error.
 */
using Lumivark.Engine.Objects;
using YamlDotNet.Serialization;
using File = Lumivark.Engine.Objects.ObjectTreeYaml<string>.File;

namespace Lumivark.Engine.Tests.Objects;

/// <summary>
/// The parser-only scene reader must give exactly what the general YAML reader gives, and give up
/// (leaving the text to the general reader) wherever it is not sure to.
/// </summary>
public class SceneTextReaderTests
{
    /// <summary>
    /// An empty document or a missing or null `objects` becomes an empty list, and unknown keys are
    /// skipped.
    /// </summary>
    private static List<ObjectTreeYaml<string>.Entry> General(string text) =>
        new DeserializerBuilder().IgnoreUnmatchedProperties().Build().Deserialize<File>(text)?.objects ?? [];

    // A readable dump of everything a scene build reads from the entries.
    private static string Dump(List<ObjectTreeYaml<string>.Entry>? entries)
    {
        // A missing list prints as "null" and an empty one as "[]", so a reader that mixes up the
        // two fails. Fields print in their stored order, and children are dumped recursively.
        if (entries == null)
        {
            return "null";
        }
        var parts = entries.Select(e => e == null ? "null" :
            $"{{name={e.name ?? "null"} active={e.active} layer={e.layer} components="
            + (e.components == null ? "null" : "[" + string.Join(",", e.components.Select(c =>
                $"{{type={c.type ?? "null"} fields=" + (c.fields == null ? "null" : "{" + string.Join(",", c.fields.Select(f => f.Key + "=" + f.Value)) + "}") + "}")) + "]")
            + " children=" + Dump(e.children) + "}");
        return "[" + string.Join(",", parts) + "]";
    }

    /// <summary>
    /// Covers defaults, skipped unknown keys, a negative layer, and quoted and block text. The
    /// quoted '12' has to stay text.
    /// </summary>
    public static TheoryData<string> Taken => new()
    {
        "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n",
        "# a comment\nobjects: []\n",
        "other: 1\n",
        "objects:\n  - {}\n",
        "objects:\n  - name: A\n    active: false\n    layer: 7\n    children:\n      - name: B\n        layer: -12\n        children: []\n      - name: \"C d\"\n",
        "objects:\n  - name: '12'\n    components:\n      - type: T\n        fields: { speed: 3.5, label: \"a: b\", flag: true, empty: '' }\n      - type: U\n        fields: {}\n",
        "objects:\n  - name: 名前\n    unknown: { deep: [1, 2, {x: y}] }\n    components:\n      - type: T\n        extra: [a]\n        fields:\n          text: \"line\\nbreak \\u00e9\"\n          block: |\n            two\n            lines\n",
        "title: kept out\nobjects:\n  - name: A\n    layer: 0\n",
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void Plain_scene_files_read_as_the_general_reader_reads_them(string text)
    {
        Assert.True(SceneTextReader.TryRead(text, out var plain));
        Assert.Equal(Dump(General(text)), Dump(plain));
    }

    /// <summary>
    /// These forms need YAML rules beyond the plain ones: nulls, anchors and aliases, tags, other
    /// spellings of booleans and numbers, repeated or wrongly cased keys, nested field values, and
    /// several documents. 9999999999 is too large for 32 bits, and some texts are not valid at all.
    /// </summary>
    public static TheoryData<string> LeftToTheGeneralReader => new()
    {
        "",
        "objects:\n",
        "objects: ~\n",
        "objects:\n  - name: null\n",
        "objects:\n  - name:\n",
        "objects:\n  - name: &a A\n  - name: *a\n",
        "objects:\n  - name: !!str 12\n",
        "objects:\n  - active: yes\n",
        "objects:\n  - active: 'true'\n",
        "objects:\n  - layer: 012\n",
        "objects:\n  - layer: 0x1F\n",
        "objects:\n  - layer: +3\n",
        "objects:\n  - layer: 1_000\n",
        "objects:\n  - layer: 9999999999\n",
        "objects:\n  - name: A\n    name: B\n",
        "objects:\n  - Name: A\n",
        "objects:\n  - components:\n      - type: T\n        fields: { a: 1, a: 2 }\n",
        "objects:\n  - components:\n      - type: T\n        fields: { a: [1] }\n",
        "objects:\n  - components:\n      - type: T\n        fields: { a: ~ }\n",
        "objects:\n  - name: [A]\n",
        "objects:\n  - ~\n",
        "objects: [\n",
        "objects:\n  - name: A\n---\nobjects: []\n",
        "other: &x [1]\nobjects:\n  - name: A\n",
        "objects:\n  - name: A\n    unknown: *missing\n",
    };

    [Theory]
    [MemberData(nameof(LeftToTheGeneralReader))]
    public void Other_forms_are_left_to_the_general_reader_which_still_decides(string text)
    {
        Assert.False(SceneTextReader.TryRead(text, out _));
        string expected;
        // An error is an expected outcome too, so it is turned into text and compared just like a
        // dump.
        try
        {
            expected = Dump(General(text));
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            expected = "error: " + e.Message;
        }
        string actual;
        try
        {
            actual = Dump(ObjectTreeYaml<string>.Read(text, "scene", "s"));
        }
        catch (FormatException e)
        {
            // `Read` wraps the YAML error and puts the kind and name passed to it in front. The
            // inner message must be the general reader's own, so refusing a text does not change
            // what the user is told.
            Assert.StartsWith("scene \"s\" is not valid: ", e.Message);
            actual = "error: " + ((YamlDotNet.Core.YamlException)e.InnerException!).Message;
        }
        Assert.Equal(expected, actual);
    }
}
