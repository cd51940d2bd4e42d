using System.Security.Cryptography;
using System.Text;
using Spindle.Engine;

namespace Spindle.Kit.Persistence;

/// <summary>
/// The UTF-8 twin of <see cref="CryptographyManager"/>: same cipher format, one configured cipher kept
/// per password for the run, and a default password from the settings.
/// </summary>
public static class CryptographyHelper
{
    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Aes> _encryptors = new(StringComparer.Ordinal);

    static CryptographyHelper() => AppRunState.RegisterReset(static () =>
    {
        lock (_gate)
        {
            foreach (var aes in _encryptors.Values)
            {
                aes.Dispose();
            }

            _encryptors.Clear();
        }
    });

    public static string PASS_DEFAULT => CryptographySettings.For(nameof(CryptographySettings.DefaultPassword)).DefaultPassword;

    public static string EncryptString(string plainText, string password)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var plainBytes = Encoding.UTF8.GetBytes(plainText);
        lock (_gate)
        {
            return ZeroIvAes.Encrypt(_GetEncryptor(password), plainBytes);
        }
    }

    /// <summary>Throws for text that is not Base64, not whole blocks, or not encrypted with this password.</summary>
    public static string DecryptString(string cipherText, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        byte[] plainBytes;
        lock (_gate)
        {
            plainBytes = ZeroIvAes.Decrypt(_GetEncryptor(password), cipherText);
        }

        return Encoding.UTF8.GetString(plainBytes);
    }

    public static string Encrypt(string s) => EncryptString(s, PASS_DEFAULT);

    public static string EncryptString(string plainText) => EncryptString(plainText, PASS_DEFAULT);

    public static string Decrypt(string s) => DecryptString(s, PASS_DEFAULT);

    public static string DecryptString(string cipherText) => DecryptString(cipherText, PASS_DEFAULT);

    /// <summary>Base64 of the UTF-8 bytes with "/" turned into "-" ("+" and "=" stay).</summary>
    public static string ToBase64(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(str)).Replace('/', '-');
    }

    /// <summary>MD5 of the ASCII bytes as 32 uppercase hexadecimal digits.</summary>
    public static string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
#pragma warning disable CA5351 // A checksum format other parts already store and compare, not a security measure.
        return StringComposer(MD5.HashData(Encoding.ASCII.GetBytes(input)));
#pragma warning restore CA5351
    }

    internal static string StringComposer(byte[] bytes) => Convert.ToHexString(bytes);

    // Callers hold _gate.
    private static Aes _GetEncryptor(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return _encryptors.TryGetValue(password, out var aes) ? aes : _AddEncryptor(password);
    }

    private static Aes _AddEncryptor(string password)
    {
        var aes = ZeroIvAes.Create(Encoding.UTF8.GetBytes(password));
        _encryptors.Add(password, aes);
        return aes;
    }
}
