using System.Security.Cryptography;
using System.Text;

namespace Corvellan.Game.Online;

/// <summary>Which way <see cref="AESHelper.RunCipher"/> works.</summary>
public enum CipherDirection
{
    ENCRYPT = 0,
    DECRYPT = 1,
}

/// <summary>
/// Encrypts and decrypts text with AES-256 in CBC mode with PKCS#7 padding, carrying cipher text as
/// standard Base64; the key and the vector are ordinary strings whose UTF-8 bytes are used: a key
/// shorter than 32 bytes is padded with zero bytes, a longer one cut to its first 32; the vector the same
/// way to 16. An instance holds no key of its own and forgets each call's key when the call ends: both
/// buffers are cleared before a call copies its key and vector in, so a reused instance gives exactly
/// what a fresh one gives. Failures (bad Base64, bad padding) reach the caller as exceptions. Not safe
/// for two threads at once; separate instances are independent.
/// </summary>
public sealed class AESHelper : IDisposable
{
    private const int KeyBytes = 32;

    private readonly Encoding textEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly Aes cipher;
    private readonly byte[] keyBuffer = new byte[KeyBytes];
    private byte[] keySourceBytes = [];
    private byte[] ivSourceBytes;
    private readonly byte[] ivBuffer;

    public AESHelper()
    {
        cipher = Aes.Create();
        cipher.Mode = CipherMode.CBC;
        cipher.Padding = PaddingMode.PKCS7;
        cipher.KeySize = KeyBytes * 8;
        cipher.BlockSize = 128;
        ivBuffer = new byte[cipher.BlockSize / 8];
        ivSourceBytes = new byte[ivBuffer.Length];
    }

    /// <summary>
    /// Encrypts <paramref name="text"/> (UTF-8) to Base64 cipher text, or decrypts Base64 cipher text
    /// back to text, with the key and vector given.
    /// </summary>
    /// <exception cref="FormatException">Cipher text that is not Base64.</exception>
    /// <exception cref="CryptographicException">Cipher text whose padding is wrong (a wrong key or vector, or damaged text).</exception>
    public string RunCipher(string text, string key, CipherDirection direction, string iv)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (direction is not (CipherDirection.ENCRYPT or CipherDirection.DECRYPT))
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "The direction is ENCRYPT or DECRYPT.");
        try
        {
            keySourceBytes = textEncoding.GetBytes(key);
            ivSourceBytes = textEncoding.GetBytes(iv);
            // Nothing of an earlier, longer key or vector may stay behind the bytes copied now.
            Array.Clear(keyBuffer);
            Array.Clear(ivBuffer);
            Array.Copy(keySourceBytes, keyBuffer, Math.Min(keySourceBytes.Length, keyBuffer.Length));
            Array.Copy(ivSourceBytes, ivBuffer, Math.Min(ivSourceBytes.Length, ivBuffer.Length));
            cipher.Key = keyBuffer;
            cipher.IV = ivBuffer;

            if (direction == CipherDirection.ENCRYPT)
            {
                var plain = textEncoding.GetBytes(text);
                return Convert.ToBase64String(cipher.EncryptCbc(plain, ivBuffer, PaddingMode.PKCS7));
            }
            var sealedBytes = Convert.FromBase64String(text);
            return textEncoding.GetString(cipher.DecryptCbc(sealedBytes, ivBuffer, PaddingMode.PKCS7));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keySourceBytes);
            CryptographicOperations.ZeroMemory(keyBuffer);
            CryptographicOperations.ZeroMemory(ivBuffer);
            cipher.Key = keyBuffer;
        }
    }

    public string EncryptText(string plainText, string key, string iv) => RunCipher(plainText, key, CipherDirection.ENCRYPT, iv);

    public string DecryptText(string cipherText, string key, string iv) => RunCipher(cipherText, key, CipherDirection.DECRYPT, iv);

    /// <summary>Encrypts the Base64 text of <paramref name="plainText"/>'s UTF-8 bytes.</summary>
    public string EncryptBase64OfText(string plainText, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        return RunCipher(Convert.ToBase64String(textEncoding.GetBytes(plainText)), key, CipherDirection.ENCRYPT, iv);
    }

    /// <summary>The inverse of <see cref="EncryptBase64OfText"/>.</summary>
    /// <exception cref="FormatException">The decrypted text is not Base64.</exception>
    public string DecryptBase64OfText(string cipherText, string key, string iv) =>
        textEncoding.GetString(Convert.FromBase64String(RunCipher(cipherText, key, CipherDirection.DECRYPT, iv)));

    /// <summary>
    /// The SHA-256 digest of <paramref name="text"/>'s UTF-8 bytes in lower-case hexadecimal, cut to its
    /// first <paramref name="length"/> characters (all 64 when the length is larger).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative length.</exception>
    public static string HashSha256Hex(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var hex = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        return hex.Length >= length ? hex[..length] : hex;
    }

    public void Dispose() => cipher.Dispose();
}
