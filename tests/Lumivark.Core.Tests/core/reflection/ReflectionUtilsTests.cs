/*
 * Exercises the reflection helpers: type lookup by name, subtype scans, default instances, access
 * to named members, deep copies and member maps. Tests that look up or scan types first register a
 * chosen set of them with CodeRuntime, then call ReflectionUtils and compare the result. Failures
 * the helpers report instead of throwing are read back from m_log, whose messages pile up until
 * Clear is called, so the order of calls and checks within a test matters. Dispose ends each test
 * by releasing the log and resetting the registry, which is static state.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Lumivark.Engine.Code;

namespace Lumivark.Core.Tests.core.reflection;

public sealed class ReflectionUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the capture is in place
    /// before the test body runs and messages are not shared between cases.
    /// </summary>
    private readonly LogCapture m_log = new();

    /// <summary>
    /// Runs after each case, failed ones too. Without the reset, images registered by one test
    /// would still be visible to the next one.
    /// </summary>
    public void Dispose()
    {
        m_log.Dispose();
        CodeRuntime.Reset();
    }

    /// <summary>
    /// Registers a single image that holds just the listed types, though they share an assembly
    /// with many others. A type left out counts as not loaded, and the tests for misses depend on
    /// that.
    /// </summary>
    private static void UseFixtures(params Type[] types) => CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", types));

    [Fact]
    public void TypeLookupCoversFrameworkCoreLibraryAndLoadedImages()
    {
        UseFixtures(typeof(PluginA));

        // Neither String nor ClassValue is among the registered fixtures, so these two hits must
        // come from the framework and the core library.
        Assert.Equal(typeof(string), ReflectionUtils.GetTypeByTypeFullName("System.String"));
        Assert.Equal(typeof(ClassValue), ReflectionUtils.GetTypeByTypeFullName("Lumivark.Core.ClassValue"));
        Assert.Equal(typeof(PluginA), ReflectionUtils.GetTypeByTypeFullName(typeof(PluginA).FullName));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void TypeLookupOfEmptyOrUnknownName()
    {
        UseFixtures(typeof(PluginA));

        // An empty or null name gives null without a message even though logging is left on here,
        // unlike an unknown name below.
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName(""));
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName(null));
        Assert.Empty(m_log.Errors);

        // PluginB is in the test assembly but not in the images the registry was given.
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName(typeof(PluginB).FullName, false));
        Assert.Empty(m_log.Errors);
        // The same miss with the second argument left out is logged once. The empty check has to
        // stand before this call, because the log keeps its messages.
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName(typeof(PluginB).FullName));
        Assert.Equal(new[] { "无法找到类型：" + typeof(PluginB).FullName }, m_log.Errors);
    }

    [Fact]
    public void ComposedNamesResolveTheirPartsAmongLoadedImagesOnly()
    {
        UseFixtures(typeof(PluginA));

        // The full name of a constructed generic type carries its arguments with their assembly
        // names in double brackets, while an array only adds [] to its element name. The lookup
        // has to take such names apart and find PluginA among the images; the third case does it
        // two levels deep.
        Assert.Equal(typeof(PluginA[]), ReflectionUtils.GetTypeByTypeFullName(typeof(PluginA[]).FullName));
        Assert.Equal(typeof(List<PluginA>), ReflectionUtils.GetTypeByTypeFullName(typeof(List<PluginA>).FullName));
        Assert.Equal(typeof(Dictionary<string, List<PluginA>>),
            ReflectionUtils.GetTypeByTypeFullName(typeof(Dictionary<string, List<PluginA>>).FullName));

        // An argument from an unknown image, a qualified name from an unknown image and unbalanced
        // brackets all end in null, not in an exception from parsing or loading.
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName("System.Collections.Generic.List`1[[Some.Type, NoSuchImage]]", false));
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName("Some.Type, NoSuchImage", false));
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName("Broken[[", false));
    }

    [Fact]
    public void ComposedNamesFindTypesOfImagesInTheirOwnLoadContext()
    {
        var image = PartialImage.Load();
        // This type lives in its own load context, which a plain lookup by name from the default
        // context does not search. Only the registered image can supply it.
        var lonely = image.GetType("PartialMain.Lonely")!;
        // Lonely is unknown at compile time, so Dictionary<string, List<Lonely>> has to be put
        // together at run time.
        var nested = typeof(Dictionary<,>).MakeGenericType(typeof(string), typeof(List<>).MakeGenericType(lonely));
        CodeRuntime.SetImages(new CodeImage(image));

        Assert.Equal(nested, ReflectionUtils.GetTypeByTypeFullName(nested.FullName));
        Assert.Equal(lonely.MakeArrayType(), ReflectionUtils.GetTypeByTypeFullName(lonely.MakeArrayType().FullName));

        // The assembly stays loaded in its context, but its image is no longer registered. The
        // same name must now miss, so an earlier hit may not be kept as the answer.
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(PluginA)));
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName(nested.FullName, false));
    }

    /// <summary>
    /// For an interface, direct children include the types that only inherit it; for a class, just
    /// those whose base type it is. With all set, the children of each hit are added and repeats
    /// stay: IPlugin yields PluginA once, PluginB twice (itself and below PluginA) and PluginC
    /// three times, six entries in all.
    /// </summary>
    [Theory]
    [InlineData(typeof(IPlugin), true, new[] { typeof(PluginA), typeof(PluginB), typeof(PluginC), typeof(PluginB), typeof(PluginC), typeof(PluginC) })]
    [InlineData(typeof(IPlugin), false, new[] { typeof(PluginA), typeof(PluginB), typeof(PluginC) })]
    [InlineData(typeof(PluginA), true, new[] { typeof(PluginB), typeof(PluginC) })]
    [InlineData(typeof(PluginA), false, new[] { typeof(PluginB) })]
    [InlineData(typeof(PluginC), true, new Type[0])]
    [InlineData(typeof(GenericBase<>), true, new Type[0])]
    [InlineData(typeof(GenericBase<int>), true, new[] { typeof(IntChild) })]
    public void ChildTypesFollowRegistryOrder(Type parent, bool all, Type[] expected)
    {
        // IntChild derives from the closed GenericBase<int>, so the open GenericBase<> finds no
        // child while GenericBase<int> finds it.
        UseFixtures(typeof(IPlugin), typeof(PluginA), typeof(PluginB), typeof(PluginC), typeof(GenericBase<>), typeof(IntChild));

        // The sequences are compared position by position, so both the order and the repeated
        // entries count.
        Assert.Equal(expected, ReflectionUtils.GetChildTypes(parent, all));
    }

    [Fact]
    public void EveryScanSeesTheImagesLoadedAtThatMoment()
    {
        UseFixtures(typeof(PluginA));
        // This scan is part of the test: a result cached here would still be empty when the same
        // call is repeated after the second image is added.
        Assert.Empty(ReflectionUtils.GetChildTypes(typeof(PluginA)));

        CodeRuntime.Add(CodeImage.FromTypes("later", typeof(PluginB)));

        Assert.Equal(new[] { typeof(PluginB) }, ReflectionUtils.GetChildTypes(typeof(PluginA)));
        // Types come image by image in the order the images were added.
        Assert.Equal(new[] { typeof(PluginA), typeof(PluginB) }, ReflectionUtils.GetAllTypeFromCurrentDomain());
    }

    [Fact]
    public void ImageWhoseTypesLoadOnlyInPartStillTakesPart()
    {
        // The base of PartialMain.Derived cannot be resolved, so Assembly.GetTypes on this image
        // raises ReflectionTypeLoadException. The types that did load must still be used.
        var partial = PartialImage.Load();
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures", typeof(PluginA)), new CodeImage(partial));

        var all = ReflectionUtils.GetAllTypeFromCurrentDomain();
        Assert.Contains(typeof(PluginA), all);
        Assert.Contains(all, t => t.FullName == "PartialMain.Lonely");

        // Both expected types derive directly from object, so they appear even with the deeper
        // levels switched off.
        var roots = ReflectionUtils.GetChildTypes(typeof(object), false);
        Assert.Contains(typeof(PluginA), roots);
        Assert.Contains(roots, t => t.FullName == "PartialMain.Lonely");
        Assert.NotNull(ReflectionUtils.GetTypeByTypeFullName("PartialMain.Lonely"));
        // Passing false keeps this expected miss out of the log. The empty check that follows then
        // shows that the partial load itself reports no error.
        Assert.Null(ReflectionUtils.GetTypeByTypeFullName("PartialMain.Derived", false));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void AssemblyLookupPrefersLoadedImagesAndRaisesForUnknownImage()
    {
        UseFixtures(typeof(PluginA));
        var testImage = typeof(PluginA).Assembly.GetName().Name!;

        // PluginB is in the same assembly, yet the next lookup gives null: once a registered image
        // has the name, only the types of that image count.
        Assert.Equal(typeof(PluginA), ReflectionUtils.GetTypefromAssemblyFullName(testImage, typeof(PluginA).FullName!));
        Assert.Null(ReflectionUtils.GetTypefromAssemblyFullName(testImage, typeof(PluginB).FullName!));
        // The core library is not a registered image, so this hit shows the step beyond the
        // registry. An assembly that cannot be found there raises an exception instead of giving
        // null; ThrowsAny also accepts types derived from IOException, such as
        // FileNotFoundException.
        Assert.Equal(typeof(string), ReflectionUtils.GetTypefromAssemblyFullName("System.Private.CoreLib", "System.String"));
        Assert.ThrowsAny<IOException>(() => ReflectionUtils.GetTypefromAssemblyFullName("No.Such.Image", "X"));
    }

    /// <summary>
    /// Values are boxed, so the suffixes and casts matter: a boxed int 0 does not equal a boxed
    /// byte 0. Text defaults to "" and not to null.
    /// </summary>
    public static TheoryData<Type, object> SimpleDefaults => new()
    {
        { typeof(string), "" },
        { typeof(int), 0 },
        { typeof(long), 0L },
        { typeof(byte), (byte)0 },
        { typeof(double), 0d },
        { typeof(decimal), 0m },
        { typeof(char), '\0' },
        { typeof(bool), false },
        { typeof(SettingMode), SettingMode.Off },
        { typeof(PlainPoint), default(PlainPoint) },
    };

    [Theory]
    [MemberData(nameof(SimpleDefaults))]
    public void DefaultInstanceOfSimpleAndValueTypes(Type type, object expected)
    {
        Assert.Equal(expected, ReflectionUtils.CreateDefultInstance(type));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void DefaultInstanceOfDateArrayAndClasses()
    {
        // A date gets the current local time, not its zero value. As that moment is not known
        // beforehand, it must lie between a reading taken before the call and one taken after it.
        var before = DateTime.Now;
        var now = Assert.IsType<DateTime>(ReflectionUtils.CreateDefultInstance(typeof(DateTime)));
        Assert.InRange(now, before, DateTime.Now);
        Assert.Equal(DateTimeKind.Local, now.Kind);

        Assert.Empty(Assert.IsType<int[]>(ReflectionUtils.CreateDefultInstance(typeof(int[]))));
        Assert.IsType<int[,]>(ReflectionUtils.CreateDefultInstance(typeof(int[,])));
        Assert.IsType<PrivateConstructorOnly>(ReflectionUtils.CreateDefultInstance(typeof(PrivateConstructorOnly)));
        // The constructor takes its own type and accepts null, so passing null is enough, and no
        // error is logged on the way.
        Assert.Null(Assert.IsType<AcceptsMissingSelf>(ReflectionUtils.CreateDefultInstance(typeof(AcceptsMissingSelf))).Other);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void SecondTryPassesDefaultArguments()
    {
        // The constructor rejects null only. The first try ends in that check and logs the single
        // error; the second passes the default of the parameter type, "" for a string, and
        // succeeds.
        var created = Assert.IsType<ThrowsOnEmptyText>(ReflectionUtils.CreateDefultInstance(typeof(ThrowsOnEmptyText)));

        Assert.Equal("", created.Text);
        var error = Assert.Single(m_log.Errors);
        // Only the start of the message is compared; the text after the line break is left open.
        Assert.StartsWith("Type :" + typeof(ThrowsOnEmptyText).FullName + "\n", error);
    }

    [Fact]
    public void TypesWithoutDefaultInstanceLogThreeTimes()
    {
        // An interface has no constructor, so both tries fail and log a line each, and the third
        // message reports the final failure.
        Assert.Null(ReflectionUtils.CreateDefultInstance(typeof(IPlugin)));
        var name = typeof(IPlugin).FullName;
        Assert.Equal(new[] { "Type :" + name + "\n", "Type :" + name + "\n", "创建默认实例失败！Type:" + name }, m_log.Errors);

        m_log.Clear();
        // A nullable without a value boxes to null, so int? cannot yield an instance either and
        // takes the same path through three messages.
        Assert.Null(ReflectionUtils.CreateDefultInstance(typeof(int?)));
        Assert.Equal(3, m_log.Errors.Count);

        m_log.Clear();
        // A null type is turned away before any try, which leaves one message instead of three.
        Assert.Null(ReflectionUtils.CreateDefultInstance(null));
        Assert.Equal(new[] { "Type不可为：null" }, m_log.Errors);
    }

    [Theory]
    [InlineData(typeof(NeedsItself))]
    [InlineData(typeof(NeedsPartner))]
    [InlineData(typeof(EndlessChain<int>))]
    public void SelfNeedingConstructorsEndWithoutInstance(Type type)
    {
        // Each constructor rejects null, and building a real argument leads to the same need
        // again: directly, through a partner, or through an ever longer type such as
        // EndlessChain<List<int>>. The search has to give up with null before the stack runs out.
        Assert.Null(ReflectionUtils.CreateDefultInstance(type));

        // Nested attempts may log as well, so only the last message is compared.
        Assert.Equal("创建默认实例失败！Type:" + type.FullName, m_log.Errors[^1]);
        // The same thread can create instances afterwards: nothing is left marked as in progress.
        m_log.Clear();
        // This type needs a second try that builds an argument, so it would fail if the search
        // above had left state behind. One error is its normal count.
        Assert.IsType<ThrowsOnEmptyText>(ReflectionUtils.CreateDefultInstance(typeof(ThrowsOnEmptyText)));
        Assert.Single(m_log.Errors);
    }

    [Fact]
    public void NamedMembersReadAndWrite()
    {
        var target = new MemberFixture();
        var t = typeof(MemberFixture);

        // A target selects instance members and a null target selects static ones; private members
        // are found in both cases.
        ReflectionUtils.SetFieldInfo(t, target, "m_hidden", 9);
        Assert.Equal(9, ReflectionUtils.GetFieldInfo(t, target, "m_hidden"));
        ReflectionUtils.SetFieldInfo(t, null, "s_shared", "changed");
        Assert.Equal("changed", ReflectionUtils.GetFieldInfo(t, null, "s_shared"));
        ReflectionUtils.SetPropertyInfo(t, target, "Level", 4);
        Assert.Equal(4, ReflectionUtils.GetPropertyInfo(t, target, "Level"));

        Assert.Equal(5, ReflectionUtils.InvokMethod(t, target, "Add", new object?[] { 2, 3 }));
        // Reflection writes out values back into the argument array, so the array is kept in a
        // variable and the 42 is read from its first element.
        var paras = new object?[] { null };
        ReflectionUtils.InvokMethod(t, null, "Answer", paras);
        Assert.Equal(42, paras[0]);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void NamedMemberFailuresAreLogged()
    {
        var target = new MemberFixture();
        var t = typeof(MemberFixture);
        var name = typeof(MemberFixture).FullName;

        // Missing or inaccessible members give null or no effect plus one message, without an
        // exception. The five failing calls up to the comparison must stay in the order of the
        // expected messages.
        Assert.Null(ReflectionUtils.GetFieldInfo(t, target, "missing"));
        ReflectionUtils.SetPropertyInfo(t, target, "Computed", 1);
        Assert.Null(ReflectionUtils.GetPropertyInfo(t, target, "WriteOnly"));
        Assert.Null(ReflectionUtils.InvokMethod(t, target, "Nothing", null));
        // A static member is not found through an instance, nor an instance member without one.
        Assert.Null(ReflectionUtils.GetFieldInfo(t, null, "m_hidden"));
        Assert.Equal(new[]
        {
            "获取失败：type:" + name + "  fieldName: missing",
            "属性不能写入：type:" + name + "  fieldName: Computed",
            "属性不能读取：type:" + name + "  fieldName: WriteOnly",
            "获取方法失败：type:" + name + "  methodName: Nothing",
            "获取失败：type:" + name + "  fieldName: m_hidden",
        }, m_log.Errors);

        m_log.Clear();
        // An exception thrown inside the invoked method is caught and logged with its text, and
        // the caller receives null.
        Assert.Null(ReflectionUtils.InvokMethod(t, target, "Fail", null));
        Assert.Contains("fixture failure", Assert.Single(m_log.Errors));
        m_log.Clear();
        // Reflection refuses to store text in an int field with an ArgumentException, which is
        // logged and not passed on.
        ReflectionUtils.SetFieldInfo(t, target, "m_hidden", "not a number");
        Assert.Contains("ArgumentException", Assert.Single(m_log.Errors));

        // A missing type, unlike a missing member, does raise an exception.
        Assert.Throws<ArgumentNullException>(() => ReflectionUtils.GetFieldInfo(null!, target, "m_hidden"));
    }

    /// <summary>
    /// Names lose their namespace and the arity suffix, so Dictionary`2 becomes Dictionary, and
    /// arguments are written the same way at each depth, joined by a comma without a space.
    /// Framework names are kept: Int32, not int.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "Int32")]
    [InlineData(typeof(Pair<PluginA, PluginB>), "Pair<PluginA,PluginB>")]
    [InlineData(typeof(Outer<Pair<PluginA, PluginB>>), "Outer<Pair<PluginA,PluginB>>")]
    [InlineData(typeof(Dictionary<string, List<int>>), "Dictionary<String,List<Int32>>")]
    public void CodeFormatNames(Type type, string expected)
    {
        Assert.Equal(expected, ReflectionUtils.GetTypeName4CodeFormat(type));
    }

    /// <summary>
    /// A generic interface matches only when given as its open definition. List&lt;string&gt; does
    /// implement IList&lt;string&gt;, yet the closed form gives false. An inherited interface
    /// counts, as for PluginC.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<string>), typeof(IList<>), true)]
    [InlineData(typeof(List<string>), typeof(IList<string>), false)]
    [InlineData(typeof(PluginC), typeof(IPlugin), true)]
    [InlineData(typeof(string), typeof(IList<>), false)]
    public void InterfaceTest(Type type, Type interfaceType, bool expected)
    {
        Assert.Equal(expected, ReflectionUtils.CheckIsImplementedInterface(type, interfaceType));
    }

    /// <summary>
    /// Concrete delegate types count, generic ones too, but the base class Delegate does not.
    /// </summary>
    [Theory]
    [InlineData(typeof(Action), true)]
    [InlineData(typeof(Func<int, string>), true)]
    [InlineData(typeof(Delegate), false)]
    [InlineData(typeof(string), false)]
    public void DelegateTest(Type type, bool expected)
    {
        Assert.Equal(expected, ReflectionUtils.IsDelegate(type));
    }

    [Fact]
    public void DeepCopyOfSimpleValues()
    {
        var text = "kept";
        // Strings cannot change, so the same instance may be handed back as its own copy.
        Assert.Same(text, ReflectionUtils.DeepCopySelf(text));
        Assert.Null(ReflectionUtils.DeepCopySelf(null));
        Assert.Equal(7, ReflectionUtils.DeepCopySelf(7));
    }

    [Fact]
    public void DeepCopyCopiesNestedObjectsAndClonesArrays()
    {
        // The child leaves its other reference members null, so null has to pass through the copy,
        // and the nesting ends there.
        var source = new CopyNode { name = "root", values = new[] { 1, 2 }, next = new CopyNode { name = "child" }, Mode = SettingMode.Slow };

        var copy = Assert.IsType<CopyNode>(ReflectionUtils.DeepCopySelf(source));

        Assert.NotSame(source, copy);
        Assert.Equal("root", copy.name);
        // Both checks are needed: a different array instance, but with equal elements.
        Assert.NotSame(source.values, copy.values);
        Assert.Equal(source.values, copy.values);
        Assert.NotSame(source.next, copy.next);
        Assert.Equal("child", copy.next!.name);
        Assert.Equal(SettingMode.Slow, copy.Mode);
    }

    [Fact]
    public void DeepCopyOfCyclicGraphKeepsItsShape()
    {
        // The graph loops in two ways: a leads to b and back through fields, and a refers to
        // itself through a property.
        var a = new CopyNode { name = "a" };
        var b = new CopyNode { name = "b", next = a };
        a.next = b;
        a.Other = a;

        var copy = Assert.IsType<CopyNode>(ReflectionUtils.DeepCopySelf(a));

        Assert.NotSame(a, copy);
        Assert.Equal("b", copy.next!.name);
        Assert.NotSame(b, copy.next);
        // A copy has to be remembered for its source before its members are filled. Otherwise the
        // way back to a would start another copy and the recursion would not end.
        Assert.Same(copy, copy.next.next);
        Assert.Same(copy, copy.Other);
    }

    [Fact]
    public void DeepCopyOfIndexedMemberFailsWithMemberName()
    {
        // List<int> has the indexer Item, which cannot be read without an index. The failure is
        // wrapped on the way out, so the outer message names the member items and the inner one
        // names Item.
        var error = Assert.Throws<InvalidOperationException>(() => ReflectionUtils.DeepCopySelf(new ListHolder()));

        Assert.Equal("Type:" + typeof(ListHolder).FullName + " Property:items", error.Message);
        Assert.Contains(" Property:Item", error.InnerException!.Message);
    }

    [Fact]
    public void MemberMapsRoundTrip()
    {
        var source = new MapFixture { count = 3, Title = "t" };

        // Without the second argument only fields are read, static ones included. The null field
        // note is left out of the map, whereas the null property Empty is kept further down.
        var plain = ReflectionUtils.GetClassOrStructData(source);
        Assert.Equal(3, plain["count"]);
        Assert.Equal("static", plain["s_label"]);
        Assert.False(plain.ContainsKey("note"));
        Assert.False(plain.ContainsKey("Title"));

        var withProperties = ReflectionUtils.GetClassOrStructData(source, true);
        Assert.Equal("t", withProperties["Title"]);
        Assert.True(withProperties.ContainsKey("Empty"));
        Assert.Null(withProperties["Empty"]);
        // The getter of Broken throws; that costs one message, and the rest of the map is still
        // filled.
        Assert.Contains("fixture read failure", Assert.Single(m_log.Errors));

        // No target is passed, so a new MapFixture is created and filled from the map.
        var rebuilt = Assert.IsType<MapFixture>(ReflectionUtils.SetClassOrStructData(withProperties, typeof(MapFixture), true));
        Assert.Equal(3, rebuilt.count);
        Assert.Equal("t", rebuilt.Title);

        var filled = new MapFixture();
        // A given target is filled in place and returned itself.
        Assert.Same(filled, ReflectionUtils.SetClassOrStructData(new Dictionary<string, object?> { ["count"] = 8 }, typeof(MapFixture), false, filled));
        Assert.Equal(8, filled.count);
        // A value of the wrong type raises an exception here, whereas SetFieldInfo logs it.
        Assert.Throws<ArgumentException>(() => ReflectionUtils.SetClassOrStructData(new Dictionary<string, object?> { ["count"] = "x" }, typeof(MapFixture)));
    }

    /// <summary>
    /// Offers private, static, get-only and set-only members, so each kind of access and refusal
    /// has a member to act on.
    /// </summary>
    public class MemberFixture
    {
        private static string s_shared = "initial";
        private int m_hidden = 1;

        public int Level { get; set; }

        public int Computed => m_hidden + 1;

        public int WriteOnly
        {
            set => m_hidden = value;
        }

        public static void Answer(out int answer) => answer = 42;

        public void Fail() => throw new InvalidOperationException("fixture failure");

        /// <summary>
        /// The product is 0 whatever text s_shared holds, so the result stays a + b even after a
        /// test has changed that field.
        /// </summary>
        private int Add(int a, int b) => a + b + (s_shared.Length * 0);
    }

    /// <summary>
    /// Mixes fields with properties and values with references; next and Other allow graphs that
    /// point back to themselves.
    /// </summary>
    public class CopyNode
    {
        public string? name;
        public int[]? values;
        public CopyNode? next;

        public CopyNode? Other { get; set; }

        public SettingMode Mode { get; set; }
    }

    public class ListHolder
    {
        public List<int> items = new() { 1 };
    }

    public class MapFixture
    {
        public static string s_label = "static";
        public int count;
        public string? note;

        public string? Title { get; set; }

        public string? Empty { get; set; }

        /// <summary>
        /// Throws only when read, so a map made without properties does not touch it.
        /// </summary>
        public string Broken => throw new InvalidOperationException("fixture read failure");
    }

    /// <summary>A code image with one type whose base lives in an image that is not loaded.</summary>
    private static class PartialImage
    {
        /// <summary>
        /// Kept so that later calls return the same Assembly; loading the bytes again would create
        /// different Type objects.
        /// </summary>
        private static Assembly? s_loaded;

        public static Assembly Load()
        {
            if (s_loaded != null)
            {
                return s_loaded;
            }
            // The base goes into a context of its own, where the context of the main image does
            // not look for it.
            var depContext = new AssemblyLoadContext("partial-dep", isCollectible: true);
            var dep = depContext.LoadFromStream(new MemoryStream(Build("PartialDep", module =>
            {
                module.DefineType("PartialDep.Base", TypeAttributes.Public | TypeAttributes.Class).CreateType();
            })));
            var main = Build("PartialMain", module =>
            {
                // The saved metadata only refers to PartialDep.Base by name and assembly. Building
                // works because the base is at hand here; loading the type later fails.
                module.DefineType("PartialMain.Derived", TypeAttributes.Public | TypeAttributes.Class, dep.GetType("PartialDep.Base")).CreateType();
                // With no parent given the base is object, which resolves in any context.
                module.DefineType("PartialMain.Lonely", TypeAttributes.Public | TypeAttributes.Class).CreateType();
            });
            s_loaded = new AssemblyLoadContext("partial-main").LoadFromStream(new MemoryStream(main));
            return s_loaded;
        }

        private static byte[] Build(string name, Action<ModuleBuilder> define)
        {
            // This kind of builder can be saved as bytes, which LoadFromStream needs. The second
            // argument is the core assembly that basic types such as object are taken from.
            var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
            // The callback must finish its types with CreateType, because the assembly is saved
            // right after it.
            define(builder.DefineDynamicModule(name));
            using var stream = new MemoryStream();
            builder.Save(stream);
            return stream.ToArray();
        }
    }
}
