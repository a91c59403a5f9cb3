/*
 * Checks how JsonValueStrategy turns a parsed JSON node (null, string, bool, long, ulong or
 * double) into a requested CLR type. One table lists the conversions that give a result, a second
 * those that must throw, and enumerations have their own table because names, numbers and flags
 * mix there. A small subclass opens the protected fallback that turns an object of an unknown type
 * into a map. The French-culture class at the end inherits these tests, so reading must give the
 * same results where the comma is the decimal separator.
 */
namespace Lumivark.Core.Tests.core.json;

public class JsonValueStrategyTests
{
    private static readonly JsonValueStrategy s_strategy = new();

    private static readonly Guid s_id = new("0f8fad5b-d9cb-469f-a165-70867728950e");

    /// <summary>
    /// Rows are node, target type and expected result. A pair with no conversion gives the node
    /// back unchanged: "" for int stays "", true for int stays true, and 5L for Guid stays 5L.
    /// Halves round to the even neighbour, so 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Null
    /// becomes Guid.Empty for Guid but stays null for int.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        { null, typeof(Guid), Guid.Empty },
        { "", typeof(Guid), Guid.Empty },
        { "", typeof(Guid?), null },
        { null, typeof(int), null },
        { "", typeof(string), "" },
        { "", typeof(int), "" },
        { "abc", typeof(string), "abc" },
        { "12", typeof(int), 12 },
        { "-7", typeof(long), -7L },
        { "true", typeof(bool), true },
        { "x", typeof(char), 'x' },
        { "1.5", typeof(double), 1.5 },
        { "1.5", typeof(decimal), 1.5m },
        { "NaN", typeof(double), double.NaN },
        { "Infinity", typeof(double), double.PositiveInfinity },
        { "-Infinity", typeof(float), float.NegativeInfinity },
        { "0f8fad5b-d9cb-469f-a165-70867728950e", typeof(Guid), s_id },
        { "{0f8fad5b-d9cb-469f-a165-70867728950e}", typeof(Guid?), s_id },
        { "0f8fad5bd9cb469fa16570867728950e", typeof(Guid), s_id },
        { "a b", typeof(Uri), null },
        { true, typeof(bool), true },
        { true, typeof(int), true },
        { 5L, typeof(long), 5L },
        { 5L, typeof(int), 5 },
        { 5L, typeof(byte), (byte)5 },
        { 5L, typeof(double), 5.0 },
        { 5L, typeof(decimal), 5m },
        { 5L, typeof(string), "5" },
        { 5L, typeof(bool), true },
        { 5L, typeof(Guid), 5L },
        { 5L, typeof(int?), 5 },
        { "12", typeof(int?), 12 },
        { 2.5, typeof(double), 2.5 },
        { 2.5, typeof(int), 2 },
        { 3.5, typeof(int), 4 },
        { -2.5, typeof(long), -2L },
        { 2.5, typeof(float), 2.5f },
        { ulong.MaxValue, typeof(ulong), ulong.MaxValue },
        { ulong.MaxValue, typeof(double), (double)ulong.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Nodes_convert_by_the_reading_rules(object? value, Type type, object? expected)
    {
        var result = s_strategy.DeserializeObject(value, type);
        Assert.Equal(expected, result);
        // The exact type is checked too, so 5L read as int must come back as a boxed int. Null has
        // no type to compare.
        if (expected != null)
        {
            Assert.IsType(expected.GetType(), result);
        }
    }

    [Fact]
    public void Addresses_read_when_well_formed()
    {
        Assert.Equal(new Uri("http://example.com/a%20b"), s_strategy.DeserializeObject("http://example.com/a%20b", typeof(Uri)));
        // A relative address is accepted, while the unescaped space of "a b" in the conversion
        // table gives null.
        Assert.Equal(new Uri("/x/y?z=1", UriKind.Relative), s_strategy.DeserializeObject("/x/y?z=1", typeof(Uri)));
    }

    /// <summary>
    /// Out-of-range numbers must raise instead of wrapping or saturating: 300 is above the byte
    /// limit of 255, and 1e39 is above the largest float, about 3.4e38, so it may not turn into
    /// infinity. "1,5" must fail under the French culture as well.
    /// </summary>
    public static TheoryData<object, Type> Failures => new()
    {
        { 300L, typeof(byte) },
        { -1L, typeof(uint) },
        { 1e300, typeof(long) },
        { 1e39, typeof(float) },
        { -1e39, typeof(float?) },
        { double.NaN, typeof(int) },
        { "abc", typeof(int) },
        { "1,5", typeof(int) },
        { "ab", typeof(char) },
        { "not-a-guid", typeof(Guid) },
        { 2.5, typeof(char) },
        { 5L, typeof(DateTime) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Impossible_conversions_raise(object value, Type type)
    {
        // ThrowsAny accepts any exception type, so the rows fix that the conversion fails, not
        // how.
        Assert.ThrowsAny<Exception>(() => s_strategy.DeserializeObject(value, type));
    }

    /// <summary>
    /// Numbers map by underlying value, and 7L shows that a value without a name is passed through,
    /// not refused. True counts as 1, and a comma-separated text combines flags.
    /// </summary>
    public static TheoryData<object, object> EnumReads => new()
    {
        { "Developing", AppMode.Developing },
        { "QA", AppMode.QA },
        { "2", AppMode.Release },
        { 1L, AppMode.QA },
        { 0L, AppMode.Developing },
        { true, AppMode.QA },
        { 7L, (AppMode)7 },
        { "Read, Write", JsonTextCodecTests.Access.Read | JsonTextCodecTests.Access.Write },
    };

    [Theory]
    [MemberData(nameof(EnumReads))]
    public void Enumerations_read_from_names_and_numbers(object value, object expected)
    {
        // The target type comes from the expected value, which lets one table serve two
        // enumerations.
        Assert.Equal(expected, s_strategy.DeserializeObject(value, expected.GetType()));
    }

    /// <summary>
    /// Names are case-sensitive. The double 1.0 is refused although the long 1 reads as QA, and
    /// empty text throws here while for int it is handed back.
    /// </summary>
    [Theory]
    [InlineData("developing")]
    [InlineData("Missing")]
    [InlineData("")]
    [InlineData(1.0)]
    public void Enumerations_refuse_other_case_unknown_names_and_floats(object value)
    {
        Assert.Throws<ArgumentException>(() => s_strategy.DeserializeObject(value, typeof(AppMode)));
    }

    [Fact]
    public void Enumerations_round_trip_by_name()
    {
        var text = JsonTextCodec.SerializeObject(AppMode.Release);
        Assert.Equal("\"Release\"", text);
        Assert.Equal(AppMode.Release, JsonTextCodec.DeserializeObject<AppMode>(text));
        Assert.Equal(AppMode.QA, JsonTextCodec.DeserializeObject<AppMode?>("\"QA\""));
    }

    [Fact]
    public void Null_arguments_are_usage_errors()
    {
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => s_strategy.DeserializeObject(1L, null!)).ParamName);
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => new ExposedStrategy().Unknown(null)).ParamName);
    }

    /// <summary>
    /// The key order is part of the check: properties come first, then fields. Fixed is left out
    /// because it has no setter, and the null field c still gets an entry.
    /// </summary>
    [Fact]
    public void Unknown_types_become_maps_of_read_write_properties_then_fields()
    {
        Assert.True(new ExposedStrategy().Unknown(new Sample { A = 1, B = "b" }, out var output));
        var map = Assert.IsType<Dictionary<object, object?>>(output);
        Assert.Equal(new object[] { "A", "B", "c" }, map.Keys);
        Assert.Equal(new object?[] { 1, "b", null }, map.Values);
    }

    public sealed class Sample
    {
        public int A { get; set; }
        public string? B { get; set; }
        public int Fixed { get; } = 3;
        public string? c;
    }

    private sealed class ExposedStrategy : JsonValueStrategy
    {
        public bool Unknown(object? input, out object? output) => TrySerializeUnknownTypes(input, out output);

        public bool Unknown(object? input) => TrySerializeUnknownTypes(input, out _);
    }
}

[UseCulture("fr-FR")]
public sealed class JsonValueStrategyFrenchCultureTests : JsonValueStrategyTests
{
}
