/*
 * Checks Json.Deserialize and Json.Serialize with tables of input and expected output, plus a
 * round trip. Broken structure or text reads as null, whereas a broken number reads as zero, and
 * neither throws. The derived class at the end repeats all these tests under a French culture.
 */
using System.Collections;

namespace Lumivark.Core.Tests.core.json;

public class JsonTests
{
    /// <summary>
    /// A decimal point decides the type: with one the number is read as a double, without one as a
    /// long. "1e5" has no point and is not a valid long, so it gives 0L, while "1.2.3" gives 0.0.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "12", 12L },
        { "-3", -3L },
        { "1.5", 1.5 },
        { "1e5", 0L },
        { "12abc", 0L },
        { "1.2.3", 0.0 },
        { "true", true },
        { "false", false },
        { "null", null },
        { "\"a\\\"b\\u00e9\\n\"", "a\"b\u00e9\n" },
        { " \"x\" ", "x" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Deserialize_reads_scalars(string json, object? expected)
    {
        var value = Json.Deserialize(json);
        Assert.Equal(expected, value);
        // The exact type is part of the contract, since callers unbox a long or a double. Null has
        // no type to check.
        if (expected != null)
        {
            Assert.IsType(expected.GetType(), value);
        }
    }

    [Fact]
    public void Deserialize_reads_text_keyed_maps_and_lists()
    {
        var map = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\": [1, 2.5, \"x\", {}], \"b\": null}"));
        Assert.Equal(new List<object?> { 1L, 2.5, "x", new Dictionary<string, object?>() }, (IEnumerable)map["a"]!);
        Assert.Null(map["b"]);
        Assert.Null(Json.Deserialize(null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1")]
    [InlineData("{1:2}")]
    [InlineData("\"abc")]
    [InlineData("\"\\u12\"")]
    [InlineData("nope")]
    public void Deserialize_gives_null_for_malformed_text(string json)
    {
        Assert.Null(Json.Deserialize(json));
    }

    /// <summary>
    /// 512 nested lists are accepted; one more makes the whole result null.
    /// </summary>
    [Fact]
    public void Deserialize_bounds_nesting()
    {
        Assert.NotNull(Json.Deserialize(new string('[', 512) + new string(']', 512)));
        Assert.Null(Json.Deserialize(new string('[', 513) + new string(']', 513)));
    }

    public static TheoryData<object?, string> Texts => new()
    {
        { null, "null" },
        { "a\"\\\b\f\n\r\t/", "\"a\\\"\\\\\\b\\f\\n\\r\\t/\"" },
        { "\u00e9\u0001\u007f~", "\"\\u00e9\\u0001\\u007f~\"" },
        { true, "true" },
        { 'x', "\"x\"" },
        { 0.1f, "0.1" },
        { 0.1, "0.1" },
        { 1.5m, "1.5" },
        { -7, "-7" },
        { ulong.MaxValue, "18446744073709551615" },
        { (byte)8, "8" },
        { AppMode.QA, "\"QA\"" },
        { new List<object?> { 1, "a", null }, "[1,\"a\",null]" },
        { new Dictionary<string, object?> { { "k", new[] { 1, 2 } }, { "n", null } }, "{\"k\":[1,2],\"n\":null}" },
        { new Dictionary<int, string> { { 3, "c" } }, "{\"3\":\"c\"}" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Serialize_writes_values(object? value, string expected)
    {
        Assert.Equal(expected, Json.Serialize(value));
    }

    [Fact]
    public void Serialize_and_deserialize_round_trip()
    {
        var text = "{\"name\":\"\\u4e2d\",\"list\":[1,2.25,true,null],\"nested\":{\"x\":-1}}";
        Assert.Equal(text, Json.Serialize(Json.Deserialize(text)));
        var cyclic = new List<object>();
        // The list contains itself, so writing it could never finish; Serialize gives null
        // instead.
        cyclic.Add(cyclic);
        Assert.Null(Json.Serialize(cyclic));
    }
}

/// <summary>
/// The body is empty because xUnit also runs inherited tests. French uses a decimal comma, so any
/// formatting or parsing by the current culture would break rows such as 0.1 and 1.5.
/// </summary>
[UseCulture("fr-FR")]
public sealed class JsonFrenchCultureTests : JsonTests
{
}
