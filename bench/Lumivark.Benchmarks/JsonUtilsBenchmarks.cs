/*
 * Compares JsonUtils with the platform serializer on one list of typed records, in both
 * directions. Setup reads the shared generated document into records, writes them back to obtain
 * the text that both readers parse, and refuses to run if the platform's reading of that text
 * differs. The write benchmarks share the records and the read benchmarks share the text.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumivark.Core;

namespace Lumivark.Benchmarks;

/// <summary>
/// Typed records to JSON text and back through <see cref="JsonUtils"/>, against the platform's
/// serializer on the same records (the JSON codec benchmark's document, read as typed records).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonUtilsBenchmarks
{
    // Fields are included and nulls left out, as JsonUtils writes them.
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private string m_text = "";
    private List<PlayerRecord> m_records = [];

    /// <summary>
    /// Member names here and in the other record types repeat the document's keys exactly, since
    /// the platform serializer matches case by default.
    /// </summary>
    public sealed class Position
    {
        public double x;
        public double y;
        public long zone;
    }

    public sealed class Slot
    {
        public long item;
        public long count;
    }

    public class RecordBase
    {
        public long id;
        public string? name;
    }

    public sealed class PlayerRecord : RecordBase
    {
        public int level;
        public double score;
        public double ratio;
        public bool active;
        public string? guild;
        public List<string>? tags;
        public Position? position;
        public List<Slot>? inventory;

        /// <summary>
        /// The one property among the record's fields, so both kinds of member are read and
        /// written.
        /// </summary>
        public string? created { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        var document = JsonBenchmarks.BuildDocument(1 << 20);
        m_records = JsonUtils.FromJsonE<List<PlayerRecord>>(document)!;
        // Written anew rather than reusing the document, because null members are left out, such
        // as the guild of every seventh record.
        m_text = JsonUtils.ToJson(m_records)!;
        var platform = JsonSerializer.Deserialize<List<PlayerRecord>>(m_text, s_options)!;
        // Writing the platform's records with JsonUtils must reproduce the text, so a member that
        // the two read differently shows up as a text difference.
        if (m_records.Count != platform.Count || JsonUtils.ToJson(platform) != m_text)
        {
            throw new InvalidOperationException("The two serializers disagree on the records");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ToJson")]
    public string SerializePlatform() => JsonSerializer.Serialize(m_records, s_options);

    [Benchmark, BenchmarkCategory("ToJson")]
    public string? ToJson() => JsonUtils.ToJson(m_records);

    [Benchmark(Baseline = true), BenchmarkCategory("FromJson")]
    public List<PlayerRecord>? DeserializePlatform() => JsonSerializer.Deserialize<List<PlayerRecord>>(m_text, s_options);

    [Benchmark, BenchmarkCategory("FromJson")]
    public List<PlayerRecord>? FromJson() => JsonUtils.FromJson<List<PlayerRecord>>(m_text);
}
