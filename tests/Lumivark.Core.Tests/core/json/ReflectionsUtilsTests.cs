/*
 * Checks the reflection helpers in ReflectionsUtils: sorting types into collections and
 * dictionaries, finding attributes and constructors, and building delegates that create objects or
 * reach members. The theories classify types, and the facts work on the nested Sample, whose
 * private members show that lookups go beyond the public surface.
 */
using System.Collections;
using System.ComponentModel;

namespace Lumivark.Core.Tests.core.json;

public class ReflectionsUtilsTests
{
    /// <summary>
    /// Only closed forms of the generic interfaces pass: IList&lt;int&gt; does, but the open
    /// IList&lt;&gt; and the concrete List&lt;int&gt; do not.
    /// </summary>
    [Theory]
    [InlineData(typeof(IList<int>), true)]
    [InlineData(typeof(ICollection<string>), true)]
    [InlineData(typeof(IEnumerable<object>), true)]
    [InlineData(typeof(IList<>), false)]
    [InlineData(typeof(List<int>), false)]
    [InlineData(typeof(IReadOnlyList<int>), false)]
    [InlineData(typeof(IEnumerable), false)]
    public void Generic_collection_interfaces(Type type, bool expected)
    {
        Assert.Equal(expected, ReflectionsUtils.IsTypeGenericeCollectionInterface(type));
    }

    /// <summary>
    /// The read-only dictionary interface is refused, although the classes and the mutable
    /// interface pass.
    /// </summary>
    [Theory]
    [InlineData(typeof(Hashtable), true)]
    [InlineData(typeof(Dictionary<int, int>), true)]
    [InlineData(typeof(IDictionary<string, object>), true)]
    [InlineData(typeof(IReadOnlyDictionary<string, object>), false)]
    [InlineData(typeof(List<int>), false)]
    public void Dictionary_types(Type type, bool expected)
    {
        Assert.Equal(expected, ReflectionsUtils.IsTypeDictionary(type));
    }

    [Fact]
    public void Attributes_nullables_and_constructors()
    {
        // A missing type or attribute type gives null instead of raising. The cast selects the
        // overload that takes a Type.
        Assert.Null(ReflectionsUtils.GetAttribute((Type?)null, typeof(DescriptionAttribute)));
        Assert.Null(ReflectionsUtils.GetAttribute(typeof(Sample), null));
        Assert.Equal("s", ((DescriptionAttribute)ReflectionsUtils.GetAttribute(typeof(Sample), typeof(DescriptionAttribute))!).Description);
        Assert.NotNull(ReflectionsUtils.GetAttribute(typeof(Sample).GetField(nameof(Sample.marked))!, typeof(NotJsonSerializedAttribute)));
        Assert.Null(ReflectionsUtils.GetAttribute(typeof(Sample).GetProperty(nameof(Sample.Value))!, typeof(NotJsonSerializedAttribute)));

        Assert.True(ReflectionsUtils.IsNullableType(typeof(int?)));
        Assert.False(ReflectionsUtils.IsNullableType(typeof(int)));
        Assert.Equal(5, ReflectionsUtils.ToNullableType("5", typeof(int?)));
        Assert.Null(ReflectionsUtils.ToNullableType(null, typeof(int?)));
        Assert.True(ReflectionsUtils.IsAssignableFrom(typeof(IList), typeof(List<int>)));

        Assert.NotNull(ReflectionsUtils.GetConstructorInfo(typeof(Sample), typeof(int)));
        Assert.Null(ReflectionsUtils.GetConstructorInfo(typeof(Sample), typeof(long)));
        // The returned delegate takes the constructor arguments and gives back an object, hence
        // the cast.
        var create = ReflectionsUtils.GetContructor(typeof(Sample), typeof(int))!;
        var sample = (Sample)create(4);
        Assert.Equal(4, sample.Value);
    }

    [Fact]
    public void Member_delegates_read_and_write_also_through_non_public_accessors()
    {
        var sample = new Sample(1);
        var property = typeof(Sample).GetProperty(nameof(Sample.Value))!;
        // Value has a private setter, so this works only if non-public accessors are looked up as
        // well.
        ReflectionsUtils.GetSetMethod(property)(sample, 9);
        Assert.Equal(9, ReflectionsUtils.GetGetMethod(property)(sample));
        var field = typeof(Sample).GetField(nameof(Sample.marked))!;
        ReflectionsUtils.GetSetMethodByReflection(field)(sample, 3);
        Assert.Equal(3, ReflectionsUtils.GetGetMethodByReflection(field)(sample));
        // The field is private and static, and Hidden below is a private property, so both
        // listings must cover non-public members.
        Assert.Contains(ReflectionsUtils.GetFields(typeof(Sample)), f => f.Name == "s_count");
        Assert.Contains(ReflectionsUtils.GetProperties(typeof(Sample)), p => p.Name == "Hidden");
    }

    [Description("s")]
    public sealed class Sample
    {
        /// <summary>
        /// Stays 0, so adding it in the constructor leaves Value equal to the argument.
        /// </summary>
        private static int s_count = 0;

        [NotJsonSerialized] public int marked;

        public Sample(int value) => Value = value + s_count;

        private Sample()
        {
        }

        public int Value { get; private set; }

        private int Hidden { get; set; }
    }
}
