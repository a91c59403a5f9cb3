/*
 * Checks BaseValue, which stores one value as a name, a type name, a generic flag and a text, and
 * rebuilds the object from them on request. Most tests make an entry holding only those four
 * fields, so that GetValue must parse the text instead of returning the object it was given. The
 * constructor registers the fixture types with CodeRuntime and zeroes a static construction
 * counter; Dispose undoes the registration. Failures are expected to show up as a null result plus
 * a captured log message, not as an exception.
 */
using Lumivark.Engine.Code;

namespace Lumivark.Core.Tests.core.reflection;

public sealed class BaseValueTests : IDisposable
{
    private readonly LogCapture m_log = new();

    public BaseValueTests()
    {
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(ConstructionProbe), typeof(SettingMode)));
        // The counter is static and outlives each test's instance, so it must be zeroed before
        // every test.
        ConstructionProbe.s_constructed = 0;
    }

    public void Dispose()
    {
        m_log.Dispose();
        CodeRuntime.Reset();
    }

    /// <summary>The entry as a reader of a stored file sees it: the four stored fields, no cache.</summary>
    private static BaseValue Stored(BaseValue v) => new() { name = v.name, typeName = v.typeName, isGeneric = v.isGeneric, value = v.value };

    /// <summary>
    /// Builds an entry from raw text, as if typed by hand. The fixed name "entry" is what the
    /// expected log messages contain.
    /// </summary>
    private static BaseValue Stored(string typeName, string value, bool isGeneric = false) =>
        new() { name = "entry", typeName = typeName, value = value, isGeneric = isGeneric };

    /// <summary>
    /// The text "null" is included because it must come back as a string and not as a null
    /// reference.
    /// </summary>
    public static TheoryData<object> StoredValues => new()
    {
        5,
        "text",
        "null",
        SettingMode.Fast,
        new List<string> { "a", "b" },
        new Dictionary<string, int> { ["k"] = 2 },
        new[] { 1.5, 2.5 },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void StoredValueReadsBackFromItsText(object stored)
    {
        var entry = new BaseValue("member", stored);

        Assert.Same(stored, entry.GetValue());
        // The first read returned the very object passed in. Copying only the stored fields drops
        // it, so this read has to go through the text.
        var reread = Stored(entry).GetValue();
        Assert.IsType(stored.GetType(), reread);
        Assert.Equal(stored, reread);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void GenericTypeNameIsDefinitionAndArguments()
    {
        var entry = new BaseValue("list", new List<int> { 1 });
        Assert.True(entry.isGeneric);
        // The definition and its argument are joined by a bar: List<int> gives the name of List`1,
        // then System.Int32.
        Assert.Equal("System.Collections.Generic.List`1|System.Int32", entry.typeName);

        entry.SetValue(new List<string> { "x" });

        Assert.Equal("list", entry.name);
        Assert.Equal("System.Collections.Generic.List`1|System.String", entry.typeName);
        Assert.Equal(typeof(List<string>), entry.ValueType);
    }

    /// <summary>
    /// A null passed to the constructor leaves even the name empty, and a null passed to SetValue
    /// leaves both the old name and the old value.
    /// </summary>
    [Fact]
    public void NullValueChangesNothing()
    {
        var empty = new BaseValue("name", null);
        Assert.Equal(("", "", ""), (empty.name, empty.typeName, empty.value));
        Assert.Null(empty.GetValue());

        var kept = new BaseValue("n", 3);
        kept.SetValue("other", null);
        Assert.Equal(("n", "System.Int32"), (kept.name, kept.typeName));
        Assert.Equal(3, kept.GetValue());
    }

    /// <summary>
    /// An empty text or an empty type name ends the read early with null and no log entry, even for
    /// a string, so a stored empty string reads back as null.
    /// </summary>
    [Fact]
    public void EmptyTextGivesNullWithoutReading()
    {
        Assert.Null(Stored("System.String", "").GetValue());
        Assert.Null(Stored("System.Int32", "").GetValue());
        Assert.Null(Stored("", "5").GetValue());
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// Both reads return one instance, so a caller that changes the list changes what later callers
    /// get.
    /// </summary>
    [Fact]
    public void ReadValueIsCachedAndShared()
    {
        var entry = Stored(new BaseValue("l", new List<int> { 1 }));

        var first = entry.GetValue();
        Assert.Same(first, entry.GetValue());
    }

    [Fact]
    public void UnreadableTextIsLogged()
    {
        Assert.Null(Stored("System.Int32", "not a number").GetValue());
        Assert.StartsWith("Error name:entry\ntypeName:System.Int32\nvalue : not a number\n", Assert.Single(m_log.Errors));

        m_log.Clear();
        Assert.Null(Stored("No.Such.Type", "1").GetValue());
        // Two messages arrive in order: first the failed type lookup, then the entry's own report.
        Assert.Equal("无法找到类型：No.Such.Type", m_log.Errors[0]);
        Assert.StartsWith("Error name:entry\n", m_log.Errors[1]);
    }

    [Fact]
    public void ValueOfAnotherTypeThanExpectedIsNeitherBuiltNorCached()
    {
        var entry = Stored(typeof(ConstructionProbe).FullName!, "payload: 3\n");

        Assert.Null(entry.GetValueAs(typeof(string)));
        Assert.StartsWith("类型不符=》name：entry", Assert.Single(m_log.Errors));
        // The zero count proves that the type is compared before the object is built, so a refused
        // type never runs its constructor.
        Assert.Equal(0, ConstructionProbe.s_constructed);

        var probe = Assert.IsType<ConstructionProbe>(entry.GetValueAs(typeof(ConstructionProbe)));
        Assert.Equal(3, probe.payload);

        // A cached object is held to the same rule.
        m_log.Clear();
        Assert.Null(entry.GetValueAs(typeof(string)));
        Assert.Single(m_log.Errors);
    }

    [Fact]
    public void GenericPiecesThatDoNotFormATypeGiveNull()
    {
        // List`1 takes one type argument, so two cannot form a type.
        Assert.Null(Stored("System.Collections.Generic.List`1|System.Int32|System.String", "- 1\n", true).GetValue());
        Assert.Null(Stored("System.Collections.Generic.List`1|No.Such.Type", "- 1\n", true).GetValue());
        Assert.Contains(m_log.Errors, e => e == "无法找到类型：No.Such.Type");
    }

    /// <summary>
    /// Names are ignored, as "a" equals "b" here. 5 and 5L differ by type name.
    /// </summary>
    [Fact]
    public void EqualToComparesTypeAndText()
    {
        var a = new BaseValue("a", 5);
        Assert.True(a.EqualTo(new BaseValue("b", 5)));
        Assert.False(a.EqualTo(new BaseValue("a", 6)));
        Assert.False(a.EqualTo(new BaseValue("a", 5L)));
        Assert.False(a.EqualTo(null));
    }
}
