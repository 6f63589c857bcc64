using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Vortello.Services.Crypto;

/// <summary>
/// The enciphered text format of the promotion file, the ad configuration files and the privacy text:
/// one Base64 text of salt (32 bytes), initialisation vector (32 bytes) and ciphertext; the key is
/// PBKDF2 with HMAC-SHA1 over the UTF-8 pass phrase (1000 iterations, 32 bytes); the cipher is
/// Rijndael with a 256-bit block in CBC mode with PKCS7 padding; the plaintext is UTF-8.
/// </summary>
/// <remarks>AES fixes the block at 128 bits and cannot read these files, hence the Rijndael engine.</remarks>
public static class EncipheredText
{
    public const int SaltBytes = 32;
    public const int IvBytes = 32;
    public const int KeyBytes = 32;
    public const int BlockBytes = 32;
    public const int Iterations = 1000;

    /// <summary>Longest Base64 text read (the files are a few kilobytes; a larger one is not ours).</summary>
    public const int MaxBase64Chars = 4 * 1024 * 1024;

    /// <summary>
    /// The plaintext of <paramref name="cipherText"/>, or an empty text when it cannot be read
    /// (bad Base64, too short, bad padding, wrong pass phrase): the caller's XML read then fails.
    /// </summary>
    public static string Decrypt(string? cipherText, string? password)
    {
        if (string.IsNullOrEmpty(cipherText) || string.IsNullOrEmpty(password) || cipherText.Length > MaxBase64Chars) return "";
        byte[] all;
        try
        {
            all = Convert.FromBase64String(cipherText.Trim());
        }
        catch (FormatException)
        {
            return "";
        }
        int ctLength = all.Length - SaltBytes - IvBytes;
        if (ctLength < BlockBytes || ctLength % BlockBytes != 0) return "";
        var salt = all.AsSpan(0, SaltBytes).ToArray();
        var iv = all.AsSpan(SaltBytes, IvBytes).ToArray();
        try
        {
            var cipher = NewCipher(forEncryption: false, DeriveKey(password, salt), iv);
            byte[] plain = cipher.DoFinal(all, SaltBytes + IvBytes, ctLength);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptoException or ArgumentException or InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>Enciphers <paramref name="plainText"/> in the same format, with a fresh random salt and vector unless given.</summary>
    public static string Encrypt(string plainText, string password, byte[]? salt = null, byte[]? iv = null)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentException.ThrowIfNullOrEmpty(password);
        salt ??= RandomNumberGenerator.GetBytes(SaltBytes);
        iv ??= RandomNumberGenerator.GetBytes(IvBytes);
        if (salt.Length != SaltBytes) throw new ArgumentException($"the salt must be {SaltBytes} bytes", nameof(salt));
        if (iv.Length != IvBytes) throw new ArgumentException($"the initialisation vector must be {IvBytes} bytes", nameof(iv));
        var cipher = NewCipher(forEncryption: true, DeriveKey(password, salt), iv);
        byte[] ct = cipher.DoFinal(Encoding.UTF8.GetBytes(plainText));
        var all = new byte[SaltBytes + IvBytes + ct.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, SaltBytes);
        ct.CopyTo(all, SaltBytes + IvBytes);
        return Convert.ToBase64String(all);
    }

    /// <summary>PBKDF2 (RFC 2898) with HMAC-SHA1 over the UTF-8 pass phrase.</summary>
    public static byte[] DeriveKey(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeyBytes);

    private static PaddedBufferedBlockCipher NewCipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockBytes * 8)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
