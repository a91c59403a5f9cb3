/*
 * Tests Keychain, which keeps one encrypted file per key in the persistent folder, and the
 * CryptoTool cipher behind it. The constructor sends the folders to a temporary root, starts a log
 * capture and configures a valid pair; a test that needs other settings calls Keychain.Configure
 * again. Failures do not reach the caller as exceptions: reads give an empty string and the log
 * gets an entry, so most tests check the result, the log and the files on disk together.
 */
using System.Security.Cryptography;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public sealed class KeychainTests : IDisposable
{
    // Settings of this test only; no value is built into the framework.
    private const string c_password = "TestPw00112233445566";
    /// <summary>
    /// Exactly 20 characters, the length CryptoTool insists on.
    /// </summary>
    private const string c_salt = "TestSalt998877665544";

    private readonly string m_root;
    private readonly LogCapture m_logs;
    private readonly StaticScope m_statics;

    public KeychainTests()
    {
        // Comes before the root, the capture and the pair are set up, because its resets would
        // undo such static state, log listeners among them.
        m_statics = new StaticScope();
        m_root = Directory.CreateTempSubdirectory("lumivark-keychain-").FullName;
        Folders.UseRoot(m_root);
        Directory.CreateDirectory(Folders.PersistentData);
        m_logs = new LogCapture();
        Keychain.Configure(c_password, c_salt);
    }

    public void Dispose()
    {
        m_logs.Dispose();
        m_statics.Dispose();
        // Last, when the capture and the static state no longer need the folder.
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Repeats the naming scheme of the store, so tests can damage, plant or look for a file
    /// without going through Keychain.
    /// </summary>
    private static string KeyFile(string key) => Path.Combine(Folders.PersistentData, "keychain-" + key + ".dat");

    /// <summary>
    /// Lengths are UTF-8 bytes padded to the next full 16-byte block, with a whole extra block when
    /// the text already fills one. So 0 bytes give 16 and 16 give 32. The third row has 6+1+2+1+4 =
    /// 14 bytes and gives 16; seven more make 21 and give 32; 41 bytes give 48.
    /// </summary>
    [Theory]
    [InlineData("", 16)]
    [InlineData("0123456789abcdef", 32)]
    [InlineData("令牌-é-🎮", 16)]
    [InlineData("令牌-é-🎮-令牌", 32)]
    [InlineData("a much longer secret value of forty-one!!", 48)]
    public void Values_round_trip_as_whole_padded_blocks(string value, int fileLength)
    {
        Keychain.SetValue("token", value);
        Assert.Equal(fileLength, new FileInfo(KeyFile("token")).Length);
        Assert.Equal(value, Keychain.GetValue("token"));
        Assert.Empty(m_logs.Entries);
    }

    /// <summary>
    /// Key and IV come from the configured pair alone, and the name of the key plays no part in the
    /// encryption. This pins the file format as deterministic: a random IV would break it.
    /// </summary>
    [Fact]
    public void Equal_values_under_two_keys_give_identical_files()
    {
        Keychain.SetValue("a", "same value");
        Keychain.SetValue("b", "same value");
        Assert.Equal(File.ReadAllBytes(KeyFile("a")), File.ReadAllBytes(KeyFile("b")));
    }

    /// <summary>
    /// A missing file is a normal state, not a failure, hence the empty log at the end.
    /// </summary>
    [Fact]
    public void Missing_keys_read_empty_and_delete_silently()
    {
        Assert.Equal("", Keychain.GetValue("never-set"));
        Keychain.DeleteValue("never-set");
        Keychain.SetValue("gone", "x");
        Keychain.DeleteValue("gone");
        Assert.False(File.Exists(KeyFile("gone")));
        Assert.Equal("", Keychain.GetValue("gone"));
        Assert.Empty(m_logs.Entries);
    }

    /// <summary>
    /// The 20-byte value is stored as 32 bytes. Cut to 15 or 17 it is no longer a whole number of
    /// blocks, and at 0 there is no padding block left to remove.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(0)]
    public void A_damaged_file_reads_empty_with_one_exception_log(int length)
    {
        Keychain.SetValue("token", "0123456789abcdef0123");
        var bytes = File.ReadAllBytes(KeyFile("token"));
        var damaged = new byte[length];
        Array.Copy(bytes, damaged, Math.Min(length, bytes.Length));
        File.WriteAllBytes(KeyFile("token"), damaged);

        Assert.Equal("", Keychain.GetValue("token"));
        var log = Assert.Single(m_logs.Entries);
        Assert.Equal(LogLevel.Exception, log.Level);
        Assert.Contains("key token", log.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The failure shows as bad padding after decryption. A wrong key can by chance, about once in
    /// 256, leave padding that looks valid, so new constants here need a run to confirm that they
    /// still fail.
    /// </summary>
    [Fact]
    public void A_file_written_under_another_password_reads_empty_with_one_exception_log()
    {
        Keychain.SetValue("token", "secret value");
        Keychain.Configure("OtherPw0011223344556", c_salt);
        Assert.Equal("", Keychain.GetValue("token"));
        Assert.Single(m_logs.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Files_made_with_the_platform_key_derivation_and_cipher_decrypt_both_ways()
    {
        // The key and then the IV, read from one continuing derivation of the platform's own class.
#pragma warning disable SYSLIB0060 // the stream form is the point of this check
        using var derive = new Rfc2898DeriveBytes(Encoding.UTF8.GetBytes(c_password), Encoding.ASCII.GetBytes(c_salt), 1000, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        // Order matters, since the derivation is one continuing stream: bytes 0 to 31 are the key
        // and 32 to 47 the IV. Asking for the IV first would give other values for both.
        var key = derive.GetBytes(32);
        var iv = derive.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;

        File.WriteAllBytes(KeyFile("outside"), aes.EncryptCbc(Encoding.UTF8.GetBytes("来自外部 value"), iv, PaddingMode.PKCS7));
        Assert.Equal("来自外部 value", Keychain.GetValue("outside"));

        Keychain.SetValue("inside", "written here");
        Assert.Equal("written here", Encoding.UTF8.GetString(aes.DecryptCbc(File.ReadAllBytes(KeyFile("inside")), iv, PaddingMode.PKCS7)));
    }

    /// <summary>
    /// The salts have 19 and 21 characters, one off on either side, and null is refused with the
    /// same message.
    /// </summary>
    [Theory]
    [InlineData("TestSalt99887766554")]
    [InlineData("TestSalt9988776655443")]
    [InlineData(null)]
    public void A_salt_not_of_20_characters_fails_every_operation_with_a_log(string? salt)
    {
        Assert.Equal("Invalid salt length. Must be 20", Assert.Throws<ArgumentException>(() => new CryptoTool(c_password, salt!)).Message);

        Keychain.Configure(c_password, salt);
        Assert.Equal("", Keychain.GetValue("token"));
        Keychain.SetValue("token", "value");
        Keychain.DeleteValue("token");
        Assert.Equal("", Keychain.GetValue("token"));

        var logs = m_logs.Entries;
        // One entry per call, DeleteValue included: the settings are checked even where nothing
        // has to be encrypted.
        Assert.Equal(4, logs.Count);
        Assert.All(logs, l =>
        {
            Assert.Equal(LogLevel.Exception, l.Level);
            Assert.Contains("Invalid salt length. Must be 20", l.Message, StringComparison.Ordinal);
        });
        Assert.False(File.Exists(KeyFile("token")));
    }

    /// <summary>
    /// The length is counted in characters before the salt becomes ASCII bytes, so "é" passes as
    /// one character and is then encoded as "?".
    /// </summary>
    [Fact]
    public void A_non_ascii_salt_character_counts_as_a_question_mark()
    {
        var plain = Encoding.UTF8.GetBytes("value");
        var withAccent = new CryptoTool(c_password, "é" + c_salt[1..]).Encrypt(plain);
        var withQuestionMark = new CryptoTool(c_password, "?" + c_salt[1..]).Encrypt(plain);
        Assert.Equal(withQuestionMark, withAccent);
    }

    [Fact]
    public void Without_settings_every_operation_logs_and_nothing_is_written()
    {
        Keychain.Configure(null, null);
        Keychain.SetValue("token", "value");
        Assert.Equal("", Keychain.GetValue("token"));
        Assert.Equal(2, m_logs.Of(LogLevel.Exception).Length);
        Assert.False(File.Exists(KeyFile("token")));
    }

    /// <summary>
    /// Refused names are logged as Error, not Exception, and once per call. The search over the
    /// whole root shows that "../escape" left nothing outside the persistent folder either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("x\0y")]
    public void Keys_that_are_not_plain_names_are_refused(string key)
    {
        Keychain.SetValue(key, "value");
        Assert.Equal("", Keychain.GetValue(key));
        Keychain.DeleteValue(key);
        Assert.Equal(3, m_logs.Of(LogLevel.Error).Length);
        Assert.Empty(Directory.GetFiles(m_root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Failure_logs_name_the_key_but_never_the_value_or_the_settings()
    {
        // A folder where the key file should be makes the write fail.
        Directory.CreateDirectory(KeyFile("token"));
        Keychain.SetValue("token", "very-secret-value");
        var log = Assert.Single(m_logs.Entries);
        Assert.Equal(LogLevel.Exception, log.Level);
        Assert.Contains("key token", log.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("very-secret-value", log.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(c_password, log.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(c_salt, log.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The threads share one instance, so a transform used by two calls at once would garble a
    /// result or throw.
    /// </summary>
    [Fact]
    public void One_cipher_serves_many_threads_at_once()
    {
        var crypto = new CryptoTool(c_password, c_salt);
        var expected = crypto.Encrypt(Encoding.UTF8.GetBytes("shared"));
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var text = "value " + i;
            var cipher = crypto.Encrypt(Encoding.UTF8.GetBytes(text));
            Assert.Equal(text, Encoding.UTF8.GetString(crypto.Decrypt(cipher)));
        });
        // Transforms are reused, yet each call starts again from the IV.
        Assert.Equal(expected, crypto.Encrypt(Encoding.UTF8.GetBytes("shared")));
    }
}
