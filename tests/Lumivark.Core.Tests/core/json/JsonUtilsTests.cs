/*
 * Exercises JSON writing, reading and single-value conversion through the public JsonUtils calls,
 * judging each case by the returned value and by the errors collected in a LogCapture. The test
 * framework builds a new instance per case, so the constructor and Dispose bracket it with a codec
 * reset and give it its own log. Theory tables hold input and expected pairs, while the facts
 * cover round trips, partial failures and how the logging, Try and throwing reads differ. The
 * nested types are sample shapes, each built to trigger particular member-selection or conversion
 * rules. A derived class inherits the whole suite and repeats it under French culture.
 */
namespace Lumivark.Core.Tests.core.json;

public class JsonUtilsTests : IDisposable
{
    /// <summary>
    /// Many tests assert exact error counts and positions, so an additional log entry from the code
    /// under test breaks them even when the returned value is right.
    /// </summary>
    private readonly LogCapture m_log = new();

    /// <summary>
    /// Reset is a static call, so codec state outlives a test instance; it is reset here and again
    /// in Dispose to keep one case from influencing the next.
    /// </summary>
    public JsonUtilsTests() => JsonTextCodec.Reset();

    public void Dispose()
    {
        m_log.Dispose();
        JsonTextCodec.Reset();
    }

    /// <summary>
    /// Nulls and delegates vanish from containers: 1, null, a delegate and "x" become [1,"x"], and
    /// the unset clientVersion of Request is omitted. Integer dictionary keys are written bare, as
    /// in {1:"a"}, while enum keys are quoted names. Fields come before properties, and within each
    /// group the most derived class comes first, which gives t1, m1, b1, TopProp, BaseProp for
    /// TopRec.
    /// </summary>
    public static TheoryData<object?, string> SimpleValues => new()
    {
        { null, "" },
        { new Action(() => { }), "" },
        { "a\"b", "\"a\\\"b\"" },
        { 42, "42" },
        { 2.5, "2.5" },
        { 'c', "\"c\"" },
        { AppMode.QA, "\"QA\"" },
        { new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc), "\"2024-03-05T07:08:09Z\"" },
        { new object?[] { 1, null, new Action(() => { }), "x" }, "[1,\"x\"]" },
        { new List<string?> { "a", null, "b" }, "[\"a\",\"b\"]" },
        { new Counter { count = 3 }, "{\"count\":3}" },
        { new Request { appMode = AppMode.Developing, channel = "c" }, "{\"appMode\":\"Developing\",\"channel\":\"c\"}" },
        { new Dictionary<int, string?> { { 1, "a" }, { 2, "b" }, { 3, null } }, "{1:\"a\",2:\"b\"}" },
        { new Dictionary<AppMode, int> { { AppMode.Release, 1 } }, "{\"Release\":1}" },
        { new Point { x = 1, y = -2 }, "{\"x\":1,\"y\":-2}" },
        { new TopRec(), "{\"t1\":4,\"m1\":3,\"b1\":1,\"TopProp\":5,\"BaseProp\":2}" },
        { new Marked(), "{\"kept\":1,\"derivedMarked\":3}" },
    };

    [Theory]
    [MemberData(nameof(SimpleValues))]
    public void Objects_are_written_by_their_selected_members(object? data, string expected)
    {
        Assert.Equal(expected, JsonUtils.ToJson(data));
        // Dropping a null, a delegate or an excluded member is normal behaviour and must stay
        // silent.
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// Each JSON value differs from the member's initial value, so an unchanged member proves that
    /// its key was passed over, and the empty log proves that this is not treated as an error.
    /// </summary>
    [Fact]
    public void Marked_and_read_only_members_are_not_read()
    {
        var read = JsonUtils.FromJson<Marked>(
            "{\"kept\":10,\"skipped\":20,\"derivedMarked\":30,\"Hidden\":40,\"ReadOnly\":50,\"GetOnly\":60}")!;
        Assert.Equal(10, read.kept);
        Assert.Equal(2, read.skipped);
        // Exclusion depends on the exact attribute type: a marker derived from
        // NotJsonSerializedAttribute does not exclude its member, so 3 is replaced by 30.
        Assert.Equal(30, read.derivedMarked);
        Assert.Equal(4, read.Hidden);
        Assert.Equal(6, read.GetOnly);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void Unknown_keys_are_ignored()
    {
        var read = JsonUtils.FromJson<Counter>("{\"unknown\":1}")!;
        Assert.Equal(0, read.count);
        Assert.Null(read.text);
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// Midpoints round to the even neighbour, so 2.5 reads as 2 and 3.5 as 4. Enums accept a name
    /// or a number. A date with an offset is converted to UTC, so 07:08:09+02:00 becomes 05:08:09.
    /// Non-finite floating-point values arrive as quoted names.
    /// </summary>
    public static TheoryData<string, Type, object?> Reads => new()
    {
        { "\"5\"", typeof(int), 5 },
        { "5", typeof(int), 5 },
        { "2.5", typeof(int), 2 },
        { "3.5", typeof(int), 4 },
        { "true", typeof(bool), true },
        { "\"Developing\"", typeof(AppMode), AppMode.Developing },
        { "0", typeof(AppMode), AppMode.Developing },
        { "2", typeof(AppMode), AppMode.Release },
        { "\"QA\"", typeof(AppMode?), AppMode.QA },
        { "7", typeof(int?), 7 },
        { "null", typeof(int?), null },
        { "null", typeof(Counter), null },
        { "\"x\"", typeof(char), 'x' },
        { "\"2024-03-05T07:08:09+02:00\"", typeof(DateTime), new DateTime(2024, 3, 5, 5, 8, 9, DateTimeKind.Utc) },
        { "\"NaN\"", typeof(double), double.NaN },
        { "\"-Infinity\"", typeof(float), float.NegativeInfinity },
        { "18446744073709551615", typeof(ulong), ulong.MaxValue },
        { "1.5", typeof(decimal), 1.5m },
        { "12", typeof(string), "12" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Values_read_into_simple_targets(string json, Type type, object? expected)
    {
        var value = JsonUtils.FromJson(type, json);
        Assert.Equal(expected, value);
        // Also pins the runtime type, since a nullable target such as int? must still yield a
        // boxed int. A null result has no type to check.
        if (expected != null)
        {
            Assert.IsType(expected.GetType(), value);
        }
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// Null items are removed rather than turned into defaults, so [1,null,2] gives two integers
    /// and not 1, 0, 2.
    /// </summary>
    [Fact]
    public void Lists_drop_null_items_and_mismatched_arrays_and_dictionaries_read_as_empty()
    {
        Assert.Equal(new List<int> { 1, 2 }, JsonUtils.FromJson<List<int>>("[1,null,2]"));
        Assert.Equal(new[] { 1, 2 }, JsonUtils.FromJson<int[]>("[1,null,2]"));
        Assert.Empty(JsonUtils.FromJson<List<int>>("[]")!);
        // An array target given an object reads as empty, whereas a List target given the same
        // text fails, as the Mismatches rows show.
        Assert.Empty(JsonUtils.FromJson<string[]>("{}")!);
        Assert.Empty(JsonUtils.FromJson<Dictionary<string, int>>("[1]")!);
        Assert.Equal(new List<string> { "a", "b" }, JsonUtils.FromJson<List<string>>(JsonUtils.ToJson(new List<string?> { "a", null, "b" })));
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// A bad element or dictionary value fails the entire read, as in [1,1e39] for a list of
    /// floats. This differs from a bad object member, which is logged while the remaining members
    /// are still applied.
    /// </summary>
    public static TheoryData<string, Type> Mismatches => new()
    {
        // Finite numbers beyond the float range are out of range, not infinity.
        { "1e39", typeof(float) },
        { "-1e39", typeof(float) },
        { "1e39", typeof(float?) },
        { "[1,1e39]", typeof(List<float>) },
        { "{\"a\":1e39}", typeof(Dictionary<string, float>) },
        // A list target needs a JSON array.
        { "{\"a\":1}", typeof(List<string>) },
        { "{}", typeof(List<int>) },
        { "5", typeof(List<string>) },
        { "\"a\"", typeof(List<string>) },
        { "{\"a\":{}}", typeof(Dictionary<string, List<int>>) },
    };

    /// <summary>
    /// The same text goes through all three kinds of read. FromJson and TryFromJson each add one
    /// log entry, and FromJsonE throws without adding any, so the count runs 1, 2, 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Values_that_do_not_fit_the_target_fail_with_the_reader_error(string json, Type type)
    {
        // The overload taking a Type returns null on failure even for a value type such as float,
        // while the generic overload returns the type's default.
        Assert.Null(JsonUtils.FromJson(type, json));
        Assert.StartsWith("json:" + json + "\n", Assert.Single(m_log.Errors));
        Assert.False(JsonUtils.TryFromJson(out var res, type, json));
        Assert.Null(res);
        Assert.Equal(2, m_log.Errors.Count);
        Assert.ThrowsAny<Exception>(() => JsonUtils.FromJsonE(type, json));
        Assert.Equal(2, m_log.Errors.Count);
    }

    [Fact]
    public void Float_limits_still_read_and_a_list_member_given_an_object_is_logged()
    {
        // This text is float.MaxValue written with double precision, so it checks that the range
        // test accepts the limit itself.
        Assert.Equal(float.MaxValue, JsonUtils.FromJson<float>("3.4028234663852886E+38"));
        Assert.Equal(1e38f, JsonUtils.FromJson<float>("1e38"));
        // Infinity is accepted when the text names it, although the finite 1e39 is refused instead
        // of being turned into infinity.
        Assert.Equal(float.PositiveInfinity, JsonUtils.FromJson<float>("\"Infinity\""));
        Assert.Null(JsonUtils.FromJson<List<string>>("{\"a\":1}"));
        Assert.Contains("InvalidCastException", Assert.Single(m_log.Errors));
        // The same mismatch that fails a root list is contained when it hits a member: items keeps
        // its null, count is still read as 2, and the log names the property.
        var listed = JsonUtils.FromJson<Listed>("{\"items\":{},\"count\":2}")!;
        Assert.Null(listed.items);
        Assert.Equal(2, listed.count);
        Assert.StartsWith("property :items\n", m_log.Errors[1]);
    }

    [Fact]
    public void Dictionaries_read_back_equal()
    {
        var table = new Dictionary<int, string> { { 1, "a" }, { 2, "b" } };
        Assert.Equal(table, JsonUtils.FromJson<Dictionary<int, string>>(JsonUtils.ToJson(table)));
        // A null dictionary value keeps its key and becomes the default, here 0, unlike a null
        // list item, which is dropped.
        Assert.Equal(new Dictionary<string, int> { { "a", 0 }, { "b", 2 } }, JsonUtils.FromJson<Dictionary<string, int>>("{\"a\":null,\"b\":2}"));
        var byMode = new Dictionary<AppMode, List<int>> { { AppMode.QA, new List<int> { 1 } } };
        Assert.Equal(byMode[AppMode.QA], JsonUtils.FromJson<Dictionary<AppMode, List<int>>>(JsonUtils.ToJson(byMode))![AppMode.QA]);
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// Key and value types must be taken from the implemented dictionary interface, not from the
    /// class's own type arguments. NameTable has only one argument, and Reversed lists the value
    /// first, so Reversed&lt;string, int&gt; has int keys and must write {1:"a"}.
    /// </summary>
    [Fact]
    public void Dictionary_types_come_from_the_implemented_interface()
    {
        var names = new NameTable<int> { { "a", 1 } };
        Assert.Equal("{\"a\":1}", JsonUtils.ToJson(names));
        var readNames = Assert.IsType<NameTable<int>>(JsonUtils.FromJson<NameTable<int>>("{\"a\":1}"));
        Assert.Equal(1, readNames["a"]);

        var reversed = new Reversed<string, int> { { 1, "a" } };
        Assert.Equal("{1:\"a\"}", JsonUtils.ToJson(reversed));
        var readReversed = Assert.IsType<Reversed<string, int>>(JsonUtils.FromJson<Reversed<string, int>>("{1:\"a\"}"));
        Assert.Equal("a", readReversed[1]);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void Nested_record_with_inheritance_round_trips()
    {
        // Values are picked to expose lossy formatting: 0.1 + 0.2 is 0.30000000000000004 and needs
        // full double precision, born carries 600 milliseconds, big exceeds the signed 64-bit
        // range, and home contains an escaped space that must survive.
        var dog = new Dog
        {
            name = "Rex",
            Legs = 4,
            Nick = "R",
            mode = AppMode.QA,
            born = new DateTime(2020, 1, 2, 3, 4, 5, 600, DateTimeKind.Utc),
            seen = new DateTimeOffset(2021, 1, 1, 12, 0, 0, TimeSpan.FromHours(-3)),
            id = new Guid("0f8fad5b-d9cb-469f-a165-70867728950e"),
            weight = 0.1 + 0.2,
            ratio = 0.1f,
            initial = 'é',
            big = ulong.MaxValue,
            maybe = 7,
            price = 19.25m,
            home = new Uri("http://example.com/a%20b"),
            numbers = new[] { 3, 1, 2 },
            spot = new Point { x = 5, y = 6 },
            scores = new Dictionary<string, int> { { "x", 1 }, { "y", 2 } },
            friend = new Dog { name = "Fido", Legs = 3, notANumber = double.NaN, infinite = float.PositiveInfinity },
            pack = new List<Dog> { new Dog { name = "Pup" } },
        };
        var json = JsonUtils.ToJson(dog);
        Assert.StartsWith("{\"friend\":{", json);
        Assert.Contains("\"initial\":\"é\"", json);
        Assert.Contains("\"big\":18446744073709551615", json);
        // JSON has no number form for NaN, so it is written as a quoted string and must be
        // recognised again when read.
        Assert.Contains("\"notANumber\":\"NaN\"", json);
        // The inherited field name follows all the Dog fields, then come the properties, with Nick
        // from Dog ahead of Legs from Animal.
        Assert.EndsWith(",\"name\":\"Rex\",\"Nick\":\"R\",\"Legs\":4}", json);

        var back = JsonUtils.FromJson<Dog>(json)!;
        // Comparing the rewritten text covers every member that is written, including those
        // without an assertion of their own below.
        Assert.Equal(json, JsonUtils.ToJson(back));
        Assert.Equal("Rex", back.name);
        Assert.Equal(4, back.Legs);
        Assert.Equal('é', back.initial);
        Assert.Equal(ulong.MaxValue, back.big);
        Assert.Equal(0.1 + 0.2, back.weight);
        Assert.Equal(dog.born, back.born);
        // DateTime equality ignores Kind, so losing the UTC marker would pass the previous check.
        Assert.Equal(DateTimeKind.Utc, back.born.Kind);
        Assert.Equal(dog.seen, back.seen);
        Assert.Equal(19.25m, back.price);
        Assert.Equal(new[] { 3, 1, 2 }, back.numbers);
        Assert.Equal(6, back.spot.y);
        Assert.True(double.IsNaN(back.friend!.notANumber));
        Assert.True(float.IsPositiveInfinity(back.friend.infinite));
        Assert.Equal("Pup", Assert.Single(back.pack!).name);
        Assert.Null(back.friend.friend);
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// The writer has to stop on a self-reference and return null with a logged nesting error,
    /// because unbounded recursion would overflow the stack and end the test process.
    /// </summary>
    [Fact]
    public void Cyclic_graphs_give_null_with_a_log()
    {
        var dog = new Dog { name = "loop" };
        dog.friend = dog;
        Assert.Null(JsonUtils.ToJson(dog));
        Assert.Contains("nesting", Assert.Single(m_log.Errors));

        // A list that contains itself forms the cycle through items alone, without any object
        // member.
        var list = new List<object>();
        list.Add(list);
        Assert.Null(JsonUtils.ToJson(list));
    }

    /// <summary>
    /// A throwing getter costs only its own property: Ok is still written. The log prefix on
    /// writing includes the declaring type, while read errors begin directly with the property
    /// label.
    /// </summary>
    [Fact]
    public void Property_read_errors_are_logged_and_skipped()
    {
        Assert.Equal("{\"Ok\":1}", JsonUtils.ToJson(new Throwing()));
        var error = Assert.Single(m_log.Errors);
        Assert.StartsWith(typeof(Throwing) + " property :Bad\n", error);
        Assert.Contains("boom", error);
    }

    /// <summary>
    /// The text "abc" cannot become an int, so count stays 0, yet text is still applied even though
    /// it comes after the failing key.
    /// </summary>
    [Fact]
    public void Member_read_errors_are_logged_and_the_others_applied()
    {
        var read = JsonUtils.FromJson<Counter>("{\"count\":\"abc\",\"text\":\"t\"}")!;
        Assert.Equal("t", read.text);
        Assert.Equal(0, read.count);
        Assert.StartsWith("property :count\n", Assert.Single(m_log.Errors));
    }

    [Fact]
    public void Universal_object_and_interface_members()
    {
        var holder = JsonUtils.FromJson<Holder>("{\"any\":{\"a\":1},\"items\":[1]}")!;
        // A member typed as object receives a bare object instance, so the content {"a":1} is not
        // kept.
        Assert.Equal(typeof(object), holder.any!.GetType());
        // An interface gives no concrete type to create, so the member stays null and is logged.
        Assert.Null(holder.items);
        Assert.StartsWith("property :items\n", Assert.Single(m_log.Errors));

        Assert.Null(JsonUtils.FromJson<Holder>("{\"any\":1}")!.any);
        Assert.Null(JsonUtils.FromJson<Holder>("{\"any\":[]}")!.any);
        // The number and the array given to the object member each add one entry to the earlier
        // items error, making three.
        Assert.Equal(3, m_log.Errors.Count);
    }

    /// <summary>
    /// The log accumulates through the test: one entry for "abc", one for the unparsable text and
    /// three for the mismatches make five.
    /// </summary>
    [Fact]
    public void Failed_reads_log_the_text_and_give_the_default()
    {
        Assert.Equal(0, JsonUtils.FromJson<int>("\"abc\""));
        Assert.StartsWith("json:\"abc\"\n", Assert.Single(m_log.Errors));

        Assert.Null(JsonUtils.FromJson<Counter>(""));
        var error = m_log.Errors[1];
        Assert.StartsWith("json:\n", error);
        Assert.Contains("Invalid JSON string", error);

        Assert.Null(JsonUtils.FromJson<Counter>("[1]"));
        Assert.Null(JsonUtils.FromJson(typeof(Counter), "[1]"));
        // The quoted and the bare key both mean the integer 1, and the clash fails the read
        // instead of letting the last one win.
        Assert.Null(JsonUtils.FromJson<Dictionary<int, string>>("{\"1\":\"a\",1:\"b\"}"));
        Assert.Equal(5, m_log.Errors.Count);

        // Null text counts as having nothing to read, so each call returns the default and the log
        // stays at five.
        Assert.Null(JsonUtils.FromJson<Counter>(null));
        Assert.Equal(0, JsonUtils.FromJson<int>(null));
        Assert.Null(JsonUtils.FromJson(typeof(Counter), null));
        Assert.Equal(5, m_log.Errors.Count);
    }

    /// <summary>
    /// One bad element produces three entries in a fixed order: the array message, the element
    /// conversion with its types, then the root entry with the full text. The root entry carries
    /// only the general error, so the precise cause is found in the second one. The messages are
    /// compared literally, including the Chinese wording.
    /// </summary>
    [Fact]
    public void Failed_arrays_log_both_messages()
    {
        Assert.Null(JsonUtils.FromJson<int[]>("[1,\"x\"]"));
        var errors = m_log.Errors;
        Assert.Equal(3, errors.Count);
        Assert.Equal("Array无法转换类型， data：Lumivark.Core.JsonArray  type.GetElementType(): System.Int32", errors[0]);
        Assert.Contains("无法转换类型， type：System.Int32  valueType: System.String", errors[1]);
        Assert.StartsWith("json:[1,\"x\"]\n", errors[2]);
        Assert.Contains("Json Change Error !", errors[2]);
    }

    /// <summary>
    /// The exception type tells the stages apart: text that cannot be parsed gives FormatException,
    /// while a value that does not fit the target gives InvalidOperationException.
    /// </summary>
    [Fact]
    public void Raising_reads_do_not_log()
    {
        var conversion = Assert.Throws<InvalidOperationException>(() => JsonUtils.FromJsonE<int>("\"abc\""));
        Assert.StartsWith("无法转换类型， type：System.Int32  valueType: System.String\n ", conversion.Message);
        Assert.Equal("Invalid JSON string", Assert.Throws<FormatException>(() => JsonUtils.FromJsonE<Counter>("")).Message);
        Assert.Equal("Json Change Error !", Assert.Throws<InvalidOperationException>(() => JsonUtils.FromJsonE(typeof(IComparable), "1")).Message);
        Assert.Throws<InvalidOperationException>(() => JsonUtils.FromJsonE<Counter>("[1]"));
        Assert.Null(JsonUtils.FromJsonE<Counter>(null));
        Assert.Equal(3, JsonUtils.FromJsonE<Counter>("{\"count\":3}")!.count);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void Try_reads_report_success()
    {
        // Null text is reported as success with a null result, so a true return does not guarantee
        // a non-null value.
        Assert.True(JsonUtils.TryFromJson(out object? res, typeof(Counter), null));
        Assert.Null(res);
        Assert.True(JsonUtils.TryFromJson(out res, typeof(Counter), "{\"count\":2}"));
        Assert.Equal(2, Assert.IsType<Counter>(res).count);
        Assert.True(JsonUtils.TryFromJson(out List<string>? names, "[\"a\"]"));
        Assert.Equal("a", Assert.Single(names!));
        Assert.Empty(m_log.Errors);

        Assert.False(JsonUtils.TryFromJson(out res, typeof(Counter), "{"));
        Assert.Null(res);
        Assert.False(JsonUtils.TryFromJson(out Counter? counter, "[1]"));
        Assert.Null(counter);
        Assert.Equal(2, m_log.Errors.Count);
        Assert.All(m_log.Errors, e => Assert.StartsWith("json:", e));
    }

    /// <summary>
    /// Null stays null even for a plain int target. Fractions round to even, a nullable target uses
    /// its underlying type, and numbers and characters convert by code, so 65 gives 'A'. An enum
    /// value aimed at int comes back unchanged as the enum.
    /// </summary>
    public static TheoryData<object?, Type, object?> Changes => new()
    {
        { null, typeof(int), null },
        { null, typeof(int?), null },
        { 5, typeof(int), 5 },
        { 5L, typeof(int), 5 },
        { 5L, typeof(int?), 5 },
        { 2.5, typeof(int), 2 },
        { 3.5, typeof(int), 4 },
        { 2.5, typeof(ushort), (ushort)2 },
        { 1, typeof(bool), true },
        { 65L, typeof(char), 'A' },
        { 'A', typeof(int), 65 },
        { 1.5, typeof(float), 1.5f },
        { 5, typeof(decimal), 5m },
        { 7, typeof(string), "7" },
        { "1.2.3", typeof(Version), new Version(1, 2, 3) },
        { AppMode.QA, typeof(int), AppMode.QA },
        { Guid.Empty, typeof(int), Guid.Empty },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeType_converts_single_values(object? value, Type type, object? expected)
    {
        var result = JsonUtils.ChangeType(value, type);
        Assert.Equal(expected, result);
        // The type check matters for the pass-through rows, where the result must keep its source
        // type rather than become an int.
        if (expected != null)
        {
            Assert.IsType(expected.GetType(), result);
        }
    }

    [Fact]
    public void ChangeType_makes_generic_instances_and_refuses_impossible_values()
    {
        // Null for a List target creates an empty list, in contrast to the null returned for int
        // and int? targets.
        Assert.Empty(Assert.IsType<List<int>>(JsonUtils.ChangeType(null, typeof(List<int>))));
        // Out-of-range values must raise and never wrap: a byte holds 0 to 255, so 300 cannot be
        // stored.
        Assert.Throws<OverflowException>(() => JsonUtils.ChangeType(300, typeof(byte)));
        Assert.Throws<OverflowException>(() => JsonUtils.ChangeType(-1L, typeof(ulong)));
        Assert.Throws<OverflowException>(() => JsonUtils.ChangeType(1e39, typeof(float)));
        Assert.Throws<OverflowException>(() => JsonUtils.ChangeType(-1e39, typeof(float?)));
        // An infinite double is carried over as is; only finite values beyond the float range
        // overflow.
        Assert.Equal(float.PositiveInfinity, JsonUtils.ChangeType(double.PositiveInfinity, typeof(float)));
        Assert.Throws<FormatException>(() => JsonUtils.ChangeType("abc", typeof(int)));
        Assert.Throws<InvalidCastException>(() => JsonUtils.ChangeType(5L, typeof(DateTime)));
    }

    /// <summary>
    /// Pairs a field with a property so that one small object exercises both kinds of member.
    /// </summary>
    public class Counter
    {
        public string? text;
        public int count { get; set; }
    }

    public class Request
    {
        public AppMode appMode;
        public string? channel;
        public string? clientVersion;
    }

    /// <summary>
    /// Being a value type, it is easily filled in on a copy; the Dog round trip, which reads spot.y
    /// back as 6, checks that the filled value reaches its owner.
    /// </summary>
    public struct Point
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// Together with MidRec and TopRec, this gives every level its own distinct values, which makes
    /// the member order across the inheritance chain visible in the output.
    /// </summary>
    public class BaseRec
    {
        public int b1 = 1;
        public int BaseProp { get; set; } = 2;
    }

    public class MidRec : BaseRec
    {
        public int m1 = 3;
    }

    public class TopRec : MidRec
    {
        public int t1 = 4;
        public int TopProp { get; set; } = 5;
    }

    public sealed class DerivedMarkerAttribute : NotJsonSerializedAttribute
    {
    }

    public class Marked
    {
        public int kept = 1;
        [NotJsonSerialized] public int skipped = 2;
        [DerivedMarker] public int derivedMarked = 3;
        /// <summary>
        /// Delegate members are left out of the JSON even when they are public and set.
        /// </summary>
        public Action? callback = () => { };
        [NotJsonSerialized] public int Hidden { get; set; } = 4;
        public int ReadOnly => 5;
        public int GetOnly { get; } = 6;
        public Func<int>? Producer { get; set; } = () => 1;
        /// <summary>
        /// The indexer is readable and writable but needs an argument, so the writer must pass over
        /// it; the expected text for Marked has no entry for it.
        /// </summary>
        public int this[int index]
        {
            get => index;
            set { }
        }
    }

    public class Animal
    {
        public string? name;
        public int Legs { get; set; }
    }

    /// <summary>
    /// The friend and pack members refer back to the type itself, which allows both nested data and
    /// the cycle test.
    /// </summary>
    public class Dog : Animal
    {
        public Dog? friend;
        public List<Dog>? pack;
        public Dictionary<string, int>? scores;
        public AppMode mode;
        public DateTime born;
        public DateTimeOffset seen;
        public Guid id;
        public double weight;
        public double notANumber;
        public float ratio;
        public float infinite;
        public char initial;
        public ulong big;
        public int? maybe;
        public decimal price;
        public Uri? home;
        public int[]? numbers;
        public Point spot;
        public string? Nick { get; set; }
    }

    public class NameTable<T> : Dictionary<string, T>
    {
        public NameTable()
        {
        }

        public NameTable(IDictionary<string, T> entries) : base(entries)
        {
        }
    }

    public class Reversed<TValue, TKey> : Dictionary<TKey, TValue> where TKey : notnull
    {
        public Reversed()
        {
        }

        public Reversed(IDictionary<TKey, TValue> entries) : base(entries)
        {
        }
    }

    public class Throwing
    {
        public int Ok { get; set; } = 1;

        public int Bad
        {
            get => throw new InvalidOperationException("boom");
            // The empty setter makes the property writable. Getter-only properties such as
            // ReadOnly in Marked are not written, so without it the throwing getter would not be
            // reached.
            set { }
        }
    }

    public class Listed
    {
        public List<int>? items;
        public int count;
    }

    public class Holder
    {
        public object? any;
        public IList<int>? items;
    }
}

/// <summary>
/// French formatting uses a decimal comma, so a conversion that followed the current culture would
/// write 2,5 and fail the inherited expectation of 2.5.
/// </summary>
[UseCulture("fr-FR")]
public sealed class JsonUtilsFrenchCultureTests : JsonUtilsTests
{
}
