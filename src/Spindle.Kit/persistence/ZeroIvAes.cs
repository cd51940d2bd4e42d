using System.Security.Cryptography;

namespace Spindle.Kit.Persistence;

/// <summary>
/// The stored cipher format: AES-256-CBC, PKCS #7, key = SHA-256 of the password bytes, an all-zero IV,
/// standard Base64. Saved files depend on every detail of it, so both cipher classes share this one copy.
/// </summary>
internal static class ZeroIvAes
{
    private static readonly byte[] _zeroIv = new byte[16];

    public static Aes Create(byte[] passwordBytes)
    {
        var aes = Aes.Create();
        aes.Key = SHA256.HashData(passwordBytes);
        aes.IV = _zeroIv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    public static string Encrypt(Aes aes, byte[] plainBytes) =>
        Convert.ToBase64String(aes.EncryptCbc(plainBytes, _zeroIv, PaddingMode.PKCS7));

    /// <summary>Throws <see cref="FormatException"/> for bad Base64 and <see cref="CryptographicException"/> for a bad length or padding.</summary>
    public static byte[] Decrypt(Aes aes, string cipherText) =>
        aes.DecryptCbc(Convert.FromBase64String(cipherText), _zeroIv, PaddingMode.PKCS7);
}
