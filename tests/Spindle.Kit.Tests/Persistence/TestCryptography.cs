/*
 * Gives the tests one fixed device id and one settings object, created once and shared, so that
 * results derived from them can be compared between runs.
 */
using Spindle.Kit.Persistence;

namespace Spindle.Kit.Tests.Persistence;

/// <summary>Cipher settings for tests only, different from the shipped ones.</summary>
internal static class TestCryptography
{
    public const string DeviceId = "0123456789abcdef0123456789abcdef01234567";

    public static CryptographySettings Settings { get; } = new()
    {
        PasswordDictionary = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz012345677",
        PasswordSalt = "t3St",
        DataSalt = "D4taSlt",
        DefaultPassword = "Test-Default-Password_0123456789!",
    };
}
