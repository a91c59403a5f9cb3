using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Text values under text keys, each kept encrypted in a file of its own in the persistent data
/// folder ("keychain-{key}.dat": the bare ciphertext, no header).
/// </summary>
/// <remarks>
/// The password and salt are the application's settings, never built in: the boot configuration's
/// keychainPassword and keychainSalt entries, or <see cref="Configure"/> called by the game before
/// the first use. Files written under one pair read only under the same pair. The cipher is made
/// once, at the first operation; a bad setting fails that and every later operation, each logged.
/// Logs name the key, never the value or the settings.
/// </remarks>
public static class Keychain
{
    private const string c_filePattern = "keychain-{0}.dat";
    private static readonly UTF8Encoding s_utf8 = new(false, true);
    private static readonly object s_setupLock = new();

    private static string? s_password;
    private static string? s_salt;
    private static CryptoTool? mCryptoInstance;
    private static Exception? s_setupError;
    // The loaded boot configuration whose pair was taken (or passed over by Configure).
    private static ApplicationConfig? s_configSeen;

    static Keychain()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>
    /// Sets the key-file password and the 20-character salt. The cipher is derived again at the next
    /// operation, so the pair in force must be the one the stored files were written under.
    /// </summary>
    public static void Configure(string? password, string? salt)
    {
        lock (s_setupLock)
        {
            // A pair set here outranks the configuration loaded before it, as a later load outranks this.
            s_configSeen = KeychainSettings.Loaded;
            Use(password, salt);
        }
    }

    private static void Use(string? password, string? salt)
    {
        s_password = password;
        s_salt = salt;
        mCryptoInstance = null;
        s_setupError = null;
    }

    /// <summary>The stored text, or "" when the key has no file or the file cannot be read (then logged).</summary>
    public static string GetValue(string key)
    {
        if (!CheckKey(key))
        {
            return "";
        }
        try
        {
            var crypto = GetCrypto();
            var path = GetKeyPath(key);
            if (!File.Exists(path))
            {
                return "";
            }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                // Even an empty value gives one padded block; the cipher would pass an empty file as "".
                throw new CryptographicException("The key file is empty.");
            }
            return s_utf8.GetString(crypto.Decrypt(bytes));
        }
        catch (Exception e)
        {
            EngineLog.Exception(new KeychainException("Keychain could not read the value of key " + key, e));
            return "";
        }
    }

    /// <summary>Stores the text, replacing the key's whole file in one move. Failures are logged, never raised.</summary>
    public static void SetValue(string key, string value)
    {
        if (!CheckKey(key))
        {
            return;
        }
        try
        {
            ArgumentNullException.ThrowIfNull(value);
            var crypto = GetCrypto();
            var path = GetKeyPath(key);
            Directory.CreateDirectory(Folders.PersistentData);
            FileUtils.WriteReplacing(path, crypto.Encrypt(s_utf8.GetBytes(value)));
        }
        catch (Exception e)
        {
            EngineLog.Exception(new KeychainException("Keychain could not store the value of key " + key, e));
        }
    }

    /// <summary>Deletes the key's file when there is one. Failures are logged, never raised.</summary>
    public static void DeleteValue(string key)
    {
        if (!CheckKey(key))
        {
            return;
        }
        try
        {
            GetCrypto();
            var path = GetKeyPath(key);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(new KeychainException("Keychain could not delete the value of key " + key, e));
        }
    }

    private static string GetKeyPath(string key) =>
        Folders.PersistentData + "/" + string.Format(CultureInfo.InvariantCulture, c_filePattern, key);

    private static CryptoTool GetCrypto()
    {
        lock (s_setupLock)
        {
            if (KeychainSettings.TakeLoaded(ref s_configSeen, out var password, out var salt))
            {
                Use(password, salt);
            }
            if (mCryptoInstance != null)
            {
                return mCryptoInstance;
            }
            if (s_setupError == null)
            {
                try
                {
                    if (string.IsNullOrEmpty(s_password))
                    {
                        throw new InvalidOperationException(
                            "The key-file password and salt are not set: set keychainPassword and keychainSalt in the boot configuration or call Keychain.Configure.");
                    }
                    mCryptoInstance = new CryptoTool(s_password, s_salt!);
                    return mCryptoInstance;
                }
                catch (Exception e)
                {
                    s_setupError = e;
                }
            }
            throw new InvalidOperationException("Keychain set-up failed: " + s_setupError.Message, s_setupError);
        }
    }

    private static bool CheckKey(string key)
    {
        if (StoredName.IsPlain(key))
        {
            return true;
        }
        EngineLog.Error("Keychain refused the key: " + key);
        return false;
    }

    internal static void Reset() => Configure(null, null);
}

/// <summary>A failed key-file operation: names the key and the cause, never the value.</summary>
public sealed class KeychainException : Exception
{
    public KeychainException(string message, Exception inner)
        : base(message + ": " + inner.Message, inner)
    {
    }
}
