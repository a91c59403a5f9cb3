/*
 * Checks how the password and salt in the boot configuration reach the key store while staying out
 * of the log and out of the stored configuration copy. The masking tests call
 * KeychainSettings.Mask directly on YAML text. The others write a packaged ApplicationConfig.txt
 * with WriteResource, run ApplicationConfig.LoadConfig, and then look at the returned object, the
 * captured logs, the copy under the persistent folder and the files Keychain writes. Spellings
 * feeds two of these tests, and Packaged turns each row into a whole document.
 */
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public sealed class KeychainSettingsTests : CoreFixture
{
    private const string c_password = "BootPw00112233445566";
    private const string c_salt = "BootSalt998877665544";

    /// <summary>
    /// The mask has six stars whatever the length of the value. A block scalar is masked line by
    /// line, so indentation and line count stay the same, and a quoted value is replaced whole:
    /// 'x,y' becomes one mask although it holds a comma. Line endings and unrelated keys come
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("keychainPassword: abc\nappMode: QA\n", "keychainPassword: ******\nappMode: QA\n")]
    [InlineData("keychainSalt: \"a b\"\r\nbuildTime: 3\r\n", "keychainSalt: ******\r\nbuildTime: 3\r\n")]
    [InlineData("keychainPassword: >\n  abc\n  def\n\nappMode: QA", "keychainPassword: ******\n  ******\n  ******\n\nappMode: QA")]
    [InlineData("'keychainSalt' : x", "'keychainSalt' : ******")]
    [InlineData("outer: {keychainPassword: abc, keychainSalt: 'x,y', n: 1}", "outer: {keychainPassword: ******, keychainSalt: ******, n: 1}")]
    [InlineData("appMode: QA\n", "appMode: QA\n")]
    public void Masking_hides_both_values_and_keeps_the_rest(string yaml, string expected)
    {
        Assert.Equal(expected, KeychainSettings.Mask(yaml));
    }

    /// <summary>
    /// These rows need real YAML parsing, not a search for "key:". In the alias row the secret text
    /// stands at the anchor under "a", so both the anchor and the alias are masked. Text that does
    /// not parse gives no reliable key positions, so the whole result is one mask, even where the
    /// broken value belongs to another key.
    /// </summary>
    [Theory]
    [InlineData("? keychainPassword\n: abc\nappMode: QA\n", "? keychainPassword\n: ******\nappMode: QA\n")]
    [InlineData("{? keychainSalt : abc}", "{? keychainSalt : ******}")]
    [InlineData("a: &x abc\nkeychainPassword: *x\n", "a: ******\nkeychainPassword: ******\n")]
    [InlineData("appMode: QA\nkeychainPassword: [unclosed\n", "******")]
    [InlineData("appMode: QA\nallAppModuleSetting:\n  LogModuleAdapter: [unclosed\nkeychainSalt: x\n", "******")]
    public void Masking_goes_by_the_parsed_keys(string yaml, string expected)
    {
        Assert.Equal(expected, KeychainSettings.Mask(yaml));
    }

    /// <summary>
    /// LoadConfig has a side effect beyond its return value: it configures Keychain, which is why
    /// SetValue works here without a call to Configure.
    /// </summary>
    [Fact]
    public void The_boot_configuration_sets_the_key_store_and_its_log_hides_the_pair()
    {
        WriteResource("ApplicationConfig.txt", $"appMode: QA\nkeychainPassword: {c_password}\nkeychainSalt: {c_salt}\nbuildTime: 2\n");
        var config = ApplicationConfig.LoadConfig();
        Assert.Equal(c_password, config!.keychainPassword);

        var loaded = Assert.Single(LogTexts(LogLevel.Log), l => l.StartsWith("加载ApplicationConfig:", StringComparison.Ordinal));
        Assert.Contains("keychainPassword: ******", loaded, StringComparison.Ordinal);
        // Checks the entries of every level, so a secret in a warning or an exception text would
        // fail here too.
        Assert.All(Logs, l =>
        {
            Assert.DoesNotContain(c_password, l.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(c_salt, l.Message, StringComparison.Ordinal);
        });

        Keychain.SetValue("token", "value");
        Assert.Equal("value", Keychain.GetValue("token"));
        // The file is under the configured pair.
        var bytes = File.ReadAllBytes(Path.Combine(Folders.PersistentData, "keychain-token.dat"));
        // A separately built cipher reads the file. A round trip through Keychain alone would also
        // pass under some other pair.
        Assert.Equal("value", System.Text.Encoding.UTF8.GetString(new CryptoTool(c_password, c_salt).Decrypt(bytes)));
    }

    /// <summary>
    /// The stored copy that LoadConfig makes in the persistent folder and reads again on later
    /// boots.
    /// </summary>
    private static string CopyPath => Path.Combine(Folders.PersistentData, "Configs", "ApplicationConfig.txt");

    /// <summary>The pair in each spelling of a YAML key; "{p}" and "{s}" stand for the two values.</summary>
    public static TheoryData<string, string> Spellings => new()
    {
        { "plain", "keychainPassword: {p}\nkeychainSalt: {s}\n" },
        { "single-quoted", "'keychainPassword': '{p}'\n'keychainSalt' : '{s}'\n" },
        { "double-quoted", "\"keychainPassword\": \"{p}\"\n\"keychainSalt\":   \"{s}\"   # the salt\n" },
        { "explicit", "? keychainPassword\n: {p}\n? \"keychainSalt\"\n: {s}\n" },
        { "block scalars", "secrets: 1\n? keychainPassword\n: |-\n  {p}\nkeychainSalt: >-\n  {s}\n" },
        { "flow mapping", "{appMode: QA, keychainPassword: {p}, 'keychainSalt': \"{s}\", buildTime: 2}\n" },
        { "flow, last", "{appMode: QA,\n  keychainSalt: {s},\n  buildTime: 2, keychainPassword: {p}}\n" },
        { "crlf", "keychainPassword: {p}\r\nkeychainSalt: {s}\r\n" },
    };

    /// <summary>
    /// A flow mapping is already a complete document with its own appMode and buildTime, so only
    /// its placeholders are filled. A block spelling gets those two lines put around it. Each row
    /// therefore yields QA and 2, which the shared assertions rely on.
    /// </summary>
    private static string Packaged(string pair) => pair.StartsWith('{')
        ? pair.Replace("{p}", c_password, StringComparison.Ordinal).Replace("{s}", c_salt, StringComparison.Ordinal)
        : "appMode: QA\n" + pair.Replace("{p}", c_password, StringComparison.Ordinal).Replace("{s}", c_salt, StringComparison.Ordinal) + "buildTime: 2\n";

    /// <summary>
    /// Besides looking for the raw text, this parses the copy again: the pair must be null there
    /// while appMode and buildTime survive, so an emptied or broken copy would not pass.
    /// </summary>
    private void AssertNoSecretInTheLogOrTheCopy()
    {
        Assert.All(Logs, l =>
        {
            Assert.DoesNotContain(c_password, l.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(c_salt, l.Message, StringComparison.Ordinal);
        });
        var copy = File.ReadAllText(CopyPath);
        Assert.DoesNotContain(c_password, copy, StringComparison.Ordinal);
        Assert.DoesNotContain(c_salt, copy, StringComparison.Ordinal);
        var stored = YamlUtils.FromYaml<ApplicationConfig>(copy)!;
        Assert.Equal((null, null), (stored.keychainPassword, stored.keychainSalt));
        Assert.Equal((AppMode.QA, 2L), (stored.appMode, stored.buildTime));
    }

    [Theory]
    [MemberData(nameof(Spellings))]
    public void The_pair_stays_out_of_the_copy_and_the_log_in_every_spelling_and_the_boot_reads_it_from_the_package(string spelling, string pair)
    {
        // The name only labels the row in the test output.
        _ = spelling;
        WriteResource("ApplicationConfig.txt", Packaged(pair));

        var first = ApplicationConfig.LoadConfig()!;
        Assert.Equal((c_password, c_salt, AppMode.QA), (first.keychainPassword, first.keychainSalt, first.appMode));
        AssertNoSecretInTheLogOrTheCopy();

        // The next boot uses the copy, and still the pair from the package.
        var second = ApplicationConfig.LoadConfig()!;
        Assert.Equal((c_password, c_salt, AppMode.QA), (second.keychainPassword, second.keychainSalt, second.appMode));
        AssertNoSecretInTheLogOrTheCopy();
        // One loading line for each of the two boots, so the second one is logged, and its log
        // checked, as well.
        Assert.Equal(2, LogTexts(LogLevel.Log).Count(l => l.StartsWith("加载ApplicationConfig:", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Spellings))]
    public void A_copy_that_holds_the_pair_from_before_is_rewritten_without_it_keeping_its_own_values(string spelling, string pair)
    {
        _ = spelling;
        WriteResource("ApplicationConfig.txt", Packaged(pair));
        // No load has run yet, so the folder has to be made before the old copy can be planted.
        Directory.CreateDirectory(Path.GetDirectoryName(CopyPath)!);
        // The planted copy differs from the package in appMode alone. Release in the result shows
        // that the copy's own values win, while QA would show that the package had overwritten
        // them.
        File.WriteAllText(CopyPath, Packaged(pair).Replace("QA", "Release", StringComparison.Ordinal));

        var config = ApplicationConfig.LoadConfig()!;

        Assert.Equal((c_password, c_salt, AppMode.Release), (config.keychainPassword, config.keychainSalt, config.appMode));
        var copy = File.ReadAllText(CopyPath);
        Assert.DoesNotContain(c_password, copy, StringComparison.Ordinal);
        Assert.DoesNotContain(c_salt, copy, StringComparison.Ordinal);
        Assert.Equal(AppMode.Release, YamlUtils.FromYaml<ApplicationConfig>(copy)!.appMode);
    }

    /// <summary>
    /// A load that finds no pair must not configure Keychain with nulls; the value stored before
    /// the load would then read back as an empty string.
    /// </summary>
    [Fact]
    public void A_configuration_without_the_pair_leaves_a_pair_the_game_set()
    {
        Keychain.Configure(c_password, c_salt);
        Keychain.SetValue("token", "value");
        WriteResource("ApplicationConfig.txt", "appMode: QA\n");
        ApplicationConfig.LoadConfig();
        Assert.Equal("value", Keychain.GetValue("token"));
    }

    [Fact]
    public void The_later_of_a_configuration_load_and_a_pair_the_game_sets_is_in_force()
    {
        const string gamePassword = "GamePw00112233445566";
        const string gameSalt = "GameSalt998877665544";
        var file = Path.Combine(Folders.PersistentData, "keychain-token.dat");
        // Decrypts the file as it stands, so it tells which pair the last SetValue used. Each
        // change of pair below is therefore followed by a new write before the check.
        string ReadUnder(string password, string salt) =>
            System.Text.Encoding.UTF8.GetString(new CryptoTool(password, salt).Decrypt(File.ReadAllBytes(file)));

        WriteResource("ApplicationConfig.txt", $"appMode: QA\nkeychainPassword: {c_password}\nkeychainSalt: {c_salt}\n");
        ApplicationConfig.LoadConfig();
        Keychain.Configure(gamePassword, gameSalt);
        Keychain.SetValue("token", "game");
        Assert.Equal("game", ReadUnder(gamePassword, gameSalt));

        // A load after the game's pair brings the configuration's pair back.
        ApplicationConfig.LoadConfig();
        Keychain.SetValue("token", "boot");
        Assert.Equal("boot", ReadUnder(c_password, c_salt));
    }
}
