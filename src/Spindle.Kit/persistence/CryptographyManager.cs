using System.Security.Cryptography;
using System.Text;
using Spindle.Engine;

namespace Spindle.Kit.Persistence;

/// <summary>
/// Encrypts save files with a caller's password (the device identifier), text taken as ASCII, so a
/// file reads only on the device that wrote it; also salted MD5 and password generation.
/// </summary>
public sealed class CryptographyManager
{
    private static CryptographyManager? _instance;

    private CryptographyManager()
    {
    }

    static CryptographyManager() => AppRunState.RegisterReset(static () => Volatile.Write(ref _instance, null));

    public static CryptographyManager instance
    {
        get
        {
            var current = Volatile.Read(ref _instance);
            if (current is not null)
            {
                return current;
            }

            var created = new CryptographyManager();
            return Interlocked.CompareExchange(ref _instance, created, null) ?? created;
        }
    }

    private static string _passwordDictionary => CryptographySettings.For(nameof(CryptographySettings.PasswordDictionary)).PasswordDictionary;

    private static string _passwSalt => CryptographySettings.For(nameof(CryptographySettings.PasswordSalt)).PasswordSalt;

    private static string _dataSalt => CryptographySettings.For(nameof(CryptographySettings.DataSalt)).DataSalt;

    /// <summary>Base64 of the cipher bytes; characters outside ASCII are encrypted as "?".</summary>
    public string EncryptString(string plainText, string password)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(password);
        using var aes = ZeroIvAes.Create(Encoding.ASCII.GetBytes(password));
        return ZeroIvAes.Encrypt(aes, Encoding.ASCII.GetBytes(plainText));
    }

    /// <summary>Throws for text that is not Base64, not whole blocks, or not encrypted with this password.</summary>
    public string DecryptString(string cipherText, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(password);
        using var aes = ZeroIvAes.Create(Encoding.ASCII.GetBytes(password));
        return Encoding.ASCII.GetString(ZeroIvAes.Decrypt(aes, cipherText));
    }

    /// <summary>MD5 of the ASCII bytes as 32 uppercase hexadecimal digits.</summary>
    public string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
#pragma warning disable CA5351 // A checksum format other parts already store and compare, not a security measure.
        return StringComposer(MD5.HashData(Encoding.ASCII.GetBytes(input)));
#pragma warning restore CA5351
    }

    public string PassCryptography(string data) => CalculateMD5Hash(data + _dataSalt);

    public string GetSolt() => _passwSalt;

    /// <summary>Eight characters, each drawn uniformly from the password alphabet with the run's random source.</summary>
    public string GeneratePassword()
    {
        var dictionary = _passwordDictionary;
        Span<char> password = stackalloc char[8];
        for (var i = 0; i < password.Length; i++)
        {
            password[i] = dictionary[GameRandom.Range(0, dictionary.Length)];
        }

        return new string(password);
    }

    internal static string StringComposer(byte[] bytes) => Convert.ToHexString(bytes);
}
