/*
 * Checks ClassValue, which stores an object as a script name plus lists of field and property
 * entries, and builds or fills an object from them. Many tests pass the stored form through YAML
 * first, so that members are rebuilt from text and not from objects still held in memory. The
 * rules under test are which members are stored, what happens to entries that no longer match, and
 * that a type is checked before anything is constructed. Each test registers the fixture types,
 * zeroes the static construction counter and removes the registration on disposal.
 */
using Lumivark.Engine.Code;

namespace Lumivark.Core.Tests.core.reflection;

public sealed class ClassValueTests : IDisposable
{
    private readonly LogCapture m_log = new();

    public ClassValueTests()
    {
        CodeRuntime.SetImages(CodeImage.FromTypes("fixtures",
            typeof(ModuleSettings), typeof(DerivedSettings), typeof(ConstructionProbe), typeof(IPlugin), typeof(PluginA), typeof(SettingMode)));
        ConstructionProbe.s_constructed = 0;
    }

    public void Dispose()
    {
        m_log.Dispose();
        CodeRuntime.Reset();
    }

    private static ClassValue ThroughYaml(ClassValue value) => YamlUtils.FromYaml<ClassValue>(YamlUtils.ToYaml(value))!;

    [Fact]
    public void ObjectRoundTripsThroughStoredForm()
    {
        // Count and Level differ from their initial values of 10 and 1, so a member that was never
        // written back would be noticed.
        var source = new ModuleSettings { count = 4, title = "中文 title", names = new() { "a" }, mode = SettingMode.Slow, Level = 9 };

        var rebuilt = Assert.IsType<ModuleSettings>(ThroughYaml(new ClassValue(source)).GetValue());

        Assert.Equal(4, rebuilt.count);
        Assert.Equal("中文 title", rebuilt.title);
        Assert.Equal(new[] { "a" }, rebuilt.names);
        Assert.Equal(SettingMode.Slow, rebuilt.mode);
        Assert.Equal(9, rebuilt.Level);
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// Nulls do not survive a round trip. A null field has no entry and a null property has an
    /// entry with an empty name, so neither is written on rebuild and the new object keeps its
    /// initial "default title" and "default note".
    /// </summary>
    [Fact]
    public void NullFieldsAreLeftOutAndNullPropertiesGiveEmptyEntries()
    {
        var stored = new ClassValue(new ModuleSettings { title = null, Note = null });

        Assert.Equal(typeof(ModuleSettings).FullName, stored.ScriptName);
        Assert.DoesNotContain(stored.fieldValues, v => v.name == "title");
        Assert.Contains(stored.propertyValues, v => v.name == "" && v.typeName == "" && v.value == "");
        Assert.DoesNotContain(stored.propertyValues, v => v.name == "Computed");

        var rebuilt = Assert.IsType<ModuleSettings>(ThroughYaml(stored).GetValue());
        Assert.Equal("default title", rebuilt.title);
        Assert.Equal("default note", rebuilt.Note);
    }

    [Fact]
    public void StoringTwiceKeepsOnlyTheSecondObject()
    {
        var stored = new ClassValue(new ModuleSettings { count = 1 });
        // PluginA yields no entries, so empty lists show that SetValue replaces the earlier ones
        // instead of adding to them. A null afterwards changes nothing.
        stored.SetValue(new PluginA());

        Assert.Equal(typeof(PluginA).FullName, stored.ScriptName);
        Assert.Empty(stored.fieldValues);
        Assert.Empty(stored.propertyValues);

        stored.SetValue(null);
        Assert.Equal(typeof(PluginA).FullName, stored.ScriptName);
    }

    /// <summary>
    /// Without the second argument only properties declared by the object's own class are stored,
    /// so Level = 2 is lost for a DerivedSettings. Passing false adds the inherited Level and Note.
    /// </summary>
    [Fact]
    public void DeclaredOnlyDecidesWhetherInheritedPropertiesAreStored()
    {
        var source = new DerivedSettings { Level = 2, Extra = 3 };

        Assert.Equal(new[] { "Extra" }, new ClassValue(source).propertyValues.Select(v => v.name));
        // Names are sorted before comparing, so the storage order is not part of this rule.
        Assert.Equal(new[] { "Extra", "Level", "Note" }, new ClassValue(source, false).propertyValues.Select(v => v.name).OrderBy(n => n));
        // Inherited fields are always stored.
        Assert.Contains(new ClassValue(source).fieldValues, v => v.name == "count");
    }

    [Fact]
    public void FillsGivenObjectAndReportsAnotherType()
    {
        var stored = new ClassValue(new ModuleSettings { count = 6 });
        var target = new DerivedSettings();

        // A type mismatch is logged but does not stop the fill: count, inherited by the target,
        // goes from 10 to 6.
        Assert.Same(target, stored.GetValue(target));

        Assert.Equal(6, target.count);
        Assert.Equal("类型不同=》ScriptName：" + typeof(ModuleSettings).FullName + "  classObj:" + typeof(DerivedSettings).FullName,
            Assert.Single(m_log.Errors));
    }

    [Fact]
    public void UnknownTypeAndMissingMembers()
    {
        // An empty script name gives null silently, while a name that cannot be resolved also logs
        // an error.
        Assert.Null(new ClassValue().GetValue());
        Assert.Empty(m_log.Errors);

        var unknown = new ClassValue { ScriptName = "Gone.Module" };
        Assert.Null(unknown.GetValue());
        Assert.Equal("无法找到类型：Gone.Module", Assert.Single(m_log.Errors));

        m_log.Clear();
        var stored = new ClassValue(new ModuleSettings { count = 2, Level = 5 });
        // The unknown members go in front of the real ones, so giving up at the first missing
        // member would lose count and Level. They are skipped without a log entry.
        stored.propertyValues.Insert(0, new BaseValue("Removed", 1));
        stored.fieldValues.Insert(0, new BaseValue("removedField", 1));
        var rebuilt = Assert.IsType<ModuleSettings>(ThroughYaml(stored).GetValue());
        Assert.Equal((2, 5), (rebuilt.count, rebuilt.Level));
        Assert.Empty(m_log.Errors);
    }

    /// <summary>
    /// The script name comes from stored data, so the expected type limits what it may create. The
    /// probe is neither an IPlugin nor a PluginA; both requests give null and log one error each,
    /// and the zero counter shows that no constructor ran. Any class satisfies object, and a null
    /// target sets no limit.
    /// </summary>
    [Fact]
    public void ExpectedBaseTypeGuardsWhatScriptNameMayBuild()
    {
        var stored = new ClassValue { ScriptName = typeof(ConstructionProbe).FullName! };

        Assert.Null(stored.GetValueAs(typeof(IPlugin)));
        Assert.Null(stored.GetValue<PluginA>());
        Assert.Equal(0, ConstructionProbe.s_constructed);
        Assert.Equal(2, m_log.Errors.Count);
        Assert.All(m_log.Errors, e => Assert.StartsWith("类型不符=》ScriptName：" + typeof(ConstructionProbe).FullName, e));

        Assert.IsType<PluginA>(new ClassValue(new PluginA()).GetValue<IPlugin>());
        Assert.IsType<ConstructionProbe>(stored.GetValueAs(typeof(object)));
        Assert.IsType<ConstructionProbe>(stored.GetValue(null));
    }

    [Fact]
    public void StoredValueMustFitTheMemberItIsWrittenTo()
    {
        var stored = new ClassValue(new ModuleSettings { count = 3, title = "kept" });
        // A hand-edited file names an unrelated type for a text field and a text for a number property.
        stored.fieldValues.First(v => v.name == "title").typeName = typeof(ConstructionProbe).FullName!;
        // The stored text would parse as a number, but the entry now claims to be a string, and a
        // string does not fit an int property.
        stored.propertyValues.First(v => v.name == "Level").typeName = "System.String";

        var rebuilt = Assert.IsType<ModuleSettings>(ThroughYaml(stored).GetValue());

        Assert.Equal(0, ConstructionProbe.s_constructed);
        Assert.Equal("default title", rebuilt.title);
        Assert.Equal(1, rebuilt.Level);
        Assert.Equal(3, rebuilt.count);
        // One error belongs to title and one to Level; the remaining entries are still applied, as
        // count shows.
        Assert.Equal(2, m_log.Errors.Count);
        Assert.All(m_log.Errors, e => Assert.StartsWith("类型不符=》name：", e));
    }

    /// <summary>
    /// An int entry fits the long field big, so 7 becomes 7L. The text "many" cannot be read as an
    /// int, so count keeps its initial 10 and one error is logged.
    /// </summary>
    [Fact]
    public void NumbersWidenIntoLargerMembersAndUnreadableEntriesKeepDefaults()
    {
        var stored = new ClassValue { ScriptName = typeof(ModuleSettings).FullName! };
        stored.fieldValues.Add(new BaseValue("big", 7));
        stored.fieldValues.Add(new BaseValue { name = "count", typeName = "System.Int32", value = "many" });

        var rebuilt = Assert.IsType<ModuleSettings>(stored.GetValue());

        Assert.Equal(7L, rebuilt.big);
        Assert.Equal(10, rebuilt.count);
        Assert.StartsWith("Error name:count", Assert.Single(m_log.Errors));
    }

    [Fact]
    public void StoredFormUsesTheRecordKeys()
    {
        var yaml = YamlUtils.ToYaml(new ClassValue(new ModuleSettings()))!;

        foreach (var key in new[] { "ScriptName:", "fieldValues:", "propertyValues:", "name:", "typeName:", "isGeneric:", "value:" })
        {
            Assert.Contains(key, yaml);
        }
        // These two members are working state and must stay out of the stored form.
        Assert.DoesNotContain("isDeclaredOnly", yaml);
        Assert.DoesNotContain("ValueType", yaml);

        // The keys legacy and oldKey match no member and are ignored. The text also leaves out
        // propertyValues and isGeneric, which must not prevent the read.
        var withExtras = "ScriptName: " + typeof(ModuleSettings).FullName + "\nlegacy: 1\nfieldValues:\n- name: count\n  typeName: System.Int32\n  value: 12\n  oldKey: x\n";
        var read = YamlUtils.FromYaml<ClassValue>(withExtras)!;
        // The flag is not stored, so after reading it has its default, true.
        Assert.True(read.isDeclaredOnly);
        Assert.Equal(12, Assert.IsType<ModuleSettings>(read.GetValue()).count);
    }

    /// <summary>
    /// Initial values such as 10, 1 and "default title" let a test tell a member that was left
    /// alone from one that was written.
    /// </summary>
    public class ModuleSettings
    {
        public int count = 10;
        public long big;
        public string? title = "default title";
        public List<string>? names;
        public SettingMode mode;

        public int Level { get; set; } = 1;

        public string? Note { get; set; } = "default note";

        /// <summary>
        /// Has no setter, so it could not be written back and is not stored.
        /// </summary>
        public int Computed => count * 2;
    }

    /// <summary>
    /// Declares a single property of its own, which separates declared from inherited members in
    /// the storage tests.
    /// </summary>
    public class DerivedSettings : ModuleSettings
    {
        public int Extra { get; set; }
    }
}
