/*
 * Turns payload text into hex cipher text and back, with one key derived from the pass phrase at
 * construction. Both ends must use the same pass phrase. ECB takes no IV, so the hex holds only
 * the cipher blocks.
 */
using System.Security.Cryptography;
using System.Text;

namespace Pelagrin.Protocol;

/// <summary>The request cipher: AES-128-ECB, PKCS#7, key = first 16 bytes of SHA-1(SHA-1(pass phrase)), upper-case hex.</summary>
public sealed class PayloadCipher : IDisposable
{
    private readonly Aes _aes;

    public PayloadCipher(string passPhrase)
    {
        _aes = Aes.Create();
        _aes.Key = DeriveKey(passPhrase);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350",
        Justification = "The key derivation is what the peer speaks; the pass phrase is a shared setting, not a password store.")]
    public static byte[] DeriveKey(string passPhrase)
    {
        var once = SHA1.HashData(Encoding.UTF8.GetBytes(passPhrase));
        // SHA-1 yields 20 bytes; keeping 16 gives a 128-bit key, and that length is what selects
        // AES-128.
        return SHA1.HashData(once).AsSpan(0, 16).ToArray();
    }

    public string EncryptToHex(string plain) =>
        Convert.ToHexString(_aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));

    /// <summary>Deciphers upper- or lower-case hex; null for anything that is not a whole, well-padded cipher text.</summary>
    public string? TryDecryptHex(string hex)
    {
        // A 16-byte block is 32 hex digits, and the padding adds at least one byte, so even an
        // empty text enciphers to 32 digits.
        if (hex.Length == 0 || hex.Length % 32 != 0) return null;
        byte[] bytes;
        try { bytes = Convert.FromHexString(hex); }
        catch (FormatException) { return null; }
        try
        {
            var plain = _aes.DecryptEcb(bytes, PaddingMode.PKCS7);
            // This strict decoder throws an ArgumentException subclass on invalid UTF-8, which
            // becomes null below.
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (CryptographicException) { return null; }
        catch (ArgumentException) { return null; }
    }

    public void Dispose() => _aes.Dispose();
}
