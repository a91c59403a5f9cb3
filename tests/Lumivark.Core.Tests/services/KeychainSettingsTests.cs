using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public sealed class KeychainSettingsTests : CoreFixture
{
    private const string c_password = "BootPw00112233445566";
    private const string c_salt = "BootSalt998877665544";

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

    [Fact]
    public void The_boot_configuration_sets_the_key_store_and_its_log_hides_the_pair()
    {
        WriteResource("ApplicationConfig.txt", $"appMode: QA\nkeychainPassword: {c_password}\nkeychainSalt: {c_salt}\nbuildTime: 2\n");
        var config = ApplicationConfig.LoadConfig();
        Assert.Equal(c_password, config!.keychainPassword);

        var loaded = Assert.Single(LogTexts(LogLevel.Log), l => l.StartsWith("加载ApplicationConfig:", StringComparison.Ordinal));
        Assert.Contains("keychainPassword: ******", loaded, StringComparison.Ordinal);
        Assert.All(Logs, l =>
        {
            Assert.DoesNotContain(c_password, l.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(c_salt, l.Message, StringComparison.Ordinal);
        });

        Keychain.SetValue("token", "value");
        Assert.Equal("value", Keychain.GetValue("token"));
        // The file is under the configured pair.
        var bytes = File.ReadAllBytes(Path.Combine(Folders.PersistentData, "keychain-token.dat"));
        Assert.Equal("value", System.Text.Encoding.UTF8.GetString(new CryptoTool(c_password, c_salt).Decrypt(bytes)));
    }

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
