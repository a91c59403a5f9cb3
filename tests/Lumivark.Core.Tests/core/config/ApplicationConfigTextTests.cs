/*
 * Compares ApplicationConfigText.TryRead with the YamlDotNet deserializer. Texts in Taken go
 * through both readers and the two records must dump to the same YAML; the inline texts of the
 * second theory must be turned down with false and a null record. A form that TryRead starts or
 * stops accepting therefore has to move from one list to the other.
 */
using YamlDotNet.Serialization;

namespace Lumivark.Core.Tests.core.config;

/// <summary>
/// The parser-only reading of the boot configuration must give the record the general YAML reader
/// gives, and leave every other form to it.
/// </summary>
public class ApplicationConfigTextTests
{
    /// <summary>
    /// Unknown keys are skipped here instead of raising, so a text is not judged by whether its
    /// keys are known.
    /// </summary>
    private static ApplicationConfig? General(string text) =>
        new DeserializerBuilder().IgnoreUnmatchedProperties().Build().Deserialize<ApplicationConfig>(text);

    /// <summary>
    /// Climbs from the folder of the test binaries to the drive root and returns the first match,
    /// so the depth of the build output does not matter. Parent is null above the root, which ends
    /// the loop and leads to the exception.
    /// </summary>
    private static string RepositoryFile(params string[] path)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var file = Path.Combine([folder.FullName, .. path]);
            if (File.Exists(file))
            {
                return File.ReadAllText(file);
            }
        }
        throw new FileNotFoundException(Path.Combine(path));
    }

    /// <summary>
    /// The first two entries are read from disk whenever this property is evaluated, so moving
    /// either file breaks the data of the whole theory. The build time -9000000000 does not fit in
    /// 32 bits, and the salt's leading zero would be lost if it were read as a number.
    /// </summary>
    public static TheoryData<string> Taken => new()
    {
        RepositoryFile("src", "Lumivark.Player", "Package", "Resources", "ApplicationConfig.txt"),
        RepositoryFile("samples", "content", "package", "Resources", "ApplicationConfig.txt"),
        "appMode: QA\nbuildTime: 5\n",
        "appMode: Release\nuseConfigSchemeName: 'null'\nuseAssetsBundle: true\nm_quickLunch: false\nrecordInput: true\n"
            + "isOpenLog: false\nisSaveLogFileInAppDirectory: true\nbuildTime: -9000000000\n"
            + "keychainPassword: \"p: w\"\nkeychainSalt: 01234567890123456789\n",
        "allAppModuleSetting: {}\nbuildTime: 0\n",
        "allAppModuleSetting:\n  A:\n    ScriptName: X.A\n  B:\n    fieldValues: []\n    propertyValues:\n    - name: n\n      isGeneric: true\n      value: ''\n",
        "{}\n",
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void Plain_configurations_read_as_the_general_reader_reads_them(string text)
    {
        Assert.True(ApplicationConfigText.TryRead(text, out var plain));
        // Comparing the dumps covers nested settings too, without relying on the record type
        // having value equality.
        Assert.Equal(YamlUtils.ToYaml(General(text)), YamlUtils.ToYaml(plain));
    }

    /// <summary>
    /// Malformed input must give false as well, not an exception: the unclosed bracket is a syntax
    /// error, and 99999999999999999999 is beyond 64 bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("appMode: 1\n")]
    [InlineData("appMode: qa\n")]
    [InlineData("appMode: Developing, QA\n")]
    [InlineData("useConfigSchemeName: ~\n")]
    [InlineData("useConfigSchemeName:\n")]
    [InlineData("isOpenLog: yes\n")]
    [InlineData("isOpenLog: \"true\"\n")]
    [InlineData("buildTime: 007\n")]
    [InlineData("buildTime: 1e3\n")]
    [InlineData("buildTime: 99999999999999999999\n")]
    [InlineData("buildTime: 1\nbuildTime: 2\n")]
    [InlineData("somethingElse: 1\n")]
    [InlineData("allAppModuleSetting:\n  A:\n    isDeclaredOnly: false\n")]
    [InlineData("allAppModuleSetting:\n  A: ~\n")]
    [InlineData("allAppModuleSetting:\n  A:\n    fieldValues:\n    - value:\n")]
    [InlineData("allAppModuleSetting: &s {}\n")]
    [InlineData("appMode: !!str QA\n")]
    [InlineData("appMode: [unclosed\n")]
    [InlineData("appMode: QA\n---\nappMode: Release\n")]
    public void Other_forms_are_left_to_the_general_reader(string text)
    {
        Assert.False(ApplicationConfigText.TryRead(text, out var plain));
        Assert.Null(plain);
    }
}
