using System.Security.Cryptography;
using System.Text;

namespace Lumivark.Core;

/// <summary>
/// AES-256-CBC with PKCS#7 padding under a key and IV derived from a password and a 20-character
/// salt. One instance may be shared between threads: its calls are serialised by one lock.
/// </summary>
/// <remarks>
/// Every call starts from the same IV, so equal plaintexts give equal ciphertexts; stored key files
/// rely on this fixed key and IV, so the derivation must not change.
/// </remarks>
public sealed class CryptoTool
{
    private const int c_saltLength = 20;
    private const int c_iterations = 1000;
    private const int c_keyBytes = 32;
    private const int c_ivBytes = 16;

    private readonly object cryptLock = new();
    private readonly Aes aes;
    private ICryptoTransform? currentEncryptor;
    private ICryptoTransform? currentDecryptor;

    public CryptoTool(string pw, string salt)
    {
        ArgumentNullException.ThrowIfNull(pw);
        if (salt is not { Length: c_saltLength })
        {
            throw new ArgumentException("Invalid salt length. Must be 20");
        }
        // A salt character outside ASCII counts as "?", as stored files were made that way. The
        // password and salt are not kept: only the derived key and IV are needed from here on.
        var saltBytes = Encoding.ASCII.GetBytes(salt);
        // Key first, then IV, from one continuing derivation.
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pw), saltBytes, c_iterations, HashAlgorithmName.SHA1, c_keyBytes + c_ivBytes);
        aes = Aes.Create();
        aes.KeySize = 256;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = derived.AsSpan(0, c_keyBytes).ToArray();
        aes.IV = derived.AsSpan(c_keyBytes, c_ivBytes).ToArray();
        CryptographicOperations.ZeroMemory(derived);
    }

    private ICryptoTransform encryptor
    {
        get
        {
            if (currentEncryptor == null || !currentEncryptor.CanReuseTransform)
            {
                currentEncryptor?.Dispose();
                currentEncryptor = aes.CreateEncryptor();
            }
            return currentEncryptor;
        }
    }

    private ICryptoTransform decryptor
    {
        get
        {
            if (currentDecryptor == null || !currentDecryptor.CanReuseTransform)
            {
                currentDecryptor?.Dispose();
                currentDecryptor = aes.CreateDecryptor();
            }
            return currentDecryptor;
        }
    }

    /// <summary>The ciphertext as a new array: 16 × (floor(n / 16) + 1) bytes for n input bytes.</summary>
    public byte[] Encrypt(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (cryptLock)
        {
            try
            {
                return encryptor.TransformFinalBlock(input, 0, input.Length);
            }
            catch
            {
                DropTransform(ref currentEncryptor);
                throw;
            }
        }
    }

    /// <summary>The plaintext as a new array; raises the cipher's error for input that is not ciphertext under this key.</summary>
    public byte[] Decrypt(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (cryptLock)
        {
            try
            {
                return decryptor.TransformFinalBlock(input, 0, input.Length);
            }
            catch
            {
                // A transform that failed half-way is not trusted for the next call.
                DropTransform(ref currentDecryptor);
                throw;
            }
        }
    }

    private static void DropTransform(ref ICryptoTransform? transform)
    {
        transform?.Dispose();
        transform = null;
    }
}
