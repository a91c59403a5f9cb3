using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumivark.Core;
using Nodes = System.Text.Json.Nodes;

namespace Lumivark.Benchmarks;

/// <summary>
/// Parse time of the codec against JsonNode.Parse on documents of other shapes than
/// <see cref="JsonBenchmarks"/>' records, so that a change tuned on that one document is checked on
/// data it was not tuned on: a hot-update style record (one large map of distinct file names to small
/// maps of a digest and sizes) and an indented table of items with long, partly non-ASCII texts.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonHeldOutBenchmarks
{
    private string m_record = "";
    private string m_table = "";

    [GlobalSetup]
    public void Setup()
    {
        m_record = BuildRecord(1 << 20);
        m_table = BuildTable(1 << 20);
        foreach (var text in new[] { m_record, m_table })
        {
            if (JsonTextCodec.DeserializeObject(text) == null || Nodes.JsonNode.Parse(text) == null)
            {
                throw new InvalidOperationException("The document does not parse");
            }
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Record")]
    public object? ParseRecordJsonNode() => Nodes.JsonNode.Parse(m_record);

    // JsonNode makes its children on first access; walking them all gives the work of a full tree.
    [Benchmark, BenchmarkCategory("Record")]
    public long ParseRecordJsonNodeAndWalk() => JsonBenchmarks.Walk(Nodes.JsonNode.Parse(m_record));

    [Benchmark, BenchmarkCategory("Record")]
    public object? ParseRecordCodec() => JsonTextCodec.DeserializeObject(m_record);

    [Benchmark(Baseline = true), BenchmarkCategory("Table")]
    public object? ParseTableJsonNode() => Nodes.JsonNode.Parse(m_table);

    [Benchmark, BenchmarkCategory("Table")]
    public long ParseTableJsonNodeAndWalk() => JsonBenchmarks.Walk(Nodes.JsonNode.Parse(m_table));

    [Benchmark, BenchmarkCategory("Table")]
    public object? ParseTableCodec() => JsonTextCodec.DeserializeObject(m_table);

    /// <summary>Compact, as the framework writes it: a version and a map of bundle names to digests and sizes.</summary>
    internal static string BuildRecord(int minimumLength)
    {
        var random = new Random(11);
        var text = new StringBuilder("{\"version\":{\"LargeVersion\":3,\"SmallVerson\":12},\"allFileMD5\":{");
        var digest = new byte[16];
        for (var i = 0; text.Length < minimumLength; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }
            random.NextBytes(digest);
            text.Append("\"assets/bundles/").Append(random.Next(2) == 0 ? "ui/" : "scenes/level_").Append(i)
                .Append(".bundle\":{\"md5\":\"").Append(Convert.ToHexStringLower(digest))
                .Append("\",\"size\":").Append(random.Next(1, 50_000_000))
                .Append(",\"crc\":").Append((uint)random.Next()).Append('}');
        }
        return text.Append("}}").ToString();
    }

    /// <summary>Indented as a designer's export: items with names, descriptions, stats and level lists.</summary>
    internal static string BuildTable(int minimumLength)
    {
        var random = new Random(7);
        string[] words = ["火焰", "冰霜", "剑", "盾", "龙", "暗影", "光明", "守护者", "fire", "sword", "of", "the", "ancient", "king", "\\u00e9", "\\n"];
        string Words(int from, int to)
        {
            var count = random.Next(from, to);
            var phrase = new StringBuilder();
            for (var w = 0; w < count; w++)
            {
                phrase.Append(w == 0 ? "" : " ").Append(words[random.Next(words.Length)]);
            }
            return phrase.ToString();
        }
        string Fixed(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
        var text = new StringBuilder("{\n  \"items\": [\n");
        for (var i = 0; text.Length < minimumLength; i++)
        {
            text.Append(i == 0 ? "" : ",\n").Append("    {\n")
                .Append("      \"itemId\": ").Append(100000 + i * 7).Append(",\n")
                .Append("      \"displayName\": \"").Append(Words(2, 5)).Append("\",\n")
                .Append("      \"description\": \"").Append(Words(8, 30)).Append("\",\n")
                .Append("      \"rarity\": ").Append(random.Next(1, 6)).Append(",\n")
                .Append("      \"price\": ").Append(Fixed(random.NextDouble() * 5000, "F2")).Append(",\n")
                .Append("      \"weight\": ").Append(Fixed(random.NextDouble(), "R")).Append(",\n")
                .Append("      \"stackable\": ").Append(random.Next(2) == 0 ? "true" : "false").Append(",\n")
                .Append("      \"icon\": \"ui/icons/item_").Append(random.Next(100000)).Append(".png\",\n")
                .Append("      \"stats\": { \"attack\": ").Append(random.Next(5000))
                .Append(", \"defense\": ").Append(random.Next(5000))
                .Append(", \"speed\": ").Append(Fixed(random.NextDouble() * 10, "F1"))
                .Append(", \"critRate\": ").Append(Fixed(random.NextDouble(), "F4")).Append(" },\n")
                .Append("      \"levels\": [");
            for (var l = random.Next(3, 12); l > 0; l--)
            {
                text.Append(random.Next(100000)).Append(l > 1 ? ", " : "");
            }
            text.Append("],\n      \"requires\": ")
                .Append(random.Next(3) == 0 ? "null" : "{ \"level\": " + random.Next(100) + ", \"quest\": \"q_" + random.Next(1000) + "\" }")
                .Append("\n    }");
        }
        return text.Append("\n  ]\n}\n").ToString();
    }
}
