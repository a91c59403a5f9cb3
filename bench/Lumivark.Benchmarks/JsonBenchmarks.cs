/*
 * Measures parsing and writing of one generated JSON document, by the framework's codec and by
 * JsonNode. Setup builds the text, parses it into the codec's tree and converts that tree into
 * nodes, so the parse cases start from the text and the write cases from equal content in each
 * library's own form. Walk reduces a node tree to one number; Setup uses it to compare two trees,
 * and the walking parse case uses it to force the children into being. The unqualified JsonArray
 * is the framework's list type; the platform's is reached through the Nodes alias.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumivark.Core;
using Nodes = System.Text.Json.Nodes;

namespace Lumivark.Benchmarks;

/// <summary>
/// Parse and write throughput of the framework's JSON text codec against the platform's JsonNode,
/// on the same document of about 1 MB of records. JsonNode parses lazily (children are made on first
/// access), so a second parse case walks every node to make the work comparable with a full tree.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private string m_text = "";
    private object? m_tree;
    private Nodes.JsonNode? m_node;

    [GlobalSetup]
    public void Setup()
    {
        m_text = BuildDocument(1 << 20);
        m_tree = JsonTextCodec.DeserializeObject(m_text);
        // Built from values, not parsed: a parsed node keeps its source text behind children not
        // yet touched, so writing it would not be the same work as formatting every value.
        m_node = ToNode(m_tree);
        // Number and escape forms differ between the two writers, so only the codec's own round trip is checked.
        if (JsonTextCodec.SerializeObject(m_tree) != m_text || Walk(m_node) != Walk(Nodes.JsonNode.Parse(m_text)))
        {
            throw new InvalidOperationException("The document does not round-trip");
        }
    }

    /// <summary>
    /// Each category has its own baseline, so parse ratios and write ratios are worked out
    /// separately.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public object? ParseJsonNode() => Nodes.JsonNode.Parse(m_text);

    [Benchmark, BenchmarkCategory("Parse")]
    public long ParseJsonNodeAndWalk() => Walk(Nodes.JsonNode.Parse(m_text));

    [Benchmark, BenchmarkCategory("Parse")]
    public object? ParseCodec() => JsonTextCodec.DeserializeObject(m_text);

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string WriteJsonNode() => m_node!.ToJsonString();

    [Benchmark, BenchmarkCategory("Write")]
    public string? WriteCodec() => JsonTextCodec.SerializeObject(m_tree);

    /// <summary>A JSON array of records with texts, numbers, flags, dates, lists and nested maps.</summary>
    internal static string BuildDocument(int minimumLength)
    {
        // The fixed seed repeats the same document on every run. Fields draw from it in the order
        // written, so adding or moving a draw changes all later values.
        var random = new Random(20240305);
        var records = new JsonArray();
        // Two for the array's brackets; each record then adds its own length and one for a comma,
        // which saves writing the whole array again to test its size.
        var length = 2;
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; length < minimumLength; i++)
        {
            // The index varies the texts: record 15 has the guild "2" in quotes (15 % 13) and the
            // tags tag0 and tag4, while every seventh record, from 0, has a null guild. The quotes
            // and the line break make both writers escape.
            var record = new Dictionary<object, object?>
            {
                ["id"] = (long)i,
                ["name"] = "player-" + i.ToString(CultureInfo.InvariantCulture),
                ["level"] = (long)random.Next(1, 100),
                ["score"] = Math.Round(random.NextDouble() * 100000, 3),
                ["ratio"] = random.NextDouble(),
                ["active"] = random.Next(2) == 0,
                ["guild"] = i % 7 == 0 ? null : "guild \"" + (i % 13) + "\"",
                ["created"] = start.AddSeconds(random.Next(0, 30_000_000)).ToString(@"yyyy-MM-dd\THH:mm:ss\Z", CultureInfo.InvariantCulture),
                ["tags"] = new JsonArray { "tag" + (i % 5), "tag" + (i % 11), "line\nbreak" },
                ["position"] = new Dictionary<object, object?>
                {
                    ["x"] = Math.Round(random.NextDouble() * 1000 - 500, 2),
                    ["y"] = Math.Round(random.NextDouble() * 1000 - 500, 2),
                    ["zone"] = (long)random.Next(0, 64),
                },
                ["inventory"] = new JsonArray
                {
                    new Dictionary<object, object?> { ["item"] = (long)random.Next(1000), ["count"] = (long)random.Next(1, 99) },
                    new Dictionary<object, object?> { ["item"] = (long)random.Next(1000), ["count"] = (long)random.Next(1, 99) },
                },
            };
            records.Add(record);
            length += JsonTextCodec.SerializeObject(record)!.Length + 1;
        }
        return JsonTextCodec.SerializeObject(records)!;
    }

    /// <summary>
    /// Recurses through ToObject for maps and makes new nodes throughout, as a node can have only
    /// one parent. A value of a type not listed throws.
    /// </summary>
    private static Nodes.JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string text => Nodes.JsonValue.Create(text),
        long number => Nodes.JsonValue.Create(number),
        double number => Nodes.JsonValue.Create(number),
        bool flag => Nodes.JsonValue.Create(flag),
        IDictionary<object, object?> map => ToObject(map),
        JsonArray list => new Nodes.JsonArray(list.Select(ToNode).ToArray()),
        _ => throw new NotSupportedException(value.GetType().FullName),
    };

    private static Nodes.JsonObject ToObject(IDictionary<object, object?> map)
    {
        var node = new Nodes.JsonObject();
        foreach (var entry in map)
        {
            node[(string)entry.Key] = ToNode(entry.Value);
        }
        return node;
    }

    // Makes every child node and reads every leaf as a value, as a full tree would hold it.
    internal static long Walk(Nodes.JsonNode? node)
    {
        // Containers count 1 plus their children, a null 1, a string its length, a number its
        // lowest bit; keys add nothing. So {"a":"xy","b":[3,null]} gives 1 + 2 + (1 + 1 + 1) = 6.
        switch (node)
        {
            case null:
                return 1;
            case Nodes.JsonObject map:
                var entries = 1L;
                foreach (var entry in map)
                {
                    entries += Walk(entry.Value);
                }
                return entries;
            case Nodes.JsonArray list:
                var items = 1L;
                foreach (var item in list)
                {
                    items += Walk(item);
                }
                return items;
            default:
                var leaf = node.AsValue();
                switch (leaf.GetValueKind())
                {
                    case JsonValueKind.String:
                        return leaf.GetValue<string>().Length;
                    case JsonValueKind.Number:
                        // Fractions are cut before the bit is taken: 12.75 becomes 12 and gives 0.
                        // A whole number held as a double thus gives the same bit as when it is
                        // read back as a long.
                        return leaf.TryGetValue(out long integer) ? integer & 1 : (long)leaf.GetValue<double>() & 1;
                    default:
                        return leaf.GetValue<bool>() ? 1 : 0;
                }
        }
    }
}
